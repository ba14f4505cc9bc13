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
        var finished = host.RunUntil(() => r.Log.Count == 2, 7000);
        if (expectedFrames < 0)
        {
            Assert.False(finished);
            return;
        }

        Assert.True(finished);
        var frame = int.Parse(r.Log[1].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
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
        Assert.Empty(r.Log);
        Assert.True(host.LogCapture.Contains("inactive", LogLevel.Warning));
    }

    private sealed class Busy : Component
    {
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
            b.Transform.MoveTo(new System.Numerics.Vector3(1f, 2f, 3f), 100f);
        }

        host.RunFrames(10);
        Assert.Equal(0, Allocations.SteadyState(() => host.RunFrames(20)));
    }
}
