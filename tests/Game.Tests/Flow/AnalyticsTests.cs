using Engine;
using Game;

namespace Game.Tests.Flow;

public sealed class AnalyticsTests
{
    /// <summary>
    /// The step after AddComponent lets the component start up, so events have to be raised after
    /// this returns.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        new GameObject("analytics").AddComponent<QuarroAnalytics>();
        host.Step();
        return host;
    }

    [Fact]
    public void A_level_start_logs_the_facade_line_then_the_handler_line_then_reaches_the_sdk()
    {
        var host = Host();
        QuarroAnalytics.LevelStartEvent(1);
        var lines = host.LogLines.Select(l => l.Message).ToList();
        var a = lines.IndexOf("QuarroAnalytics.LevelEvent(type: LevelStarted, levelNumber: 1)");
        var b = lines.IndexOf("QuarroAnalytics.Vask.LevelEvent(type: LevelStarted, levelNumber: 1)");
        // IndexOf gives -1 for a missing line. With a at 0 or more, a < b also proves that the
        // second line exists.
        Assert.True(a >= 0 && a < b);
        Assert.Equal(["LevelStarted(1)"], VaskHub.Instance.Calls);
        // The stand-in's own echo of the call is a debug line: one event is two lines in a player's log, not three.
        Assert.DoesNotContain("VaskHub: LevelStarted(1)", lines);
        // Debug lines are captured only from here on, so the second event shows the echo that the
        // first one left out.
        host.Instance.Log.Level = LogLevel.Debug;
        QuarroAnalytics.LevelStartEvent(2);
        Assert.True(host.LogCapture.Contains("VaskHub: LevelStarted(2)", LogLevel.Debug));
        Assert.True(host.LogCapture.Contains("QuarroAnalytics.InitializeSDK()", LogLevel.Info));
    }

    [Fact]
    public void Fail_and_complete_reach_the_sdk_without_the_level_number()
    {
        Host();
        QuarroAnalytics.LevelFailEvent(3);
        QuarroAnalytics.LevelCompleteEvent(3);
        Assert.Equal(["LevelFailed()", "LevelCompleted()"], VaskHub.Instance.Calls);
    }

    /// <summary>
    /// The sign picks the direction and stays in the amount: -50 is a Sink of -50. Zero falls on
    /// the Source side.
    /// </summary>
    [Theory]
    [InlineData(-50f, "TrackResourceEvent(Sink, Money, -50, soft, money_01)")]
    [InlineData(0f, "TrackResourceEvent(Source, Money, 0, soft, money_01)")]
    public void Resource_events_are_sinks_below_zero_and_sources_otherwise(float amount, string call)
    {
        Host();
        QuarroAnalytics.ResourceEvent(amount, "Money", "money_01", "soft");
        Assert.Equal([call], VaskHub.Instance.Calls);
    }

    /// <summary>
    /// Three digits is a minimum width, so 1234 keeps all four.
    /// </summary>
    [Theory]
    [InlineData(7, "Level_007")]
    [InlineData(42, "Level_042")]
    [InlineData(1234, "Level_1234")]
    public void Progression_labels_are_padded_to_three_digits(int level, string label)
    {
        Host();
        QuarroAnalytics.ProgressionEvent(level, 120);
        Assert.Equal(["TrackProgressionEvent(Complete, " + label + ", 120)"], VaskHub.Instance.Calls);
    }

    [Fact]
    public void Events_without_a_handler_are_only_logged()
    {
        var host = Host();
        QuarroAnalytics.SendUpgradeEvent("Damage", 3);
        Assert.True(host.LogCapture.Contains("QuarroAnalytics.SendUpgradeEvent(upgradeName: Damage, upgradeLevel: 3)", LogLevel.Info));
        Assert.Empty(VaskHub.Instance.Calls);
    }
}
