using System.Numerics;

namespace Engine;

/// <summary>
/// The physics of one game instance: the enabled colliders and bodies, their cached world shapes, the
/// queries, the fixed-step body integration and the trigger contacts. Reach it with
/// <c>GameInstance.GetSystem&lt;PhysicsWorld&gt;()</c> or through the static <see cref="Physics"/> facade.
/// <para>
/// Shapes are cached in flat arrays, grouped by body (a body's colliders side by side under one box; a
/// collider without a body is a group of its own), so a query tests a few dozen group boxes and only then the
/// shapes inside. The cache is rebuilt lazily: at most once per frame phase and after any collider or body
/// joins, leaves or changes (see <see cref="Collider"/>). Nothing here allocates once the arrays have grown to
/// the scene's size.
/// </para>
/// <para>
/// On each fixed step (after the components' FixedUpdate): the cache is rebuilt, dynamic bodies move and
/// collide, then trigger contacts are found and reported (enter, stay, exit).
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, IPreUpdateSystem, IPostUpdateSystem, ILateSystem
{
    private readonly List<Collider> colliders = new(256);
    private readonly List<Rigidbody> bodies = new(32);
    private readonly int[] collisionMasks = new int[32];
    private ShapeEntry[] entries = new ShapeEntry[256];
    private ShapeGroup[] groups = new ShapeGroup[256];
    private int[] colliderGroup = new int[256];
    private int[] groupFill = new int[256];
    private Rigidbody?[] colliderBody = new Rigidbody?[256];
    private int entryCount;
    private int groupCount;
    private int syncStamp;
    private int nextColliderId;
    private bool dirty = true;
    private bool structureDirty = true;
    private int syncsSinceRegroup;

    public PhysicsWorld()
    {
        Array.Fill(collisionMasks, -1);
    }

    /// <summary>Acceleration applied to dynamic bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>When true every query re-reads all transforms first (exact, slower; for tools and tests).</summary>
    public bool AutoSyncTransforms { get; set; }

    /// <summary>Enabled colliders.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Enabled bodies.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Number of shape rebuilds so far (diagnostics).</summary>
    public int SyncCount { get; private set; }

    /// <summary>Makes bodies and triggers of two layers ignore (or again see) each other. Queries are not affected.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= 32 || (uint)layerB >= 32)
        {
            return;
        }

        if (ignore)
        {
            collisionMasks[layerA] &= ~(1 << layerB);
            collisionMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            collisionMasks[layerA] |= 1 << layerB;
            collisionMasks[layerB] |= 1 << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < 32 && (uint)layerB < 32 && (collisionMasks[layerA] & (1 << layerB)) == 0;

    /// <summary>Re-reads every collider's transform (and which body each belongs to) now.</summary>
    public void SyncTransforms() => Sync(true);

    /// <summary>The next query re-reads transforms.</summary>
    public void MarkDirty() => dirty = true;

    void IFixedStepSystem.FixedStep(float dt)
    {
        // Once per step the world also re-reads which body each collider belongs to (objects may have been re-parented).
        Sync(true);
        if (StepBodies(dt))
        {
            // Moved bodies have new group boxes: refit the tree for the triggers and the queries after.
            RefitTree();
        }

        UpdateTriggers();
    }

    void IPreUpdateSystem.PreUpdate() => dirty = true;

    void IPostUpdateSystem.PostUpdate() => dirty = true;

    void ILateSystem.AfterLateUpdate() => dirty = true;

    internal void AddCollider(Collider c)
    {
        if (c.World == this && c.WorldSlot >= 0 && c.WorldSlot < colliders.Count && colliders[c.WorldSlot] == c)
        {
            return;
        }

        c.World = this;
        c.WorldSlot = colliders.Count;
        c.PhysicsId = ++nextColliderId;
        c.EntryIndex = -1;
        colliders.Add(c);
        dirty = true;
        structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        var slot = c.WorldSlot;
        if (c.World != this || slot < 0 || slot >= colliders.Count || colliders[slot] != c)
        {
            return;
        }

        var last = colliders[^1];
        colliders[slot] = last;
        last.WorldSlot = slot;
        colliders.RemoveAt(colliders.Count - 1);
        c.WorldSlot = -1;
        c.World = null;
        c.EntryIndex = -1;
        dirty = true;
        structureDirty = true;
    }

    internal void AddBody(Rigidbody b)
    {
        if (b.World == this && b.WorldSlot >= 0 && b.WorldSlot < bodies.Count && bodies[b.WorldSlot] == b)
        {
            return;
        }

        b.World = this;
        b.WorldSlot = bodies.Count;
        b.GroupIndex = -1;
        b.WakeUp();
        bodies.Add(b);
        dirty = true;
        structureDirty = true;
    }

    internal void RemoveBody(Rigidbody b)
    {
        var slot = b.WorldSlot;
        if (b.World != this || slot < 0 || slot >= bodies.Count || bodies[slot] != b)
        {
            return;
        }

        var last = bodies[^1];
        bodies[slot] = last;
        last.WorldSlot = slot;
        bodies.RemoveAt(bodies.Count - 1);
        b.WorldSlot = -1;
        b.World = null;
        b.GroupIndex = -1;
        dirty = true;
        structureDirty = true;
    }

    internal Rigidbody? AttachedBodyOf(Collider c)
    {
        EnsureSynced();
        var i = c.EntryIndex;
        return i >= 0 && i < entryCount && entries[i].Collider == c ? entries[i].Body : RegisteredBody(c);
    }

    private static Rigidbody? RegisteredBody(Collider c)
    {
        var b = c.FindBody();
        return b is not null && b.World is not null && b.WorldSlot >= 0 ? b : null;
    }

    private void EnsureSynced()
    {
        if (dirty || AutoSyncTransforms)
        {
            Sync(structureDirty);
        }
    }

    /// <summary>
    /// Rebuilds the shape cache. With <paramref name="regroup"/> (after a collider or body joined or left, and on
    /// every fixed step) it also resolves each collider's body and regroups; otherwise the grouping of the last
    /// regroup is kept and only shapes, layers and flags are re-read in place. The tree is refitted in place and
    /// rebuilt when the grouping changed or every <see cref="TreeRebuildInterval"/> syncs.
    /// </summary>
    private void Sync(bool regroup)
    {
        SyncCount++;
        var changed = regroup || entryCount != colliders.Count ? Regroup() : false;
        if (!regroup && entryCount == colliders.Count)
        {
            for (var k = 0; k < entryCount; k++)
            {
                ref var e = ref entries[k];
                var c = e.Collider;
                e.Layer = c.GameObject.Layer & 31;
                e.LayerBit = 1 << e.Layer;
                e.IsTrigger = c.IsTrigger;
                e.Dynamic = e.Body is not null && !e.Body.IsKinematic;
                var world = c.Transform.LocalToWorldMatrix;
                if (world != e.World || c.ShapeVersion != e.ShapeVersion)
                {
                    // Unmoved, unchanged shapes (the level, idle enemies) keep their cached placement.
                    e.World = world;
                    e.ShapeVersion = c.ShapeVersion;
                    c.BuildWorldShape(world, out e.Shape);
                }
            }
        }

        for (var g = 0; g < groupCount; g++)
        {
            RefreshGroup(g);
        }

        if (changed || ++syncsSinceRegroup >= TreeRebuildInterval)
        {
            syncsSinceRegroup = 0;
            BuildTree();
        }
        else
        {
            RefitTree();
        }

        dirty = false;
    }

    /// <summary>Resolves bodies, groups colliders by body and rebuilds every entry; true when the layout changed.</summary>
    private bool Regroup()
    {
        syncStamp++;
        structureDirty = false;
        var n = colliders.Count;
        if (entries.Length < n)
        {
            var cap = Math.Max(n, entries.Length * 2);
            Array.Resize(ref entries, cap);
            Array.Resize(ref groups, cap);
            colliderGroup = new int[cap];
            groupFill = new int[cap];
            colliderBody = new Rigidbody?[cap];
        }

        var previousGroups = groupCount;
        var changed = n != entryCount;
        groupCount = 0;
        for (var i = 0; i < n; i++)
        {
            var body = RegisteredBody(colliders[i]);
            colliderBody[i] = body;
            int g;
            if (body is null)
            {
                g = groupCount++;
                groupFill[g] = groups[g].Start;
                groups[g] = new ShapeGroup { Count = 1 };
            }
            else if (body.GroupStamp != syncStamp)
            {
                body.GroupStamp = syncStamp;
                g = groupCount++;
                body.GroupIndex = g;
                groupFill[g] = groups[g].Start;
                groups[g] = new ShapeGroup { Count = 1, Body = body };
            }
            else
            {
                g = body.GroupIndex;
                groups[g].Count++;
            }

            colliderGroup[i] = g;
        }

        changed |= groupCount != previousGroups;
        var start = 0;
        for (var g = 0; g < groupCount; g++)
        {
            // groupFill held the old start of this group index: a moved start means a new layout.
            changed |= groupFill[g] != start;
            groups[g].Start = start;
            start += groups[g].Count;
            groupFill[g] = 0;
        }

        for (var i = 0; i < n; i++)
        {
            var c = colliders[i];
            var g = colliderGroup[i];
            var k = groups[g].Start + groupFill[g]++;
            ref var e = ref entries[k];
            var body = colliderBody[i];
            colliderBody[i] = null;
            changed |= e.Collider != c;
            e.Collider = c;
            e.Body = body;
            e.Layer = c.GameObject.Layer & 31;
            e.LayerBit = 1 << e.Layer;
            e.IsTrigger = c.IsTrigger;
            e.Dynamic = body is not null && !body.IsKinematic;
            e.World = c.Transform.LocalToWorldMatrix;
            e.ShapeVersion = c.ShapeVersion;
            c.BuildWorldShape(e.World, out e.Shape);
            c.EntryIndex = k;
        }

        for (var k = n; k < entryCount; k++)
        {
            entries[k] = default;
        }

        entryCount = n;
        for (var i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].GroupStamp != syncStamp)
            {
                bodies[i].GroupIndex = -1;
            }
        }

        return changed;
    }

    private void RefreshGroup(int g)
    {
        ref var grp = ref groups[g];
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var bits = 0;
        var anySolid = false;
        var anyTrigger = false;
        for (var k = grp.Start; k < grp.Start + grp.Count; k++)
        {
            ref readonly var e = ref entries[k];
            min = Vector3.Min(min, e.Shape.Min);
            max = Vector3.Max(max, e.Shape.Max);
            bits |= e.LayerBit;
            anySolid |= !e.IsTrigger;
            anyTrigger |= e.IsTrigger;
        }

        grp.Min = min;
        grp.Max = max;
        grp.LayerBits = bits;
        grp.AnySolid = anySolid;
        grp.AnyTrigger = anyTrigger;
        grp.Dynamic = grp.Body is not null && !grp.Body.IsKinematic;
    }

    /// <summary>Syncs between full tree rebuilds (the tree is refitted in between).</summary>
    private const int TreeRebuildInterval = 30;

    private static bool AabbOverlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && minB.X <= maxA.X && minA.Y <= maxB.Y && minB.Y <= maxA.Y && minA.Z <= maxB.Z && minB.Z <= maxA.Z;

    private bool LayersCollide(int a, int b) => (collisionMasks[a] & (1 << b)) != 0;

    internal struct ShapeEntry
    {
        public WorldShape Shape;
        public Matrix4x4 World;
        public int ShapeVersion;
        public Collider Collider;
        public Rigidbody? Body;
        public int Layer;
        public int LayerBit;
        public bool IsTrigger;
        public bool Dynamic;
    }

    internal struct ShapeGroup
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Start;
        public int Count;
        public int LayerBits;
        public bool AnySolid;
        public bool AnyTrigger;
        public bool Dynamic;
        public Rigidbody? Body;
    }
}
