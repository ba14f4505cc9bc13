using System.Numerics;

namespace Engine;

/// <summary>What a ray or sphere cast touched. A value: queries fill it in place and allocate nothing.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider, Rigidbody? rigidbody)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
        Rigidbody = rigidbody;
    }

    /// <summary>The touched point on the collider's surface, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>, unit length.</summary>
    public Vector3 Normal { get; }

    /// <summary>How far the ray origin (or the cast sphere's centre) travelled to the touch.</summary>
    public float Distance { get; }

    /// <summary>The collider hit; null only in a default (empty) hit.</summary>
    public Collider Collider { get; }

    /// <summary>The physics body the collider belongs to (the nearest one at or above it), if any.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The body's transform when the collider belongs to a body, else the collider's own transform.</summary>
    public Transform Transform => Rigidbody is not null ? Rigidbody.Transform : Collider.Transform;

    public override string ToString() => $"Hit({Collider?.Name} at {Point}, d {Distance})";
}
