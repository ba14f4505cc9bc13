namespace Engine.Rendering;

/// <summary>Draws a primitive <see cref="Mesh"/> with the object's transform and a <see cref="Material"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The shape; a box by default.</summary>
    public Mesh Mesh { get; set; } = Mesh.Box;
}
