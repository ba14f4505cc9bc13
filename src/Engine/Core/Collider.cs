namespace Engine;

/// <summary>
/// Base of the physics shapes. Declared partial: the physics files add the shape data and queries;
/// the core only needs the type for the trigger hooks of <see cref="Component"/>.
/// </summary>
public abstract partial class Collider : Component
{
}
