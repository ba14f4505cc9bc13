/*
 * Runs the game's command line inside the test process and checks exit codes, log lines and the
 * files left behind. The tests cover recording runs and playing one back, refusing replays that do
 * not fit, writing the balance report with its plots, and a playthrough that loses on purpose.
 * Those that write files keep them under one temporary folder, which Dispose removes.
 */
using Desktop.Balance;
using Desktop.Replays;
using Engine;
using Game;

namespace Desktop.Tests;

/// <summary>The command-line host without a window, run in this process: the ring of recent replays, refused replays, the balance report.</summary>
public sealed class HeadlessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a folder name of its own.
    /// Nothing is created here.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "headless-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The playthrough test is not given the folder, and Directory.Delete throws on a missing one,
    /// hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Every_run_lands_in_the_ring_of_three_and_the_newest_replays_to_a_match()
    {
        // Four runs with seeds 20 to 23 go into a ring that holds three, so one must have been
        // pushed out by the time it is listed.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(0, Program.Main(["--headless", "--frames", "130", "--seed", (20 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir]));
        }

        var ring = ReplayRing.List(Path.Combine(dir, "logs", ReplayRing.FolderName));
        Assert.Equal(3, ring.Count);

        // The log says where, among the first lines of the run.
        var log = File.ReadAllLines(Path.Combine(dir, "logs", DesktopApp.LogFileName));
        // Searching from the end finds the start of the latest run even when the log holds
        // several; the path logged there must be that of the last ring entry.
        var start = Array.FindLastIndex(log, l => l.Contains(" starting", StringComparison.Ordinal));
        Assert.Contains(log.Skip(start).Take(4), l => l.Contains("replay: recording this run to " + ring[^1].FullName, StringComparison.Ordinal));

        // Replaying exits with 0 when it matches. Adding a seed to a replay is rejected with 1,
        // distinct from the 2 given for a replay that cannot play here.
        Assert.Equal(0, Program.Main(["--headless", "--replay", ring[^1].FullName]));
        Assert.Equal(1, Program.Main(["--headless", "--replay", ring[^1].FullName, "--seed", "1"]));
    }

    [Theory]
    [InlineData("version", "a replay plays back only in the version that made it")]
    [InlineData("content", "another level set")]
    [InlineData("garbage", "not a replay file")]
    [InlineData("missing", "cannot open the replay")]
    public void A_replay_that_cannot_play_here_is_refused_with_status_2(string fault, string message)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "r.wsreplay");
        // Starts out as a header that fits this build, so each header case spoils just one field
        // and the message can be pinned to it.
        var header = new ReplayHeader { GameVersion = CommandLine.VersionText, ContentId = RunReplays.ContentId(), Arguments = ["--seed", "1"] };
        switch (fault)
        {
            case "version":
                header.GameVersion = "wave-shooter 0.0.1";
                break;
            case "content":
                header.ContentId = "0123456789ab";
                break;
        }

        if (fault == "garbage")
        {
            File.WriteAllText(path, "hello");
        }
        else if (fault != "missing")
        {
            using var file = File.Create(path);
            using var w = new ReplayWriter(file, header);
            w.WriteEnd(0, ReplayEndReason.Finished);
            w.Dispose();
            file.Dispose();
        }

        // The same file is tried twice: through RunReplays.Open for the wording of the error, then
        // through Main for the exit status.
        var o = CommandLine.Parse(["--headless", "--replay", path], out _)!;
        Assert.Null(RunReplays.Open(o, [], out _, out var error));
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Equal(2, Program.Main(["--headless", "--replay", path]));
    }

    [Fact]
    public void The_balance_report_on_two_levels_and_two_seeds_writes_its_tables_and_plots()
    {
        // 2 levels x 2 seeds x 2 profiles = 8 runs.
        var runs = BalanceRunner.PlayAll(2, 2, [PilotProfile.Novice, PilotProfile.Expert], jobs: 4);
        Assert.Equal(8, runs.Count);
        Assert.All(runs, r => Assert.False(r.TimedOut));
        var summary = BalanceReport.Summarise(runs);
        BalanceReport.Write(dir, runs, summary, "wave-shooter --balance 2 --seeds 2", TimeSpan.FromSeconds(1));
        var written = BalancePlots.Write(dir, summary);

        // The runs file has one line more than the 8 runs, and the summary one more than the 4
        // pairs of profile and level.
        Assert.Equal(9, File.ReadAllLines(Path.Combine(dir, BalanceReport.RunsFile)).Length);
        Assert.Equal(5, File.ReadAllLines(Path.Combine(dir, BalanceReport.SummaryFile)).Length);
        var md = File.ReadAllText(Path.Combine(dir, BalanceReport.MarkdownFile));
        Assert.Contains("`wave-shooter --balance 2 --seeds 2`", md, StringComparison.Ordinal);
        Assert.Contains("## novice", md, StringComparison.Ordinal);
        Assert.Contains("## expert", md, StringComparison.Ordinal);

        Assert.Equal(BalancePlots.FileNames.Count(), written.Count);
        foreach (var path in written)
        {
            var png = Png.Read(path);
            Assert.Equal((BalancePlots.Width, BalancePlots.Height), (png.Width, png.Height));
            Assert.True(png.DistinctColors(2) > 20, Path.GetFileName(path) + " looks blank");
            Assert.True(HasColour(png, 255, 69, 0) && HasColour(png, 46, 139, 87), Path.GetFileName(path) + " lacks a profile's line");
        }
    }

    [Fact]
    public void A_playthrough_moves_on_after_three_lost_tries_so_every_level_is_reached()
    {
        // Playthrough must still give a single result for each level, 1 and 2, with the pilot set
        // to lose.
        var pilot = AutoplayOptions.For(PilotProfile.Average, 2);
        pilot.Lose = true;
        var runs = BalanceRunner.Playthrough(2, pilot, 2);
        Assert.Equal([1, 2], runs.Select(r => r.Level));
        Assert.All(runs, r => Assert.False(r.Won || r.TimedOut));
        Assert.All(runs, r => Assert.True(r.DamageTaken >= 20f, "lost with health left: " + r.DamageTaken));

        // The tutorial was never finished, so level 1 was lost during the lessons.
        Assert.True(runs[0].DiedInLessons);
    }

    /// <summary>
    /// Scans until one pixel lies within 7 of the wanted value in all three channels; for 255, 69,
    /// 0 that means red from 248, green 62 to 76 and blue up to 7.
    /// </summary>
    private static bool HasColour(Png png, int r, int g, int b)
    {
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var c = png[x, y];
                if (Math.Abs(c.R - r) < 8 && Math.Abs(c.G - g) < 8 && Math.Abs(c.B - b) < 8)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
