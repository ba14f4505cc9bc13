/*
 * Checks when component hooks run, how objects and scenes are created and destroyed, and how fixed
 * steps relate to frames. Small components record or count their hooks, and the tests compare
 * those records after running an exact number of frames on a HeadlessHost. Each test creates its
 * host before its first GameObject, whose constructor is not handed one. Frame numbers carry the
 * meaning: work done before the first frame is stamped 0, and work done between frames keeps the
 * number of the last frame run.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// Each entry is label, hook and frame number, such as "r:Start@1". Label and Events are read
    /// when a hook runs, so changing them affects only later entries.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Events = new();
        public string Label = "r";

        public override void Awake() => Events.Add($"{Label}:Awake@{Owner.Time.FrameCount}");
        public override void OnEnable() => Events.Add($"{Label}:OnEnable@{Owner.Time.FrameCount}");
        public override void Start() => Events.Add($"{Label}:Start@{Owner.Time.FrameCount}");
        public override void Update() => Events.Add($"{Label}:Update@{Owner.Time.FrameCount}");
        public override void LateUpdate() => Events.Add($"{Label}:LateUpdate@{Owner.Time.FrameCount}");
        public override void OnDisable() => Events.Add($"{Label}:OnDisable@{Owner.Time.FrameCount}");
        public override void OnDestroy() => Events.Add($"{Label}:OnDestroy@{Owner.Time.FrameCount}");
    }

    /// <summary>
    /// Creates one Recorder from inside Update, so a test can see what a new object does in the
    /// frame that made it.
    /// </summary>
    private sealed class Spawner : Component
    {
        public Recorder? Spawned;
        public List<string> Shared = new();

        public override void Update()
        {
            if (Spawned is null)
            {
                var go = new GameObject("spawned");
                Spawned = go.AddComponent<Recorder>();
                // Awake and OnEnable have already run inside AddComponent and were written to the
                // Recorder's own list. They are copied first, then the list is swapped so that
                // later hooks land in Shared too.
                Shared.AddRange(Spawned.Events);
                Spawned.Events = Shared;
            }
        }
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_new_objects_first_update_next_frame()
    {
        var host = new HeadlessHost();
        var r = new GameObject("a").AddComponent<Recorder>();
        // Outside a scene builder, AddComponent wakes and enables the component before it returns;
        // Start waits for the first frame.
        Assert.Equal(new[] { "r:Awake@0", "r:OnEnable@0" }, r.Events);
        host.RunFrames(2);
        Assert.Equal(
            new[] { "r:Awake@0", "r:OnEnable@0", "r:Start@1", "r:Update@1", "r:LateUpdate@1", "r:Update@2", "r:LateUpdate@2" },
            r.Events);

        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        host.RunFrames(1); // frame 3: spawner starts and updates, creating the object
        Assert.Equal(new[] { "r:Awake@3", "r:OnEnable@3" }, spawner.Shared);
        host.RunFrames(1);
        // Created during frame 3, the object gets its Start and first Update in frame 4, ahead of
        // its first LateUpdate.
        Assert.Equal(new[] { "r:Awake@3", "r:OnEnable@3", "r:Start@4", "r:Update@4", "r:LateUpdate@4" }, spawner.Shared);
    }

    [Fact]
    public void Scene_builder_fields_are_set_before_awake()
    {
        var host = new HeadlessHost();
        string? seen = null;
        host.Scenes.RegisterBuilder("S", _ =>
        {
            var r = new GameObject("x").AddComponent<Recorder>();
            r.Label = "configured";
            // Had Awake run inside AddComponent, its entry would carry the old label and sit in
            // the list replaced here.
            r.Events = new List<string>();
            seen = null;
            // Reading Events[0] works only if the new objects are awake before SceneLoaded is
            // raised.
            host.Instance.Scenes.SceneLoaded += s => seen = r.Events[0];
        });
        host.Scenes.LoadScene("S");
        Assert.Equal("configured:Awake@0", seen);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_commit_and_the_object_counts_as_absent_at_once()
    {
        var host = new HeadlessHost();
        var go = new GameObject("doomed");
        var r = go.AddComponent<Recorder>();
        var child = new GameObject("child", go.Transform).AddComponent<Recorder>();
        child.Label = "c";
        host.RunFrames(1);
        // Destroy marks the object and its children at once, so IsAlive and Find change
        // immediately, but the hooks wait for the commit in the next frame.
        EngineObject.Destroy(go);
        Assert.False(go.IsAlive);
        Assert.False(child.IsAlive);
        Assert.DoesNotContain(r.Events, e => e.StartsWith("r:OnDestroy", StringComparison.Ordinal));
        Assert.Null(host.Scenes.Find("doomed"));
        host.RunFrames(1);
        Assert.Contains("r:OnDisable@2", r.Events);
        Assert.Contains("r:OnDestroy@2", r.Events);
        Assert.Contains("c:OnDestroy@2", child.Events);
        // The object was marked before frame 2 began, so its teardown is stamped 2 but it gets no
        // update in that frame.
        Assert.DoesNotContain("r:Update@2", r.Events);
    }

    [Fact]
    public void A_child_moved_out_from_under_a_destroyed_parent_still_goes_at_the_commit()
    {
        var host = new HeadlessHost();
        var enemy = new GameObject("enemy");
        var effect = new GameObject("effect", enemy.Transform).AddComponent<Recorder>();
        var pool = new GameObject("pool");
        host.RunFrames(1);

        EngineObject.Destroy(enemy);
        Assert.False(effect.IsAlive);
        // Moving the child to a living parent does not rescue it: it was marked together with the
        // enemy and is still removed at the commit.
        effect.Transform.SetParent(pool.Transform);
        host.RunFrames(1);

        Assert.Contains("r:OnDestroy@2", effect.Events);
        Assert.Equal(0, pool.Transform.ChildCount);
        // Only the pool is left.
        Assert.Equal(1, host.Scenes.CountObjects());
    }

    [Fact]
    public void Destroy_immediate_runs_the_hooks_at_once_and_leaves_the_rest_of_the_frame_alone()
    {
        var host = new HeadlessHost();
        var go = new GameObject("pooled copy");
        var r = go.AddComponent<Recorder>();
        var child = new GameObject("child", go.Transform).AddComponent<Recorder>();
        child.Label = "c";
        var other = new GameObject("other");
        var lone = other.AddComponent<Recorder>();
        lone.Label = "lone";
        host.RunFrames(1);

        EngineObject.DestroyImmediate(go);
        // Given a component instead of an object, DestroyImmediate removes just that component,
        // and its object lives on.
        EngineObject.DestroyImmediate(lone);
        Assert.Contains("r:OnDestroy@1", r.Events);
        Assert.Contains("c:OnDestroy@1", child.Events);
        Assert.Contains("lone:OnDestroy@1", lone.Events);
        // Inactive objects are included so that a null result means the object is gone, not merely
        // hidden.
        Assert.Null(host.Scenes.Find("pooled copy", includeInactive: true));
        Assert.Null(other.GetComponent<Recorder>());
        Assert.True(other.IsAlive);

        host.RunFrames(1);
        Assert.DoesNotContain("r:Update@2", r.Events);
        Assert.Single(r.Events, e => e.StartsWith("r:OnDestroy", StringComparison.Ordinal));
        // Destroying something already destroyed is ignored without an error.
        EngineObject.DestroyImmediate(go);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Delayed_destroy_follows_scaled_time()
    {
        var host = new HeadlessHost();
        var go = new GameObject("later");
        EngineObject.Destroy(go, 1f);
        // The one-second delay falls between the checks at 0.9 s and 1.1 s, leaving a tenth of a
        // second on each side for frame rounding.
        host.RunSeconds(0.9f);
        Assert.True(go.IsAlive);
        host.RunSeconds(0.2f);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Deactivation_disables_children_and_reactivation_wakes_once()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.SetActive(false);
        // The parent is inactive, so even Awake is held back until the hierarchy becomes active
        // for the first time.
        var r = new GameObject("c", parent.Transform).AddComponent<Recorder>();
        Assert.Empty(r.Events);
        Assert.False(r.GameObject.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "r:Awake@0", "r:OnEnable@0" }, r.Events);
        parent.SetActive(false);
        parent.SetActive(true);
        // The second round adds only OnDisable and OnEnable; Awake is not repeated, and Start is
        // still waiting for a frame.
        Assert.Equal(new[] { "r:Awake@0", "r:OnEnable@0", "r:OnDisable@0", "r:OnEnable@0" }, r.Events);
        host.RunFrames(1);
        Assert.Contains("r:Start@1", r.Events);
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_starts_when_enabled()
    {
        var host = new HeadlessHost();
        var r = new GameObject("a").AddComponent<Recorder>();
        r.Enabled = false;
        host.RunFrames(2);
        // Awake and OnEnable ran before the component was disabled, so the list is not empty. The
        // "Update" match covers LateUpdate as well.
        Assert.DoesNotContain(r.Events, e => e.Contains("Update", StringComparison.Ordinal) || e.Contains("Start", StringComparison.Ordinal));
        r.Enabled = true;
        host.RunFrames(1);
        Assert.Contains("r:Start@3", r.Events);
        Assert.Contains("r:Update@3", r.Events);
    }

    [Fact]
    public void Unloading_a_scene_destroys_its_objects_at_once_and_keeps_persistent_ones()
    {
        var host = new HeadlessHost();
        Recorder? inScene = null;
        host.Scenes.RegisterBuilder("Level", _ => inScene = new GameObject("enemy").AddComponent<Recorder>());
        host.Scenes.LoadScene("Level");
        var keeper = new GameObject("keeper");
        // Persistence is what spares the keeper when the level is unloaded.
        host.Scenes.DontDestroyOnLoad(keeper);
        host.RunFrames(1);
        Assert.True(host.Scenes.UnloadScene("Level"));
        Assert.False(inScene!.IsAlive);
        // No frame runs after UnloadScene, so the destroy hook is still stamped 1: unloading does
        // not wait for a commit.
        Assert.Contains("r:OnDestroy@1", inScene.Events);
        Assert.True(keeper.IsAlive);
        Assert.Null(host.Scenes.FindObjectOfType<Recorder>(true));
        Assert.Null(host.Scenes.LoadScene("Missing"));
        Assert.True(host.LogCapture.Contains("Missing", LogLevel.Error));
        Assert.Null(host.Scenes.LoadScene(null));
        Assert.False(host.Scenes.HasBuilder(null));
        // The unknown name and the null name each log one error, while HasBuilder(null) just
        // returns false.
        Assert.Equal(2, host.ErrorCount);
    }

    private sealed class Leaver : Component
    {
        public Recorder? Left;

        public override void Update()
        {
        }

        public override void OnDestroy()
        {
            // Leaves something behind in its own scene, and asks for that scene to go again.
            Left = new GameObject("left behind").AddComponent<Recorder>();
            // Calls back into the unload that is already running, so UnloadScene has to cope with
            // being re-entered.
            Owner.Scenes.UnloadScene("Level");
        }
    }

    [Fact]
    public void Objects_made_while_a_scene_unloads_go_with_it()
    {
        var host = new HeadlessHost();
        Leaver? leaver = null;
        host.Scenes.RegisterBuilder("Level", _ => leaver = new GameObject("leaver").AddComponent<Leaver>());
        var level = host.Scenes.LoadScene("Level")!;
        // Makes the level the active scene, so that the object created in the destroy hook is
        // placed in it.
        host.Scenes.SetActiveScene(level);
        host.RunFrames(1);

        host.Scenes.UnloadScene("Level");
        Assert.NotNull(leaver!.Left);
        Assert.False(leaver.Left.IsAlive);
        // The late object was woken and then destroyed within the same unload call, before another
        // frame ran.
        Assert.Contains("r:OnDestroy@1", leaver.Left.Events);
        host.RunFrames(2);
        Assert.DoesNotContain(leaver.Left.Events, e => e.Contains("Update", StringComparison.Ordinal));
        Assert.Equal(0, host.ErrorCount);
    }

    private sealed class SelfDestroyer : Component
    {
        public int Destroys;

        public override void OnDestroy()
        {
            Destroys++;
            // Both calls come while this object is already being destroyed; running the hook again
            // for either of them would raise the count above 1.
            EngineObject.Destroy(GameObject);
            Owner.Scenes.UnloadScene(GameObject.Scene!);
        }
    }

    [Fact]
    public void A_destroy_hook_that_destroys_or_unloads_again_runs_once()
    {
        var host = new HeadlessHost();
        SelfDestroyer? s = null;
        host.Scenes.RegisterBuilder("Level", _ => s = new GameObject("s").AddComponent<SelfDestroyer>());
        host.Scenes.LoadScene("Level");
        host.RunFrames(1);
        EngineObject.Destroy(s!.GameObject);
        host.RunFrames(1);
        Assert.Equal(1, s.Destroys);
        // The unload asked for inside the hook still takes effect, so the scene is gone
        // afterwards.
        Assert.Null(host.Scenes.GetScene("Level"));
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Find_by_type_and_name_includes_inactive_on_request()
    {
        var host = new HeadlessHost();
        var go = new GameObject("hidden");
        go.AddComponent<Recorder>();
        go.SetActive(false);
        Assert.Null(host.Scenes.FindObjectOfType<Recorder>());
        // Searches skip inactive objects by default, by type and by name alike; the flag brings
        // them back.
        Assert.NotNull(host.Scenes.FindObjectOfType<Recorder>(includeInactive: true));
        Assert.Null(host.Scenes.Find("hidden"));
        Assert.Same(go, host.Scenes.Find("hidden", includeInactive: true));
    }

    private sealed class Thrower : Component
    {
        public int Calls;

        public override void Update()
        {
            // Counted before the throw, so the total shows how often Update was entered.
            Calls++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var t = new GameObject("t").AddComponent<Thrower>();
        var r = new GameObject("r").AddComponent<Recorder>();
        host.RunFrames(2);
        // The component is not switched off after it throws: it runs again in frame 2, which gives
        // two calls and two logged errors.
        Assert.Equal(2, t.Calls);
        Assert.Contains("r:Update@2", r.Events);
        Assert.Equal(2, host.ErrorCount);
    }
}

public sealed class FixedStepTests
{
    /// <summary>
    /// Records fixed steps as "F@frame" and updates as "U@frame" in one list, so their order within
    /// a frame can be compared.
    /// </summary>
    private sealed class Stepper : Component
    {
        public int Steps;
        public List<string> Order = new();

        public override void FixedUpdate()
        {
            Steps++;
            Order.Add($"F@{Owner.Time.FrameCount}");
        }

        public override void Update() => Order.Add($"U@{Owner.Time.FrameCount}");
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_come_before_the_updates_and_a_hitch_is_capped()
    {
        var host = new HeadlessHost();
        var s = new GameObject("s").AddComponent<Stepper>();
        var step = host.Time.FixedDeltaTime;

        host.RunSeconds(1f);
        // One step either way is allowed, because time too short for a whole step is carried over
        // between frames.
        Assert.InRange(s.Steps, (int)(1f / step) - 1, (int)(1f / step) + 1);
        var firstStep = s.Order.FindIndex(e => e[0] == 'F');
        // Cuts the two characters "F@" to leave the frame number; the next entry must then be the
        // update of that same frame.
        var frame = s.Order[firstStep][2..];
        Assert.Equal("U@" + frame, s.Order[firstStep + 1]);

        // A long stall arrives clamped, and at most a few steps run for it.
        s.Steps = 0;
        // The 5 s stall is cut to MaxRawDelta before use, and the step count is limited separately
        // by MaxFixedStepsPerFrame.
        host.Instance.RunFrame(5f);
        Assert.InRange(s.Steps, 1, TimeState.MaxFixedStepsPerFrame);
        Assert.Equal(TimeState.MaxRawDelta, host.Time.UnscaledDeltaTime);

        s.Steps = 0;
        host.Instance.Time.TimeScale = 0f;
        host.RunSeconds(1f);
        // With time scale 0 no scaled time builds up, so Steps is still 0 when the half-speed run
        // begins.
        Assert.Equal(0, s.Steps);

        host.Instance.Time.TimeScale = 0.5f;
        host.RunSeconds(1f);
        // One second at half speed is 0.5 s of scaled time, so about half as many steps run.
        Assert.InRange(s.Steps, (int)(0.5f / step) - 1, (int)(0.5f / step) + 1);
    }
}

public sealed class NestedWakeTests
{
    private sealed class Counter : Component
    {
        public int Awakes;

        public override void Awake() => Awakes++;
    }

    private sealed class Loader : Component
    {
        public int Awakes;

        public override void Awake()
        {
            Awakes++;
            // Loads the inner scene on the first Awake only. If a component were woken twice, the
            // count would show it without a further load.
            if (Awakes == 1)
            {
                Owner.Scenes.LoadScene("Inner");
            }
        }
    }

    [Fact]
    public void A_scene_loaded_from_awake_during_a_scene_load_wakes_every_component_once()
    {
        var host = new HeadlessHost();
        Counter? first = null;
        Counter? last = null;
        Counter? inner = null;
        Loader? loader = null;
        host.Scenes.RegisterBuilder("Inner", _ => inner = new GameObject("inner").AddComponent<Counter>());
        host.Scenes.RegisterBuilder("Outer", _ =>
        {
            // The loader sits between two counters, so the nested load begins when one may already
            // be awake and another is still waiting. A wake list shared by both loads could skip
            // or repeat one of them.
            first = new GameObject("first").AddComponent<Counter>();
            loader = new GameObject("loader").AddComponent<Loader>();
            last = new GameObject("last").AddComponent<Counter>();
        });
        host.Scenes.LoadScene("Outer");
        Assert.Equal(1, first!.Awakes);
        Assert.Equal(1, loader!.Awakes);
        Assert.Equal(1, last!.Awakes);
        // The inner scene's component must be awake too by the time the outer load returns, with
        // no frame run.
        Assert.Equal(1, inner!.Awakes);
    }
}
