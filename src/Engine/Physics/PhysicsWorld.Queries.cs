using System.Numerics;

namespace Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>The nearest collider along a ray within a distance, on the given layers.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        var d = Mathx.SafeNormalize(direction);
        if (d == Vector3.Zero || !(maxDistance >= 0f))
        {
            return false;
        }

        EnsureSynced();
        var inv = ShapeMath.SafeInverse(d);
        var best = maxDistance;
        var found = -1;
        var bestNormal = Vector3.Zero;
        for (var g = 0; g < groupCount; g++)
        {
            ref readonly var grp = ref groups[g];
            if ((grp.LayerBits & layerMask) == 0 || (!hitTriggers && !grp.AnySolid) || !ShapeMath.RayAabb(origin, inv, grp.Min, grp.Max, best))
            {
                continue;
            }

            for (var k = grp.Start; k < grp.Start + grp.Count; k++)
            {
                ref readonly var e = ref entries[k];
                if ((e.LayerBit & layerMask) == 0 || (e.IsTrigger && !hitTriggers))
                {
                    continue;
                }

                if (grp.Count > 1 && !ShapeMath.RayAabb(origin, inv, e.Shape.Min, e.Shape.Max, best))
                {
                    continue;
                }

                if (ShapeMath.Raycast(e.Shape, origin, d, best, out var t, out var n))
                {
                    best = t;
                    found = k;
                    bestNormal = n;
                }
            }
        }

        if (found < 0)
        {
            return false;
        }

        hit = new RaycastHit(origin + (d * best), bestNormal, best, entries[found].Collider, entries[found].Body);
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
        if (d == Vector3.Zero || !(maxDistance >= 0f) || results.Length == 0)
        {
            return 0;
        }

        EnsureSynced();
        var inv = ShapeMath.SafeInverse(d);
        var count = 0;
        var cap = results.Length;
        for (var g = 0; g < groupCount; g++)
        {
            ref readonly var grp = ref groups[g];
            var reach = count == cap ? results[cap - 1].Distance : maxDistance;
            if ((grp.LayerBits & layerMask) == 0 || (!hitTriggers && !grp.AnySolid) || !ShapeMath.RayAabb(origin, inv, grp.Min, grp.Max, reach))
            {
                continue;
            }

            for (var k = grp.Start; k < grp.Start + grp.Count; k++)
            {
                ref readonly var e = ref entries[k];
                if ((e.LayerBit & layerMask) == 0 || (e.IsTrigger && !hitTriggers))
                {
                    continue;
                }

                reach = count == cap ? results[cap - 1].Distance : maxDistance;
                if (grp.Count > 1 && !ShapeMath.RayAabb(origin, inv, e.Shape.Min, e.Shape.Max, reach))
                {
                    continue;
                }

                if (ShapeMath.Raycast(e.Shape, origin, d, reach, out var t, out var n))
                {
                    count = Insert(results, count, new RaycastHit(origin + (d * t), n, t, e.Collider, e.Body));
                }
            }
        }

        return count;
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
        var inv = ShapeMath.SafeInverse(d);
        var grow = new Vector3(radius);
        var best = maxDistance;
        var found = -1;
        var bestNormal = Vector3.Zero;
        var bestPoint = Vector3.Zero;
        for (var g = 0; g < groupCount; g++)
        {
            ref readonly var grp = ref groups[g];
            if ((grp.LayerBits & layerMask) == 0 || (!hitTriggers && !grp.AnySolid) || !ShapeMath.RayAabb(origin, inv, grp.Min - grow, grp.Max + grow, best))
            {
                continue;
            }

            for (var k = grp.Start; k < grp.Start + grp.Count; k++)
            {
                ref readonly var e = ref entries[k];
                if ((e.LayerBit & layerMask) == 0 || (e.IsTrigger && !hitTriggers))
                {
                    continue;
                }

                if (grp.Count > 1 && !ShapeMath.RayAabb(origin, inv, e.Shape.Min - grow, e.Shape.Max + grow, best))
                {
                    continue;
                }

                if (ShapeMath.SphereCast(e.Shape, origin, d, radius, best, out var t, out var n, out var p))
                {
                    best = t;
                    found = k;
                    bestNormal = n;
                    bestPoint = p;
                }
            }
        }

        if (found < 0)
        {
            return false;
        }

        hit = new RaycastHit(bestPoint, bestNormal, best, entries[found].Collider, entries[found].Body);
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
        var inv = ShapeMath.SafeInverse(d);
        var grow = new Vector3(radius);
        var count = 0;
        var cap = results.Length;
        for (var g = 0; g < groupCount; g++)
        {
            ref readonly var grp = ref groups[g];
            var reach = count == cap ? results[cap - 1].Distance : maxDistance;
            if ((grp.LayerBits & layerMask) == 0 || (!hitTriggers && !grp.AnySolid) || !ShapeMath.RayAabb(origin, inv, grp.Min - grow, grp.Max + grow, reach))
            {
                continue;
            }

            for (var k = grp.Start; k < grp.Start + grp.Count; k++)
            {
                ref readonly var e = ref entries[k];
                if ((e.LayerBit & layerMask) == 0 || (e.IsTrigger && !hitTriggers))
                {
                    continue;
                }

                reach = count == cap ? results[cap - 1].Distance : maxDistance;
                if (ShapeMath.SphereCast(e.Shape, origin, d, radius, reach, out var t, out var n, out var p))
                {
                    count = Insert(results, count, new RaycastHit(p, n, t, e.Collider, e.Body));
                }
            }
        }

        return count;
    }

    /// <summary>The colliders that touch a sphere, into the caller's buffer (in no particular order); returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllLayers, bool hitTriggers = false)
    {
        if (results.Length == 0 || !(radius >= 0f))
        {
            return 0;
        }

        EnsureSynced();
        var grow = new Vector3(radius);
        var min = center - grow;
        var max = center + grow;
        var count = 0;
        for (var g = 0; g < groupCount && count < results.Length; g++)
        {
            ref readonly var grp = ref groups[g];
            if ((grp.LayerBits & layerMask) == 0 || (!hitTriggers && !grp.AnySolid) || !AabbOverlap(min, max, grp.Min, grp.Max))
            {
                continue;
            }

            for (var k = grp.Start; k < grp.Start + grp.Count && count < results.Length; k++)
            {
                ref readonly var e = ref entries[k];
                if ((e.LayerBit & layerMask) == 0 || (e.IsTrigger && !hitTriggers) || !AabbOverlap(min, max, e.Shape.Min, e.Shape.Max))
                {
                    continue;
                }

                if (ShapeMath.OverlapsSphere(e.Shape, center, radius))
                {
                    results[count++] = e.Collider;
                }
            }
        }

        return count;
    }

    /// <summary>True when any collider on the layers touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, bool hitTriggers = false)
    {
        if (!(radius >= 0f))
        {
            return false;
        }

        EnsureSynced();
        var grow = new Vector3(radius);
        var min = center - grow;
        var max = center + grow;
        for (var g = 0; g < groupCount; g++)
        {
            ref readonly var grp = ref groups[g];
            if ((grp.LayerBits & layerMask) == 0 || (!hitTriggers && !grp.AnySolid) || !AabbOverlap(min, max, grp.Min, grp.Max))
            {
                continue;
            }

            for (var k = grp.Start; k < grp.Start + grp.Count; k++)
            {
                ref readonly var e = ref entries[k];
                if ((e.LayerBit & layerMask) != 0 && (hitTriggers || !e.IsTrigger) && ShapeMath.OverlapsSphere(e.Shape, center, radius))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The nearest collider on the segment from start to end.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false) =>
        Raycast(start, end - start, out hit, Vector3.Distance(start, end), layerMask, hitTriggers);

    /// <summary>Inserts a hit into a nearest-first buffer of <paramref name="count"/> hits; drops the farthest when full.</summary>
    private static int Insert(RaycastHit[] results, int count, in RaycastHit hit)
    {
        var cap = results.Length;
        var i = count < cap ? count : cap - 1;
        if (count == cap && hit.Distance >= results[cap - 1].Distance)
        {
            return count;
        }

        while (i > 0 && results[i - 1].Distance > hit.Distance)
        {
            results[i] = results[i - 1];
            i--;
        }

        results[i] = hit;
        return count < cap ? count + 1 : cap;
    }
}
