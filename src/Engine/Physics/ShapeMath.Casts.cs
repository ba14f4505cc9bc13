using System.Numerics;

namespace Engine;

/// <summary>
/// The geometry behind the queries: ray and swept-sphere entry against each shape, closest points and
/// overlaps. Directions are unit length. A cast that starts inside (or, for a sphere, touching) a shape does
/// not report that shape, so a bullet that has passed into the floor does not keep hitting it.
/// </summary>
internal static partial class ShapeMath
{
    public static bool Raycast(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                if (RaySphere(o, d, s.Center, s.Radius, out t) && t <= maxT)
                {
                    normal = Mathx.SafeNormalize(o + (d * t) - s.Center);
                    return true;
                }

                break;
            case ShapeKind.Capsule:
                if (RayCapsule(o, d, s.P0, s.P1, s.Radius, out t) && t <= maxT)
                {
                    var p = o + (d * t);
                    normal = Mathx.SafeNormalize(p - ClosestOnSegment(p, s.P0, s.P1));
                    return true;
                }

                break;
            default:
                if (RayBoxLocal(s.ToLocal(o), s.DirToLocal(d), s.HalfExtents, out t, out var ln) && t <= maxT)
                {
                    normal = s.DirToWorld(ln);
                    return true;
                }

                break;
        }

        t = 0f;
        normal = default;
        return false;
    }

    /// <summary>A sphere of radius <paramref name="r"/> swept from o along d: distance travelled, normal and touch point.</summary>
    public static bool SphereCast(in WorldShape s, Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal, out Vector3 point)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                if (RaySphere(o, d, s.Center, s.Radius + r, out t) && t <= maxT)
                {
                    normal = Mathx.SafeNormalize(o + (d * t) - s.Center);
                    point = s.Center + (normal * s.Radius);
                    return true;
                }

                break;
            case ShapeKind.Capsule:
                if (RayCapsule(o, d, s.P0, s.P1, s.Radius + r, out t) && t <= maxT)
                {
                    var c = o + (d * t);
                    var q = ClosestOnSegment(c, s.P0, s.P1);
                    normal = Mathx.SafeNormalize(c - q);
                    point = q + (normal * s.Radius);
                    return true;
                }

                break;
            default:
                var lo = s.ToLocal(o);
                if (SphereCastBoxLocal(lo, s.DirToLocal(d), s.HalfExtents, r, out t, out var ln) && t <= maxT)
                {
                    normal = s.DirToWorld(ln);
                    point = s.ToWorld(Vector3.Clamp(lo + (s.DirToLocal(d) * t), -s.HalfExtents, s.HalfExtents));
                    return true;
                }

                break;
        }

        t = 0f;
        normal = default;
        point = default;
        return false;
    }

    /// <summary>Slab test of a ray against a world box; true when it enters within [0, maxT].</summary>
    public static bool RayAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT)
    {
        var t1 = (min - o) * invD;
        var t2 = (max - o) * invD;
        var tMin = Vector3.Min(t1, t2);
        var tMax = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(tMin.X, tMin.Y), MathF.Max(tMin.Z, 0f));
        var exit = MathF.Min(MathF.Min(tMax.X, tMax.Y), MathF.Min(tMax.Z, maxT));
        return enter <= exit;
    }

    /// <summary>
    /// The inverse of a direction for <see cref="RayAabb"/>; zero components become a huge finite number so the
    /// slab products stay free of NaN.
    /// </summary>
    public static Vector3 SafeInverse(Vector3 d) => new(SafeInv(d.X), SafeInv(d.Y), SafeInv(d.Z));

    /// <summary>Entry of a ray into a sphere; false when the origin is inside or the sphere is missed or behind.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - (r * r);
        t = 0f;
        if (cc <= 0f || b > 0f)
        {
            return false;
        }

        var disc = (b * b) - cc;
        if (disc < 0f)
        {
            return false;
        }

        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>Entry of a ray into a capsule (segment a-b, radius r); false when the origin is inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = 0f;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b)) <= r * r)
        {
            return false;
        }

        var best = float.PositiveInfinity;
        var ba = b - a;
        var baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            // Side of the cylinder: |(p - a) x ba|^2 = r^2 |ba|^2 with p = o + d t, kept where the foot is on the segment.
            var oa = o - a;
            var bard = Vector3.Dot(ba, d);
            var baoa = Vector3.Dot(ba, oa);
            var rdoa = Vector3.Dot(d, oa);
            var oaoa = Vector3.Dot(oa, oa);
            var qa = baba - (bard * bard);
            if (qa > 1e-9f * baba)
            {
                var qb = (baba * rdoa) - (baoa * bard);
                var qc = (baba * oaoa) - (baoa * baoa) - (r * r * baba);
                var h = (qb * qb) - (qa * qc);
                if (h >= 0f)
                {
                    var tc = (-qb - MathF.Sqrt(h)) / qa;
                    var y = baoa + (tc * bard);
                    if (tc >= 0f && y >= 0f && y <= baba)
                    {
                        best = tc;
                    }
                }
            }
        }

        // The end caps; the first entry into the union of the three parts is the smallest.
        if (RaySphere(o, d, a, r, out var ta) && ta < best)
        {
            best = ta;
        }

        if (RaySphere(o, d, b, r, out var tb) && tb < best)
        {
            best = tb;
        }

        if (best == float.PositiveInfinity)
        {
            return false;
        }

        t = best;
        return true;
    }

    /// <summary>Ray against a box centred at the origin in its own frame; normal in that frame.</summary>
    public static bool RayBoxLocal(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 normal)
    {
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = Get(o, i);
            var di = Get(d, i);
            var hi = Get(h, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                {
                    t = 0f;
                    normal = default;
                    return false;
                }

                continue;
            }

            var inv = 1f / di;
            var t1 = (-hi - oi) * inv;
            var t2 = (hi - oi) * inv;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > enter)
            {
                enter = t1;
                axis = i;
                sign = di > 0f ? -1f : 1f;
            }

            if (t2 < exit)
            {
                exit = t2;
            }

            if (enter > exit)
            {
                t = 0f;
                normal = default;
                return false;
            }
        }

        // Behind, or the origin inside (enter < 0), or parallel to every axis.
        if (axis < 0 || enter < 0f || exit < 0f)
        {
            t = 0f;
            normal = default;
            return false;
        }

        t = enter;
        normal = axis switch
        {
            0 => new Vector3(sign, 0f, 0f),
            1 => new Vector3(0f, sign, 0f),
            _ => new Vector3(0f, 0f, sign),
        };
        return true;
    }

    /// <summary>
    /// Sphere swept against a box in the box's frame: the box grown by r with rounded edges and corners.
    /// Face regions come from the grown slab; edge and corner regions from capsules around the edges.
    /// </summary>
    public static bool SphereCastBoxLocal(Vector3 o, Vector3 d, Vector3 h, float r, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var q = Vector3.Clamp(o, -h, h);
        if (Vector3.DistanceSquared(q, o) <= r * r)
        {
            // Starts touching: not reported.
            return false;
        }

        var grown = h + new Vector3(r);
        if (RayBoxLocal(o, d, grown, out var te, out var fn))
        {
            var p = o + (d * te);
            var outside = 0;
            var eps = 1e-5f * (1f + r);
            outside += MathF.Abs(p.X) > h.X + eps ? 1 : 0;
            outside += MathF.Abs(p.Y) > h.Y + eps ? 1 : 0;
            outside += MathF.Abs(p.Z) > h.Z + eps ? 1 : 0;
            if (outside <= 1)
            {
                t = te;
                normal = fn;
                return true;
            }

            var corner = new Vector3(MathF.Sign(p.X) * h.X, MathF.Sign(p.Y) * h.Y, MathF.Sign(p.Z) * h.Z);
            var best = float.PositiveInfinity;
            var bestN = Vector3.Zero;
            for (var axis = 0; axis < 3; axis++)
            {
                // Edge regions have one coordinate inside: only the edge along that axis; corners test all three.
                if (outside == 2 && MathF.Abs(Get(p, axis)) > Get(h, axis) + eps)
                {
                    continue;
                }

                TryEdge(o, d, r, EdgeEnd(corner, axis, -Get(h, axis)), EdgeEnd(corner, axis, Get(h, axis)), ref best, ref bestN);
            }

            if (best == float.PositiveInfinity)
            {
                return false;
            }

            t = best;
            normal = bestN;
            return true;
        }

        // Outside the rounded box but inside the grown slab: only an edge or a corner can be ahead.
        if (!(MathF.Abs(o.X) <= grown.X && MathF.Abs(o.Y) <= grown.Y && MathF.Abs(o.Z) <= grown.Z))
        {
            return false;
        }

        var b2 = float.PositiveInfinity;
        var n2 = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var s1 = -1; s1 <= 1; s1 += 2)
            {
                for (var s2 = -1; s2 <= 1; s2 += 2)
                {
                    var c = axis switch
                    {
                        0 => new Vector3(0f, s1 * h.Y, s2 * h.Z),
                        1 => new Vector3(s1 * h.X, 0f, s2 * h.Z),
                        _ => new Vector3(s1 * h.X, s2 * h.Y, 0f),
                    };
                    TryEdge(o, d, r, EdgeEnd(c, axis, -Get(h, axis)), EdgeEnd(c, axis, Get(h, axis)), ref b2, ref n2);
                }
            }
        }

        if (b2 == float.PositiveInfinity)
        {
            return false;
        }

        t = b2;
        normal = n2;
        return true;
    }

    private static void TryEdge(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, ref float best, ref Vector3 bestN)
    {
        if (RayCapsule(o, d, a, b, r, out var t) && t < best)
        {
            best = t;
            var c = o + (d * t);
            bestN = Mathx.SafeNormalize(c - ClosestOnSegment(c, a, b));
        }
    }

    private static Vector3 EdgeEnd(Vector3 corner, int axis, float value) => axis switch
    {
        0 => new Vector3(value, corner.Y, corner.Z),
        1 => new Vector3(corner.X, value, corner.Z),
        _ => new Vector3(corner.X, corner.Y, value),
    };

    private static float SafeInv(float v) => MathF.Abs(v) < 1e-20f ? (v < 0f ? -1e30f : 1e30f) : 1f / v;

    internal static float Get(Vector3 v, int i) => i == 0 ? v.X : (i == 1 ? v.Y : v.Z);
}
