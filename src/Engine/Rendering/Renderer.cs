namespace Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world. A renderer registers with its instance's <see cref="RenderWorld"/>
/// while it is enabled on an active object, so the drawing code walks flat lists instead of the scene.
/// Which cameras draw it follows the object's <see cref="GameObject.Layer"/> and each camera's culling mask.
/// </summary>
public abstract class Renderer : Component
{
    private Material? material;

    /// <summary>False hides the renderer without disabling it (its object keeps updating).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The layer of the renderer's object (0..31), tested against camera culling masks.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>
    /// The material as set (possibly shared by many renderers and by copies of a template). Setting it does
    /// not copy. Read <see cref="Material"/> instead to change this renderer alone.
    /// </summary>
    public Material SharedMaterial
    {
        get => material ??= new Material();
        set => material = value;
    }

    /// <summary>
    /// This renderer's own material: on first read (in this renderer or in a copy of it) the shared material
    /// is copied, so changes never reach other renderers. Setting it makes the given material this renderer's own.
    /// </summary>
    public Material Material
    {
        get
        {
            var m = SharedMaterial;
            if (m.OwnerRenderer != this)
            {
                m = m.Clone();
                m.OwnerRenderer = this;
                material = m;
            }

            return m;
        }

        set
        {
            material = value;
            value.OwnerRenderer = this;
        }
    }

    /// <summary>
    /// A slot for the drawing backend to keep its per-renderer data (the desktop keeps transformed vertices here).
    /// Copies of a renderer share the reference at first; a backend must check whose data it finds.
    /// </summary>
    public object? RenderCache { get; set; }

    /// <summary>True when the renderer should be drawn this frame.</summary>
    public bool IsDrawn => Visible && IsActiveAndEnabled;

    public override void OnEnable() => RenderWorld.Of(Owner).Add(this);

    public override void OnDisable() => RenderWorld.Of(Owner).Remove(this);

    public override void OnDestroy() => RenderWorld.Of(Owner).Remove(this);
}
