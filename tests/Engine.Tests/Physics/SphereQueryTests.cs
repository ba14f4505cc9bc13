using System.Numerics;
using Engine;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

public sealed class SphereQueryTests
{
    public static TheoryData<string, Vector3, bool, float, Vector3> CastCases => new()
    {
        // A sphere of radius 0.5 swept along +Z from origin: target shape, origin, hit?, centre travel, touch point.
        // Box face: the unit box at z 5 is touched when the centre is at 4.0.
        { "box", new Vector3(0, 0, 0), true, 4.0f, new Vector3(0, 0, 4.5f) },
        // Box edge: 0.3 to the side of the box's x edge, the round sweep touches the edge later than the face.
        { "box", new Vector3(0.8f, 0, 0), true, 4.5f - 0.4f, new Vector3(0.5f, 0, 4.5f) },
        { "box", new Vector3(1.01f, 0, 0), false, 0f, default },
        // Sphere of radius 0.5 at z 5, passed 0.8 to the side: the swept sphere grazes it; a plain ray would miss.
        { "sphere", new Vector3(0.8f, 0, 0), true, 5f - 0.6f, new Vector3(0.4f, 0, 4.7f) },
        // Upright capsule radius 0.25: touched from the side.
        { "capsule", new Vector3(0, 0, 0), true, 4.25f, new Vector3(0, 0, 4.75f) },
    };

    [Theory]
    [MemberData(nameof(CastCases))]
    public void A_swept_sphere_touches_shapes_where_their_surface_meets_it(string shape, Vector3 origin, bool expectHit, float distance, Vector3 point)
    {
        var host = new HeadlessHost();
        Collider target = shape switch
        {
            "box" => Box("b", new Vector3(0, 0, 5), Vector3.One),
            "sphere" => Sphere("s", new Vector3(0, 0, 5), 0.5f),
            _ => Capsule("c", new Vector3(0, 0, 5), 0.25f, 2f),
        };

        var hit = Engine.Physics.SphereCast(origin, 0.5f, Vector3.UnitZ, out var h, 100f, Layers.AllLayers);
        Assert.Equal(expectHit, hit);
        if (expectHit)
        {
            Assert.Same(target, h.Collider);
            AssertNear(distance, h.Distance);
            AssertNear(point, h.Point);
        }
    }

    [Fact]
    public void A_sphere_cast_skips_what_it_touches_at_the_start_and_respects_layers()
    {
        var host = new HeadlessHost();
        var touching = Box("touching", new Vector3(0, 0, 0.6f), Vector3.One, Layers.Enemy);
        var ahead = Sphere("ahead", new Vector3(0, 0, 6), 0.5f, Layers.Enemy);
        var cover = Box("cover", new Vector3(0, 0, 3), Vector3.One, Layers.Obstacle);

        Assert.True(Engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var h, 100f, LayerMask.GetMask("Enemy")));
        Assert.Same(ahead, h.Collider);
        AssertNear(5f, h.Distance);
        Assert.True(Engine.Physics.SphereCast(new Ray(Vector3.Zero, Vector3.UnitZ), 0.5f, out h, 100f, Layers.AllLayers));
        Assert.Same(cover, h.Collider);
        Assert.False(Engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 4f, LayerMask.GetMask("Enemy")));
        Assert.NotNull(touching);

        var buffer = new RaycastHit[4];
        Assert.Equal(2, Engine.Physics.SphereCastNonAlloc(Vector3.Zero, 0.5f, Vector3.UnitZ, buffer, 100f, Layers.AllLayers));
        Assert.Same(cover, buffer[0].Collider);
        Assert.Same(ahead, buffer[1].Collider);
    }

    [Fact]
    public void Overlap_sphere_finds_the_colliders_it_touches()
    {
        var host = new HeadlessHost();
        var box = Box("box", new Vector3(1.2f, 0, 0), Vector3.One);
        var rotated = Box("rotated", new Vector3(0, 0, 1.6f), Vector3.One, rotation: Quat.Euler(0, 45, 0));
        var capsule = Capsule("capsule", new Vector3(-1.5f, 0, 0), 0.5f, 4f, CapsuleDirection.Z, Layers.Enemy);
        Sphere("far", new Vector3(5, 0, 0), 0.5f);
        var results = new Collider[8];

        var n = Engine.Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, results);
        Assert.Equal(3, n);
        Assert.Contains(box, results);
        Assert.Contains(rotated, results);
        Assert.Contains(capsule, results);

        Assert.Equal(1, Engine.Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, results, LayerMask.GetMask("Enemy")));
        Assert.Same(capsule, results[0]);
        Assert.Equal(2, Engine.Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, new Collider[2]));
        Assert.True(Engine.Physics.CheckSphere(new Vector3(5, 0.9f, 0), 0.5f));
        Assert.False(Engine.Physics.CheckSphere(new Vector3(5, 1.1f, 0), 0.5f));

        // The rotated box is reached only by its corner, 1.6 - 0.707 from the origin (its faces would be 1.1 away).
        rotated.Transform.Rotation = Quaternion.Identity;
        Engine.Physics.SyncTransforms();
        Assert.DoesNotContain(rotated, results.AsSpan(0, Engine.Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, results)).ToArray());
    }
}
