/*
 * Checks which log lines pass the level set on LogHub, and that a dropped debug line costs no
 * memory. Each test takes the log of a HeadlessHost, writes through it and then reads the entries
 * the host captured or the hub's counters.
 */
namespace Engine.Tests.Core;

public sealed class LogLevelTests
{
    [Fact]
    public void Debug_lines_are_dropped_at_the_default_level_without_allocating_even_with_holes()
    {
        var host = new HeadlessHost();
        var log = host.Instance.Log;
        var counter = 41;
        // The interpolated call must skip its formatting at this level, since building the text
        // would allocate; a hundred rounds per measurement make even a rare allocation show.
        var bytes = Allocations.SteadyState(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                log.Debug("BANG!");
                log.Debug(null, $"shot {counter} at {i * 0.5f}");
                Log.Debug("BANG!");
            }
        });

        Assert.Equal(0, bytes);
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Debug);
    }

    [Fact]
    public void At_debug_level_the_lines_are_kept_formatted_and_labelled()
    {
        var host = new HeadlessHost();
        var log = host.Instance.Log;
        log.Level = LogLevel.Debug;
        Assert.True(log.DebugEnabled);
        log.Debug("BANG!");
        log.Debug(null, $"shot {7} at {1.5f}");

        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Debug && l.Message == "BANG!");
        var formatted = Assert.Single(host.LogLines, l => l.Message == "shot 7 at 1.5");
        Assert.Contains("[debug]", LogHub.Format(formatted), StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_above_info_drops_info_and_keeps_warnings_and_errors()
    {
        var host = new HeadlessHost();
        var log = host.Instance.Log;
        log.Level = LogLevel.Warning;
        log.Info("quiet");
        log.Warning("loud");
        log.Error("louder");

        Assert.DoesNotContain(host.LogLines, l => l.Message == "quiet");
        // The counters must be exactly one, so the host itself may not log a warning or error on
        // the way.
        Assert.Equal(1, log.WarningCount);
        Assert.Equal(1, log.ErrorCount);
    }
}
