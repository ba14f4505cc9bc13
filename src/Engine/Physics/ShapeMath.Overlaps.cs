/*
 * Finds closest points, overlaps and contacts between world-space shapes, and lends its segment
 * helper to the ray and sphere casts. Spheres and capsules are handled alike, as the segment P0-P1
 * with a radius, while box work is mostly done in the box's own frame, where the nearest point is
 * a plain clamp to the half extents. Overlaps first rejects by world bounds, then picks a test by
 * the pair of kinds. The overlap tests count touching as a hit, whereas SphereContact rejects a
 * sphere that only grazes the shape from outside. No state is kept between calls.
 */
using System.Numerics;

namespace Engine;

internal static partial class ShapeMath
{
    /// <summary>
    /// Projects p onto the line through a and b, then clamps the fraction to 0..1 so that the
    /// result stays between the ends.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = Vector3.Dot(ab, ab);
        // A segment of almost no length would divide by nearly zero. Sphere shapes take this path,
        // since their P0 and P1 are both the centre.
        if (len2 < 1e-12f)
        {
            return a;
        }

        var t = Mathx.Clamp01(Vector3.Dot(p - a, ab) / len2);
        return a + (ab * t);
    }

    /// <summary>The point of the solid shape nearest to p (p itself when inside).</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box)
        {
            return s.ToWorld(Vector3.Clamp(s.ToLocal(p), -s.HalfExtents, s.HalfExtents));
        }

        var q = ClosestOnSegment(p, s.P0, s.P1);
        var v = p - q;
        var len = v.Length();
        // The division is reached only when len exceeds the radius, which is never negative, so
        // len cannot be zero there.
        return len <= s.Radius ? p : q + (v * (s.Radius / len));
    }

    /// <summary>True when a sphere (centre c, radius r) touches the solid shape.</summary>
    public static bool OverlapsSphere(in WorldShape s, Vector3 c, float r) =>
        Vector3.DistanceSquared(ClosestPoint(s, c), c) <= r * r;

    /// <summary>True when two shapes touch or overlap.</summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        // Cheap rejection on the world axes. The comparisons are strict, so bounds that merely
        // touch go on to the exact test.
        if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y || a.Max.Z < b.Min.Z || b.Max.Z < a.Min.Z)
        {
            return false;
        }

        // Two round shapes touch when their core segments come within the sum of the radii.
        if (a.Kind != ShapeKind.Box && b.Kind != ShapeKind.Box)
        {
            SegmentSegment(a.P0, a.P1, b.P0, b.P1, out var pa, out var pb);
            var r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(pa, pb) <= r * r;
        }

        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box)
        {
            return BoxesOverlap(a, b);
        }

        // One shape is a box and the other is round from here on. The refs sort out which is which
        // without copying the structs, so the argument order does not matter.
        ref readonly var box = ref a.Kind == ShapeKind.Box ? ref a : ref b;
        ref readonly var round = ref a.Kind == ShapeKind.Box ? ref b : ref a;
        if (round.Kind == ShapeKind.Sphere)
        {
            return OverlapsSphere(box, round.Center, round.Radius);
        }

        // Only a capsule is left: it touches the box when its core segment comes within its
        // radius.
        return SegmentBoxDistanceSq(box, round.P0, round.P1) <= round.Radius * round.Radius;
    }

    /// <summary>Closest points of two segments (p1-q1 and p2-q2).</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s;
        float t;
        // Either segment may shrink to a point. Those cases are split off so that nothing below
        // divides by a squared length near zero.
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a <= 1e-12f)
        {
            s = 0f;
            t = Mathx.Clamp01(f / e);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Mathx.Clamp01(-c / a);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = (a * e) - (b * b);
                // Finds the nearest point on the first line to the second line, clamped to the
                // first segment. Parallel segments give a denominator near zero and have many
                // equally close pairs, so s = 0 is taken and t follows from it.
                s = denom > 1e-12f ? Mathx.Clamp01(((b * f) - (c * e)) / denom) : 0f;
                t = ((b * s) + f) / e;
                // When t leaves 0..1 it is pinned to that end and s is solved again for the end
                // point. Example: (0,0,0)-(4,0,0) against (1,1,0)-(1,3,0) gives s = 0.25 and t =
                // -0.5; t becomes 0, s stays 4/16 = 0.25, and the closest points are (1,0,0) and
                // (1,1,0).
                if (t < 0f)
                {
                    t = 0f;
                    s = Mathx.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Mathx.Clamp01((b - c) / a);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
    }

    /// <summary>
    /// Squared distance between a segment and a solid box. The distance to a convex solid is convex along the
    /// segment, so a golden-section search finds the minimum; plenty for trigger and overlap tests.
    /// </summary>
    public static float SegmentBoxDistanceSq(in WorldShape box, Vector3 a, Vector3 b)
    {
        // Both ends move into the box's frame once, so each sample along the segment costs only a
        // lerp and a clamp.
        var la = box.ToLocal(a);
        var lb = box.ToLocal(b);
        var h = box.HalfExtents;
        const float Phi = 0.618034f;
        var lo = 0f;
        var hi = 1f;
        var x1 = hi - (Phi * (hi - lo));
        var x2 = lo + (Phi * (hi - lo));
        var f1 = PointBoxDistSq(Vector3.Lerp(la, lb, x1), h);
        var f2 = PointBoxDistSq(Vector3.Lerp(la, lb, x2), h);
        // Each pass drops the outer part beyond the worse sample and reuses the better one, so
        // only one new distance is computed. This works because Phi squared equals 1 - Phi. After
        // 24 passes the bracket is about 1e-5 of the segment's length.
        for (var i = 0; i < 24; i++)
        {
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - (Phi * (hi - lo));
                f1 = PointBoxDistSq(Vector3.Lerp(la, lb, x1), h);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + (Phi * (hi - lo));
                f2 = PointBoxDistSq(Vector3.Lerp(la, lb, x2), h);
            }
        }

        var best = MathF.Min(f1, f2);
        // The search samples only inside the segment, so the ends are measured separately for the
        // case where one of them is nearest.
        return MathF.Min(best, MathF.Min(PointBoxDistSq(la, h), PointBoxDistSq(lb, h)));
    }

    /// <summary>
    /// Expects p in the box's frame; a point inside clamps to itself and gives 0.
    /// </summary>
    private static float PointBoxDistSq(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    public static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> aa = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> ba = [b.AxisX, b.AxisY, b.AxisZ];
        var ha = a.HalfExtents;
        var hb = b.HalfExtents;
        var d = b.Center - a.Center;
        Span<float> rot = stackalloc float[9];
        Span<float> absRot = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                rot[(i * 3) + j] = Vector3.Dot(aa[i], ba[j]);
                // The small addition matters when edges are nearly parallel: their cross product
                // is then almost zero, and rounding noise alone could otherwise pass for a
                // separating axis.
                absRot[(i * 3) + j] = MathF.Abs(rot[(i * 3) + j]) + 1e-6f;
            }
        }

        var t = new Vector3(Vector3.Dot(d, aa[0]), Vector3.Dot(d, aa[1]), Vector3.Dot(d, aa[2]));
        // Face axes of a: the boxes are apart if the centre offset exceeds both projected half
        // widths. Aligned cubes with half extents 0.5 and centres 1.2 apart on X separate here, as
        // 1.2 > 0.5 + 0.5.
        for (var i = 0; i < 3; i++)
        {
            var ra = Get(ha, i);
            var rb = (hb.X * absRot[i * 3]) + (hb.Y * absRot[(i * 3) + 1]) + (hb.Z * absRot[(i * 3) + 2]);
            if (MathF.Abs(Get(t, i)) > ra + rb)
            {
                return false;
            }
        }

        // Face axes of b, with the offset turned from a's frame into b's by the columns of rot.
        for (var j = 0; j < 3; j++)
        {
            var ra = (ha.X * absRot[j]) + (ha.Y * absRot[3 + j]) + (ha.Z * absRot[6 + j]);
            var rb = Get(hb, j);
            var proj = (t.X * rot[j]) + (t.Y * rot[3 + j]) + (t.Z * rot[6 + j]);
            if (MathF.Abs(proj) > ra + rb)
            {
                return false;
            }
        }

        // Cross products of one edge from each box, which catch boxes that pass edge to edge.
        // These axes are not normalised; both sides of the comparison carry the same length
        // factor, so the outcome is unaffected.
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = (Get(ha, i1) * absRot[(i2 * 3) + j]) + (Get(ha, i2) * absRot[(i1 * 3) + j]);
                var rb = (Get(hb, j1) * absRot[(i * 3) + j2]) + (Get(hb, j2) * absRot[(i * 3) + j1]);
                var proj = (Get(t, i2) * rot[(i1 * 3) + j]) - (Get(t, i1) * rot[(i2 * 3) + j]);
                if (MathF.Abs(proj) > ra + rb)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Contact of a sphere (c, r; r may be 0 for a point) against a solid shape: the direction that pushes the
    /// sphere out, the depth and the touched surface point. False when they do not touch.
    /// </summary>
    public static bool SphereContact(in WorldShape s, Vector3 c, float r, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (s.Kind == ShapeKind.Box)
        {
            var lp = s.ToLocal(c);
            var h = s.HalfExtents;
            var q = Vector3.Clamp(lp, -h, h);
            var v = lp - q;
            var dist2 = v.LengthSquared();
            // A centre on or within the surface has no usable direction from q, so it falls
            // through to the nearest-face case.
            if (dist2 > 1e-12f)
            {
                if (dist2 >= r * r)
                {
                    normal = default;
                    depth = 0f;
                    point = default;
                    return false;
                }

                var dist = MathF.Sqrt(dist2);
                normal = s.DirToWorld(v / dist);
                depth = r - dist;
                point = s.ToWorld(q);
                return true;
            }

            // Centre inside: leave through the nearest face.
            var dx = h.X - MathF.Abs(lp.X);
            var dy = h.Y - MathF.Abs(lp.Y);
            var dz = h.Z - MathF.Abs(lp.Z);
            Vector3 ln;
            float pen;
            // The smallest distance to a face wins; ties prefer X, then Y.
            if (dx <= dy && dx <= dz)
            {
                ln = new Vector3(lp.X < 0f ? -1f : 1f, 0f, 0f);
                pen = dx;
            }
            else if (dy <= dz)
            {
                ln = new Vector3(0f, lp.Y < 0f ? -1f : 1f, 0f);
                pen = dy;
            }
            else
            {
                ln = new Vector3(0f, 0f, lp.Z < 0f ? -1f : 1f);
                pen = dz;
            }

            normal = s.DirToWorld(ln);
            // The centre must reach the face and then clear it by r. With half extents of 1, a
            // local centre at (0.8, 0, 0) and r = 0.5, pen is 0.2, the depth is 0.7 and the
            // touched point is (1, 0, 0).
            depth = pen + r;
            point = s.ToWorld(lp + (ln * pen));
            return true;
        }

        var seg = ClosestOnSegment(c, s.P0, s.P1);
        var w = c - seg;
        var len = w.Length();
        var total = s.Radius + r;
        if (len >= total)
        {
            normal = default;
            depth = 0f;
            point = default;
            return false;
        }

        // A centre lying on the core segment gives no direction, so world up is used to keep the
        // normal at unit length.
        normal = len > 1e-6f ? w / len : Vector3.UnitY;
        depth = total - len;
        point = seg + (normal * s.Radius);
        return true;
    }
}
