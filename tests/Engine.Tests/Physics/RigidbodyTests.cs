/*
 * Runs rigidbodies in a headless engine and checks velocity, position and sleep state after a set
 * amount of simulated time. Each test creates a HeadlessHost before its game objects, builds a
 * scene with Prop and Floor or by hand, then advances time through the host. Physics moves in
 * fixed steps of 0.02 s while frames last 1/60 s, so frame and step counts differ. Gravity is a
 * static setting, which tests that need none switch off themselves.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    /// <summary>
    /// A slab 1 unit thick centred at y -0.5, so its top face is at -0.5 + 0.5 = 0, the height the
    /// resting checks compare with.
    /// </summary>
    private static BoxCollider Floor() => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Layers.Floor);

    private static Rigidbody Prop(string name, Vector3 position, Quaternion rotation, Collider? shape = null)
    {
        var go = new GameObject(name) { Layer = Layers.Weapon };
        go.Transform.SetPositionAndRotation(position, rotation);
        var body = go.AddComponent<Rigidbody>();
        if (shape is null)
        {
            var box = go.AddComponent<BoxCollider>();
            // With the centre offset below, an unrotated box has its underside at 0.05 - 0.1 =
            // -0.05 from the body's origin, so Position is not the middle of the shape.
            box.Size = new Vector3(0.1f, 0.2f, 0.7f);
            box.Center = new Vector3(0, 0.05f, 0.1f);
        }

        return body;
    }

    [Fact]
    public void A_falling_body_follows_gravity_on_the_fixed_step()
    {
        var host = new HeadlessHost();
        var body = Prop("p", new Vector3(0, 100, 0), Quaternion.Identity);
        host.RunSeconds(1f);
        // 50 steps of 0.02 s: v = 9.81, y drop = sum of v*dt = 9.81 * 0.02^2 * (50*51/2).
        AssertNear(-9.81f, body.Velocity.Y, 0.01f);
        // The drop is about 5.003, not the 4.905 of the continuous formula g*t^2/2, because each
        // step updates the velocity before it moves the body. The tolerance of 0.01 is tight
        // enough to tell the two apart.
        AssertNear(100f - (9.81f * 0.0004f * 1275f), body.Transform.Position.Y, 0.01f);

        Engine.Physics.Gravity = Vector3.Zero;
        var y = body.Transform.Position.Y;
        // Without gravity the body would still coast at the 9.81 it gained above, so the velocity
        // has to be cleared too before it can be expected to hang still.
        body.Velocity = Vector3.Zero;
        host.RunSeconds(0.5f);
        AssertNear(y, body.Transform.Position.Y, 1e-4f);
    }

    [Fact]
    public void Forces_impulses_and_drag_change_the_velocity()
    {
        var host = new HeadlessHost();
        Engine.Physics.Gravity = Vector3.Zero;
        var body = Prop("p", Vector3.Zero, Quaternion.Identity);
        body.Mass = 2f;
        body.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        AssertNear(new Vector3(2, 0, 0), body.Velocity);
        // An impulse is divided by the mass (4 / 2 = 2) but a velocity change is not, so the full
        // 1 arrives. Both show at once, with no step in between.
        body.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        AssertNear(new Vector3(2, 0, 1), body.Velocity);

        // 10 N on 2 kg for one 0.02 s step: +0.1 m/s (the first fixed step comes on the second 1/60 s frame).
        body.AddForce(new Vector3(10, 0, 0));
        // Two frames last 0.033 s, enough for one step but not for a second, which would need 0.04
        // s.
        host.RunFrames(2);
        AssertNear(new Vector3(2.1f, 0, 1), body.Velocity);

        body.Drag = 5f;
        host.RunSeconds(2f);
        Assert.True(body.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void A_kinematic_body_stays_where_its_transform_puts_it()
    {
        var host = new HeadlessHost();
        var body = Prop("p", new Vector3(0, 2, 0), Quaternion.Identity);
        // Gravity is left on: a dynamic body would fall about 5 units in this second.
        body.IsKinematic = true;
        host.RunSeconds(1f);
        AssertNear(new Vector3(0, 2, 0), body.Transform.Position);
    }

    /// <summary>
    /// The columns match the theory's parameters in order. The first row drops flat without spin;
    /// the others start tilted and turning, so that corners and edges land first.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> DropCases => new()
    {
        // start pitch, yaw, roll (degrees), spin x, y, z (rad/s)
        { 0f, 0f, 0f, 0f, 0f, 0f },
        { 30f, 10f, 70f, 1.5f, -2f, 0.5f },
        { -80f, 45f, 15f, -2f, 2f, 2f },
        { 90f, 0f, 45f, 0.3f, 1f, -1.7f },
    };

    [Theory]
    [MemberData(nameof(DropCases))]
    public void A_dropped_weapon_falls_and_comes_to_rest_on_the_floor(float pitch, float yaw, float roll, float wx, float wy, float wz)
    {
        var host = new HeadlessHost();
        var floor = Floor();
        var body = Prop("weapon", new Vector3(0, 1.4f, 0), Quat.Euler(pitch, yaw, roll));
        body.Velocity = new Vector3(0.6f, 2f, -0.4f);
        body.AngularVelocity = new Vector3(wx, wy, wz);
        host.RunSeconds(6f);

        Assert.True(body.IsSleeping, $"still moving: v {body.Velocity}, w {body.AngularVelocity}");
        var bounds = body.GetComponent<BoxCollider>()!.Bounds;
        // Resting on top of the floor (y = 0): not sunk into it, not floating above it.
        Assert.InRange(bounds.Min.Y, -0.02f, 0.02f);
        // Height is dropped to measure sideways drift alone. The throw starts at about 0.72 m/s
        // sideways, which would carry it 4.3 units in 6 s if nothing slowed it.
        Assert.True(Vector3.Distance(Vector3.Zero, body.Transform.Position with { Y = 0 }) < 4f);

        // Stays put.
        var rest = body.Transform.Position;
        host.RunSeconds(1f);
        AssertNear(rest, body.Transform.Position, 1e-4f);

        // Bullets still find the floor under it and the prop itself.
        Assert.True(Engine.Physics.Raycast(rest + Vector3.UnitY, -Vector3.UnitY, out var h, 5f, LayerMask.GetMask("Weapon")));
        // The mask holds only the weapon layer, so the floor cannot answer this ray; it shows that
        // a sleeping body's collider can still be hit.
        Assert.Same(body, h.Rigidbody);
        Assert.NotNull(floor);
    }

    [Fact]
    public void A_held_prop_drops_when_detached_and_made_dynamic()
    {
        var host = new HeadlessHost();
        Floor();
        var enemy = new GameObject("enemy");
        enemy.Transform.Position = new Vector3(2, 0, 2);
        enemy.AddComponent<Rigidbody>().IsKinematic = true;
        var hand = new GameObject("hand", enemy.Transform);
        hand.Transform.LocalPosition = new Vector3(0.3f, 1.2f, 0.3f);
        var weapon = new GameObject("weapon", hand.Transform) { Layer = Layers.Weapon };
        var body = weapon.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        weapon.AddComponent<BoxCollider>().Size = new Vector3(0.08f, 0.15f, 0.6f);

        host.RunSeconds(0.5f);
        AssertNear(new Vector3(2.3f, 1.2f, 2.3f), weapon.Transform.Position);

        // Until here the weapon's pose came from the hand: 2 + 0.3 = 2.3 on x and z. It is
        // detached before it turns dynamic, so no parent transform also places the simulated body.
        weapon.Transform.SetParent(null);
        body.IsKinematic = false;
        body.UseGravity = true;
        body.Velocity = new Vector3(0.5f, 2f, -0.5f);
        body.AngularVelocity = new Vector3(1.5f, -2f, 1f);
        host.RunSeconds(5f);
        Assert.True(body.IsSleeping);
        Assert.InRange(weapon.GetComponent<BoxCollider>()!.Bounds.Min.Y, -0.02f, 0.02f);
    }

    [Fact]
    public void A_ball_bounces_lower_each_time_and_a_sliding_box_stops_by_friction()
    {
        var host = new HeadlessHost();
        Floor();
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(-5, 2, 0);
        var rb = ball.AddComponent<Rigidbody>();
        rb.Bounciness = 0.5f;
        ball.AddComponent<SphereCollider>().Radius = 0.25f;

        var maxAfterFirstBounce = 0f;
        var bounced = false;
        for (var i = 0; i < 180; i++)
        {
            host.Step();
            // The ball starts at rest and gravity only pulls it down, so an upward speed can come
            // only from the floor. Waiting for it keeps the starting height of 2 out of the
            // maximum.
            if (rb.Velocity.Y > 0.5f)
            {
                bounced = true;
            }

            if (bounced)
            {
                maxAfterFirstBounce = MathF.Max(maxAfterFirstBounce, ball.Transform.Position.Y);
            }
        }

        Assert.True(bounced);
        // The centre falls 1.75 before contact at 0.25. Keeping half the speed gives a quarter of
        // that height, about 0.44, so a peak near 0.69: above resting height, well below the
        // start.
        Assert.InRange(maxAfterFirstBounce, 0.4f, 1.5f);

        var slider = Prop("slider", new Vector3(5, 0.15f, 0), Quat.Euler(90, 0, 0));
        slider.Velocity = new Vector3(0, 0, 3);
        host.RunSeconds(3f);
        Assert.True(slider.Velocity.Length() < 0.05f);
        // The lower bound proves that it slid at all, the upper one that friction stopped it: 3
        // m/s for 3 s would otherwise reach z 9.
        Assert.InRange(slider.Transform.Position.Z, 0.2f, 2.5f);
    }
}
