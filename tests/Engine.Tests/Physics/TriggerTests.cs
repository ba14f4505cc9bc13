/*
 * Checks which trigger callbacks arrive, on which object and how often, as a sphere on a kinematic
 * body meets a trigger box. Scene builds the pair with a Listener on each side; tests then move,
 * disable or destroy the mover and run frames, because contacts are worked out while the host
 * advances, not when a transform is set. The listeners' event lists grow through the whole test,
 * so later counts include earlier contacts.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

public sealed class TriggerTests
{
    private sealed class Listener : Component
    {
        public readonly List<string> Events = new();

        public override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Name);

        public override void OnTriggerStay(Collider other) => Events.Add("stay:" + other.Name);

        public override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);

        /// <summary>
        /// Compares the whole string, so the prefix and the other collider's name must both match.
        /// </summary>
        public int Count(string e) => Events.Count(x => x == e);
    }

    /// <summary>
    /// The zone spans -1 to 1 and the mover waits at x -5 with radius 0.5, so they start well
    /// apart. Being kinematic, the body goes only where a test puts it.
    /// </summary>
    private static (Listener Zone, Listener Mover, Rigidbody Body) Scene()
    {
        var zone = Box("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        zone.IsTrigger = true;
        var zoneListener = zone.GameObject.AddComponent<Listener>();

        var mover = new GameObject("mover");
        mover.Transform.Position = new Vector3(-5, 0, 0);
        var body = mover.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // The collider sits on a child: the body's object hears about it too.
        Sphere("moverShape", Vector3.Zero, 0.5f, parent: mover.Transform);
        return (zoneListener, mover.AddComponent<Listener>(), body);
    }

    [Fact]
    public void Entering_staying_and_leaving_a_trigger_is_reported_to_both_objects()
    {
        var host = new HeadlessHost();
        var (zone, mover, body) = Scene();
        host.RunFrames(6);
        Assert.Empty(zone.Events);

        body.Transform.Position = new Vector3(0.5f, 0, 0);
        host.RunFrames(6);
        Assert.Equal("enter:moverShape", zone.Events[0]);
        Assert.Equal("enter:zone", mover.Events[0]);
        Assert.Equal(1, zone.Count("enter:moverShape"));
        // Six frames last 0.1 s, about five physics steps. The first is spent on the enter, and
        // the loose bound leaves room for how steps fall within frames.
        Assert.True(zone.Count("stay:moverShape") >= 3);

        body.Transform.Position = new Vector3(5, 0, 0);
        host.RunFrames(6);
        Assert.Equal(1, zone.Count("exit:moverShape"));
        Assert.Equal(1, mover.Count("exit:zone"));
        // The exit must come last, so no stay is reported after it; the count below shows that the
        // world keeps no contact either.
        Assert.Equal("exit:moverShape", zone.Events[^1]);
        Assert.Equal(0, Engine.Physics.World.TriggerContactCount);
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_ends_the_contact()
    {
        var host = new HeadlessHost();
        var (zone, mover, body) = Scene();
        body.Transform.Position = Vector3.Zero;
        host.RunFrames(3);
        Assert.Equal(1, zone.Count("enter:moverShape"));

        var shape = body.Transform.GetChild(0).GetComponent<SphereCollider>()!;
        // Nothing moves here: switching the collider off is enough to end the contact, and
        // switching it on again counts as a fresh entry.
        shape.Enabled = false;
        host.RunFrames(3);
        Assert.Equal(1, zone.Count("exit:moverShape"));

        shape.Enabled = true;
        host.RunFrames(3);
        Assert.Equal(2, zone.Count("enter:moverShape"));

        EngineObject.Destroy(body.GameObject);
        host.RunFrames(3);
        Assert.Equal(2, zone.Count("exit:moverShape"));
        // Still 1, from the disabling above: the zone hears of the second exit, but the listener
        // destroyed with its object does not.
        Assert.Equal(1, mover.Count("exit:zone"));
    }

    [Fact]
    public void Two_colliders_without_a_body_do_not_report()
    {
        var host = new HeadlessHost();
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2));
        zone.IsTrigger = true;
        var listener = zone.GameObject.AddComponent<Listener>();
        // Lies fully inside the zone, so only the lack of a rigidbody on either side keeps the
        // list empty.
        Sphere("static", Vector3.Zero, 0.5f);
        host.RunFrames(5);
        Assert.Empty(listener.Events);
    }

    [Fact]
    public void Ignored_layer_pairs_do_not_report()
    {
        var host = new HeadlessHost();
        var (zone, _, body) = Scene();
        // The layer is set on the child that holds the collider, as that is the one the pair
        // filter looks at.
        body.GameObject.Transform.GetChild(0).GameObject.Layer = Layers.Player;
        Engine.Physics.IgnoreLayerCollision(Layers.Player, Layers.Default);
        // Asked with the layers swapped, to show that the setting holds in both directions.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(Layers.Default, Layers.Player));
        body.Transform.Position = Vector3.Zero;
        host.RunFrames(5);
        Assert.Empty(zone.Events);
    }
}
