namespace Engine.Rendering;

/// <summary>
/// How a surface looks: base colour (its alpha is the material's alpha), emissive colour added after
/// lighting, and an unlit switch. A material with alpha below 1 (or <see cref="Transparent"/> set) is drawn in
/// the transparent pass, sorted back to front, without writing depth. Colours are the displayed values
/// (the desktop renderer does no gamma conversion), so authored palettes look as written.
/// </summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    public string Name { get; set; } = "Material";

    /// <summary>Base colour; <c>Color.A</c> is the alpha.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The alpha of <see cref="Color"/> (what fades animate).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Light the surface gives off, added after lighting (black = none). Not affected by the light.</summary>
    public Color Emissive { get; set; } = Color.Black;

    /// <summary>Ignore the light: the surface shows its base colour (plus emissive) as is. Fog still applies.</summary>
    public bool Unlit { get; set; }

    /// <summary>Draw in the transparent pass even at alpha 1 (for materials that fade).</summary>
    public bool Transparent { get; set; }

    /// <summary>Fog does not apply (muzzle flashes, the sky dome).</summary>
    public bool IgnoreFog { get; set; }

    /// <summary>
    /// A thin band of light round the silhouette (faces turned away from the viewer glow a little), so a small
    /// figure far off still stands out from the ground, the fog and the sky behind it.
    /// </summary>
    public bool RimLight { get; set; }

    /// <summary>
    /// A picture laid over the surface, multiplied with <see cref="Color"/>. Interface images draw it over
    /// their rectangle (see <see cref="UI.Image.Material"/>); the world's meshes carry no texture coordinates
    /// and ignore it.
    /// </summary>
    public Texture2D? MainTexture { get; set; }

    /// <summary>True when this material is drawn in the transparent pass.</summary>
    public bool IsTransparent => Transparent || Color.A < 0.999f;

    /// <summary>The renderer that owns this copy (see <see cref="MeshRenderer.Material"/>); null for shared materials.</summary>
    internal Renderer? OwnerRenderer { get; set; }

    public Material Clone() => new()
    {
        Name = Name,
        Color = Color,
        Emissive = Emissive,
        Unlit = Unlit,
        Transparent = Transparent,
        IgnoreFog = IgnoreFog,
        RimLight = RimLight,
        MainTexture = MainTexture,
    };

    public override string ToString() => Name;
}
