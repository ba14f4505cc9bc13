/*
 * Drives the wait scheduler inside a headless host and checks when wait callbacks fire, in what
 * order, and which waits stay registered. A test makes its HeadlessHost first, builds waits
 * through Wait or QuarroWait, advances frames, and then reads counters that the callbacks filled.
 * Waits, singular ids and the pool are reached through static members of QuarroWait, so the tests
 * count on a new host starting without leftovers. Time bounds allow for frames of 1/60 s and a
 * little float rounding.
 */
using Engine;
using Game;

namespace Game.Tests.Toolkit;

public sealed class WaitSchedulerTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_delay_fires_once_when_its_time_has_passed_and_follows_the_time_base()
    {
        var host = new HeadlessHost();
        var firedAt = new List<double>();
        Wait.JustWait(0.5f).OnComplete(() => firedAt.Add(host.Time.Time));
        host.RunFrames(60);
        Assert.Single(firedAt);
        Assert.InRange(firedAt[0], 0.5 - 1e-4, 0.5 + Frame);

        // Scaled time stopped: nothing fires until time moves again, unless waits run on real time.
        host.Time.TimeScale = 0f;
        var scaled = 0;
        Wait.JustWait(0.5f).OnComplete(() => scaled++);
        host.RunFrames(60);
        Assert.Equal(0, scaled);

        // The switch is static and also reaches waits already pending: the scaled wait still has
        // its full 0.5 s and now counts down beside the new one, so 40 frames (0.67 s) end both.
        QuarroWait.UseTimeScale(false);
        var real = new List<double>();
        var start = host.Time.UnscaledTime;
        Wait.JustWait(0.5f).OnComplete(() => real.Add(host.Time.UnscaledTime - start));
        host.RunFrames(40);
        Assert.Single(real);
        Assert.InRange(real[0], 0.5 - 1e-4, 0.5 + Frame);
        Assert.Equal(1, scaled); // the earlier wait ran on in real time as well
    }

    [Fact]
    public void A_zero_wait_ends_on_its_first_tick_and_a_kill_prevents_every_later_callback()
    {
        var host = new HeadlessHost();
        var zero = 0;
        Wait.JustWait(0f).OnComplete(() => zero++);

        var ended = 0;
        var updates = 0;
        // 0.1 s is about six frames. The kill comes after 1 + 4 = 5 ticks, just before the end
        // would fall due, so five updates and no end callback are expected.
        var killed = Wait.CreateWait(0.1f, _ => updates++).OnComplete(() => ended++);
        host.Step();
        Assert.Equal(1, zero);
        Assert.Equal(1, updates);

        host.RunFrames(4);
        QuarroWait.Kill(killed);
        host.RunFrames(10);
        Assert.Equal(0, ended);
        Assert.Equal(5, updates);
        Assert.DoesNotContain(killed, QuarroWait.ActiveWaits);

        // Play on a killed wait does not bring it back.
        killed.Play();
        host.RunFrames(10);
        Assert.Equal(0, ended);
    }

    /// <summary>
    /// The killer argument names the callback that kills the wait, and expected is the full list of
    /// calls over five frames, the killing call itself included.
    /// </summary>
    [Theory]
    [InlineData("start", "start")]
    [InlineData("play", "start,play")]
    [InlineData("step", "start,step")] // the ending tick: the end callback is held back too
    [InlineData("burst", "start,step")] // steps closer than a frame: the rest of the burst is held back
    public void A_callback_that_kills_its_own_wait_silences_the_rest_of_that_tick(string killer, string expected)
    {
        var host = new HeadlessHost();
        var calls = new List<string>();
        // The step case lasts 1 ms, so both steps and the end fall due in the first tick. The
        // burst case spreads 1000 steps over 1 s, about 1 ms apart, so many are due in a single
        // 16.7 ms frame.
        var w = killer switch
        {
            "step" => Wait.JustWait(0.001f, 2),
            "burst" => Wait.JustWait(1f, 1000),
            _ => Wait.JustWait(1f),
        };
        var killedBy = killer == "burst" ? "step" : killer;
        void Call(string what)
        {
            calls.Add(what);
            if (what == killedBy)
            {
                QuarroWait.Kill(w);
            }
        }

        w.OnStart(() => Call("start")).OnPlay(() => Call("play")).OnComplete(() => Call("end"));
        w.OnUpdateAction = _ => Call("update");
        // Asking for a step callback on a wait without steps logs an error, so it is added only
        // where a step spacing exists.
        if (w.DoStep > 0f)
        {
            w.OnStepPlay(() => Call("step"));
        }

        host.RunFrames(5);
        Assert.Equal(expected, string.Join(',', calls));
        Assert.DoesNotContain(w, QuarroWait.ActiveWaits);
    }

    [Fact]
    public void Steps_fall_due_evenly_and_the_last_one_fires_on_the_ending_tick_before_the_end_callback()
    {
        var host = new HeadlessHost();
        var events = new List<(string What, double Elapsed)>();
        // Five steps make four gaps: 1 s / (5 - 1) = 0.25 s, with the first step due at 0 and the
        // last at the end of the wait.
        Wait.JustWait(1f, 5)
            .OnStepPlay(() => events.Add(("step", host.Time.Time)))
            .OnComplete(() => events.Add(("end", host.Time.Time)));
        host.RunFrames(70);

        Assert.Equal(6, events.Count);
        var due = new[] { 0.0, 0.25, 0.5, 0.75, 1.0 };
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("step", events[i].What);
            Assert.InRange(events[i].Elapsed, due[i] - 1e-4, due[i] + Frame + 1e-4);
        }

        Assert.Equal("end", events[5].What);
        Assert.Equal(events[4].Elapsed, events[5].Elapsed);
    }

    [Fact]
    public void Steps_closer_than_a_frame_fire_in_bursts_but_never_more_than_the_step_count()
    {
        var host = new HeadlessHost();
        var perFrame = new List<int>();
        var count = 0;
        Wait.JustWait(0.05f, 11).OnStepPlay(() => count++); // a step every 5 ms
        for (var i = 0; i < 6; i++)
        {
            host.Step();
            perFrame.Add(count);
        }

        // One tick fires steps until their 5 ms spacings add up to one step plus a frame (25 ms >= 21.7 ms).
        Assert.Equal(new[] { 5, 10, 11, 11, 11, 11 }, perFrame);
    }

    [Fact]
    public void A_step_callback_on_a_wait_without_steps_is_refused_with_a_log_line()
    {
        var host = new HeadlessHost();
        var steps = 0;
        var ends = 0;
        Wait.JustWait(0.1f).OnStepPlay(() => steps++).OnComplete(() => ends++);
        host.RunFrames(20);
        Assert.True(host.LogCapture.Contains("step sayısı belirlenmeli", LogLevel.Error));
        Assert.Equal(0, steps);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Callbacks_of_one_tick_come_in_order_start_steps_play_update_or_start_steps_end()
    {
        var host = new HeadlessHost();
        var running = new List<string>();
        // Steps are due at 0 and 1 s, so the first tick fires just one and goes on to play and
        // update. OnUpdateAction is assigned, not chained, which is why it closes the statement.
        Wait.JustWait(1f, 2)
            .OnStepPlay(() => running.Add("step"))
            .OnStart(() => running.Add("start"))
            .OnPlay(() => running.Add("play"))
            .OnUpdateAction = _ => running.Add("update");

        var ending = new List<string>();
        var w = Wait.JustWait(0.001f, 2)
            .OnStart(() => ending.Add("start"))
            .OnStepPlay(() => ending.Add("step"))
            .OnComplete(() => ending.Add("end"));
        // Registered although it must stay silent: this wait ends in its first tick, and an ending
        // tick calls the end callback in place of play.
        w.OnPlay(() => ending.Add("play"));
        host.Step();

        Assert.Equal(new[] { "start", "step", "play", "update" }, running);
        Assert.Equal(new[] { "start", "step", "step", "end" }, ending);
    }

    [Fact]
    public void Repeats_run_the_given_number_of_times_and_zero_or_minus_one_run_until_killed()
    {
        var host = new HeadlessHost();
        var three = 0;
        var starts = 0;
        var w3 = Wait.JustWait(0.1f).SetRepeat(3).OnStart(() => starts++).OnComplete(() => three++);
        var forever = 0;
        var wf = Wait.JustWait(0.1f).SetRepeat(-1).OnComplete(() => forever++);
        var zero = 0;
        Wait.JustWait(0.1f).SetRepeat(0).OnComplete(() => zero++);
        host.RunSeconds(2f);

        Assert.Equal(3, three);
        Assert.Equal(3, starts);
        Assert.DoesNotContain(w3, QuarroWait.ActiveWaits);
        Assert.Contains(wf, QuarroWait.ActiveWaits);
        // A 0.1 s run takes six or seven frames depending on rounding, so 120 frames hold 120 / 7
        // = 17 to 120 / 6 = 20 runs.
        Assert.InRange(forever, 17, 20);
        Assert.Equal(forever, zero);

        QuarroWait.KillAll();
        host.RunFrames(30);
        Assert.Empty(QuarroWait.ActiveWaits);
    }

    [Fact]
    public void A_singular_id_has_one_holder_at_a_time_and_is_handed_on_once()
    {
        var host = new HeadlessHost();
        var first = 0;
        var second = 0;
        Wait.JustWait(0.1f).MakeSingular(7).OnComplete(() => first++);
        var refused = Wait.JustWait(0.1f).MakeSingular(7).OnComplete(() => second++);
        Assert.True(refused.IsCanceled);
        host.RunSeconds(0.5f);
        Assert.Equal(1, first);
        Assert.Equal(0, second);
        Assert.Empty(QuarroWait.SingularIDS);

        // A new holder taking the id later in the pass in which the old holder finished keeps it.
        var third = 0;
        // Creation order matters here: the holder of id 8 finishes first, and the callback of the
        // next wait then claims the id within the same pass. Were the old claim released later in
        // that pass, the new holder would lose the id.
        Wait.JustWait(0.1f).MakeSingular(8);
        Wait.JustWait(0.1f).OnComplete(() => Wait.JustWait(0.1f).MakeSingular(8).OnComplete(() => third++));
        // 0.15 s lies between the handover at about 0.1 s and the end of the new holder at about
        // 0.2 s, so the id must still be held.
        host.RunSeconds(0.15f);
        Assert.Equal(new[] { 8 }, QuarroWait.SingularIDS);
        var intruder = Wait.JustWait(0.1f).MakeSingular(8);
        Assert.True(intruder.IsCanceled);
        host.RunSeconds(0.2f);
        Assert.Equal(1, third);
        Assert.Empty(QuarroWait.SingularIDS);
    }

    [Fact]
    public void A_sequence_runs_its_groups_one_after_another()
    {
        var host = new HeadlessHost();
        var at = new Dictionary<string, double>();
        // Append opens a new group and Join adds to the latest one. A group lasts as long as its
        // longest member: a ends at 2, b and c start there and end at 5 and 8, and d starts at 8
        // and ends at 11.
        QuarroWait.WaitSequence()
            .Append(2f, () => at["a"] = host.Time.Time)
            .Append(3f, () => at["b"] = host.Time.Time)
            .Join(6f, () => at["c"] = host.Time.Time)
            .Append(3f, () => at["d"] = host.Time.Time)
            .Run();
        host.RunSeconds(12f);

        var expected = new Dictionary<string, double> { ["a"] = 2, ["b"] = 5, ["c"] = 8, ["d"] = 11 };
        foreach (var (name, time) in expected)
        {
            // Every group boundary may add at most one frame.
            Assert.InRange(at[name], time - 1e-3, time + (4 * Frame));
        }

        Assert.Empty(QuarroWait.ActiveWaits);
    }

    [Fact]
    public void A_sequence_that_is_never_run_does_nothing_and_keeps_its_members_registered()
    {
        var host = new HeadlessHost();
        var fired = 0;
        var member = Wait.JustWait(0.1f).OnComplete(() => fired++);
        var seq = QuarroWait.WaitSequence().Append(member).Append(0.1f, () => fired++);
        host.RunSeconds(1f);
        Assert.Equal(0, fired);
        // The appended member, the wait that Append made from 0.1 s, and the sequence itself.
        Assert.Equal(3, QuarroWait.ActiveWaits.Count);
        Assert.Equal(0.1f, member.DurationLeft);

        // Killing the running group and the sequence silences it; the untouched group stays inert.
        seq.Run();
        host.Step();
        // Just the sequence is passed to Kill, so the kill has to reach the member that is running
        // in its first group.
        QuarroWait.Kill(seq);
        host.RunSeconds(1f);
        Assert.Equal(0, fired);
        Assert.False(member.IsActive);
    }

    [Fact]
    public void A_killed_member_of_the_running_group_does_not_hold_the_sequence()
    {
        var host = new HeadlessHost();
        var done = 0;
        var joined = Wait.JustWait(5f);
        // Join on an empty sequence opens the first group. Its only member would last 5 s, so the
        // second group can finish within the 0.5 s below only if the kill frees the sequence.
        QuarroWait.WaitSequence().Join(joined).Append(0.1f, () => done++).Run();
        host.Step();
        QuarroWait.Kill(joined);
        host.RunSeconds(0.5f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Kill_all_cancels_every_pending_wait_and_nothing_fires_after_a_scene_reload()
    {
        var host = new HeadlessHost();
        QuarroWait.KillAll(); // before any wait: quiet
        Assert.Null(QuarroWait.Instance);

        host.Scenes.RegisterBuilder("GameScene", _ => new GameObject("level"));
        host.Scenes.LoadScene("GameScene");
        var fired = 0;
        Wait.JustWait(0.2f).OnComplete(() => fired++);
        Wait.JustWait(0.2f, 3).OnStepPlay(() => fired++);
        QuarroWait.WaitSequence().Append(0.2f, () => fired++).Run();
        host.Step();
        // The first step of the stepped wait is due at 0 and fired in the frame above, so the
        // count is cleared to see just what follows the kill.
        fired = 0;

        QuarroWait.KillAll();
        host.Scenes.UnloadScene("GameScene");
        host.Scenes.LoadScene("GameScene");
        host.RunSeconds(1f);
        Assert.Equal(0, fired);
        Assert.Empty(QuarroWait.ActiveWaits);
    }

    [Fact]
    public void The_scheduler_is_made_on_first_use_in_the_persistent_scene_and_survives_scene_loads()
    {
        var host = new HeadlessHost();
        host.Scenes.RegisterBuilder("GameScene", _ =>
        {
            // A wait made while the scene is built still finds its scheduler at once.
            Wait.JustWait(0.5f);
            Wait.JustWait(0.5f);
        });
        host.Scenes.LoadScene("GameScene");
        var scheduler = QuarroWait.Instance;
        Assert.NotNull(scheduler);
        Assert.Equal("Quarro Wait", scheduler.GameObject.Name);
        Assert.Equal(SceneManager.PersistentSceneName, scheduler.GameObject.Scene?.Name);
        Assert.Equal(2, QuarroWait.ActiveWaits.Count);

        host.Scenes.UnloadScene("GameScene");
        var fired = 0;
        Wait.JustWait(0.1f).OnComplete(() => fired++);
        host.RunSeconds(0.6f);
        Assert.Same(scheduler, QuarroWait.Instance);
        Assert.Equal(1, fired);
        var all = new List<QuarroWait>();
        host.Scenes.FindObjectsOfType(all, includeInactive: true);
        Assert.Single(all);
        Assert.Equal(0, scheduler.ActiveWaitCount);
    }

    /// <summary>
    /// Counts the fixed steps that really ran, so the physics test need not know how frames and
    /// fixed steps line up.
    /// </summary>
    private sealed class FixedStepCounter : Component
    {
        public int Steps { get; private set; }

        public override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void Physics_step_waits_advance_on_fixed_steps_and_retire_into_the_pool()
    {
        var host = new HeadlessHost();
        host.Time.FixedDeltaTime = 0.02f;
        var counter = new GameObject("counter").AddComponent<FixedStepCounter>();
        var ticks = 0;
        var endedAtStep = -1;
        Wait.CreateWait(0.2f, _ => ticks++).OnComplete(() => endedAtStep = counter.Steps).RunOnFixedUpdate();
        var frameWait = Wait.JustWait(10f);
        host.RunFrames(6);
        Assert.InRange(counter.Steps, 4, 5);
        Assert.Equal(counter.Steps, ticks);

        host.RunFrames(12);
        Assert.InRange(endedAtStep, 10, 11); // 0.2 s of 0.02 s steps, give or take float rounding
        // The ending step calls the end callback instead of an update, hence one tick fewer. This
        // relies on the counter having counted that step before the callback reads it.
        Assert.Equal(endedAtStep - 1, ticks);
        Assert.Single(QuarroWait.PoolOfWaits);
        Assert.DoesNotContain(QuarroWait.PoolOfWaits[0], QuarroWait.ActiveWaits);
        Assert.InRange(frameWait.DurationLeft, 10f - (18 * Frame) - 1e-4f, 10f - (18 * Frame) + 1e-4f);
    }

    [Fact]
    public void A_pool_of_exactly_512_retired_physics_waits_is_reported()
    {
        var host = new HeadlessHost();
        for (var i = 0; i < 512; i++)
        {
            Wait.JustWait(0f).RunOnFixedUpdate();
        }

        host.RunFrames(3);
        Assert.Equal(512, QuarroWait.PoolOfWaits.Count);
        Assert.True(host.LogCapture.Contains("Pooled Wait 512'yi aştı!!!!!!", LogLevel.Error));
        Assert.Equal(512, QuarroWait.Instance!.PooledWaitCount);
    }

    [Fact]
    public void The_start_callback_repeats_while_scaled_time_stands_still_at_the_start_of_a_run()
    {
        var host = new HeadlessHost();
        // A tick with no elapsed time leaves the wait at the start of its run, so the start
        // callback comes again in the next one.
        host.Time.TimeScale = 0f;
        var starts = 0;
        Wait.JustWait(1f).OnStart(() => starts++);
        host.RunFrames(5);
        Assert.Equal(5, starts);
        host.Time.TimeScale = 1f;
        host.RunFrames(5);
        // The first moving tick still finds the wait at its start and calls once more, 5 + 1 = 6;
        // the other four find it under way.
        Assert.Equal(6, starts);
    }

    [Fact]
    public void A_wait_made_by_a_callback_ticks_in_the_same_pass_and_a_throwing_callback_drops_only_its_wait()
    {
        var host = new HeadlessHost();
        var innerTicks = 0;
        Wait.JustWait(0f).OnComplete(() => Wait.CreateWait(1f, _ => innerTicks++));
        host.Step();
        Assert.Equal(1, innerTicks);

        var other = 0;
        var bad = Wait.CreateWait(1f, _ => throw new InvalidOperationException("boom"));
        // Made after the throwing wait and so ticked after it: an exception that escaped the pass
        // would cost this wait its updates.
        Wait.CreateWait(1f, _ => other++);
        host.RunFrames(3);
        Assert.Equal(3, other);
        // One error for three frames, because the wait is dropped at its first throw and does not
        // run again.
        Assert.Equal(1, host.ErrorCount);
        Assert.DoesNotContain(bad, QuarroWait.ActiveWaits);
    }

    [Fact]
    public void A_paused_wait_keeps_its_time_until_played_and_a_reset_blanks_it_but_keeps_its_record()
    {
        var host = new HeadlessHost();
        var ended = 0;
        var w = Wait.JustWait(0.1f).OnComplete(() => ended++);
        w.Pause();
        host.RunSeconds(1f);
        Assert.Equal(0.1f, w.DurationLeft);
        w.Play();
        host.RunSeconds(0.2f);
        Assert.Equal(1, ended);

        var stepped = Wait.JustWait(1f, 4).MakeSingular(3);
        stepped.Reset();
        Assert.Equal((4, 3, true), (stepped.StepCount, stepped.SingularID, stepped.IsSingular));
        Assert.Equal((0f, 0f, false, false), (stepped.Duration, stepped.DoStep, stepped.IsUseStep, stepped.IsActive));
        // The id is free for others again, although the reset wait still carries the number 3 and
        // stays listed.
        Assert.Empty(QuarroWait.SingularIDS);
        Assert.Contains(stepped, QuarroWait.ActiveWaits);
    }
}
