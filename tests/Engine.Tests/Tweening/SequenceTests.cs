/*
 * Exercises tween sequences by building a timeline through the static Tweening calls and then
 * stepping a headless host frame by frame. The host advances 1/60 s per frame, so 0.5 s is frame
 * 30, and the expected frame numbers and values follow from that. A sequence owns the tweens added
 * to it: it counts as one active tween, starts, rewinds and kills its steps, and has to be built
 * before its first frame. xUnit creates a new instance, and with it a new host, for each test.
 */
using System.Numerics;

namespace Engine.Tests.TweeningTests;

public sealed class SequenceTests
{
    private readonly HeadlessHost host = new();

    private int Frame => host.Time.FrameCount;

    [Fact]
    public void Append_join_insert_and_callbacks_run_in_timeline_order()
    {
        var log = new List<string>();
        var a = 0f;
        var b = 0f;
        var c = 0f;
        var seq = Tweening.Sequence()
            .Append(Tweening.Float(0f, 1f, 0.5f, v => a = v).OnStart(() => log.Add($"a+{Frame}")).OnComplete(() => log.Add($"a-{Frame}")))
            .Append(Tweening.Float(0f, 1f, 0.5f, v => b = v).OnStart(() => log.Add($"b+{Frame}")).OnComplete(() => log.Add($"b-{Frame}")))
            .Join(Tweening.Float(0f, 1f, 0.25f, v => c = v).OnStart(() => log.Add($"c+{Frame}")).OnComplete(() => log.Add($"c-{Frame}")))
            .AppendCallback(() => log.Add($"end-callback{Frame}"))
            .InsertCallback(0.25f, () => log.Add($"quarter{Frame}"))
            .OnComplete(() => log.Add($"seq-{Frame}"));
        // b starts when a ends, at 0.5 s, and c joins b there, so the length is 0.5 + 0.5 and c
        // adds nothing.
        Assert.Equal(1f, seq.Duration);
        // Three tweens and two callbacks count as entries, while the active count below sees just
        // the sequence.
        Assert.Equal(5, seq.EntryCount);
        Assert.Equal(1, Tweening.ActiveCount);

        host.RunFrames(60);
        // At 0.5 s a completes before b and c start in the same frame, and at 1 s the last step,
        // the appended callback and the sequence's own completion follow in that order.
        Assert.Equal(
            new[] { "a+1", "quarter15", "a-30", "b+30", "c+30", "c-45", "b-60", "end-callback60", "seq-60" },
            log);
        Assert.Equal(1f, a);
        Assert.Equal(1f, b);
        Assert.Equal(1f, c);
        Assert.False(seq.IsActive);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Each_step_reads_its_start_value_when_the_timeline_reaches_it()
    {
        var angle = 0f;
        var seq = Tweening.Sequence()
            .Append(Tweening.To(() => angle, v => angle = v, 30f, 0.1f))
            .Append(Tweening.To(() => angle, v => angle = v, -30f, 0.2f).SetEase(Ease.Linear))
            .Append(Tweening.To(() => angle, v => angle = v, 0f, 0.1f));
        host.RunFrames(12); // 0.2 s: the second step is halfway from 30 to -30
        // Had the start value been read while building, this step would run from 0 to -30 and be
        // at -15 here.
        Assert.Equal(0f, angle, 0.5f);
        host.RunFrames(6);
        Assert.Equal(-30f, angle, 1e-3f);
        host.RunFrames(6);
        Assert.Equal(0f, angle);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_nested_delay_shifts_the_insert_point()
    {
        var started = -1;
        var seq = Tweening.Sequence()
            .AppendInterval(0.25f)
            .Append(Tweening.Float(0f, 1f, 0.25f, _ => { }).SetDelay(0.25f).OnStart(() => started = Frame));
        // 0.25 interval + 0.25 delay + 0.25 tween. The delay belongs to the step, so OnStart fires
        // after it, at 0.5 s or frame 30.
        Assert.Equal(0.75f, seq.Duration);
        host.RunFrames(45);
        Assert.Equal(30, started);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Restart_loops_rewind_every_step_and_fire_callbacks_each_pass()
    {
        var x = 0f;
        var y = 0f;
        var calls = 0;
        var steps = 0;
        var done = 0;
        var seq = Tweening.Sequence()
            .Append(Tweening.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear))
            .Append(Tweening.To(() => y, v => y = v, 1f, 0.25f).SetEase(Ease.Linear))
            .InsertCallback(0f, () => calls++)
            .SetLoops(3)
            .OnStepComplete(() => steps++)
            .OnComplete(() => done++);
        // One pass lasts 30 frames, so this stops 7 frames into the second: 7 / 15 is about 0.47,
        // within the tolerance around 0.5.
        host.RunFrames(30 + 7);
        // Second pass, first step halfway; the second step is back at its start.
        Assert.Equal(0.5f, x, 0.05f);
        Assert.Equal(0f, y);
        // The callback at time 0 fires at the start of a pass and has run twice, while
        // OnStepComplete fires at the end of a pass and has run once.
        Assert.Equal(2, calls);
        Assert.Equal(1, steps);
        host.RunFrames(60);
        Assert.Equal(3, calls);
        Assert.Equal(3, steps);
        Assert.Equal(1, done);
        Assert.Equal(1f, x);
        Assert.Equal(1f, y);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Yoyo_sequence_plays_its_timeline_backwards()
    {
        var x = 0f;
        var seq = Tweening.Sequence()
            .Append(Tweening.To(() => x, v => x = v, 4f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // 30 frames forward to 4, then 15 of the 30 frames back, which is halfway down to 2.
        host.RunFrames(45);
        Assert.Equal(2f, x, 1e-2f);
        host.RunFrames(15);
        Assert.Equal(0f, x);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Infinite_sequence_loops_until_killed_and_killing_runs_no_completion()
    {
        var completions = 0;
        var inner = Tweening.Float(0f, 1f, 0.25f, _ => { }).OnComplete(() => completions++);
        // Adding 100 makes a completion of the sequence itself stand out from the single counts of
        // the inner step.
        var seq = Tweening.Sequence().Append(inner).SetLoops(-1).SetId("remind").OnComplete(() => completions += 100);
        host.RunFrames(60);
        Assert.Equal(4, completions); // the inner step completes once per pass
        // The step has completed four times but stays active, because the sequence will play it
        // again.
        Assert.True(inner.IsActive);
        Assert.True(Tweening.IsTweening("remind"));

        // The count is 1 for the sequence alone, yet killing it also ends the inner step, as the
        // checks below show.
        Assert.Equal(1, Tweening.Kill("remind"));
        Assert.False(seq.IsActive);
        Assert.False(inner.IsActive);
        host.RunFrames(60);
        Assert.Equal(4, completions);
    }

    [Fact]
    public void Tweens_inside_a_sequence_are_not_seen_by_kill_by_id()
    {
        var value = 0f;
        var seq = Tweening.Sequence().Append(Tweening.Float(0f, 1f, 0.5f, v => value = v).SetId("inner"));
        Assert.Equal(1, Tweening.ActiveCount);
        // One frame runs first so that the inner tween has started; even while playing, its id is
        // not found.
        host.RunFrames(1);
        Assert.False(Tweening.IsTweening("inner"));
        Assert.Equal(0, Tweening.Kill("inner"));
        host.RunFrames(29);
        Assert.Equal(1f, value);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Completing_a_sequence_plays_the_rest_at_once_in_order()
    {
        var log = new List<string>();
        var x = 0f;
        var seq = Tweening.Sequence()
            .Append(Tweening.To(() => x, v => x = v, 1f, 1f))
            .AppendCallback(() => log.Add("cb"))
            .Append(Tweening.To(() => x, v => x = v, 5f, 1f).OnComplete(() => log.Add("second")))
            .OnComplete(() => log.Add("seq"));
        host.RunFrames(10);
        // The call plays the remaining timeline before it returns, so the log and x are checked
        // without running another frame.
        seq.Kill(complete: true);
        Assert.Equal(new[] { "cb", "second", "seq" }, log);
        Assert.Equal(5f, x);
    }

    [Fact]
    public void Kill_all_from_a_sequence_callback_stops_everything()
    {
        var completions = 0;
        var other = Tweening.Float(0f, 1f, 2f, _ => { }).OnComplete(() => completions++);
        var seq = Tweening.Sequence()
            .Append(Tweening.Float(0f, 1f, 0.25f, _ => { }).OnComplete(() => completions++))
            .AppendCallback(() => Tweening.KillAll())
            .Append(Tweening.Float(0f, 1f, 0.25f, _ => { }).OnComplete(() => completions++))
            .OnComplete(() => completions++);
        // The first step ends at frame 15 and the callback kills everything in that same frame.
        // The last step, due at that moment, must not start, and the kill must not disturb the
        // update that is running it.
        host.RunFrames(60);
        Assert.Equal(1, completions); // only the first step
        Assert.False(seq.IsActive);
        Assert.False(other.IsActive);
        Assert.Equal(0, Tweening.ActiveCount);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void A_step_whose_target_is_destroyed_is_skipped_and_the_sequence_goes_on()
    {
        var go = new GameObject("step");
        var after = 0f;
        var seq = Tweening.Sequence()
            .Append(go.Transform.MoveTo(new Vector3(1f, 0f, 0f), 0.5f))
            .Append(Tweening.Float(0f, 1f, 0.25f, v => after = v));
        host.RunFrames(10);
        // The object goes away 10 frames into its 30-frame move. The remaining 35 frames bring the
        // total to 45, the full 0.75 s of both steps.
        EngineObject.Destroy(go);
        host.RunFrames(35);
        Assert.Equal(1f, after);
        Assert.True(seq.IsComplete);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Sequences_nest_and_run_on_unscaled_time()
    {
        var x = 0f;
        var inner = Tweening.Sequence().Append(Tweening.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear));
        // Unscaled time is set on the outer sequence alone and has to carry the nested one, since
        // TimeScale 0 would otherwise freeze it.
        var outer = Tweening.Sequence().AppendInterval(0.25f).Append(inner).SetUpdate(true);
        host.Time.TimeScale = 0f;
        // 15 frames of interval leave 7 of the inner 15, so x is about 0.47.
        host.RunFrames(22);
        Assert.Equal(0.5f, x, 0.05f);
        host.RunFrames(8);
        Assert.Equal(1f, x);
        Assert.False(outer.IsActive);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void A_delayed_sequence_waits_before_its_timeline()
    {
        var first = -1;
        Tweening.Sequence().AppendCallback(() => first = Frame).SetDelay(0.5f);
        host.RunFrames(29);
        Assert.Equal(-1, first);
        host.RunFrames(1);
        Assert.Equal(30, first);
    }

    [Fact]
    public void Adding_to_a_started_sequence_or_adding_a_tween_twice_is_refused()
    {
        var t = Tweening.Float(0f, 1f, 1f, _ => { });
        var s1 = Tweening.Sequence().Append(t);
        // t already belongs to s1, so this append adds no entry and logs an error instead of
        // throwing.
        var s2 = Tweening.Sequence().Append(t);
        Assert.Equal(1, s1.EntryCount);
        Assert.Equal(0, s2.EntryCount);
        host.RunFrames(1);
        // The sequence has played a frame, so it takes no more entries; this is the second logged
        // error.
        s1.Append(Tweening.Float(0f, 1f, 1f, _ => { }));
        Assert.Equal(1, s1.EntryCount);
        Assert.Equal(2, host.ErrorCount);
    }
}
