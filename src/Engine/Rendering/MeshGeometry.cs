/*
 * Turns a Mesh description into flat arrays of triangle corners and normals. Build passes the
 * dimensions and segment count to a private Builder and wraps the lists it collects in a new
 * MeshGeometry. The shape methods work out corner points and send them to Triangle, which drops
 * degenerate triangles, corrects the winding and computes the normal. Shape code therefore needs
 * only a rough outward direction, not an exact normal. Nothing is cached, so each Build call
 * computes fresh arrays.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangle geometry of a primitive in the engine's left-handed local space (+X right, +Y up, +Z forward).
/// Flat-shaded: every triangle has its own three vertices, so each face reads as one facet (the low-poly look).
/// Winding: for every triangle (a, b, c), <c>Vector3.Cross(b - a, c - a)</c> points along the outward normal.
/// A renderer that mirrors Z to reach a right-handed space must reverse the triangle order (Desktop does).
/// </summary>
public sealed class MeshGeometry
{
    public MeshGeometry(Vector3[] positions, Vector3[] normals)
    {
        // Triangle i owns entries 3i to 3i + 2 of both arrays, so a partial triangle is refused.
        // Empty arrays pass.
        if (positions.Length != normals.Length || positions.Length % 3 != 0)
        {
            throw new ArgumentException("Positions and normals must pair up and form whole triangles.");
        }

        // The arrays are kept by reference, so a later change by the caller shows up here.
        Positions = positions;
        Normals = normals;
    }

    /// <summary>Vertex positions, three per triangle.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Vertex normals (unit length), one per position.</summary>
    public Vector3[] Normals { get; }

    public int TriangleCount => Positions.Length / 3;

    /// <summary>Axis-aligned bounds of the positions.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        // Starts inverted so that the first point replaces both corners; with no positions the
        // result stays inverted, min above max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }

    /// <summary>Builds the geometry of <paramref name="mesh"/>.</summary>
    public static MeshGeometry Build(Mesh mesh)
    {
        var b = new Builder();
        var d = mesh.Dimensions;
        switch (mesh.Kind)
        {
            case PrimitiveKind.Box:
                b.Box(d * 0.5f);
                break;
            case PrimitiveKind.Sphere:
                // Rounds half the segment count up to an even number, at least 2, so that a ring
                // falls on the equator: 12 segments give 7 & ~1 = 6 stacks, 10 give 6, and 3 give
                // 2.
                b.Sphere(d.X * 0.5f, mesh.Segments, System.Math.Max(2, (mesh.Segments / 2) + 1) & ~1);
                break;
            case PrimitiveKind.Capsule:
                b.Capsule(d.X * 0.5f, d.Y, mesh.Segments);
                break;
            case PrimitiveKind.Cylinder:
                b.Cylinder(d.X * 0.5f, d.X * 0.5f, d.Y, mesh.Segments);
                break;
            case PrimitiveKind.Cone:
                // A cone is a cylinder whose top radius is zero.
                b.Cylinder(d.X * 0.5f, 0f, d.Y, mesh.Segments);
                break;
            case PrimitiveKind.Plane:
                // The corner order sets the facing: a to b runs along +Z and b to c along +X, so
                // the cross product is +Y. Reversing the order would turn the plane face down.
                b.Quad(new Vector3(-0.5f * d.X, 0, -0.5f * d.Z), new Vector3(-0.5f * d.X, 0, 0.5f * d.Z), new Vector3(0.5f * d.X, 0, 0.5f * d.Z), new Vector3(0.5f * d.X, 0, -0.5f * d.Z));
                break;
            case PrimitiveKind.Quad:
                b.Quad(new Vector3(-0.5f * d.X, -0.5f * d.Y, 0), new Vector3(-0.5f * d.X, 0.5f * d.Y, 0), new Vector3(0.5f * d.X, 0.5f * d.Y, 0), new Vector3(0.5f * d.X, -0.5f * d.Y, 0));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mesh), mesh.Kind, "Unknown primitive.");
        }

        return b.ToGeometry();
    }

    /// <summary>
    /// Collects triangles for one mesh. Only Triangle adds to the two lists, always three entries
    /// to each, which is what keeps the constructor's length check satisfied.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();

        public MeshGeometry ToGeometry() => new(positions.ToArray(), normals.ToArray());

        /// <summary>Adds a triangle facing away from <paramref name="outward"/>'s opposite: the order is fixed up so the winding rule holds.</summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            var n = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area. Near zero it has no usable
            // direction and normalizing could give NaN, so the triangle is dropped; the shape
            // methods rely on this when corners coincide.
            if (n.LengthSquared() < 1e-12f)
            {
                return;
            }

            // A normal pointing against outward means the corners run the wrong way round;
            // swapping b and c reverses the winding, and n is negated to match. Only the sign of
            // the dot product counts, so outward need not be unit length.
            if (Vector3.Dot(n, outward) < 0f)
            {
                (b, c) = (c, b);
                n = -n;
            }

            n = Vector3.Normalize(n);
            positions.Add(a);
            positions.Add(b);
            positions.Add(c);
            normals.Add(n);
            normals.Add(n);
            normals.Add(n);
        }

        /// <summary>Quad a-b-c-d (in order around its edge); its normal side is chosen by the winding of a, b, c.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var n = Vector3.Cross(b - a, c - a);
            Triangle(a, b, c, n);
            Triangle(a, c, d, n);
        }

        public void Box(Vector3 h)
        {
            // Each face: corners in order so that cross(b - a, c - a) points outward.
            Span<Vector3> n = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
            foreach (var normal in n)
            {
                // The helper axis must not be parallel to the normal, or the cross product below
                // would be zero; Y faces therefore use X and the others use Y.
                var u = System.Math.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                var v = Vector3.Cross(normal, u);
                // Multiplying by h per component scales each axis separately. For h = (1, 2, 3)
                // the +X face has c = (1, 0, 0), hu = (0, 2, 0) and hv = (0, 0, 3), so a0 is (1,
                // -2, -3).
                var c = normal * h;
                var hu = u * h;
                var hv = v * h;
                var a0 = c - hu - hv;
                var a1 = c + hu - hv;
                var a2 = c + hu + hv;
                var a3 = c - hu + hv;
                Triangle(a0, a1, a2, normal);
                Triangle(a0, a2, a3, normal);
            }
        }

        private static Vector3 Ring(float radius, float y, int i, int segments)
        {
            // With i equal to segments the angle is a full turn, which meets the first point again
            // up to rounding and closes the shape.
            var angle = i * MathF.Tau / segments;
            return new Vector3(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);
        }

        public void Sphere(float radius, int slices, int stacks) => SphereSection(radius, 0f, 0f, slices, stacks, 0, stacks);

        /// <summary>Lat-long sphere split at the equator by <paramref name="stretch"/> (the capsule's straight part).</summary>
        private void SphereSection(float radius, float stretch, float centerY, int slices, int stacks, int fromStack, int toStack)
        {
            for (var s = fromStack; s < toStack; s++)
            {
                // Angles run from the top pole (0) to the bottom pole (pi), so stack 0 is the
                // topmost band.
                var t0 = MathF.PI * s / stacks;
                var t1 = MathF.PI * (s + 1) / stacks;
                var y0 = MathF.Cos(t0) * radius;
                var y1 = MathF.Cos(t1) * radius;
                var r0 = MathF.Sin(t0) * radius;
                var r1 = MathF.Sin(t1) * radius;
                var off0 = y0 >= 0 ? stretch : -stretch;
                var off1 = y1 >= 0 ? stretch : -stretch;
                // At the equator the cosine can round to just below zero, which would pull the
                // lower edge of the upper cap down to -stretch. Keeping the offset of the band's
                // upper edge leaves the cap whole.
                if (System.Math.Abs(y1) < 1e-6f)
                {
                    off1 = off0;
                }

                for (var i = 0; i < slices; i++)
                {
                    var a = Ring(r0, centerY + y0 + off0, i, slices);
                    var b = Ring(r0, centerY + y0 + off0, i + 1, slices);
                    var c = Ring(r1, centerY + y1 + off1, i + 1, slices);
                    var d = Ring(r1, centerY + y1 + off1, i, slices);
                    var mid = (a + b + c + d) * 0.25f;
                    // Measures from the centre of the cap this face belongs to, at +stretch or
                    // -stretch, rather than from the middle of the capsule. With no stretch both
                    // are the sphere's centre.
                    var outward = mid - new Vector3(0, centerY + (mid.Y - centerY > 0 ? stretch : -stretch), 0);
                    // At the top pole a and b coincide, and at the bottom pole c and d do, so one
                    // triangle fills each of those slots instead of two.
                    if (r0 < 1e-6f)
                    {
                        Triangle(a, c, d, outward);
                    }
                    else if (r1 < 1e-6f)
                    {
                        Triangle(a, b, c, outward);
                    }
                    else
                    {
                        Triangle(a, b, c, outward);
                        Triangle(a, c, d, outward);
                    }
                }
            }
        }

        public void Capsule(float radius, float height, int slices)
        {
            // Half the length of the straight part: height 2 and radius 0.5 give 0.5, so the caps
            // end at y = 1 and -1. A height below the diameter is clamped to 0 and yields a full
            // sphere, taller than asked.
            var half = System.Math.Max(0f, (height * 0.5f) - radius);
            // Even, so that stacks / 2 is the equator where the two halves meet; 12 slices give 6
            // stacks, 10 give 4.
            var stacks = System.Math.Max(4, (slices / 2) & ~1);
            SphereSection(radius, half, 0f, slices, stacks, 0, stacks / 2);
            SphereSection(radius, half, 0f, slices, stacks, stacks / 2, stacks);
            for (var i = 0; i < slices; i++)
            {
                var a = Ring(radius, half, i, slices);
                var b = Ring(radius, half, i + 1, slices);
                var c = Ring(radius, -half, i + 1, slices);
                var d = Ring(radius, -half, i, slices);
                var outward = ((a + b) * 0.5f) with { Y = 0 };
                // When half is 0 the upper and lower rings coincide, and Triangle discards both
                // wall triangles.
                Triangle(a, b, c, outward);
                Triangle(a, c, d, outward);
            }
        }

        public void Cylinder(float bottomRadius, float topRadius, float height, int slices)
        {
            var y0 = -height * 0.5f;
            var y1 = height * 0.5f;
            for (var i = 0; i < slices; i++)
            {
                var a = Ring(bottomRadius, y0, i, slices);
                var b = Ring(bottomRadius, y0, i + 1, slices);
                var c = Ring(topRadius, y1, i + 1, slices);
                var d = Ring(topRadius, y1, i, slices);
                var outward = ((a + b) * 0.5f) with { Y = 0 };
                if (topRadius > 1e-6f)
                {
                    // A wall that narrows upwards also faces upwards, by the radius lost per unit
                    // of height; equal radii give 0, a level direction.
                    var slope = (bottomRadius - topRadius) / height;
                    // Length is read while Y is still 0, so it is the horizontal length alone.
                    outward.Y = slope * outward.Length();
                    Triangle(a, b, c, outward);
                    Triangle(a, c, d, outward);
                    Triangle(new Vector3(0, y1, 0), c, d, Vector3.UnitY);
                }
                else
                {
                    // Same slope with a top radius of 0: base radius 0.5 and height 1 tilt the
                    // direction up by half its horizontal length. Here c and d are both the tip,
                    // so one triangle makes the wall and no top cap is needed.
                    outward.Y = bottomRadius / height * outward.Length();
                    Triangle(a, b, d, outward);
                }

                // One slice of the base fan, added for cylinders and cones alike; Triangle turns
                // it to face down.
                Triangle(new Vector3(0, y0, 0), a, b, -Vector3.UnitY);
            }
        }
    }
}
