/*
 * Drives TimeManager through a headless host and checks the time scale the host ends up with.
 * NewTimeManager builds both; the tests then change, pause or speed up time, run frames and read
 * the host's two clocks. Scaled time follows the time scale and unscaled time does not, so
 * comparing them shows which clock a feature runs on. Sixty frames make one unscaled second, and
 * the frame counts below rely on that.
 */
using Engine;
using Game;

namespace Game.Tests.TimeEffects;

public sealed class TimeManagerTests
{
    private static (HeadlessHost Host, TimeManager Time) NewTimeManager()
    {
        var host = new HeadlessHost();
        var time = new GameObject("Time Manager").AddComponent<TimeManager>();
        // One frame passes before the pair is handed out, so tests take their start values after
        // the component has been through a first frame.
        host.Step();
        return (host, time);
    }

    [Fact]
    public void A_slow_down_tween_lasts_its_real_duration_although_it_slows_the_game()
    {
        var (host, time) = NewTimeManager();
        var startReal = host.Time.UnscaledTime;
        var startScaled = host.Time.Time;
        time.ChangeTimeScale(0.2f, 1f);

        host.RunFrames(54);
        Assert.True(host.Time.TimeScale > 0.2f + 1e-4f);
        Assert.True(host.Time.TimeScale < 1f);
        host.RunFrames(6);
        Assert.Equal(0.2f, host.Time.TimeScale, 4);
        Assert.Equal(1.0, host.Time.UnscaledTime - startReal, 3);

        // The game itself advanced by less than the real second.
        Assert.True(host.Time.Time - startScaled < 0.9);
    }

    /// <summary>
    /// The scale runs from 1 down to 0, so the expected value is one minus the eased halfway point:
    /// InQuad gives 1 - 0.5 * 0.5 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f)]
    public void The_tween_follows_the_easing_it_is_given(Ease ease, float halfwayScale)
    {
        var (host, time) = NewTimeManager();
        time.ChangeTimeScale(0f, 1f, ease);
        host.RunFrames(30);
        Assert.Equal(halfwayScale, host.Time.TimeScale, 2);
        host.RunFrames(30);
        Assert.Equal(0f, host.Time.TimeScale);
    }

    [Fact]
    public void Pause_stops_scaled_time_and_resume_brings_it_back_to_normal()
    {
        var (host, time) = NewTimeManager();
        time.ChangeTimeScale(0.3f);
        Assert.Equal(0.3f, host.Time.TimeScale);

        time.PauseGame();
        var before = host.Time.Time;
        host.RunFrames(10);
        Assert.Equal(before, host.Time.Time);

        time.ResumeGame();
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void A_new_time_manager_starts_its_level_at_normal_speed()
    {
        var host = new HeadlessHost();
        host.Time.TimeScale = 0.01f;
        // No frame is run here, so the reset from 0.01 to 1 must happen while the component is
        // being added.
        new GameObject("Time Manager").AddComponent<TimeManager>();
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void Each_tap_keeps_the_game_at_triple_speed_until_two_real_seconds_after_the_last_one()
    {
        var (host, time) = NewTimeManager();
        new GameObject("Input Manager").AddComponent<InputManager>();
        time.SpeedUp(true);
        host.Step();

        host.Tap(500f, 900f);
        Assert.Equal(3f, host.Time.TimeScale);
        host.RunSeconds(1.5f);
        Assert.Equal(3f, host.Time.TimeScale);

        // A second tap restarts the two seconds.
        host.Tap(500f, 900f);
        var secondTap = host.Time.UnscaledTime;
        // This ends 3.4 seconds after the first tap, so triple speed can only still hold if the
        // second tap restarted the countdown.
        host.RunSeconds(1.9f);
        Assert.Equal(3f, host.Time.TimeScale);
        Assert.True(host.RunUntil(() => host.Time.TimeScale == 1f, 30));
        Assert.InRange(host.Time.UnscaledTime - secondTap, 1.95, 2.05);
    }

    [Fact]
    public void Without_speed_up_taps_never_change_the_time_scale()
    {
        var (host, time) = NewTimeManager();
        new GameObject("Input Manager").AddComponent<InputManager>();
        host.Step();
        Assert.False(time.CanSpeedUp);
        for (var i = 0; i < 5; i++)
        {
            host.Tap(300f, 600f);
            Assert.Equal(1f, host.Time.TimeScale);
        }
    }
}
