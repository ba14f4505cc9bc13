/*
 * Answers ray, swept-sphere and sphere-overlap queries from the cached groups and the tree. A
 * query first rejects unusable input with false or 0, then calls EnsureSynced, then sends a struct
 * visitor through the tree and reads the result from it. The sync must come before the traversal,
 * since the visitors read only cached shapes. NearestCast and AllCast shorten their Reach as hits
 * come in, which lets the tree skip farther branches. Linecast is a Raycast limited to the
 * segment's length, so equal end points find nothing.
 */
using System.Numerics;

namespace Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>The nearest collider along a ray within a distance, on the given layers.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        // Callers may pass a direction of any length; normalising makes the distances world units,
        // comparable with maxDistance.
        var d = Mathx.SafeNormalize(direction);
        // The negated test also rejects NaN, which maxDistance < 0 would let through. Zero is
        // allowed.
        if (d == Vector3.Zero || !(maxDistance >= 0f))
        {
            return false;
        }

        EnsureSynced();
        var v = new NearestCast(this, origin, d, 0f, maxDistance, layerMask, hitTriggers);
        // When triggers are not wanted, solidOnly lets the tree skip branches that contain nothing
        // else.
        TraverseRay(origin, d, Vector3.Zero, layerMask, !hitTriggers, ref v);
        // Found is an index into entries and stays -1 until something is hit.
        if (v.Found < 0)
        {
            return false;
        }

        // The point follows from the distance: origin (0, 1, 0), direction (0, 0, 1) and Best 5
        // give (0, 1, 5).
        hit = new RaycastHit(origin + (d * v.Best), v.Normal, v.Best, entries[v.Found].Collider, entries[v.Found].Body);
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Every collider along a ray, nearest first, written into the caller's buffer; returns how many. A collider
    /// is reported once (where the ray enters it). When there are more hits than room, the nearest ones are kept.
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
    {
        var d = Mathx.SafeNormalize(direction);
        // The empty buffer has to be refused here: AllCast would take it as already full and read
        // its last element.
        if (d == Vector3.Zero || !(maxDistance >= 0f) || results.Length == 0)
        {
            return 0;
        }

        EnsureSynced();
        var v = new AllCast(this, origin, d, 0f, maxDistance, layerMask, hitTriggers, results);
        TraverseRay(origin, d, Vector3.Zero, layerMask, !hitTriggers, ref v);
        // Only the first Count elements are written; the rest of the buffer keeps what it held
        // before.
        return v.Count;
    }

    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false) =>
        RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// The first collider a sphere touches when swept along a ray. <see cref="RaycastHit.Distance"/> is how far
    /// the centre travelled; <see cref="RaycastHit.Point"/> is the touched point on the collider. Colliders the
    /// sphere already touches at the start are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        var d = Mathx.SafeNormalize(direction);
        if (d == Vector3.Zero || !(maxDistance >= 0f))
        {
            return false;
        }

        radius = MathF.Max(0f, radius);
        EnsureSynced();
        var v = new NearestCast(this, origin, d, radius, maxDistance, layerMask, hitTriggers);
        // Growing the boxes by the radius lets the sphere's centre be traced as a plain ray. Near
        // box corners this accepts slightly too much, and the visitor's exact sweep sorts that
        // out.
        TraverseRay(origin, d, new Vector3(radius), layerMask, !hitTriggers, ref v);
        if (v.Found < 0)
        {
            return false;
        }

        hit = new RaycastHit(v.Point, v.Normal, v.Best, entries[v.Found].Collider, entries[v.Found].Body);
        return true;
    }

    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider a swept sphere touches, nearest first, into the caller's buffer.</summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
    {
        var d = Mathx.SafeNormalize(direction);
        if (d == Vector3.Zero || !(maxDistance >= 0f) || results.Length == 0)
        {
            return 0;
        }

        radius = MathF.Max(0f, radius);
        EnsureSynced();
        var v = new AllCast(this, origin, d, radius, maxDistance, layerMask, hitTriggers, results);
        TraverseRay(origin, d, new Vector3(radius), layerMask, !hitTriggers, ref v);
        return v.Count;
    }

    /// <summary>The colliders that touch a sphere, into the caller's buffer (in no particular order); returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllLayers, bool hitTriggers = false)
    {
        // NaN and negative radii are refused, while radius 0 passes and tests a single point.
        if (results.Length == 0 || !(radius >= 0f))
        {
            return 0;
        }

        EnsureSynced();
        var v = new SphereOverlap(this, center, radius, layerMask, hitTriggers, results);
        // The box encloses the sphere, so the tree misses nothing; groups that reach only into its
        // corners are dropped by the visitor's shape test.
        TraverseBox(center - new Vector3(radius), center + new Vector3(radius), layerMask, !hitTriggers, ref v);
        // When more colliders touch than fit, the tree order decides which are kept, not their
        // distance.
        return v.Count;
    }

    /// <summary>True when any collider on the layers touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, bool hitTriggers = false)
    {
        if (!(radius >= 0f))
        {
            return false;
        }

        EnsureSynced();
        // Without a buffer the visitor's limit is 1, so it does no more shape tests after the
        // first touch.
        var v = new SphereOverlap(this, center, radius, layerMask, hitTriggers, null);
        TraverseBox(center - new Vector3(radius), center + new Vector3(radius), layerMask, !hitTriggers, ref v);
        return v.Count > 0;
    }

    /// <summary>The nearest collider on the segment from start to end.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false) =>
        Raycast(start, end - start, out hit, Vector3.Distance(start, end), layerMask, hitTriggers);

    /// <summary>Inserts a hit into a nearest-first buffer of <paramref name="count"/> hits; drops the farthest when full.</summary>
    private static int Insert(RaycastHit[] results, int count, in RaycastHit hit)
    {
        var cap = results.Length;
        // A full buffer takes only a strictly nearer hit; at equal distance the one found earlier
        // stays.
        if (count == cap && hit.Distance >= results[cap - 1].Distance)
        {
            return count;
        }

        // Starts at the free slot, or at the last one when full, whose farthest hit is thereby
        // overwritten.
        var i = count < cap ? count : cap - 1;
        // Shifts farther hits back by one. In a full buffer of 2, 5, 9 a hit at 4 moves 5 into the
        // last slot and gives 2, 4, 5. The strict comparison keeps equal distances in the order
        // they were found.
        while (i > 0 && results[i - 1].Distance > hit.Distance)
        {
            results[i] = results[i - 1];
            i--;
        }

        results[i] = hit;
        return count < cap ? count + 1 : cap;
    }

    /// <summary>
    /// The tree checks the combined layer bits of a group, so a group may pass while this
    /// particular shape is on another layer or is a trigger.
    /// </summary>
    private static bool Accepts(in ShapeEntry e, int layerMask, bool hitTriggers) =>
        (e.LayerBit & layerMask) != 0 && (hitTriggers || !e.IsTrigger);

    /// <summary>Nearest hit of a ray (radius 0) or a swept sphere.</summary>
    private struct NearestCast : IGroupVisitor
    {
        private readonly PhysicsWorld world;
        private readonly Vector3 origin;
        private readonly Vector3 dir;
        private readonly Vector3 inv;
        /// <summary>
        /// Widens a shape's box by the sphere's radius on each side, matching what the traversal
        /// does with the node boxes; zero for a ray.
        /// </summary>
        private readonly Vector3 grow;
        private readonly float radius;
        private readonly int layerMask;
        private readonly bool hitTriggers;

        public NearestCast(PhysicsWorld world, Vector3 origin, Vector3 dir, float radius, float maxDistance, int layerMask, bool hitTriggers)
        {
            this.world = world;
            this.origin = origin;
            this.dir = dir;
            inv = ShapeMath.SafeInverse(dir);
            grow = new Vector3(radius);
            this.radius = radius;
            this.layerMask = layerMask;
            this.hitTriggers = hitTriggers;
            // The distance limit and the best hit so far share one value, so a new hit tightens
            // the limit by itself. Found tells whether Best is a real hit or still the caller's
            // maximum.
            Best = maxDistance;
            Found = -1;
            Normal = default;
            Point = default;
        }

        public float Best { get; private set; }

        /// <summary>
        /// Index into world.entries, so it must be used before the cache is built again; the
        /// queries read it straight after the traversal.
        /// </summary>
        public int Found { get; private set; }

        public Vector3 Normal { get; private set; }

        public Vector3 Point { get; private set; }

        /// <summary>
        /// TraverseRay reads this at every node, so a near hit found early rules out the branches
        /// behind it.
        /// </summary>
        public readonly float Reach => Best;

        public void Visit(int group)
        {
            ref readonly var grp = ref world.groups[group];
            var entries = world.entries;
            for (var k = grp.Start; k < grp.Start + grp.Count; k++)
            {
                ref readonly var e = ref entries[k];
                // With a single shape the group's box was tested just before this call, so a
                // second box test pays off only for groups of several shapes.
                if (!Accepts(e, layerMask, hitTriggers) || (grp.Count > 1 && !ShapeMath.RayAabb(origin, inv, e.Shape.Min - grow, e.Shape.Max + grow, Best)))
                {
                    continue;
                }

                if (radius <= 0f)
                {
                    // Best goes in as the limit and is then overwritten without a comparison, so
                    // this relies on the test reporting only hits within it.
                    if (ShapeMath.Raycast(e.Shape, origin, dir, Best, out var t, out var n))
                    {
                        Best = t;
                        Found = k;
                        Normal = n;
                    }
                }
                else if (ShapeMath.SphereCast(e.Shape, origin, dir, radius, Best, out var t, out var n, out var p))
                {
                    Best = t;
                    Found = k;
                    Normal = n;
                    Point = p;
                }
            }
        }
    }

    /// <summary>All hits of a ray or a swept sphere into a nearest-first buffer.</summary>
    private struct AllCast : IGroupVisitor
    {
        private readonly PhysicsWorld world;
        private readonly Vector3 origin;
        private readonly Vector3 dir;
        private readonly Vector3 inv;
        private readonly Vector3 grow;
        private readonly float radius;
        /// <summary>
        /// Kept separately, because hits do not shorten the reach until the buffer is full.
        /// </summary>
        private readonly float maxDistance;
        private readonly int layerMask;
        private readonly bool hitTriggers;
        /// <summary>
        /// The caller's array, written in place. Its filled part is sorted by distance at all
        /// times, which Reach and Insert depend on.
        /// </summary>
        private readonly RaycastHit[] results;

        public AllCast(PhysicsWorld world, Vector3 origin, Vector3 dir, float radius, float maxDistance, int layerMask, bool hitTriggers, RaycastHit[] results)
        {
            this.world = world;
            this.origin = origin;
            this.dir = dir;
            inv = ShapeMath.SafeInverse(dir);
            grow = new Vector3(radius);
            this.radius = radius;
            this.maxDistance = maxDistance;
            this.layerMask = layerMask;
            this.hitTriggers = hitTriggers;
            this.results = results;
            Count = 0;
        }

        public int Count { get; private set; }

        /// <summary>
        /// While there is room, any hit within maxDistance counts. Once full, only hits nearer than
        /// the last one matter: distances 2, 5, 9 in a buffer of three give a reach of 9. The array
        /// must not be empty.
        /// </summary>
        public readonly float Reach => Count == results.Length ? results[^1].Distance : maxDistance;

        public void Visit(int group)
        {
            ref readonly var grp = ref world.groups[group];
            var entries = world.entries;
            for (var k = grp.Start; k < grp.Start + grp.Count; k++)
            {
                ref readonly var e = ref entries[k];
                // Read again for each shape, because the previous Insert may have filled the
                // buffer or replaced its farthest hit.
                var reach = Reach;
                if (!Accepts(e, layerMask, hitTriggers) || (grp.Count > 1 && !ShapeMath.RayAabb(origin, inv, e.Shape.Min - grow, e.Shape.Max + grow, reach)))
                {
                    continue;
                }

                if (radius <= 0f)
                {
                    if (ShapeMath.Raycast(e.Shape, origin, dir, reach, out var t, out var n))
                    {
                        // Each group sits in one leaf and each of its entries is tested once, so
                        // the same entry cannot be inserted twice.
                        Count = Insert(results, Count, new RaycastHit(origin + (dir * t), n, t, e.Collider, e.Body));
                    }
                }
                else if (ShapeMath.SphereCast(e.Shape, origin, dir, radius, reach, out var t, out var n, out var p))
                {
                    Count = Insert(results, Count, new RaycastHit(p, n, t, e.Collider, e.Body));
                }
            }
        }
    }

    /// <summary>Colliders touching a sphere; with no buffer it stops at the first (a yes/no test).</summary>
    private struct SphereOverlap : IBoxVisitor
    {
        private readonly PhysicsWorld world;
        private readonly Vector3 center;
        private readonly float radius;
        private readonly int layerMask;
        private readonly bool hitTriggers;
        /// <summary>
        /// Null means a yes/no test: touches are counted but not stored.
        /// </summary>
        private readonly Collider[]? results;

        public SphereOverlap(PhysicsWorld world, Vector3 center, float radius, int layerMask, bool hitTriggers, Collider[]? results)
        {
            this.world = world;
            this.center = center;
            this.radius = radius;
            this.layerMask = layerMask;
            this.hitTriggers = hitTriggers;
            this.results = results;
            Count = 0;
        }

        public int Count { get; private set; }

        public void Visit(int group)
        {
            ref readonly var grp = ref world.groups[group];
            var entries = world.entries;
            // The traversal goes on calling Visit after the limit is reached, so the loop checks
            // Count itself and does nothing for the remaining groups.
            var cap = results?.Length ?? 1;
            for (var k = grp.Start; k < grp.Start + grp.Count && Count < cap; k++)
            {
                ref readonly var e = ref entries[k];
                // The cheap layer and trigger check comes first, so shapes that would be refused
                // anyway cost no geometry test.
                if (Accepts(e, layerMask, hitTriggers) && ShapeMath.OverlapsSphere(e.Shape, center, radius))
                {
                    if (results is not null)
                    {
                        results[Count] = e.Collider;
                    }

                    // Counted with or without a buffer, since CheckSphere looks only at whether
                    // Count is above zero.
                    Count++;
                }
            }
        }
    }
}
