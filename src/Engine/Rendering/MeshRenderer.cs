namespace Engine.Rendering;

/// <summary>Draws a primitive <see cref="Mesh"/> with the object's transform and a <see cref="Material"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The shape; a box by default.</summary>
    public Mesh Mesh { get; set; } = Mesh.Box;

    /// <summary>A copy made ahead of play is offered to the drawing backend, which builds its draw cache then.</summary>
    internal override void PrepareCopy() => RenderWorld.Of(Owner).NotePrepared(this);
}
