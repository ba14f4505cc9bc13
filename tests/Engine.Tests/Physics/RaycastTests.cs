/*
 * Checks Raycast and RaycastNonAlloc against hits worked out by hand: distance, normal, point,
 * order, layer and trigger filters, and which collider or body is named. PhysicsFixture builds the
 * colliders after a HeadlessHost has been created, and the static queries then search the physics
 * world that holds them. That world caches where colliders are, so a moved object is seen after
 * SyncTransforms or a step, while a change of size or of enabled state shows at once. The last
 * test adds sphere casts and overlaps, for allocation only.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// A miss row carries 0 and default as fillers that are not compared. In the first yawed row
    /// the diamond's corner points at the ray, 1.41421 from the centre, and the face recedes by 0.3
    /// at x = 0.3, so the distance is 5 - 1.11421 = 3.88579. The third capsule row passes 0.6 from
    /// the centre of the top cap at y = 2.5, more than its radius of 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, float, Vector3> ShapeCases => new()
    {
        // shape, ray origin, ray direction, hit?, distance, normal
        { "sphere", new Vector3(0, 1, -5), Vector3.UnitZ, true, 4.5f, -Vector3.UnitZ },
        { "sphere", new Vector3(0.6f, 1, -5), Vector3.UnitZ, false, 0f, default },
        { "box", new Vector3(0, 1, -5), Vector3.UnitZ, true, 4f, -Vector3.UnitZ },
        { "box", new Vector3(0, 5, 0), -Vector3.UnitY, true, 3f, Vector3.UnitY },
        { "box", new Vector3(1.05f, 1, -5), Vector3.UnitZ, false, 0f, default },
        // Yawed 45 degrees: a diamond seen from above. Right of centre the ray meets the face turned to (1, 0, -1).
        { "rotatedBox", new Vector3(0.3f, 1, -5), Vector3.UnitZ, true, 5f - 1.41421f + 0.3f, Vector3.Normalize(new Vector3(1, 0, -1)) },
        // Inside the box's world bounds but outside the diamond.
        { "rotatedBox", new Vector3(1.2f, -5, 1.2f), Vector3.UnitY, false, 0f, default },
        { "rotatedBox", new Vector3(1.0f, -5, 0.3f), Vector3.UnitY, true, 5f, -Vector3.UnitY },
        // Upright capsule r 0.5, h 3 centred at y 1.5: its side, its top cap, and over the top.
        { "capsule", new Vector3(0, 1.5f, -5), Vector3.UnitZ, true, 4.5f, -Vector3.UnitZ },
        { "capsule", new Vector3(0, 10, 0), -Vector3.UnitY, true, 7f, Vector3.UnitY },
        { "capsule", new Vector3(0.45f, 2.9f, -5), Vector3.UnitZ, false, 0f, default },
        // Capsule lying along X (rotated 90 degrees about Z): its round end.
        { "lyingCapsule", new Vector3(-5, 1, 0), Vector3.UnitX, true, 3.5f, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Rays_hit_each_shape_at_its_surface(string shape, Vector3 origin, Vector3 direction, bool expectHit, float distance, Vector3 normal)
    {
        var host = new HeadlessHost();
        // The names must match the rows above; the last arm takes any other name, which here is
        // lyingCapsule. Its roll of 90 degrees lays the capsule's Y axis along X.
        Collider c = shape switch
        {
            "sphere" => Sphere("s", new Vector3(0, 1, 0), 0.5f),
            "box" => Box("b", new Vector3(0, 1, 0), new Vector3(2, 2, 2)),
            "rotatedBox" => Box("b", new Vector3(0, 1, 0), new Vector3(2, 2, 2), rotation: Quat.Euler(0, 45, 0)),
            "capsule" => Capsule("c", new Vector3(0, 1.5f, 0), 0.5f, 3f),
            _ => Capsule("c", new Vector3(0, 1, 0), 0.5f, 3f, CapsuleDirection.Y, rotation: Quat.Euler(0, 0, 90)),
        };

        // Engine.Physics is written out because plain Physics would mean this test namespace here.
        var hit = Engine.Physics.Raycast(origin, direction, out var h, 100f, Layers.AllLayers);
        Assert.Equal(expectHit, hit);
        if (expectHit)
        {
            Assert.Same(c, h.Collider);
            AssertNear(distance, h.Distance);
            AssertNear(normal, h.Normal);
            // The point must agree with the distance, measured along the direction at length 1.
            AssertNear(origin + (Vector3.Normalize(direction) * distance), h.Point);
        }
    }

    [Fact]
    public void Scaled_and_parented_shapes_follow_their_transforms()
    {
        var host = new HeadlessHost();
        var root = new GameObject("enemy");
        root.Transform.Position = new Vector3(10, 0, 0);
        root.Transform.Rotation = Quat.Euler(0, 90, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);

        // Head: a sphere of local radius 0.15 at local (0, 1.7, 0.1) -> world centre (10.2, 3.4, 0), radius 0.3.
        var head = Sphere("head", default, 0.15f, parent: root.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.7f, 0.1f);
        // Body: a box 0.5 x 1 x 0.25 at local (0, 0.9, 0): world 1 x 2 x 0.5 turned so its thin side faces +-X.
        var body = Box("body", default, new Vector3(0.5f, 1f, 0.25f), parent: root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);

        // At y = 3.4 the ray passes over the body, which reaches from 0.8 to 2.8, and meets only
        // the head.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 3.4f, 0), Vector3.UnitX, out var h, 100f));
        Assert.Same(head, h.Collider);
        AssertNear(10.2f - 0.3f, h.Distance);

        // Yawed 90: local Z (0.25 deep, scaled to 0.5) now runs along X, so the body's face is at x = 9.75.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1.8f, 0), Vector3.UnitX, out h, 100f));
        Assert.Same(body, h.Collider);
        AssertNear(9.75f, h.Distance);

        // Local X (0.5, scaled to 1) runs along Z: the ray at z = 0.45 passes, at z = 0.55 it does not.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1.8f, 0.45f), Vector3.UnitX, out _, 100f));
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 1.8f, 0.55f), Vector3.UnitX, out _, 100f));
    }

    [Fact]
    public void All_hits_come_nearest_first_once_per_collider_and_a_short_buffer_keeps_the_nearest()
    {
        var host = new HeadlessHost();
        // Created far to near so registration order is not distance order.
        var far = Box("far", new Vector3(0, 0, 9), Vector3.One);
        var mid = Sphere("mid", new Vector3(0, 0, 6), 0.5f);
        var near = Capsule("near", new Vector3(0, 0, 3), 0.4f, 2f);
        var buffer = new RaycastHit[8];
        var n = Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 50f, Layers.AllLayers);
        // The ray enters and leaves each shape, yet a collider counts once.
        Assert.Equal(3, n);
        Assert.Same(near, buffer[0].Collider);
        Assert.Same(mid, buffer[1].Collider);
        Assert.Same(far, buffer[2].Collider);
        // Centre less half the depth: 3 - 0.4, 6 - 0.5 and 9 - 0.5.
        AssertNear(2.6f, buffer[0].Distance);
        AssertNear(5.5f, buffer[1].Distance);
        AssertNear(8.5f, buffer[2].Distance);

        var two = new RaycastHit[2];
        // far was created first, so filling the buffer in creation order would keep far and mid
        // and lose near.
        Assert.Equal(2, Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, two, 50f, Layers.AllLayers));
        Assert.Same(near, two[0].Collider);
        Assert.Same(mid, two[1].Collider);

        // The distance limit cuts the list.
        Assert.Equal(1, Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 4f, Layers.AllLayers));
    }

    [Fact]
    public void Layer_masks_and_trigger_flags_filter_what_a_ray_sees()
    {
        var host = new HeadlessHost();
        Assert.Equal(Layers.Enemy, LayerMask.NameToLayer("Enemy"));
        Assert.Equal("Obstacle", LayerMask.LayerToName(Layers.Obstacle));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal((1 << Layers.Obstacle) | (1 << Layers.Floor), LayerMask.GetMask("Obstacle", "Floor"));
        // An unknown name must add no bit: its -1 used as a shift count would set bit 31 in C#.
        // Repeats must be joined with OR, since adding them up would give other bits.
        Assert.Equal(1 << Layers.Enemy, LayerMask.GetMask("Enemy", "NoSuchLayer", "Enemy", "Enemy"));

        var cover = Box("cover", new Vector3(0, 1, 3), Vector3.One, Layers.Obstacle);
        var enemy = Capsule("enemy", new Vector3(0, 1, 6), 0.4f, 2f, layer: Layers.Enemy);
        // The nearest of the three: it starts at z = 0.5, in front of cover at 2.5 and enemy at
        // 5.6, so it comes first as soon as triggers count.
        var zone = Box("zone", new Vector3(0, 1, 1), Vector3.One, Layers.Default);
        zone.IsTrigger = true;

        // Vector3.UnitY serves as the origin (0, 1, 0), level with the centres of the shapes.
        Assert.True(Engine.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out var h, 100f, LayerMask.GetMask("Enemy")));
        Assert.Same(enemy, h.Collider);
        Assert.True(Engine.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out h, 100f, LayerMask.GetMask("Obstacle", "Floor")));
        Assert.Same(cover, h.Collider);
        Assert.False(Engine.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out _, 100f, LayerMask.GetMask("Floor")));

        // Triggers only when asked.
        Assert.True(Engine.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out h, 100f, Layers.AllLayers));
        Assert.Same(cover, h.Collider);
        Assert.True(Engine.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out h, 100f, Layers.AllLayers, hitTriggers: true));
        Assert.Same(zone, h.Collider);

        // "Ignore Raycast" is left out of the default mask.
        cover.GameObject.Layer = Layers.IgnoreRaycast;
        // A step runs between the layer change and the query that depends on it. zone is still a
        // trigger, so enemy is the first hit left.
        host.Step();
        Assert.True(Engine.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out h));
        Assert.Same(enemy, h.Collider);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_hit()
    {
        var host = new HeadlessHost();
        var a = Box("a", new Vector3(0, 0, 2), Vector3.One);
        var b = Box("b", new Vector3(0, 0, 4), Vector3.One);
        var c = Box("c", new Vector3(0, 0, 6), Vector3.One);
        // Casts anew on each call, so an assert sees the state left by the lines before it. The
        // result is the nearest collider that still counts, or null.
        Collider? First()
        {
            return Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f) ? h.Collider : null;
        }

        Assert.Same(a, First());
        a.Enabled = false;
        Assert.Same(b, First());
        b.GameObject.SetActive(false);
        Assert.Same(c, First());
        EngineObject.Destroy(c.GameObject);
        // Destroy is followed by a step, whereas disabling and deactivating above show in the very
        // next query.
        host.Step();
        Assert.Null(First());
        // a is disabled, b inactive and c destroyed, and none of them stays in the world's count.
        Assert.Equal(0, Engine.Physics.World.ColliderCount);

        b.GameObject.SetActive(true);
        // a is still disabled here, so b comes first; once a is back it is nearer and wins.
        Assert.Same(b, First());
        a.Enabled = true;
        Assert.Same(a, First());
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_does_not_hit_it()
    {
        var host = new HeadlessHost();
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), Layers.Floor);
        // Lies within the slab, which fills y from -1 to 0: this box takes y -0.75 to -0.25 and z
        // 4.5 to 5.5.
        var below = Box("below", new Vector3(0, -0.5f, 5), new Vector3(1, 0.5f, 1), Layers.Enemy);

        // A bullet already in the floor slab sees what is ahead, not the floor.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, -0.5f, 0), Vector3.UnitZ, out var h, 100f, Layers.AllLayers));
        Assert.Same(below, h.Collider);
        // Going up from y = -0.2 the ray leaves through the top face at 0, and leaving a shape is
        // not a hit.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, -0.2f, 0), Vector3.UnitY, out _, 100f, LayerMask.GetMask("Floor")));
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, out h, 100f, LayerMask.GetMask("Floor")));
        Assert.Same(floor, h.Collider);
        AssertNear(2f, h.Distance);
    }

    [Fact]
    public void Hits_name_the_body_a_hit_box_belongs_to()
    {
        var host = new HeadlessHost();
        var enemy = new GameObject("enemy");
        var body = enemy.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // The sphere will hang two levels below the Rigidbody, so the link to the body has to
        // reach past the direct parent.
        var spine = new GameObject("spine", enemy.Transform);
        var head = Sphere("head", new Vector3(0, 1.7f, 0), 0.2f, Layers.Enemy, spine.Transform);
        head.GameObject.Tag = "EnemyHead";
        var prop = Box("prop", new Vector3(5, 0, 0), Vector3.One);

        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1.7f, -3), Vector3.UnitZ, out var h, 10f, LayerMask.GetMask("Enemy")));
        Assert.Same(body, h.Rigidbody);
        // With a body, the hit's Transform is the body's and not the head's; without one, as for
        // prop below, it is the collider's own. The tag is therefore read from the collider.
        Assert.Same(enemy.Transform, h.Transform);
        Assert.True(h.Collider.CompareTag("EnemyHead"));
        Assert.Same(body, head.AttachedRigidbody);

        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out h, 10f));
        Assert.Null(h.Rigidbody);
        Assert.Same(prop.Transform, h.Transform);
    }

    [Fact]
    public void Moved_objects_are_seen_in_the_next_phase_or_after_a_sync()
    {
        var host = new HeadlessHost();
        var box = Box("b", new Vector3(0, 0, 5), Vector3.One);
        // Makes sure the world has the first place on record before the box moves.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        box.Transform.Position = new Vector3(3, 0, 5);

        // Same phase, no sync: the cached place is used until the world syncs.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        Engine.Physics.SyncTransforms();
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));

        // Back in the ray's path, this time without a direct sync: the step has to bring it up to
        // date.
        box.Transform.Position = new Vector3(0, 0, 5);
        host.Step();
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));

        // Changing the shape itself is seen at once.
        box.Size = new Vector3(0.1f, 0.1f, 0.1f);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 10f));
        // The centre is still at z = 5 and half the new depth is 0.05; the old size would give
        // 4.5.
        AssertNear(4.95f, h.Distance);
    }

    [Fact]
    public void Degenerate_queries_hit_nothing()
    {
        var host = new HeadlessHost();
        Box("b", new Vector3(0, 0, 5), Vector3.One);
        // A zero vector has no direction and cannot be normalised.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _, 10f));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
        // Comparisons with NaN are false, so a check such as distance < 0 alone would let it
        // through.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, float.NaN));
        // No room for a hit means a count of 0, not an exception.
        Assert.Equal(0, Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, Array.Empty<RaycastHit>(), 10f));
        // The same ray with default limits does hit, so the misses above come from their arguments
        // and not from the scene.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm()
    {
        var host = new HeadlessHost();
        var box = PhysicsFixture.Box("box", new Vector3(0f, 0f, 5f), Vector3.One);
        PhysicsFixture.Sphere("ball", new Vector3(0f, 0f, 8f), 0.5f);
        host.RunFrames(2);
        // The buffers are made outside the measured action, so they do not count towards its
        // bytes.
        var hits = new RaycastHit[8];
        var found = new Collider[8];
        var bytes = Allocations.SteadyState(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f);
                Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, hits, 100f);
                Engine.Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out _, 100f);
                Engine.Physics.SphereCastNonAlloc(Vector3.Zero, 0.2f, Vector3.UnitZ, hits, 100f);
                Engine.Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 5f), 1f, found);
                // Moving the box on each pass gives the sync a changed place to take in, so its
                // memory use is measured along with that of the queries.
                box.Transform.Position += new Vector3(0f, 0f, 0.001f);
                Engine.Physics.World.SyncTransforms();
            }
        });
        Assert.Equal(0, bytes);
    }
}
