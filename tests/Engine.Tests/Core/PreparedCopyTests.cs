/*
 * Checks that template copies made ahead with PrepareCopies behave, once Instantiate hands them
 * out, as copies made on the spot. Some tests run the same scenario with and without preparation
 * and compare hook traces or poses; others look at the stock count, tables built in
 * OnCopyPrepared, the renderers offered through RenderWorld, and allocations in the first
 * animation step. The usual order is to make a HeadlessHost, build a template, prepare, then
 * instantiate and run frames. Small private components record what happens to them, and a shared
 * TraceLog keeps their lines in the order the hooks ran.
 */
namespace Engine.Tests.Core;

public sealed class PreparedCopyTests
{
    /// <summary>Shared by every copy (a plain list would be copied with each copy).</summary>
    private sealed class TraceLog
    {
        public List<string> Lines { get; } = new();
    }

    /// <summary>
    /// Writes trace lines with the state each hook saw, so two runs can be compared line by line.
    /// Trace points to the shared log, while Hits and Health belong to the copy and Head must lead
    /// into the copy's own tree.
    /// </summary>
    private sealed class Recorder : Component
    {
        public TraceLog? Trace;
        public List<int> Hits = new();
        public int Health = 3;
        public Transform? Head;
        private bool updated;

        public override void Awake() => Note("Awake");

        public override void OnEnable() => Note("OnEnable");

        public override void Start() => Note("Start");

        public override void Update()
        {
            // Only the first Update is noted, but Health falls and Hits grows on every call, so
            // later hooks tell how many updates ran: after three, they show 0 and 3.
            if (!updated)
            {
                updated = true;
                Note("Update");
            }

            Health--;
            Hits.Add(Owner.Time.FrameCount);
        }

        public override void OnDisable() => Note("OnDisable");

        public override void OnDestroy() => Note("OnDestroy");

        /// <summary>
        /// The fields are frame, object name, hook, Health, number of hits and the head's name, or
        /// a dash without one, as in "2 enemy Awake 3 0 head".
        /// </summary>
        private void Note(string hook) => Trace?.Lines.Add(Owner.Time.FrameCount + " " + Name + " " + hook + " " + Health + " " + Hits.Count + " " + (Head?.GameObject.Name ?? "-"));
    }

    /// <summary>Two lives of a copy and a bystander made in between, as a trace of hooks and the state each saw.</summary>
    private static (List<string> Trace, List<string> FindOrder, int PreparedLeft) Lives(bool prepare)
    {
        var host = new HeadlessHost();
        host.Scenes.RegisterBuilder("Game", _ => { });
        host.Scenes.LoadScene("Game");
        var log = new TraceLog();
        var trace = log.Lines;
        var template = Template.Create("enemy", root =>
        {
            var head = new GameObject("head", root.Transform);
            var r = root.AddComponent<Recorder>();
            r.Trace = log;
            r.Head = head.Transform;
            head.AddComponent<Recorder>().Trace = log;
            var sleeper = new GameObject("sleeper", root.Transform);
            sleeper.AddComponent<Recorder>().Trace = log;
            // The sleeper is switched off in the template, so its hooks must stay silent in a copy
            // until it is activated there.
            sleeper.SetActive(false);
        });
        // The copies are made before two frames run. If they were updated while in stock, Health
        // would already be below 3 at their Awake.
        if (prepare)
        {
            template.PrepareCopies(2);
        }

        host.RunFrames(2);
        // The bystander comes after the preparation but before the hand-out. A prepared copy that
        // kept its place from preparation time would run its hooks ahead of it, and the traces
        // would differ.
        new GameObject("bystander").AddComponent<Recorder>().Trace = log;
        var parent = new GameObject("parent");
        var first = EngineObject.Instantiate(template, parent.Transform);
        // Three frames bring the first copy to Health 0; Destroy then takes effect in the next
        // frame, number 6, without a fourth update.
        host.RunFrames(3);
        EngineObject.Destroy(first);
        host.RunFrames(1);
        var second = EngineObject.Instantiate(template, new System.Numerics.Vector3(4, 0, 0), Quat.Euler(0, 90, 0));
        // The head sits at the root's origin, so its X of 4.0 shows that the position given to
        // Instantiate has already reached the children.
        trace.Add("second at " + second.Transform.GetChild(0).Position.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " in " + second.Scene!.Name);
        host.RunFrames(2);
        second.Transform.GetChild(1).GameObject.SetActive(true);
        host.RunFrames(1);
        EngineObject.Destroy(second);
        host.RunFrames(1);

        var found = new List<Recorder>();
        // The search comes after both copies are destroyed, so a copy left over in only one of the
        // runs would make the lists differ.
        host.Scenes.FindObjectsOfType(found, includeInactive: true);
        var order = found.ConvertAll(r => r.Name);
        return (trace, order, template.PreparedCopies);
    }

    [Fact]
    public void A_prepared_copy_lives_exactly_as_a_fresh_copy_from_its_hand_out_to_its_destruction()
    {
        var fresh = Lives(prepare: false);
        var prepared = Lives(prepare: true);

        // Comparing the full traces covers the timing, order and state of the noted hooks; the
        // exact lines further down catch the case where both runs are wrong in the same way.
        Assert.Equal(fresh.Trace, prepared.Trace);
        Assert.Equal(fresh.FindOrder, prepared.FindOrder);
        Assert.Equal(0, prepared.PreparedLeft);

        // Awake at the hand-out (after the whole tree is in place), Start on the next frame, the destroy hooks at
        // the commit; the sleeping child wakes only when activated; the second life starts from the template's values.
        Assert.Contains("2 enemy Awake 3 0 head", prepared.Trace);
        Assert.Contains("3 enemy Start 3 0 head", prepared.Trace);
        Assert.Contains("6 enemy OnDestroy 0 3 head", prepared.Trace);
        Assert.Contains("6 enemy Awake 3 0 head", prepared.Trace);
        Assert.Contains("second at 4.0 in Game", prepared.Trace);
        Assert.Contains("8 sleeper Awake 3 0 -", prepared.Trace);
        Assert.Single(prepared.Trace, t => t.EndsWith("sleeper Awake 3 0 -", StringComparison.Ordinal));
    }

    [Fact]
    public void Copies_are_prepared_only_for_a_template_root_and_only_up_to_the_count()
    {
        var host = new HeadlessHost();
        var template = Template.Create("t", root => new GameObject("child", root.Transform));
        template.PrepareCopies(3);
        // The count is a target for the stock, not an addition: asking for 2 with 3 in stock
        // leaves 3.
        template.PrepareCopies(2);
        Assert.Equal(3, template.PreparedCopies);

        var live = new GameObject("live");
        // A live object and a child inside a template are both passed over without an error: their
        // stock stays 0, and so does the host's error count at the end.
        EngineObject.PrepareCopies(live, 2);
        EngineObject.PrepareCopies(template.Root.Transform.GetChild(0).GameObject, 2);
        Assert.Equal(0, EngineObject.PreparedCopies(live));
        Assert.Equal(0, EngineObject.PreparedCopies(template.Root.Transform.GetChild(0).GameObject));

        // Handed-out copies are distinct live objects; when the stock is gone copies are made as before.
        var copies = new List<GameObject>();
        // Four copies from a stock of three: the last has to be made on the spot.
        for (var i = 0; i < 4; i++)
        {
            copies.Add(EngineObject.Instantiate(template));
        }

        Assert.Equal(4, copies.Distinct().Count());
        Assert.All(copies, c => Assert.True(c.ActiveInHierarchy));
        Assert.Equal(0, template.PreparedCopies);
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>Moves the arm in Awake, before the animator's first evaluation takes the rest pose.</summary>
    private sealed class Setup : Component
    {
        public Transform? Arm;

        /// <summary>
        /// The clips only turn the arm, so this offset lasts if the rest pose is taken after Awake;
        /// one taken while preparing would hold the arm's old position.
        /// </summary>
        public override void Awake() => Arm!.LocalPosition = new System.Numerics.Vector3(0.5f, 1f, 0f);
    }

    private static (System.Numerics.Vector3 Position, float Pitch, bool Shooting) Pose(GameObject copy)
    {
        var arm = copy.Transform.Find("Arm")!;
        // A pitch above 180 is brought to its negative form, so that 300 reads as -60 and compares
        // directly with the clip's keys.
        var pitch = Quat.ToEuler(arm.LocalRotation).X;
        return (arm.LocalPosition, pitch > 180f ? pitch - 360f : pitch, copy.GetComponent<Animator>()!.GetBool("Shooting"));
    }

    [Fact]
    public void Prepared_copies_animate_and_walk_on_their_own_like_fresh_ones()
    {
        var poses = new List<(System.Numerics.Vector3, float, bool)>[2];
        for (var run = 0; run < 2; run++)
        {
            var host = new HeadlessHost();
            var c = new AnimatorController("enemy");
            c.AddBool("Shooting");
            var layer = c.AddLayer("Base");
            var idle = layer.AddState("Idle", new AnimationClip("idle", true).SetEulerKeys("Arm", new Vector3Key(0f, new System.Numerics.Vector3(10, 0, 0)), new Vector3Key(1f, new System.Numerics.Vector3(10, 0, 0))));
            var aim = layer.AddState("Aim", new AnimationClip("aim", true).SetEulerKeys("Arm", new Vector3Key(0f, new System.Numerics.Vector3(-60, 0, 0)), new Vector3Key(1f, new System.Numerics.Vector3(-60, 0, 0))));
            // Zero duration means no blending, so two frames are enough to reach the full aim
            // pose.
            idle.AddTransition(aim).If("Shooting").WithDuration(0f);
            var template = Template.Create("enemy", root =>
            {
                var arm = new GameObject("Arm", root.Transform).Transform;
                root.AddComponent<Animator>().Controller = c;
                root.AddComponent<Setup>().Arm = arm;
                root.AddComponent<NavAgent>();
            });
            if (run == 1)
            {
                template.PrepareCopies(2);
            }

            var a = EngineObject.Instantiate(template);
            var b = EngineObject.Instantiate(template);
            host.RunFrames(2);
            // Only a is told to shoot. If the copies shared animator state, b would leave its idle
            // pitch of 10 too.
            a.GetComponent<Animator>()!.SetBool("Shooting", true);
            host.RunFrames(2);
            Assert.NotSame(a.GetComponent<NavAgent>()!.Path, b.GetComponent<NavAgent>()!.Path);
            poses[run] = [Pose(a), Pose(b)];
        }

        Assert.Equal(poses[0], poses[1]);
        Assert.Equal(-60f, poses[1][0].Item2, 2);
        Assert.Equal(10f, poses[1][1].Item2, 2);
        Assert.Equal(0.5f, poses[1][1].Item1.X, 4);
    }

    /// <summary>A table of callbacks bound to its maker (a copy's references into its own tree are remapped, this one's are not).</summary>
    private sealed record Table(Component Of);

    /// <summary>Builds a table ahead when its copy is prepared; notes at Awake whether it was there and whose it is.</summary>
    private sealed class TableOwner : Component
    {
        public TraceLog? Trace;
        public Table? Table;

        public override void OnCopyPrepared() => Table = new Table(this);

        public override void Awake() => Trace?.Lines.Add(Table is null ? "none" : Table.Of == this ? "own" : "shared");
    }

    [Fact]
    public void Only_prepared_copies_build_their_tables_ahead_and_each_its_own()
    {
        var host = new HeadlessHost();
        host.Scenes.RegisterBuilder("Game", _ => { });
        host.Scenes.LoadScene("Game");
        var log = new TraceLog();
        var template = Template.Create("enemy", root => root.AddComponent<TableOwner>().Trace = log);
        template.PrepareCopies(2);
        Assert.Empty(log.Lines);

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        var c = EngineObject.Instantiate(template);
        // A copy of a live object does not come from the stock, so it builds no table of its own
        // and takes over a's, whose Of is still a: hence "shared".
        var copyOfLive = EngineObject.Instantiate(a);
        host.RunFrames(1);

        Assert.Equal(["own", "own", "none", "shared"], log.Lines);
        Assert.NotSame(a.GetComponent<TableOwner>()!.Table, b.GetComponent<TableOwner>()!.Table);
        Assert.Null(c.GetComponent<TableOwner>()!.Table);
    }

    [Fact]
    public void The_renderers_of_prepared_copies_are_offered_to_the_drawing_side_once_each()
    {
        var host = new HeadlessHost();
        host.Scenes.RegisterBuilder("Game", _ => { });
        host.Scenes.LoadScene("Game");
        var template = Template.Create("enemy", root =>
        {
            root.AddComponent<Engine.Rendering.MeshRenderer>();
            new GameObject("head", root.Transform).AddComponent<Engine.Rendering.MeshRenderer>();
        });
        EngineObject.Instantiate(template);
        var world = Engine.Rendering.RenderWorld.Of(host.Instance);
        template.PrepareCopies(1);
        Assert.False(world.TakePrepared(out _)); // no drawing side takes them: none are held

        // Switching this on does not bring back renderers of copies prepared earlier: the one
        // handed out next leaves nothing to take.
        world.KeepsPrepared = true;
        EngineObject.Instantiate(template);
        Assert.False(world.TakePrepared(out _));

        template.PrepareCopies(2);
        var offered = new List<Engine.Rendering.MeshRenderer?>();
        // Taking removes a renderer from the list, so the loop ends; two copies with two renderers
        // each give four.
        while (world.TakePrepared(out var r))
        {
            offered.Add(r);
        }

        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);
        Engine.Rendering.MeshRenderer?[] handedOut =
        [
            first.GetComponent<Engine.Rendering.MeshRenderer>(), first.Transform.GetChild(0).GameObject.GetComponent<Engine.Rendering.MeshRenderer>(),
            second.GetComponent<Engine.Rendering.MeshRenderer>(), second.Transform.GetChild(0).GameObject.GetComponent<Engine.Rendering.MeshRenderer>(),
        ];
        Assert.Equal(4, offered.Count);
        // Each renderer of the handed-out copies must appear once by reference, which also proves
        // that they are the prepared copies and not fresh ones.
        Assert.All(handedOut, r => Assert.Single(offered, o => ReferenceEquals(o, r)));
    }

    /// <summary>Aims the arm's hand at a point and counts the clip's steps.</summary>
    private sealed class Reach : Component, IAnimatorIK
    {
        public int Steps;

        public void Step() => Steps++;

        public void OnAnimatorIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            // The goal is within reach: the arm starts at (0.3, 1.5, 0) from the root, about 0.36
            // from the goal, and its two links add up to 0.6.
            a.SetIKPosition(AvatarIKGoal.RightHand, Transform.Position + new System.Numerics.Vector3(0.3f, 1.2f, 0.2f));
            a.SetLookAtWeight(1f);
            a.SetLookAtPosition(Transform.Position + new System.Numerics.Vector3(0f, 1.7f, 3f));
        }
    }

    [Fact]
    public void A_prepared_copy_binds_its_pose_rig_and_events_in_its_first_evaluation_without_allocating()
    {
        // Wave play hands out prepared enemies; their first frame of animation must not make garbage.
        var host = new HeadlessHost();
        var c = new AnimatorController("enemy");
        var zero = System.Numerics.Vector3.Zero;
        var clip = new AnimationClip("hold", true)
            .SetEulerKeys("Body/Arm", new Vector3Key(0f, zero), new Vector3Key(1f, new System.Numerics.Vector3(20f, 0f, 0f)))
            .SetEulerKeys("Body/Arm/Fore", new Vector3Key(0f, zero), new Vector3Key(1f, zero))
            .AddEvent(0f, nameof(Reach.Step));
        c.AddLayer("Base").AddState("Hold", clip);
        var template = Template.Create("enemy", root =>
        {
            var body = new GameObject("Body", root.Transform);
            body.Transform.LocalPosition = new System.Numerics.Vector3(0f, 1f, 0f);
            new GameObject("Head", body.Transform).Transform.LocalPosition = new System.Numerics.Vector3(0f, 0.7f, 0f);
            var arm = new GameObject("Arm", body.Transform);
            arm.Transform.LocalPosition = new System.Numerics.Vector3(0.3f, 0.5f, 0f);
            var fore = new GameObject("Fore", arm.Transform);
            fore.Transform.LocalPosition = new System.Numerics.Vector3(0f, -0.3f, 0f);
            new GameObject("Hand", fore.Transform).Transform.LocalPosition = new System.Numerics.Vector3(0f, -0.3f, 0f);
            var a = root.AddComponent<Animator>();
            a.Controller = c;
            a.Rig = new AvatarRig { Head = "Body/Head", RightHand = new IKChain("Body/Arm", "Body/Arm/Fore", "Body/Arm/Fore/Hand") };
            root.AddComponent<Reach>();
        });
        template.PrepareCopies(8);
        // The copies are handed out before measuring, so that Instantiate is left out of the
        // count. Each measured call takes one that has not been evaluated yet, and the queue must
        // hold enough of them, since Dequeue throws when it is empty.
        var fresh = new Queue<GameObject>();
        for (var i = 0; i < 8; i++)
        {
            fresh.Enqueue(EngineObject.Instantiate(template));
        }

        var played = new List<GameObject>();
        Assert.Equal(0, Allocations.SteadyState(() =>
        {
            var copy = fresh.Dequeue();
            played.Add(copy);
            copy.GetComponent<Animator>()!.Evaluate(0.25f);
        }));

        // And the first evaluation did its work: the event reached its receiver, the hand its goal.
        foreach (var copy in played)
        {
            // The event sits at time 0 and the only step is 0.25 of a clip keyed up to 1, so it
            // fires once.
            Assert.Equal(1, copy.GetComponent<Reach>()!.Steps);
            var hand = copy.Transform.Find("Body/Arm/Fore/Hand")!;
            Assert.True(System.Numerics.Vector3.Distance(hand.Position, copy.Transform.Position + new System.Numerics.Vector3(0.3f, 1.2f, 0.2f)) < 1e-3f);
        }

        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void A_switched_off_spare_offers_all_its_renderers_to_the_drawing_side_when_one_takes_them()
    {
        var host = new HeadlessHost();
        host.Scenes.RegisterBuilder("Game", _ => { });
        host.Scenes.LoadScene("Game");
        var spare = new GameObject("bullet");
        var body = spare.AddComponent<Engine.Rendering.MeshRenderer>();
        var child = new GameObject("slug", spare.Transform);
        var slug = child.AddComponent<Engine.Rendering.MeshRenderer>();
        // Child and root are both switched off, so a walk over active objects alone would miss
        // their renderers.
        child.SetActive(false);
        spare.SetActive(false);
        var world = Engine.Rendering.RenderWorld.Of(host.Instance);

        world.PrepareDrawing(spare);
        Assert.False(world.TakePrepared(out _)); // headless: nothing is held

        world.KeepsPrepared = true;
        // The earlier call kept nothing, so the spare is offered anew; the root's renderer comes
        // before its child's.
        world.PrepareDrawing(spare);
        var offered = new List<Engine.Rendering.MeshRenderer?>();
        while (world.TakePrepared(out var r))
        {
            offered.Add(r);
        }

        Assert.Equal([body, slug], offered);
    }
}
