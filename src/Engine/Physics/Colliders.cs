using System.Numerics;

namespace Engine;

/// <summary>A box in the object's space (rotated and scaled with it): a centre and a full size.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>Full size in the object's local space (scaled by the object's scale).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    internal override void BuildWorldShape(in Matrix4x4 world, out WorldShape shape) => WorldShape.Box(world, center, size, out shape);
}

/// <summary>A sphere in the object's space; the radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildWorldShape(in Matrix4x4 world, out WorldShape shape) => WorldShape.Sphere(world, center, radius, out shape);
}

/// <summary>The axis a capsule's length runs along, in the object's space.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule in the object's space: <see cref="Height"/> is the full length including both round ends, along
/// <see cref="Direction"/>. The radius scales with the larger of the other two axes of the object's scale.
/// A height of less than twice the radius makes it a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildWorldShape(in Matrix4x4 world, out WorldShape shape) =>
        WorldShape.Capsule(world, center, radius, height, (int)direction, out shape);
}
