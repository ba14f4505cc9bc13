/*
 * Checks the triangles generated for the primitive meshes: winding, normals, sizes and identity. A
 * Mesh is only a description, shared for the built-in kinds and new for created ones, and
 * MeshGeometry.Build turns it into positions and normals. Those arrays are flat triangle lists in
 * which three consecutive entries make one triangle, so the loops advance by three.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshGeometryTests
{
    /// <summary>
    /// Taken from the enum itself, so a new primitive kind is put through the winding and normal
    /// tests without an edit here.
    /// </summary>
    public static TheoryData<PrimitiveKind> Kinds => new(Enum.GetValues<PrimitiveKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_triangle_winds_towards_its_outward_normal(PrimitiveKind kind)
    {
        var g = MeshGeometry.Build(Mesh.Of(kind));
        Assert.True(g.TriangleCount > 0);
        for (var t = 0; t < g.Positions.Length; t += 3)
        {
            var a = g.Positions[t];
            // The cross product of the two edges from the first corner gives the side the winding
            // faces. Its dot product with the stored normal must be positive; zero also fails, so
            // a triangle without area is caught too.
            var n = Vector3.Cross(g.Positions[t + 1] - a, g.Positions[t + 2] - a);
            Assert.True(Vector3.Dot(n, g.Normals[t]) > 0f, $"{kind}: triangle {t / 3} is wound against its normal");
            Assert.InRange(g.Normals[t].Length(), 0.999f, 1.001f);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Closed_shapes_have_normals_pointing_away_from_the_centre(PrimitiveKind kind)
    {
        // The flat kinds pass through the origin, so the dot product below would be 0 for them and
        // the strict test would fail.
        if (kind is PrimitiveKind.Plane or PrimitiveKind.Quad)
        {
            return;
        }

        var g = MeshGeometry.Build(Mesh.Of(kind));
        for (var t = 0; t < g.Positions.Length; t += 3)
        {
            // The closed shapes are convex around the origin, so the vector from the origin to a
            // triangle's centre must lean the same way as its outward normal.
            var centre = (g.Positions[t] + g.Positions[t + 1] + g.Positions[t + 2]) / 3f;
            Assert.True(Vector3.Dot(centre, g.Normals[t]) > 0f, $"{kind}: triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveKind.Box, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveKind.Sphere, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveKind.Capsule, 0.5f, 1f, 0.5f)]
    [InlineData(PrimitiveKind.Cylinder, 0.5f, 1f, 0.5f)]
    [InlineData(PrimitiveKind.Cone, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveKind.Plane, 0.5f, 0f, 0.5f)]
    [InlineData(PrimitiveKind.Quad, 0.5f, 0.5f, 0f)]
    public void Default_sizes_follow_the_usual_primitive_conventions(PrimitiveKind kind, float x, float y, float z)
    {
        // The expected values are half sizes, checked as plus and minus around the origin. The
        // capsule and the cylinder are 2 high and 1 wide, while the other solids fit a unit cube.
        var (min, max) = MeshGeometry.Build(Mesh.Of(kind)).Bounds();
        Assert.Equal(x, max.X, 3);
        Assert.Equal(y, max.Y, 3);
        Assert.Equal(z, max.Z, 3);
        Assert.Equal(-x, min.X, 3);
        Assert.Equal(-y, min.Y, 3);
        Assert.Equal(-z, min.Z, 3);
    }

    [Fact]
    public void A_plane_faces_up_and_a_quad_faces_a_camera_looking_along_plus_z()
    {
        // Compared exactly, without a tolerance, so these normals have to be written as unit axes
        // and not come out of rounded arithmetic.
        Assert.All(MeshGeometry.Build(Mesh.Plane).Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(MeshGeometry.Build(Mesh.Quad).Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Created_meshes_take_their_dimensions_and_get_their_own_id()
    {
        // The vector gives full dimensions, so the bounds are half of it: 1.8 / 2 = 0.9 up and 0.6
        // / 2 = 0.3 sideways.
        var capsule = Mesh.Create(PrimitiveKind.Capsule, new Vector3(0.6f, 1.8f, 0.6f), 8);
        var (min, max) = MeshGeometry.Build(capsule).Bounds();
        Assert.Equal(0.9f, max.Y, 3);
        Assert.Equal(0.3f, max.X, 2);
        Assert.NotEqual(Mesh.Capsule.Id, capsule.Id);
        // Asking for a built-in kind returns the shared instance, unlike Create, whose mesh has an
        // id of its own.
        Assert.Same(Mesh.Box, Mesh.Of(PrimitiveKind.Box));
    }
}
