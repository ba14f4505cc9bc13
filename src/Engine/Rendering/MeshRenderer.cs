namespace Engine.Rendering;

/// <summary>Draws a primitive <see cref="Mesh"/> with the object's transform and a <see cref="Material"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The shape; a box by default.</summary>
    public Mesh Mesh { get; set; } = Mesh.Box;

    // The renderer that counted itself in the world's room (a copy of a counted one has not yet).
    private MeshRenderer? countedBy;

    /// <summary>A copy made ahead of play is offered to the drawing backend, which builds its draw cache then.</summary>
    internal override void PrepareCopy()
    {
        CountIn();
        RenderWorld.Of(Owner).NotePrepared(this);
    }

    /// <summary>Counted in the world's room when it wakes, so enabling it later (a pooled pickup, say) never grows the list.</summary>
    public override void Awake() => CountIn();

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(countedBy, this))
        {
            countedBy = null;
            RenderWorld.Of(Owner).Release();
        }
    }

    private void CountIn()
    {
        if (!ReferenceEquals(countedBy, this))
        {
            countedBy = this;
            RenderWorld.Of(Owner).Reserve();
        }
    }
}
