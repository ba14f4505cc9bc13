/*
 * Starts the built game as a separate process and checks what a player or script can observe: exit
 * status, console output, log, profile and screenshot. Tests that need a window open a
 * VirtualDisplay first and pass it on through Env; the others remove both display variables and
 * expect an answer without one. Runs with a fixed end go through RunToEnd, while interactive ones
 * use Collect to gather output as it arrives and WaitFor with Has to poll it before sending the
 * next input. The collected StringBuilder is shared with reader threads and is locked for each
 * append and search. TrustTests borrows Env and WaitFor.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The real executable in a real (virtual) window.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Only a path at this point: nothing exists on disk until a test or the game creates it, and
    /// one test below depends on that.
    /// </summary>
    private readonly TempFolder folder = new("wave-shooter-test-");

    public void Dispose() => folder.Dispose();

    [WindowFact]
    public void Runs_frames_and_saves_a_screenshot_of_the_window()
    {
        using var display = new VirtualDisplay();
        var shot = Path.Combine(folder.Path, "shots", "frame.png");
        var data = Path.Combine(folder.Path, "data");
        // The screenshot's "shots" folder does not exist yet, so the game has to create it to save
        // the file.
        var (code, output) = RunToEnd(display, ["--demo", "--frames", "120", "--screenshot", shot, "--data-dir", data], TimeSpan.FromSeconds(90));

        Assert.True(code == 0, $"exit status {code}\n{output}");
        // Read only after the process has ended, when the log is complete.
        var log = File.ReadAllText(Path.Combine(data, "logs", "wave-shooter.log"));
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
        Assert.Contains("exit after 120 frames", log, StringComparison.Ordinal);
        Assert.Contains("frame loop allocated 0 bytes", log, StringComparison.Ordinal);

        var png = Png.Read(shot);
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);
        // A size check alone would pass for a blank window; more than 200 distinct colours shows
        // that a scene was drawn.
        Assert.True(png.DistinctColors() > 200, $"the screenshot looks flat: {png.DistinctColors()} colours");
        // The sky is at the top and the range below it: the top is bluer than the bottom is.
        var top = png[270, 300];
        var ground = png[270, 700];
        Assert.True(top.B > top.R, $"sky pixel {top}");
        Assert.True(ground.R > ground.B, $"ground pixel {ground}");
    }

    [Fact]
    public void Paths_that_cannot_be_used_are_refused_before_the_window_opens()
    {
        // TempFolder does not create its folder, and the blocker file needs one to sit in.
        Directory.CreateDirectory(folder.Path);
        // A plain file where a folder is needed: it can neither serve as the data folder nor hold
        // frame.png.
        var blocker = Path.Combine(folder.Path, "not-a-folder");
        File.WriteAllText(blocker, string.Empty);
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        (string[] Args, string Message)[] cases =
        [
            (["--frames", "5", "--screenshot", Path.Combine(blocker, "frame.png")], "--screenshot: "),
            (["--frames", "5", "--data-dir", blocker], "--data-dir: '" + blocker + "' is a file"),
            (["--frames", "5", "--screenshot-dir", Path.Combine(folder.Path, "shots")], "needs --autoplay"),
            (["--level", "2147483647"], "--level needs a number from 1 to 9999"),
        ];
        // Each case expects exit status 2 and its own message. With both display variables
        // removed, a game that checked the display first would print "no display" instead, and the
        // last check would catch it.
        foreach (var (args, message) in cases)
        {
            using var game = WindowHarness.StartGame(args, noDisplay);
            var err = game.StandardError.ReadToEnd();
            Assert.True(game.WaitForExit(30000));
            Assert.True(game.ExitCode == 2, $"{string.Join(' ', args)}: exit status {game.ExitCode}\n{err}");
            Assert.Contains(message, err, StringComparison.Ordinal);
            // Told before anything else: the display check (there is none here) comes after.
            Assert.DoesNotContain("no display", err, StringComparison.Ordinal);
        }
    }

    [WindowFact]
    public void A_profiled_run_of_the_real_game_writes_a_row_per_frame_and_sums_up_its_waves()
    {
        var (data, lines) = RunProfiled(["--autoplay", "--skip-tutorial", "--skip-main-menu", "--seed", "7", "--frames", "500"], TimeSpan.FromSeconds(120));
        var log = File.ReadAllText(Path.Combine(data, "logs", "wave-shooter.log"));
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
        Assert.Contains("profile: level 1: wave frames", log, StringComparison.Ordinal);
        Assert.Contains("profile: 500 frames written to", log, StringComparison.Ordinal);

        Assert.Equal(FrameProfiler.CsvHeader, lines[0]);
        // One header line plus 500 frames.
        Assert.Equal(501, lines.Length);
        var columns = FrameProfiler.CsvHeader.Split(',').Length;
        var waveRows = 0;
        for (var i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split(',');
            Assert.Equal(columns, cells.Length);
            // Frame numbers start at 1, and the header takes index 0, so the line index and the
            // frame number agree; a skipped or repeated row would break the match.
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), cells[0]);
            Assert.True(double.Parse(cells[4], System.Globalization.CultureInfo.InvariantCulture) > 0, lines[i]);
            Assert.True(long.Parse(cells[9], System.Globalization.CultureInfo.InvariantCulture) >= 0, lines[i]);
            // Only wave rows must carry 1 in both of the next cells, which also shows that the run
            // was still in its first wave when it ended.
            if (cells[1] == FrameTag.WavePhase)
            {
                waveRows++;
                Assert.Equal("1", cells[2]);
                Assert.Equal("1", cells[3]);
            }
        }

        // The pilot meets the first wave well within 500 frames of play.
        Assert.True(waveRows > 100, $"{waveRows} wave frames");
    }

    [WindowFact]
    public void A_whole_autoplay_level_allocates_nothing_in_its_waves_after_the_first()
    {
        var (_, lines) = RunProfiled(["--autoplay", "--fixed-step", "--seed", "7", "--skip-tutorial", "--autoplay-levels", "1"], TimeSpan.FromSeconds(240));
        var header = lines[0].Split(',');
        // IndexOf gives -1 for a missing column, so a renamed header makes the cell lookup throw
        // instead of letting the test pass on wrong data.
        int Column(string name) => Array.IndexOf(header, name);
        var (phase, level, wave, bytes) = (Column("phase"), Column("level"), Column("wave"), Column("bytes"));
        var measured = 0;
        var allocating = new List<string>();
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split(',');
            // The conditions run left to right, so the wave number is parsed only for wave rows of
            // level 1. Wave 1 is left out, and waves 2 and up are measured.
            if (cells[phase] != FrameTag.WavePhase || cells[level] != "1" || int.Parse(cells[wave], System.Globalization.CultureInfo.InvariantCulture) < 2)
            {
                continue;
            }

            measured++;
            if (long.Parse(cells[bytes], System.Globalization.CultureInfo.InvariantCulture) != 0)
            {
                allocating.Add("frame " + cells[0] + ": " + cells[bytes] + " B");
            }
        }

        // The level's later waves: well over a thousand frames of enemies, shots, kills and money.
        Assert.True(measured > 1000, $"{measured} frames in the waves after the first");
        // The message lists at most 12 offending frames, to stay readable when many allocate.
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {measured} wave frames allocated: {string.Join(", ", allocating.Take(12))}");
    }

    [WindowFact(needsXdotool: true)]
    public void A_click_on_the_demo_button_changes_the_caption()
    {
        using var display = new VirtualDisplay();
        var data = Path.Combine(folder.Path, "data");
        var shot = Path.Combine(folder.Path, "after-click.png");
        var log = Path.Combine(data, "logs", "wave-shooter.log");
        // The frame limit makes the game end by itself, but it also bounds the time for the
        // clicks: all input has to arrive before frame 900.
        using var game = WindowHarness.StartGame(["--demo", "--frames", "900", "--data-dir", data, "--screenshot", shot], Env(display));
        var output = Collect(game);
        try
        {
            // The log file is written in blocks; the same lines reach standard error at once.
            Assert.True(WaitFor(() => Has(output, "first frame"), TimeSpan.FromSeconds(60)), "the game did not show its first frame\n" + output);
            // xdotool prints one window id per line and the last is used. Trim comes first, since
            // a trailing newline would make the last piece empty.
            var window = WindowHarness.Run("xdotool", display.Name, "search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Trim().Split('\n')[^1];

            // The FIRE button sits at the bottom centre: x 270, y 790..875 of the 540 x 960 window. A press and
            // release inside one frame is lost (the mouse is read once a frame), hence the 50 ms hold; on a
            // loaded machine a frame can take longer than that, so a click that got no answer is tried again
            // with a longer hold, as a person would.
            Thread.Sleep(1000);
            // 270 is half the window's width and 832 the middle of 790..875. With --window the
            // coordinates count from the window's corner, so its place on the screen does not
            // matter.
            WindowHarness.Run("xdotool", display.Name, "mousemove", "--window", window, "270", "832");
            Thread.Sleep(100);
            var answered = false;
            var attempts = 0;
            // The loop stops at the first answer, so a longer hold is tried only after 4 seconds
            // without one.
            foreach (var hold in new[] { 50, 150, 400 })
            {
                attempts++;
                WindowHarness.Run("xdotool", display.Name, "mousedown", "1");
                Thread.Sleep(hold);
                WindowHarness.Run("xdotool", display.Name, "mouseup", "1");
                if (WaitFor(() => Has(output, "demo: button clicked (1)"), TimeSpan.FromSeconds(4)))
                {
                    answered = true;
                    break;
                }
            }

            Assert.True(answered, $"no reaction to {attempts} clicks\n" + output);
        }
        finally
        {
            // Gives the game time to play out its frames and write log and screenshot, even after
            // a failed check. If it has to be killed, the exit status check below fails.
            if (!game.WaitForExit(60000))
            {
                game.Kill(true);
            }
        }

        Assert.Equal(0, game.ExitCode);
        var written = File.ReadAllText(log);
        Assert.Contains("demo: button clicked (1)", written, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", written, StringComparison.Ordinal);
        Assert.True(File.Exists(shot));
    }

    [WindowFact(needsXdotool: true)]
    public void A_quick_tap_of_esc_pauses_and_a_second_resumes()
    {
        using var display = new VirtualDisplay();
        var data = Path.Combine(folder.Path, "data");
        using var game = WindowHarness.StartGame(["--demo", "--frames", "600", "--data-dir", data], Env(display));
        var output = Collect(game);
        try
        {
            Assert.True(WaitFor(() => Has(output, "first frame"), TimeSpan.FromSeconds(60)), "the game did not show its first frame\n" + output);
            var window = WindowHarness.Run("xdotool", display.Name, "search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Trim().Split('\n')[^1];

            // xdotool's key is down for a few milliseconds: often press and release arrive between two frames,
            // and such a tap must count all the same (no retry here, that is the point).
            WindowHarness.Run("xdotool", display.Name, "key", "--window", window, "--delay", "1", "Escape");
            // The leading space and the line end pin the match to a line that ends in this word.
            // Collect adds Environment.NewLine after each line, so the same constant is used here.
            Assert.True(WaitFor(() => Has(output, " paused" + Environment.NewLine), TimeSpan.FromSeconds(10)), "Esc did not pause\n" + output);
            WindowHarness.Run("xdotool", display.Name, "key", "--window", window, "--delay", "1", "Escape");
            // The search covers all output so far, but the earlier "paused" line cannot satisfy
            // it, so this needs a new line from the second tap.
            Assert.True(WaitFor(() => Has(output, " resumed" + Environment.NewLine), TimeSpan.FromSeconds(10)), "Esc did not resume\n" + output);
        }
        finally
        {
            if (!game.WaitForExit(60000))
            {
                game.Kill(true);
            }
        }

        Assert.Equal(0, game.ExitCode);
    }

    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(null, "wayland-0", "needs XWayland")]
    [InlineData(":998", null, "cannot open the X display ':998'")]
    public async Task Without_a_display_it_says_so_and_exits_with_2(string? display, string? wayland, string why)
    {
        // :998 has no server (raylib used to crash on such a stale DISPLAY).
        Assert.False(File.Exists("/tmp/.X11-unix/X998"));
        // StartGame removes a variable whose value is null, so the child does not inherit the
        // session's display.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        using var game = WindowHarness.StartGame(["--frames", "1", "--data-dir", Path.Combine(folder.Path, "data")], env);
        // Begun before standard error is awaited, so both pipes are drained together; its text is
        // used only in the failure message.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = await game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(30000));
        Assert.True(game.ExitCode == 2, $"exit status {game.ExitCode}\n{await stdout}\n{stderr}");
        Assert.Contains("no display", stderr, StringComparison.Ordinal);
        Assert.Contains(why, stderr, StringComparison.Ordinal);
        Assert.Contains("xvfb", stderr, StringComparison.Ordinal);
        // The test itself never creates the folder, so its existence would mean that the game
        // wrote there before giving up.
        Assert.False(Directory.Exists(folder.Path), "the data folder was touched before the display was checked");
    }

    [Fact]
    public void Help_version_and_bad_options_answer_without_a_window()
    {
        // Help, version and option errors have to be handled before any display check; otherwise
        // these runs would fail for want of a display.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        using (var help = WindowHarness.StartGame(["--help"], noDisplay))
        {
            var text = help.StandardOutput.ReadToEnd();
            Assert.True(help.WaitForExit(30000));
            Assert.Equal(0, help.ExitCode);
            Assert.Contains("--screenshot PATH", text, StringComparison.Ordinal);
        }

        using (var version = WindowHarness.StartGame(["--version"], noDisplay))
        {
            var text = version.StandardOutput.ReadToEnd();
            Assert.True(version.WaitForExit(30000));
            // Help and version succeed with 0 and write to standard output, while an unknown
            // option gives 2 and writes to standard error.
            Assert.Equal(0, version.ExitCode);
            Assert.StartsWith("wave-shooter ", text, StringComparison.Ordinal);
            // One version everywhere: the loading overlay shows the number --version prints.
            Assert.Equal("wave-shooter " + Game.SettingsManager.VersionNo, text.Trim());
        }

        using var bad = WindowHarness.StartGame(["--fly"], noDisplay);
        var err = bad.StandardError.ReadToEnd();
        Assert.True(bad.WaitForExit(30000));
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("unknown option: --fly", err, StringComparison.Ordinal);
        // The error stays on screen: one hint line instead of the whole usage scrolling it away.
        Assert.Contains("--help", err, StringComparison.Ordinal);
        Assert.DoesNotContain("Usage:", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// Removing WAYLAND_DISPLAY leaves the X display as the only one on offer, so the window cannot
    /// open on the person's own session. LP_NUM_THREADS sets the thread count of Mesa's software
    /// renderer: a value from the caller's environment wins, else 4.
    /// </summary>
    internal static Dictionary<string, string?> Env(VirtualDisplay display) => new()
    {
        ["DISPLAY"] = display.Name,
        ["WAYLAND_DISPLAY"] = null,
        ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "4",
    };

    /// <summary>Runs the game with its own data folder and a per-frame profile; returns the folder and the profile's lines.</summary>
    private (string Data, string[] Lines) RunProfiled(string[] args, TimeSpan timeout)
    {
        using var display = new VirtualDisplay();
        var data = Path.Combine(folder.Path, "data");
        var csv = Path.Combine(folder.Path, "profile", "frames.csv");
        // The data folder and profile options are appended here, so callers pass only what
        // differs. RunToEnd returns after the game has ended, so the profile is complete when it
        // is read below.
        var (code, output) = RunToEnd(display, [.. args, "--data-dir", data, "--profile", csv], timeout);
        Assert.True(code == 0, $"exit status {code}\n{output}");
        return (data, File.ReadAllLines(csv));
    }

    /// <summary>
    /// Returns the exit status with standard output and standard error mixed in order of arrival. A
    /// timeout kills the whole process tree and reports -1, so callers that check for 0 fail with
    /// the text gathered so far.
    /// </summary>
    private static (int Code, string Output) RunToEnd(VirtualDisplay display, string[] args, TimeSpan timeout)
    {
        using var game = WindowHarness.StartGame(args, Env(display));
        var output = Collect(game);
        if (!game.WaitForExit((int)timeout.TotalMilliseconds))
        {
            game.Kill(true);
            return (-1, "timed out\n" + output);
        }

        // The timed overload can return before the last output events have been handled; this
        // second call, without a timeout, waits for them, so the end of the output is not lost.
        game.WaitForExit();
        lock (output)
        {
            return (game.ExitCode, output.ToString());
        }
    }

    /// <summary>
    /// Starts line-by-line reading of both streams and returns at once with a builder that goes on
    /// filling. The two handlers can run on different threads and StringBuilder is not thread-safe,
    /// so the builder is its own lock, and readers such as Has must take the same one. A process
    /// passed here cannot also be read through StandardOutput or StandardError directly, since .NET
    /// refuses to mix the two ways.
    /// </summary>
    internal static System.Text.StringBuilder Collect(Process p)
    {
        var sb = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            lock (sb)
            {
                sb.AppendLine(e.Data);
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            lock (sb)
            {
                // At the end of a stream Data is null, which AppendLine turns into an empty line,
                // so the text can end in blank lines.
                sb.AppendLine(e.Data);
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return sb;
    }

    /// <summary>
    /// Searches everything gathered so far, so a line that arrived before the call counts too.
    /// </summary>
    internal static bool Has(System.Text.StringBuilder output, string text)
    {
        lock (output)
        {
            return output.ToString().Contains(text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Tries the condition at once, then about every 100 ms, and returns false when time runs out,
    /// leaving the failure message to the caller. An IOException, such as from a log that cannot be
    /// opened yet, counts as not met; other exceptions pass through. The timeout is checked only
    /// between tries, so a slow condition can overrun it.
    /// </summary>
    internal static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            try
            {
                if (condition())
                {
                    return true;
                }
            }
            catch (IOException)
            {
            }

            Thread.Sleep(100);
        }

        return false;
    }
}
