/*
 * Checks the tween runner by creating tweens through the static Tweening calls, stepping a
 * headless host a fixed number of frames and comparing values, flags and callback counts with
 * frame arithmetic. xUnit builds a new instance of the class for each test, so each starts with
 * its own host and no tweens. The static calls act on the engine instance that is current, so a
 * test that builds a second host must switch back. Expected frame numbers count from the host's
 * creation through all earlier RunFrames calls of the test.
 */
using System.Collections;
using System.Numerics;

namespace Engine.Tests.TweeningTests;

public sealed class TweenTests
{
    // Frames are 1/60 s (1/60f rounds up, so n frames cover at least n/60 s): a 0.5 s tween created before
    // frame 1 ends on frame 30.
    private readonly HeadlessHost host = new();

    private int Frame => host.Time.FrameCount;

    [Fact]
    public void Float_tween_reaches_its_end_value_exactly_on_time()
    {
        var value = 0f;
        var completedAt = -1;
        var tween = Tweening.To(() => value, v => value = v, 10f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completedAt = Frame);
        Assert.True(tween.IsActive);
        Assert.Equal(1, Tweening.ActiveCount);

        host.RunFrames(15);
        Assert.Equal(5f, value, 1e-3f);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0.25f, tween.Elapsed, 1e-4f);

        host.RunFrames(14);
        Assert.True(tween.IsActive);
        host.RunFrames(1);
        // Compared without a tolerance: the last advance must land on the end value itself, not on
        // a sum of rounded steps.
        Assert.Equal(10f, value);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.Equal(30, completedAt);
        Assert.Equal(0, Tweening.ActiveCount);

        host.RunFrames(5);
        Assert.Equal(30, completedAt);
    }

    /// <summary>
    /// DefaultEase is kept per engine instance: changing it affects tweens made afterwards on that
    /// instance, Ease.Unset falls back to it, and a new host still has OutQuad.
    /// </summary>
    [Fact]
    public void Default_ease_is_out_quad_and_settable_per_instance()
    {
        var a = 0f;
        var ta = Tweening.To(() => a, v => a = v, 1f, 0.5f);
        Assert.Equal(Ease.OutQuad, ta.Ease);
        host.RunFrames(15);
        Assert.Equal(EaseCurves.OutQuad(0.5f), a, 1e-3f);

        Tweening.DefaultEase = Ease.InCubic;
        var tb = Tweening.To(() => 0f, _ => { }, 1f, 1f);
        Assert.Equal(Ease.InCubic, tb.Ease);
        Assert.Equal(Ease.InCubic, Tweening.To(() => 0f, _ => { }, 1f, 1f).SetEase(Ease.Unset).Ease);

        var other = new HeadlessHost();
        Assert.Equal(Ease.OutQuad, other.Instance.Tweens.DefaultEase);
        host.Instance.MakeCurrent();
    }

    /// <summary>
    /// The delay takes 30 frames, and Elapsed leaves it out. The getter is read when the delay
    /// ends, so the tween runs from 2 to 3 and shows 2.5 at frame 45.
    /// </summary>
    [Fact]
    public void Delay_waits_and_the_start_value_is_read_when_the_tween_starts()
    {
        var value = 1f;
        var started = -1;
        var tween = Tweening.To(() => value, v => value = v, 3f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started = Frame);
        host.RunFrames(10);
        Assert.Equal(1f, value);
        Assert.False(tween.HasStarted);
        Assert.Equal(0f, tween.Elapsed);

        value = 2f; // changed during the delay: the tween starts from here
        host.RunFrames(20);
        Assert.Equal(30, started);
        Assert.Equal(2f, tween.StartValue);
        host.RunFrames(15);
        Assert.Equal(2.5f, value, 1e-3f);
        host.RunFrames(15);
        Assert.Equal(3f, value);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// Each loop lasts 30 frames: frame 45 is half way through the second, and frame 90 ends the
    /// third. The step callback also runs for the last loop, and Elapsed adds up over the loops to
    /// 1.5 s.
    /// </summary>
    [Fact]
    public void Restart_loops_repeat_from_the_start()
    {
        var value = 0f;
        var steps = 0;
        var done = 0;
        var tween = Tweening.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3)
            .OnStepComplete(() => steps++).OnComplete(() => done++);
        host.RunFrames(30 + 15);
        Assert.Equal(0.5f, value, 1e-3f);
        Assert.Equal(1, steps);
        Assert.Equal(1, tween.CompletedLoops);
        host.RunFrames(45);
        Assert.Equal(1f, value);
        Assert.Equal(3, steps);
        Assert.Equal(1, done);
        Assert.False(tween.IsActive);
        Assert.Equal(1.5f, tween.Elapsed, 1e-6f);
    }

    [Fact]
    public void Yoyo_loops_go_back_and_forth_and_end_on_the_start_after_an_even_count()
    {
        var value = 0f;
        var tween = Tweening.To(() => value, v => value = v, 10f, 0.5f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        host.RunFrames(30);
        Assert.Equal(10f, value, 1e-3f);
        // Half way back the value is 10 × 0.5² = 2.5; easing afresh from the far end would give
        // 7.5.
        host.RunFrames(15);
        // Backward pass: the forward curve played in reverse.
        Assert.Equal(10f * EaseCurves.InQuad(0.5f), value, 1e-2f);
        host.RunFrames(15);
        Assert.Equal(0f, value);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// The change is 3 - 1 = 2, so the loops run 1 to 3, 3 to 5 and 5 to 7. Frame 45 is the middle
    /// of the second loop, hence 4.
    /// </summary>
    [Fact]
    public void Incremental_loops_keep_adding_the_change()
    {
        var value = 1f;
        var tween = Tweening.To(() => value, v => value = v, 3f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        host.RunFrames(45);
        Assert.Equal(4f, value, 1e-3f);
        host.RunFrames(45);
        Assert.Equal(7f, value, 1e-4f);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// A loop count of -1 gives a tween without an end. One pass takes 15 frames, so 600 frames
    /// complete 40 loops.
    /// </summary>
    [Fact]
    public void Infinite_loops_run_until_killed_and_complete_has_no_effect_on_them()
    {
        var value = 0f;
        var completed = false;
        var killed = 0;
        var tween = Tweening.To(() => value, v => value = v, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => completed = true).OnKill(() => killed++);
        host.RunFrames(600);
        Assert.True(tween.IsActive);
        Assert.Equal(40, tween.CompletedLoops);
        Assert.Equal(-1, tween.Loops);
        Assert.True(float.IsPositiveInfinity(tween.FullDuration));

        // With no last loop there is no end to jump to, so Complete leaves the tween running, and
        // a kill that asks for completion runs OnKill without OnComplete.
        tween.Complete();
        Assert.True(tween.IsActive);
        tween.Kill(complete: true);
        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Equal(1, killed);
        tween.Kill();
        Assert.Equal(1, killed);
    }

    [Fact]
    public void Kill_by_id_stops_those_tweens_without_completion()
    {
        var shakes = 0f;
        var other = 0f;
        var completions = 0;
        var kills = 0;
        Tweening.Float(1f, 0f, 1f, v => shakes = v).SetId("CameraShake").OnComplete(() => completions++).OnKill(() => kills++);
        Tweening.Float(1f, 0f, 1f, v => shakes = v).SetId("CameraShake").OnComplete(() => completions++).OnKill(() => kills++);
        // Adds 100 where the shake tweens add 1, so a final sum of 100 shows that this tween
        // completed and neither of the others did.
        var keep = Tweening.Float(0f, 1f, 0.5f, v => other = v).SetId("Other").OnComplete(() => completions += 100);
        host.RunFrames(10);
        Assert.True(Tweening.IsTweening("CameraShake"));

        // The return value is the number of tweens ended, so the same call two lines on gives 0.
        Assert.Equal(2, Tweening.Kill("CameraShake"));
        Assert.False(Tweening.IsTweening("CameraShake"));
        Assert.Equal(0, Tweening.Kill("CameraShake"));
        Assert.Equal(2, kills);
        var frozen = shakes;
        host.RunFrames(30);
        Assert.Equal(frozen, shakes);
        Assert.Equal(100, completions);
        Assert.Equal(1f, other);
        Assert.False(keep.IsActive);
    }

    /// <summary>
    /// A missing id must not match a null argument, or one null would end all tweens without an id.
    /// The casts pick the string overload, since IsTweening also accepts an object.
    /// </summary>
    [Fact]
    public void Tweens_without_an_id_are_not_killed_by_a_null_id()
    {
        var tween = Tweening.Float(0f, 1f, 1f, _ => { });
        Assert.Equal(0, Tweening.Kill((string)null!));
        Assert.False(Tweening.IsTweening((string)null!));
        Assert.True(tween.IsActive);
    }

    /// <summary>
    /// Three frames into two seconds the value is still far from 5, so reading 5 afterwards shows
    /// that the kill wrote the end. Completion is reported before the kill.
    /// </summary>
    [Fact]
    public void Kill_with_complete_writes_the_end_and_runs_the_completion()
    {
        var value = 0f;
        var order = new List<string>();
        var tween = Tweening.To(() => value, v => value = v, 5f, 2f).SetId("x")
            .OnComplete(() => order.Add("complete")).OnKill(() => order.Add("kill"));
        host.RunFrames(3);
        Assert.Equal(1, Tweening.Kill("x", complete: true));
        Assert.Equal(5f, value);
        Assert.True(tween.IsComplete);
        Assert.Equal(new[] { "complete", "kill" }, order);
    }

    /// <summary>
    /// Completing during the delay has to start the tween first: the getter supplies 2 as
    /// StartValue, then 4 is written, all without running a frame.
    /// </summary>
    [Fact]
    public void Complete_before_the_start_reads_the_start_and_jumps_to_the_end()
    {
        var value = 2f;
        var tween = Tweening.To(() => value, v => value = v, 4f, 1f).SetDelay(3f);
        tween.Complete();
        Assert.Equal(4f, value);
        Assert.Equal(2f, tween.StartValue);
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// Six tweens are alive at frame 20: four with kill callbacks, the trigger and one after it.
    /// The trigger ends them all from its own OnUpdate, while the runner is still going through its
    /// list.
    /// </summary>
    [Fact]
    public void Kill_all_from_inside_a_callback_mid_flight_is_safe_and_completes_nothing()
    {
        var completions = 0;
        var kills = 0;
        var values = new float[4];
        for (var i = 0; i < 4; i++)
        {
            // A for loop has one i for all turns, so the lambda needs its own copy; with i itself
            // the setters would write to index 4, past the end of the array.
            var k = i;
            Tweening.Float(0f, 1f, 1f, v => values[k] = v).OnComplete(() => completions++).OnKill(() => kills++);
        }

        var killed = -1;
        var trigger = Tweening.Float(0f, 1f, 1f, _ => { }).OnUpdate(() =>
        {
            if (Frame == 20 && killed < 0)
            {
                killed = Tweening.KillAll();
            }
        }).OnComplete(() => completions++);

        // A tween after the trigger in the runner's list is killed before it is advanced this frame.
        Tweening.Float(0f, 1f, 1f, _ => { }).OnComplete(() => completions++);
        host.RunFrames(19);
        Assert.Equal(6, Tweening.ActiveCount);
        host.RunFrames(1);
        // KillAll counts the calling tween too, hence 6, while kills is 4 because the trigger and
        // the last tween have no OnKill.
        Assert.Equal(6, killed);
        Assert.Equal(4, kills);
        Assert.False(trigger.IsActive);
        Assert.Equal(0, Tweening.ActiveCount);
        // A copy is needed, since comparing the array with itself would pass whatever the setters
        // did later.
        var frozen = (float[])values.Clone();
        host.RunFrames(60);
        Assert.Equal(0, completions);
        Assert.Equal(frozen, values);
        // Exceptions in callbacks are logged rather than passed on to the test, so this count is
        // what reveals one.
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// The first tween ends at frame 30 and kills the second half way through its 1 s, so the
    /// second must end short of 1 and not complete.
    /// </summary>
    [Fact]
    public void Kill_from_a_completion_callback_of_another_tween_is_safe()
    {
        var b = 0f;
        Tween? second = null;
        Tweening.Float(0f, 1f, 0.5f, _ => { }).OnComplete(() => second!.Kill());
        second = Tweening.Float(0f, 1f, 1f, v => b = v);
        host.RunFrames(40);
        Assert.False(second.IsActive);
        Assert.False(second.IsComplete);
        Assert.True(b < 1f);
    }

    /// <summary>
    /// SetUpdate(true) puts a tween on unscaled time. With the scale at 0 from frame 15, the
    /// unscaled tween finishes at frame 30, while the scaled one holds 0.5 and needs 15 more frames
    /// at scale 1.
    /// </summary>
    [Fact]
    public void Scaled_tweens_freeze_at_time_scale_zero_while_unscaled_ones_run()
    {
        var scaled = 0f;
        var unscaled = 0f;
        var s = Tweening.Float(0f, 1f, 0.5f, v => scaled = v).SetEase(Ease.Linear);
        var u = Tweening.Float(0f, 1f, 0.5f, v => unscaled = v).SetEase(Ease.Linear).SetUpdate(true);
        host.RunFrames(15);
        Assert.Equal(0.5f, scaled, 1e-3f);
        host.Time.TimeScale = 0f;
        host.RunFrames(15);
        Assert.Equal(0.5f, scaled, 1e-3f);
        Assert.Equal(1f, unscaled);
        Assert.False(u.IsActive);
        Assert.True(s.IsActive);
        host.Time.TimeScale = 1f;
        host.RunFrames(15);
        Assert.Equal(1f, scaled);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void At_time_scale_one_hundredth_scaled_tweens_crawl_and_unscaled_ones_keep_real_time()
    {
        // As the time manager tweens the time scale itself: on unscaled time, 1 s of real time.
        var scaled = 0f;
        var s = Tweening.Float(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        var scaleTween = Tweening.To(() => host.Time.TimeScale, v => host.Time.TimeScale = v, 0.01f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        host.RunFrames(30);
        Assert.False(scaleTween.IsActive);
        Assert.Equal(0.01f, host.Time.TimeScale);
        var atSlow = scaled;
        // The scale falls in a straight line from 1 to 0.01, averaging about 0.5 over 0.5 s, so
        // the scaled tween gains roughly 0.25. The range leaves room for the per-frame steps.
        Assert.InRange(atSlow, 0.2f, 0.3f);

        host.RunFrames(60);
        // One real second at scale 0.01 adds 0.01 s, and so 0.01 of a linear tween from 0 to 1
        // lasting 1 s.
        Assert.Equal(atSlow + 0.01f, scaled, 1e-3f);
        Assert.True(s.IsActive);
    }

    /// <summary>
    /// MoveTo registers the moved transform as the target. Destroying its object ends the tween
    /// like a kill: OnKill runs once, OnComplete does not, and the position stays where frame 30
    /// left it.
    /// </summary>
    [Fact]
    public void A_tween_on_a_destroyed_target_stops_quietly()
    {
        var go = new GameObject("target");
        var completed = false;
        var kills = 0;
        var tween = go.Transform.MoveTo(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed = true).OnKill(() => kills++);
        Assert.Same(go.Transform, tween.Target);
        host.RunFrames(30);
        var x = go.Transform.Position.X;
        Assert.Equal(5f, x, 1e-2f);

        EngineObject.Destroy(go);
        host.RunFrames(40);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.False(completed);
        Assert.Equal(1, kills);
        Assert.Equal(x, go.Transform.Position.X);
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// A tween made from a getter and setter has no object to watch, so SetTarget supplies one. A
    /// single frame after Destroy is enough for the runner to drop the tween.
    /// </summary>
    [Fact]
    public void SetTarget_ties_a_getter_setter_tween_to_an_object()
    {
        var go = new GameObject("ui");
        var alpha = 0f;
        var tween = Tweening.To(() => alpha, a => alpha = a, 1f, 1f).SetTarget(go);
        Assert.True(Tweening.IsTweening(go));
        host.RunFrames(5);
        EngineObject.Destroy(go);
        host.RunFrames(1);
        Assert.False(tween.IsActive);
        Assert.False(Tweening.IsTweening(go));
    }

    private sealed class Waiter : Component
    {
        public int ResumedAt = -1;

        public IEnumerator WaitFor(Tween t)
        {
            yield return t;
            ResumedAt = Owner.Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_waiting_for_a_tween_resumes_after_it_ends()
    {
        var waiter = new GameObject("w").AddComponent<Waiter>();
        var value = 0f;
        var tween = Tweening.To(() => value, v => value = v, 1f, 0.5f);
        waiter.StartRoutine(waiter.WaitFor(tween));
        host.RunFrames(30);
        Assert.False(tween.IsActive);
        Assert.Equal(-1, waiter.ResumedAt); // tweens advance after routines: seen on the next frame
        host.RunFrames(1);
        Assert.Equal(31, waiter.ResumedAt);

        var killedWait = new GameObject("k").AddComponent<Waiter>();
        var endless = Tweening.Float(0f, 1f, 1f, _ => { }).SetLoops(-1);
        killedWait.StartRoutine(killedWait.WaitFor(endless));
        host.RunFrames(10);
        Assert.Equal(-1, killedWait.ResumedAt);
        endless.Kill();
        host.RunFrames(1);
        // The wait ends for a killed tween as well as for a finished one. The kill comes after
        // frame 41, so the routine resumes in frame 42.
        Assert.Equal(42, killedWait.ResumedAt);
    }

    /// <summary>
    /// At frame 15 the linear tweens stand half way: 1 to 2 gives 1.5, green 0 to 0.5 gives 0.25,
    /// and the 90 degree turn gives 45. The Vector2 tween keeps the default ease, so just its end
    /// is checked.
    /// </summary>
    [Fact]
    public void Vector_colour_and_rotation_tweens_reach_their_ends()
    {
        var v2 = Vector2.Zero;
        var v3 = Vector3.One;
        var color = Color.Black;
        var rotation = Quaternion.Identity;
        var target = Quat.Euler(0f, 90f, 0f);
        Tweening.To(() => v2, v => v2 = v, new Vector2(3f, -1f), 0.5f);
        Tweening.To(() => v3, v => v3 = v, new Vector3(2f, 4f, 8f), 0.5f).SetEase(Ease.Linear);
        Tweening.To(() => color, c => color = c, new Color(1f, 0.5f, 0.25f, 0f), 0.5f).SetEase(Ease.Linear);
        Tweening.To(() => rotation, q => rotation = q, target, 0.5f).SetEase(Ease.Linear);
        host.RunFrames(15);
        Assert.Equal(1.5f, v3.X, 1e-3f);
        Assert.Equal(0.25f, color.G, 1e-3f);
        Assert.Equal(0.5f, color.A, 1e-3f);
        Assert.Equal(45f, Quat.Angle(Quaternion.Identity, rotation), 0.1f);
        host.RunFrames(15);
        Assert.Equal(new Vector2(3f, -1f), v2);
        Assert.Equal(new Vector3(2f, 4f, 8f), v3);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0f), color);
        Assert.Equal(target, rotation);
    }

    /// <summary>
    /// SetRelative makes the given value a change to the start: (1, 2, 3) + (0, -5, 0) = (1, -3,
    /// 3). Rotations combine, so 30 and 60 degrees about one axis make 90.
    /// </summary>
    [Fact]
    public void Relative_tweens_add_to_the_start_value()
    {
        var v = new Vector3(1f, 2f, 3f);
        var q = Quat.Euler(0f, 30f, 0f);
        Tweening.To(() => v, x => v = x, new Vector3(0f, -5f, 0f), 0.5f).SetRelative();
        Tweening.To(() => q, x => q = x, Quat.Euler(0f, 60f, 0f), 0.5f).SetRelative();
        host.RunFrames(30);
        Assert.Equal(new Vector3(1f, -3f, 3f), v);
        Assert.Equal(90f, Quat.Angle(Quaternion.Identity, q), 0.01f);
    }

    /// <summary>
    /// Without an argument, From makes the given 0 the start, writes it before any frame runs, and
    /// takes the current 1 as the end. With an argument, that value is the start and the given end
    /// stays.
    /// </summary>
    [Fact]
    public void From_sets_the_start_at_once_and_tweens_back_to_the_current_value()
    {
        var scale = 1f;
        var t1 = Tweening.To(() => scale, s => scale = s, 0f, 0.5f).From();
        Assert.Equal(0f, scale);
        host.RunFrames(30);
        Assert.Equal(1f, scale);
        Assert.False(t1.IsActive);

        var size = new Vector3(1f);
        Tweening.To(() => size, s => size = s, new Vector3(1f), 0.5f).SetEase(Ease.Linear).From(Vector3.Zero);
        Assert.Equal(Vector3.Zero, size);
        host.RunFrames(15);
        Assert.Equal(0.5f, size.Y, 1e-3f);
    }

    [Fact]
    public void Virtual_float_and_delayed_call()
    {
        var seen = new List<float>();
        var called = -1;
        Tweening.Float(10f, 20f, 0.5f, seen.Add).SetEase(Ease.Linear);
        var delayed = Tweening.DelayedCall(0.25f, () => called = Frame);
        host.RunFrames(30);
        // The setter first runs on frame 1, already one thirtieth of the way (10.333), and then
        // once per frame up to 20, which makes 30 values.
        Assert.Equal(10f + (10f / 30f), seen[0], 1e-3f);
        Assert.Equal(20f, seen[^1]);
        Assert.Equal(30, seen.Count);
        Assert.Equal(15, called);
        Assert.False(delayed.IsActive);

        var realtime = -1;
        host.Time.TimeScale = 0f;
        Tweening.DelayedCall(0.25f, () => realtime = Frame, unscaled: true);
        host.RunFrames(15);
        Assert.Equal(45, realtime);
    }

    /// <summary>
    /// The curve's time range, 0 to 2, is spread over the tween: half way it is read at 1, its
    /// peak, giving 10. The tween then finishes on the curve's last value, 0, so the end value 10
    /// is not forced.
    /// </summary>
    [Fact]
    public void A_curve_can_ease_a_tween()
    {
        var value = 0f;
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 0f));
        var tween = Tweening.To(() => value, v => value = v, 10f, 0.5f).SetEase(curve);
        Assert.Equal(Ease.INTERNAL_Custom, tween.Ease);
        host.RunFrames(15);
        Assert.Equal(10f, value, 1e-2f);
        host.RunFrames(15);
        Assert.Equal(0f, value, 1e-4f);
    }

    /// <summary>
    /// The 30 paused frames do not count: 15 frames before and 15 after make up the 0.5 s.
    /// </summary>
    [Fact]
    public void Pause_holds_the_tween_and_play_resumes_it()
    {
        var value = 0f;
        var tween = Tweening.Float(0f, 1f, 0.5f, v => value = v).SetEase(Ease.Linear);
        host.RunFrames(15);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
        host.RunFrames(30);
        Assert.Equal(0.5f, value, 1e-3f);
        tween.Play();
        host.RunFrames(15);
        Assert.Equal(1f, value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Zero_duration_tween_ends_on_its_first_advance()
    {
        var value = 0f;
        var done = 0;
        var tween = Tweening.To(() => value, v => value = v, 3f, 0f).OnComplete(() => done++);
        host.RunFrames(1);
        Assert.Equal(3f, value);
        Assert.Equal(1, done);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// An exception in OnComplete leaves the tween complete, whereas one in the setter ends it. Two
    /// errors in 30 frames show this, since a setter still being called would log one per frame.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_the_runner_goes_on()
    {
        var value = 0f;
        var other = 0f;
        var t = Tweening.Float(0f, 1f, 0.25f, v => value = v).OnComplete(() => throw new InvalidOperationException("boom"));
        var bad = Tweening.Float(0f, 1f, 1f, _ => throw new InvalidOperationException("setter"));
        Tweening.Float(0f, 1f, 0.5f, v => other = v);
        host.RunFrames(30);
        Assert.Equal(1f, value);
        Assert.True(t.IsComplete);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, other);
        Assert.Equal(2, host.ErrorCount);
    }

    [Fact]
    public void Callback_order_on_the_last_frame()
    {
        var order = new List<string>();
        Tweening.Float(0f, 1f, 0.25f, _ => order.Add("set"))
            .OnStart(() => order.Add("start"))
            .OnUpdate(() => order.Add("update"))
            .OnStepComplete(() => order.Add("step"))
            .OnComplete(() => order.Add("complete"))
            .OnKill(() => order.Add("kill"));
        host.RunFrames(20);
        Assert.Equal(new[] { "start", "set", "update" }, order.Take(3));
        Assert.Equal(new[] { "set", "update", "step", "complete", "kill" }, order.TakeLast(5));
        // The tween lasts 15 frames, each adding set and update, while start, step, complete and
        // kill come once. The five extra frames would expose a late call.
        Assert.Equal(15 * 2 + 4, order.Count);
    }

    [Fact]
    public void Advance_allocates_nothing_in_steady_state()
    {
        var go = new GameObject("bench");
        var values = new float[64];
        for (var i = 0; i < 64; i++)
        {
            var k = i;
            // Durations from 5 to 68 s make the loops wrap at different moments, and i % 3 spreads
            // the tweens over three loop types.
            Tweening.Float(0f, 1f, 5f + i, v => values[k] = v).SetLoops(-1, (LoopType)(i % 3));
        }

        go.Transform.MoveTo(new Vector3(5f), 100f);
        go.Transform.LocalRotateTo(Quat.Euler(0f, 90f, 0f), 100f);
        go.Transform.PunchScale(new Vector3(0.2f), 100f);
        go.Transform.LocalRotateBy(new Vector3(0f, 720f, 0f), 100f);
        Tweening.Sequence()
            .Append(Tweening.Float(0f, 1f, 1f, _ => { }))
            .AppendCallback(() => { })
            .Join(go.Transform.ScaleTo(2f, 1f))
            .AppendInterval(0.5f)
            .SetLoops(-1);
        var runner = host.Instance.Tweens;
        var time = host.Time;
        // Warms up before counting, so that reading start values and other first-time work stays
        // out of the measurement. Advance is called directly to leave out the rest of a frame.
        for (var i = 0; i < 10; i++)
        {
            time.Time += 1d / 60d;
            runner.Advance();
        }

        var allocated = Allocations.SteadyState(() =>
        {
            for (var i = 0; i < 600; i++)
            {
                time.Time += 1d / 60d;
                runner.Advance();
            }
        });

        Assert.Equal(0, allocated);
        // 64 + 4 + 1: the sequence counts as one, without the tweens inside it. The check also
        // shows that no tween ended or was dropped on an error.
        Assert.Equal(69, runner.ActiveCount);
    }
}
