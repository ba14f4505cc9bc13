/*
 * Tests how MonoSingleton registers, finds and forgets its single instance, using a small Manager
 * subclass. A component registers itself in Awake, and reading Instance falls back to a search
 * when nothing is registered, logging an error if that finds nothing. HasInstance and the
 * protected instance member only read the registration. The tests tell these paths apart by
 * keeping objects inactive, so that Awake does not run, and by counting logged errors.
 * Registration belongs to the current game instance, so the host created or made current last
 * decides the answer.
 */
using Engine;
using Game;

namespace Game.Tests.Toolkit;

public sealed class MonoSingletonTests
{
    private sealed class Manager : MonoSingleton<Manager>
    {
        public int Updates;

        public bool SawItselfRegistered;

        /// <summary>
        /// The base call must come first because it does the registering; reading the state before
        /// it would record false even for the first instance.
        /// </summary>
        public override void Awake()
        {
            base.Awake();
            SawItselfRegistered = HasInstance && Instance == this;
        }

        /// <summary>
        /// Exposes the inherited member, which neither searches nor logs, so tests can compare it
        /// with Instance.
        /// </summary>
        public static Manager? Registered => instance;

        public override void Update() => Updates++;
    }

    [Fact]
    public void Registers_on_creation_and_logs_a_duplicate_keeping_the_first()
    {
        var host = new HeadlessHost();
        var first = new GameObject("m1").AddComponent<Manager>();
        var second = new GameObject("m2").AddComponent<Manager>();
        Assert.Same(first, Manager.Instance);
        // The duplicate is reported but not destroyed.
        Assert.True(second.IsAlive);
        Assert.True(host.LogCapture.Contains("Duplicate instance of " + typeof(Manager).FullName, LogLevel.Error));
    }

    [Fact]
    public void Missing_instance_logs_and_returns_null_then_a_destroyed_one_counts_as_absent()
    {
        var host = new HeadlessHost();
        Assert.Null(Manager.Instance);
        Assert.True(host.LogCapture.Contains("Cannot find the instance of " + typeof(Manager).FullName, LogLevel.Error));

        var go = new GameObject("m");
        var m = go.AddComponent<Manager>();
        Assert.Same(m, Manager.Instance);
        EngineObject.Destroy(go);
        // A frame runs so that the destruction is complete before the replacement wakes; the
        // replacement must then register without a duplicate error.
        host.RunFrames(1);
        var replacement = new GameObject("m2").AddComponent<Manager>();
        Assert.Same(replacement, Manager.Instance);
        Assert.False(host.LogCapture.Contains("Duplicate instance", LogLevel.Error));
    }

    [Fact]
    public void Lookup_finds_an_inactive_instance_that_never_woke()
    {
        var host = new HeadlessHost();
        var go = new GameObject("sleeping");
        // The object is switched off before the component is added, so Awake does not run and only
        // the search can find it.
        go.SetActive(false);
        var m = go.AddComponent<Manager>();
        Assert.Same(m, Manager.Instance);
        _ = host;
    }

    [Fact]
    public void Separate_game_instances_keep_separate_registrations()
    {
        var a = new HeadlessHost();
        var ma = new GameObject("a").AddComponent<Manager>();
        var b = new HeadlessHost();
        var mb = new GameObject("b").AddComponent<Manager>();
        // The switch back and forth shows that the registration follows the current game instance
        // and is not one static value shared by both.
        b.Instance.MakeCurrent();
        Assert.Same(mb, Manager.Instance);
        a.Instance.MakeCurrent();
        Assert.Same(ma, Manager.Instance);
    }

    [Fact]
    public void A_duplicate_keeps_running_as_an_ordinary_component_and_a_subclass_sees_itself_registered()
    {
        var host = new HeadlessHost();
        var first = new GameObject("m1").AddComponent<Manager>();
        var second = new GameObject("m2").AddComponent<Manager>();
        host.RunFrames(3);
        Assert.True(first.SawItselfRegistered);
        Assert.False(second.SawItselfRegistered);
        // Three frames give three updates, so being a duplicate does not disable the component.
        // The single error counted below is the duplicate report.
        Assert.Equal(3, second.Updates);
        Assert.True(second.Enabled);
        Assert.Equal(1, host.ErrorCount);
    }

    [Fact]
    public void An_instance_unloaded_with_its_scene_counts_as_absent_and_one_in_another_scene_is_found()
    {
        var host = new HeadlessHost();
        host.Scenes.RegisterBuilder("GameScene", _ => new GameObject("manager").AddComponent<Manager>());
        host.Scenes.LoadScene("GameScene");
        var inScene = Manager.Instance;
        Assert.NotNull(inScene);

        var persistent = new GameObject("kept");
        host.Scenes.DontDestroyOnLoad(persistent);
        persistent.SetActive(false);
        var kept = persistent.AddComponent<Manager>(); // never woke: found by the search, not registered by itself
        host.Scenes.UnloadScene("GameScene");
        // HasInstance does not search, so it stays false although another Manager exists. Reading
        // Instance finds that one and registers it, which turns HasInstance true.
        Assert.False(Manager.HasInstance);
        Assert.Same(kept, Manager.Instance);
        Assert.True(Manager.HasInstance);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Every_failed_lookup_logs_and_searches_again()
    {
        var host = new HeadlessHost();
        Assert.Null(Manager.Instance);
        Assert.Null(Manager.Instance);
        // A failed lookup is not remembered: two reads give two errors, and a Manager created
        // later is found without a third.
        Assert.Equal(2, host.ErrorCount);
        var late = new GameObject("late").AddComponent<Manager>();
        Assert.Same(late, Manager.Instance);
        Assert.Equal(2, host.ErrorCount);
    }

    [Fact]
    public void The_registered_instance_is_read_without_a_search_or_a_log_line()
    {
        var host = new HeadlessHost();
        var go = new GameObject("sleeping");
        go.SetActive(false);
        var sleeping = go.AddComponent<Manager>();
        Assert.Null(Manager.Registered); // never woke, so never registered
        Assert.Same(sleeping, Manager.Instance); // the lookup finds and registers it
        Assert.Same(sleeping, Manager.Registered);

        EngineObject.Destroy(go);
        // No frame has run since Destroy, yet the registration already reads as null, and reading
        // it logs nothing.
        Assert.Null(Manager.Registered);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Quitting_clears_the_registration()
    {
        var host = new HeadlessHost();
        var m = new GameObject("m").AddComponent<Manager>();
        Assert.True(Manager.HasInstance);
        // Quitting clears the registration but leaves the object in place, so the difference
        // between HasInstance and Instance shows here as well.
        host.Instance.Quit();
        Assert.False(Manager.HasInstance);

        // Objects still exist while the game shuts down: a lookup finds the object again.
        Assert.Same(m, Manager.Instance);
    }
}
