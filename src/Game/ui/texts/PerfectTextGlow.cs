using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The glow copy of the praise word: every frame each letter's quad is scaled about its own centre by
/// <see cref="Scale"/> and given <see cref="Color"/> at its four corners, so the letters swell in place while
/// they fade. Allocates nothing per frame.
/// </summary>
public sealed class PerfectTextGlow : Component
{
    internal Text? textComponent;

    public float Scale = 1f;

    public Color Color;

    private bool colorTaken;

    public override void Start()
    {
        textComponent ??= GetComponent<Text>();
        if (textComponent is not null && !colorTaken)
        {
            Color = textComponent.Color;
            colorTaken = true;
        }
    }

    public override void LateUpdate() => Rebuild();

    /// <summary>Rebuilds the glyph quads, scales and colours them, and pushes them to the drawn text.</summary>
    public void Rebuild()
    {
        var text = textComponent;
        if (text is null)
        {
            return;
        }

        var mesh = text.RebuildGlyphMesh(UiWorld.Of(Owner).Measurer);
        ScaleGlyphs(mesh, Scale, Color32.From(Color));
        text.UpdateGlyphMesh();
    }

    /// <summary>Moves each glyph's corners to centre + (corner - centre) x scale and sets their colour.</summary>
    internal static void ScaleGlyphs(TextGlyphMesh mesh, float scale, Color32 color)
    {
        var vertices = mesh.Vertices;
        var colors = mesh.Colors;
        for (var g = 0; g + 3 < vertices.Length; g += 4)
        {
            var centre = (vertices[g] + vertices[g + 1] + vertices[g + 2] + vertices[g + 3]) * 0.25f;
            for (var k = 0; k < 4; k++)
            {
                vertices[g + k] = centre + ((vertices[g + k] - centre) * scale);
                colors[g + k] = color;
            }
        }
    }
}
