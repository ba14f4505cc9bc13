/*
 * Checks what EngineObject.Instantiate produces from a template or a live object: a separate tree
 * whose references into the source tree point to the copy's own parts, while references to other
 * objects are kept. The tests fill two private components, Holder with mostly plain fields and
 * Working with collections, then compare source and copy by identity and by content. A
 * HeadlessHost is created before the GameObjects, and the Template.Create callback fills the root
 * before anything is copied.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Core;

public sealed class TemplateTests
{
    private sealed class Holder : Component
    {
        public Transform? Inside;
        public GameObject? Outside;
        public List<Transform> Points = new();
        public int[] Numbers = { 1, 2 };
        public float Tuned;
        public string Label = "";
        public int Awakened;

        public override void Awake() => Awakened++;
    }

    [Fact]
    public void Copies_remap_inside_references_keep_outside_ones_and_copy_values()
    {
        var host = new HeadlessHost();
        var outside = new GameObject("outside");
        var template = Template.Create("enemy", root =>
        {
            var head = new GameObject("head", root.Transform);
            var h = root.AddComponent<Holder>();
            h.Inside = head.Transform;
            h.Outside = outside;
            h.Points.Add(head.Transform);
            h.Tuned = 2.5f;
            h.Label = "tuned";
        });

        // Awake has not run on the template. The copy reads 1, so Awake ran once on it, and after
        // its fields were filled: copying the template's 0 later would have wiped the count.
        Assert.Equal(0, template.GetComponent<Holder>()!.Awakened);
        var parent = new GameObject("parent");
        var copy = EngineObject.Instantiate(template, parent.Transform);
        var c = copy.GetComponent<Holder>()!;
        Assert.Equal(1, c.Awakened);
        Assert.Same(copy.Transform.Find("head"), c.Inside);
        Assert.Same(outside, c.Outside);
        Assert.Same(c.Inside, c.Points[0]);
        Assert.NotSame(template.GetComponent<Holder>()!.Points, c.Points);
        Assert.NotSame(template.GetComponent<Holder>()!.Numbers, c.Numbers);
        Assert.Equal(2.5f, c.Tuned);
        Assert.Equal("tuned", c.Label);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(copy.ActiveInHierarchy);
        // Passes when the search finds nothing or finds the copy itself; another object named
        // "enemy", such as the template, would come through as non-null and fail.
        Assert.Null(host.Scenes.Find("enemy", includeInactive: true) is { } found && found != copy ? found : null);
    }

    [Fact]
    public void Copy_at_root_lands_in_the_active_scene_with_the_given_pose()
    {
        var host = new HeadlessHost();
        host.Scenes.RegisterBuilder("Game", _ => { });
        var scene = host.Scenes.LoadScene("Game");
        var template = Template.Create("t", root => new GameObject("child", root.Transform).Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0));
        // The child sits on the yaw axis, so the 90 degree turn leaves its offset at (0, 1, 0) and
        // its world position is (5, 1, 0).
        var copy = EngineObject.Instantiate(template, new System.Numerics.Vector3(5, 0, 0), Quat.Euler(0, 90, 0));
        Assert.Same(scene, copy.Scene);
        Assert.Same(scene, copy.Transform.GetChild(0).GameObject.Scene);
        var child = copy.Transform.GetChild(0).Position;
        Assert.Equal(5f, child.X, 4);
        Assert.Equal(1f, child.Y, 4);
    }

    [Fact]
    public void A_live_object_can_be_copied_and_the_copy_component_is_returned()
    {
        var host = new HeadlessHost();
        var go = new GameObject("live");
        var doomed = go.AddComponent<Working>();
        var h = go.AddComponent<Holder>();
        h.Tuned = 7;
        // The 9 tells the two Holders apart. With the doomed component left out, h stands one
        // place earlier among the copy's components, so picking the result by its old place could
        // return the wrong Holder.
        go.AddComponent<Holder>().Tuned = 9;

        // A component on its way out is not copied; the one asked for is still the one returned.
        EngineObject.Destroy(doomed);
        var copy = EngineObject.Instantiate(h);
        Assert.NotSame(h, copy);
        Assert.Equal(7, copy.Tuned);
        Assert.Same(copy.GameObject.Transform, copy.Transform);
        _ = host;
    }

    private sealed class Working : Component
    {
        public readonly HashSet<Collider> Seen = new();
        public Dictionary<string, Transform> ByName = new(StringComparer.OrdinalIgnoreCase);
        public Queue<int> Line = new();
        public Stack<int> Pile = new();
        public StringBuilder Scratch = new();
    }

    [Fact]
    public void Copies_get_their_own_collections_with_the_same_items_and_comparers()
    {
        var host = new HeadlessHost();
        var outside = new GameObject("outside").AddComponent<SphereCollider>();
        var template = Template.Create("bullet", root =>
        {
            var tip = new GameObject("tip", root.Transform);
            var w = root.AddComponent<Working>();
            w.Seen.Add(outside);
            w.ByName["Tip"] = tip.Transform;
            w.Line.Enqueue(1);
            w.Line.Enqueue(2);
            w.Pile.Push(1);
            w.Pile.Push(2);
            w.Scratch.Append("abc");
        });

        var a = EngineObject.Instantiate(template).GetComponent<Working>()!;
        var b = EngineObject.Instantiate(template).GetComponent<Working>()!;
        var original = template.GetComponent<Working>()!;

        // Two copies in use at once (two bullets in flight) must not see each other's state.
        a.Seen.Clear();
        // The bullet has no collider, so this falls back to outside, which the set already holds,
        // and the Add changes nothing.
        b.Seen.Add(b.GetComponent<Collider>() ?? outside);
        Assert.Empty(a.Seen);
        Assert.Single(original.Seen);
        Assert.NotSame(a.Seen, b.Seen);
        Assert.Contains(outside, b.Seen);

        Assert.NotSame(original.ByName, a.ByName);
        // The key was stored as "Tip", so this lookup works only if the case-blind comparer came
        // along; the value must be the copy's own child.
        Assert.Same(a.Transform.Find("tip"), a.ByName["tip"]);
        Assert.Equal(new[] { 1, 2 }, a.Line);
        // A stack lists its top item first: pushing 1 then 2 reads as 2, 1. Refilling a stack
        // straight from that listing would turn the order round.
        Assert.Equal(new[] { 2, 1 }, a.Pile);
        a.Scratch.Append('d');
        Assert.Equal("abc", b.Scratch.ToString());
        Assert.Equal("abc", original.Scratch.ToString());
        _ = host;
    }
}
