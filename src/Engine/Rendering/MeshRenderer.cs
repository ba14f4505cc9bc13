namespace Engine.Rendering;

/// <summary>Draws a primitive <see cref="Mesh"/> with the object's transform and a <see cref="Material"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The shape; a box by default.</summary>
    public Mesh Mesh { get; set; } = Mesh.Box;

    // Counted in the world's room (a copy of a counted one is not yet).
    private bool counted;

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
        if (counted)
        {
            counted = false;
            RenderWorld.Of(Owner).Release();
        }
    }

    private void CountIn()
    {
        if (!counted)
        {
            counted = true;
            RenderWorld.Of(Owner).Reserve();
        }
    }

    internal override void ForgetForCopy() => counted = false;
}
