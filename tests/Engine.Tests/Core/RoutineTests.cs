/*
 * Checks how routines started on a component advance: to their first wait at once, then frame by
 * frame under the HeadlessHost, until they end, are stopped or lose their owner. Runner supplies
 * bodies that log their progress, Busy keeps a routine going for an allocation test, and
 * Restartable is a body that can be used again with a handle from PrepareRoutine. Tests start a
 * routine, run frames or seconds, and compare the log or IsRunning.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Runner : Component
    {
        public List<string> Log = new();

        public IEnumerator Seconds(float s, bool realtime)
        {
            Log.Add("start");
            yield return realtime ? Wait.SecondsRealtime(s) : Wait.Seconds(s);
            Log.Add($"done@{Owner.Time.FrameCount}");
        }

        /// <summary>
        /// Started at frame 1, it logs a at once, b in frame 2 and c in that same frame, because
        /// Inner runs inline. Inner's own wait ends in frame 3, and d follows without a further
        /// frame.
        /// </summary>
        public IEnumerator Frames()
        {
            Log.Add($"a@{Owner.Time.FrameCount}");
            yield return null;
            Log.Add($"b@{Owner.Time.FrameCount}");
            yield return Inner();
            Log.Add($"d@{Owner.Time.FrameCount}");
        }

        private IEnumerator Inner()
        {
            Log.Add($"c@{Owner.Time.FrameCount}");
            yield return null;
        }
    }

    [Fact]
    public void A_routine_runs_synchronously_to_its_first_wait_and_nested_routines_inline()
    {
        var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        host.RunFrames(1);
        r.StartRoutine(r.Frames());
        Assert.Equal(new[] { "a@1" }, r.Log);
        host.RunFrames(3);
        Assert.Equal(new[] { "a@1", "b@2", "c@2", "d@3" }, r.Log);
    }

    /// <summary>
    /// A host second is 60 frames. At scale 0.01, one second of game time takes 60 / 0.01 = 6000
    /// frames; at scale 0 it never passes, marked by -1. Real-time waits take 60 at either scale.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 60)]
    [InlineData(0.01f, false, 6000)]
    [InlineData(0f, false, -1)]
    [InlineData(0f, true, 60)]
    [InlineData(0.01f, true, 60)]
    public void Second_waits_follow_scaled_or_real_time(float timeScale, bool realtime, int expectedFrames)
    {
        var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        host.Instance.Time.TimeScale = timeScale;
        r.StartRoutine(r.Seconds(1f, realtime));
        // Two log lines mean the wait is over; the limit of 7000 leaves room above the longest
        // case of 6000.
        var finished = host.RunUntil(() => r.Log.Count == 2, 7000);
        if (expectedFrames < 0)
        {
            Assert.False(finished);
            return;
        }

        Assert.True(finished);
        var frame = int.Parse(r.Log[1].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        // One extra frame is allowed, as summed frame times can fall just short of the full
        // second.
        Assert.InRange(frame, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void Routines_of_destroyed_or_deactivated_components_end_silently()
    {
        var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<Runner>();
        var b = new GameObject("b").AddComponent<Runner>();
        var ra = a.StartRoutine(a.Seconds(0.1f, false));
        var rb = b.StartRoutine(b.Seconds(0.1f, false));
        EngineObject.Destroy(a.GameObject);
        b.GameObject.SetActive(false);
        Assert.False(rb.IsRunning);
        // Switching the object on again must not revive the routine: half a second is well past
        // the 0.1 wait, so a surviving one would have logged its end.
        b.GameObject.SetActive(true);
        host.RunSeconds(0.5f);
        Assert.False(ra.IsRunning);
        Assert.Equal(new[] { "start" }, a.Log);
        Assert.Equal(new[] { "start" }, b.Log);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_for_conditions()
    {
        var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var flag = false;
        IEnumerator Outer()
        {
            yield return r.StartRoutine(r.Seconds(0.5f, false));
            r.Log.Add("after-inner");
            yield return Wait.Until(() => flag);
            r.Log.Add("after-until");
            yield return Wait.While(() => flag);
            r.Log.Add("after-while");
        }

        r.StartRoutine(Outer());
        host.RunSeconds(0.6f);
        Assert.Contains("after-inner", r.Log);
        Assert.DoesNotContain("after-until", r.Log);
        // With flag true, Until lets go and While takes hold within these two frames, so the last
        // line has to wait for flag to turn false.
        flag = true;
        host.RunFrames(2);
        Assert.Contains("after-until", r.Log);
        Assert.DoesNotContain("after-while", r.Log);
        flag = false;
        host.RunFrames(2);
        Assert.Equal("after-while", r.Log[^1]);
    }

    [Fact]
    public void Starting_on_an_inactive_object_warns_and_returns_a_finished_routine()
    {
        var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        r.GameObject.SetActive(false);
        var routine = r.StartRoutine(r.Frames());
        Assert.False(routine.IsRunning);
        // The body did not even reach its first line, which a normal start runs at once.
        Assert.Empty(r.Log);
        Assert.True(host.LogCapture.Contains("inactive", LogLevel.Warning));
    }

    private sealed class Busy : Component
    {
        /// <summary>
        /// The empty overrides give the host an Update and a LateUpdate to call, so the cost of
        /// calling them is measured too.
        /// </summary>
        public override void Update()
        {
        }

        public override void LateUpdate()
        {
        }

        public IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                yield return null;
                yield return Wait.SecondsRealtime(0.05f);
            }
        }
    }

    [Fact]
    public void A_frame_of_updates_waiting_routines_and_tweens_allocates_nothing()
    {
        var host = new HeadlessHost();
        for (var i = 0; i < 50; i++)
        {
            var b = new GameObject("b").AddComponent<Busy>();
            b.StartRoutine(b.Loop());
            // A tween this long is still moving in the measured frames. The 0.05 waits of Loop
            // take about three frames each, so twenty frames pass through each kind of wait.
            b.Transform.MoveTo(new System.Numerics.Vector3(1f, 2f, 3f), 100f);
        }

        // These frames let first-time work, such as starting the components, finish before the
        // measurement.
        host.RunFrames(10);
        Assert.Equal(0, Allocations.SteadyState(() => host.RunFrames(20)));
    }

    /// <summary>A routine body that is restarted instead of made anew: a wait of a tenth of a second, a frame, the end.</summary>
    private sealed class Restartable : IEnumerator
    {
        private readonly List<string>? log;
        private readonly string name;
        private int step;

        public Restartable(string name = "", List<string>? log = null)
        {
            this.name = name;
            this.log = log;
        }

        public object? Current { get; private set; }

        public Restartable Restart()
        {
            step = 0;
            Current = null;
            return this;
        }

        /// <summary>
        /// Each call is logged, the last one too, so a full life leaves three lines: step 1 waits
        /// 0.1 seconds, step 2 waits a frame and step 3 returns false.
        /// </summary>
        public bool MoveNext()
        {
            step++;
            log?.Add(name + step);
            Current = step == 1 ? Wait.Seconds(0.1f) : null;
            return step <= 2;
        }

        public void Reset() => Restart();
    }

    [Fact]
    public void A_handle_made_ahead_runs_a_restarted_body_again_and_again_without_allocating()
    {
        var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Runner>();
        var handle = c.PrepareRoutine();
        Assert.False(handle.IsRunning);
        var body = new Restartable();
        host.RunFrames(2);

        var runs = 0;
        Assert.Equal(0, Allocations.SteadyState(() =>
        {
            var running = c.StartRoutine(handle, body.Restart());
            // A round counts one if the same handle came back running, and loses it again if the
            // body has not ended after ten frames. The body needs about seven: six for 0.1 seconds
            // and one more.
            runs += ReferenceEquals(running, handle) && running.IsRunning ? 1 : 0;
            host.RunFrames(10);
            runs -= running.IsRunning ? 1 : 0;
        }));
        Assert.True(runs >= 2);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_handle_started_again_stops_its_old_body_and_a_handle_still_listed_or_of_another_component_is_left_alone()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var a = new GameObject("a").AddComponent<Runner>();
        var b = new GameObject("b").AddComponent<Runner>();
        host.RunFrames(1);

        // Stopped in a frame and started again in the same frame: the list still holds it, so a new handle
        // runs the body, after the routine started before it.
        var first = a.StartRoutine(a.PrepareRoutine(), new Restartable("first", log));
        var other = a.StartRoutine(new Restartable("other", log));
        a.StopRoutine(first);
        var again = a.StartRoutine(first, new Restartable("again", log));
        Assert.NotSame(first, again);
        Assert.False(first.IsRunning);
        host.RunSeconds(0.2f);
        // Each start adds its first line before any frame runs, and the missing "first2" shows
        // that the stopped body went no further.
        Assert.Equal(["first1", "other1", "again1", "other2", "again2", "other3", "again3"], log);

        // Ended long ago: the same handle runs the new body from its start, without the old wait.
        log.Clear();
        var stuck = a.StartRoutine(a.PrepareRoutine(), Forever());
        host.RunFrames(1);
        a.StopRoutine(stuck);
        // The frame after the stop lets the list drop the handle; without it the next start would
        // get a new one, as above.
        host.RunFrames(1);
        Assert.Same(stuck, a.StartRoutine(stuck, new Restartable("reused", log)));
        host.RunSeconds(0.2f);
        Assert.Equal(["reused1", "reused2", "reused3"], log);
        Assert.False(stuck.IsRunning);

        // Another component's handle: this one gets its own, and the other's routine runs on.
        var theirs = b.StartRoutine(b.PrepareRoutine(), Forever());
        var mine = a.StartRoutine(theirs, new Restartable());
        Assert.NotSame(theirs, mine);
        Assert.Same(a, mine.Owner);
        Assert.True(theirs.IsRunning);
        Assert.Equal(0, host.ErrorCount);

        static IEnumerator Forever()
        {
            yield return Wait.Until(() => false);
        }
    }
}
