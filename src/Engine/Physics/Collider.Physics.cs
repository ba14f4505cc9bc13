using System.Numerics;

namespace Engine;

/// <summary>
/// A physics shape on an object: what ray casts, sphere casts and overlaps find, what bodies rest on, and what
/// reports trigger contacts. It takes part while it is enabled on an active object (it joins the instance's
/// <see cref="PhysicsWorld"/> on enable and leaves on disable or destruction). The object's
/// <see cref="GameObject.Layer"/> is the collider's layer; its <see cref="GameObject.Tag"/> is the tag that
/// game code tests (for example "EnemyHead").
/// <para>
/// Queries see the collider where its transform was at the world's last sync. The world syncs lazily, at the
/// first query after each frame phase (fixed step, before Update, after the animation pass, after LateUpdate)
/// and after any collider or body joins, leaves or changes shape; code that moves an object and casts again in
/// the same phase calls <see cref="Physics.SyncTransforms"/> between the two.
/// </para>
/// </summary>
public abstract partial class Collider
{
    private bool isTrigger;

    /// <summary>A trigger is passed through by bodies and ignored by queries unless asked; it reports contacts.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The physics body this collider moves with: the nearest <see cref="Rigidbody"/> on its object or above.</summary>
    public Rigidbody? AttachedRigidbody => World is not null && WorldSlot >= 0 ? World.AttachedBodyOf(this) : FindBody();

    /// <summary>The world box around the collider as its transform is now.</summary>
    public Bounds Bounds
    {
        get
        {
            BuildWorldShape(Transform.LocalToWorldMatrix, out var s);
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    /// <summary>The registry this collider is in while enabled; null otherwise.</summary>
    internal PhysicsWorld? World { get; set; }

    /// <summary>Index in <see cref="World"/>'s collider list; -1 when not registered.</summary>
    internal int WorldSlot { get; set; } = -1;

    /// <summary>Index of the cached shape at the world's last sync.</summary>
    internal int EntryIndex { get; set; } = -1;

    /// <summary>Bumped when a shape setting changes, so the cache rebuilds the shape even if the object did not move.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>Stable number used for trigger pair keys.</summary>
    internal int PhysicsId { get; set; }

    /// <summary>The point of the collider (as its transform is now) nearest to a world point; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        BuildWorldShape(Transform.LocalToWorldMatrix, out var s);
        return ShapeMath.ClosestPoint(s, position);
    }

    /// <summary>Casts a ray against this collider alone (as its transform is now).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        BuildWorldShape(Transform.LocalToWorldMatrix, out var s);
        if (ray.Direction != Vector3.Zero && ShapeMath.Raycast(s, ray.Origin, ray.Direction, maxDistance, out var t, out var n))
        {
            hit = new RaycastHit(ray.GetPoint(t), n, t, this, FindBody());
            return true;
        }

        hit = default;
        return false;
    }

    public override void OnEnable() => Owner.GetSystem<PhysicsWorld>().AddCollider(this);

    public override void OnDisable() => World?.RemoveCollider(this);

    /// <summary>Places the shape in the world from the object's world matrix.</summary>
    internal abstract void BuildWorldShape(in Matrix4x4 world, out WorldShape shape);

    /// <summary>Subclasses call this when a shape setting changes, so the next query re-reads it.</summary>
    private protected void ShapeChanged()
    {
        ShapeVersion++;
        World?.MarkDirty();
    }

    internal Rigidbody? FindBody() => GameObject.GetComponentInParent<Rigidbody>();
}
