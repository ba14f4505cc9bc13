using System.Numerics;

namespace Engine;

/// <summary>
/// Flat-ground geometry for navigation, on the XZ plane (Vector2.X is world X, Vector2.Y is world Z).
/// Polygons are convex and counter-clockwise when seen from above with X to the right and Z up.
/// </summary>
internal static class NavGeometry
{
    /// <summary>How far inside a segment must run through a polygon to count as blocked.</summary>
    public const float BlockTolerance = 1e-3f;

    public static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            a += Cross(p[i], p[(i + 1) % p.Length]);
        }

        return a * 0.5f;
    }

    /// <summary>A counter-clockwise copy of a convex polygon.</summary>
    public static Vector2[] CounterClockwise(ReadOnlySpan<Vector2> p)
    {
        var r = p.ToArray();
        if (SignedArea(r) < 0f)
        {
            Array.Reverse(r);
        }

        return r;
    }

    public static Vector2 Centroid(ReadOnlySpan<Vector2> p)
    {
        var c = Vector2.Zero;
        for (var i = 0; i < p.Length; i++)
        {
            c += p[i];
        }

        return p.Length > 0 ? c / p.Length : c;
    }

    /// <summary>Outward normal of the edge a->b of a counter-clockwise polygon.</summary>
    public static Vector2 OutwardNormal(Vector2 a, Vector2 b)
    {
        var e = b - a;
        var n = new Vector2(e.Y, -e.X);
        var len = n.Length();
        return len > 1e-9f ? n / len : Vector2.Zero;
    }

    /// <summary>
    /// The polygon moved inward by d on every edge (a convex polygon stays convex); null when nothing is left.
    /// </summary>
    public static Vector2[]? Shrink(Vector2[] p, float d)
    {
        if (d <= 0f)
        {
            return (Vector2[])p.Clone();
        }

        var n = p.Length;
        var r = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var prev = p[(i + n - 1) % n];
            var cur = p[i];
            var next = p[(i + 1) % n];
            var n0 = OutwardNormal(prev, cur);
            var n1 = OutwardNormal(cur, next);
            // Intersection of the two edge lines moved inward by d.
            var a0 = prev - (n0 * d);
            var d0 = cur - prev;
            var a1 = cur - (n1 * d);
            var d1 = next - cur;
            var den = Cross(d0, d1);
            r[i] = MathF.Abs(den) < 1e-9f ? cur - (n0 * d) : a0 + (d0 * (Cross(a1 - a0, d1) / den));
        }

        // Collapsed or flipped: too small for the radius.
        return SignedArea(r) > 1e-6f && SameOrientation(p, r) ? r : null;
    }

    private static bool SameOrientation(Vector2[] a, Vector2[] b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            var ea = a[(i + 1) % a.Length] - a[i];
            var eb = b[(i + 1) % b.Length] - b[i];
            if (Vector2.Dot(ea, eb) <= 0f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Largest signed distance of the point outside the edges: negative inside, positive outside.</summary>
    public static float Outside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        var worst = float.NegativeInfinity;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var n = OutwardNormal(a, poly[(i + 1) % poly.Length]);
            worst = MathF.Max(worst, Vector2.Dot(n, p - a));
        }

        return worst;
    }

    /// <summary>The part [enter, exit] of the segment s + t d (t in 0..1) inside the polygon; false when none.</summary>
    public static bool Clip(ReadOnlySpan<Vector2> poly, Vector2 s, Vector2 d, out float enter, out float exit)
    {
        enter = 0f;
        exit = 1f;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var n = OutwardNormal(a, poly[(i + 1) % poly.Length]);
            var num = Vector2.Dot(n, a - s);
            var den = Vector2.Dot(n, d);
            if (MathF.Abs(den) < 1e-12f)
            {
                if (num < 0f)
                {
                    return false;
                }

                continue;
            }

            var t = num / den;
            if (den < 0f)
            {
                enter = MathF.Max(enter, t);
            }
            else
            {
                exit = MathF.Min(exit, t);
            }

            if (enter > exit)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Closest point on a polygon's boundary.</summary>
    public static Vector2 ClosestOnBoundary(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        var best = poly[0];
        var bestD = float.PositiveInfinity;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var q = a + (ab * t);
            var d = Vector2.DistanceSquared(p, q);
            if (d < bestD)
            {
                bestD = d;
                best = q;
            }
        }

        return best;
    }

    /// <summary>Moves a point out of a polygon through its nearest edge, to <paramref name="margin"/> beyond it.</summary>
    public static Vector2 PushOut(ReadOnlySpan<Vector2> poly, Vector2 p, float margin)
    {
        var bestDist = float.NegativeInfinity;
        var bestN = Vector2.Zero;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var n = OutwardNormal(a, poly[(i + 1) % poly.Length]);
            var dist = Vector2.Dot(n, p - a);
            if (dist > bestDist)
            {
                bestDist = dist;
                bestN = n;
            }
        }

        return bestDist >= margin ? p : p + (bestN * (margin - bestDist));
    }

    public static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 at)
    {
        var r = b - a;
        var s = d - c;
        var den = Cross(r, s);
        at = default;
        if (MathF.Abs(den) < 1e-9f)
        {
            return false;
        }

        var t = Cross(c - a, s) / den;
        var u = Cross(c - a, r) / den;
        if (t < 0f || t > 1f || u < 0f || u > 1f)
        {
            return false;
        }

        at = a + (r * t);
        return true;
    }

    public static Vector2 Xz(Vector3 v) => new(v.X, v.Z);
}
