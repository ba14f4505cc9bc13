/*
 * Checks how CommandLine.Parse turns arguments into options, and that refused input gives a null
 * result with a message in the out parameter. Other tests cover the neighbours of the parser: the
 * display check made before a window opens, the usage text, and the arguments a replay stores. The
 * usage is compared with the controls table of the README on disk, so an edit to either can fail a
 * test here. No test starts the game; they call the parser and the check directly.
 */
namespace Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Defaults_are_a_540_by_960_window_with_a_free_running_clock()
    {
        var o = CommandLine.Parse([], out var error)!;
        Assert.Null(error);
        Assert.Equal(540, o.WindowWidth);
        Assert.Equal(960, o.WindowHeight);
        Assert.Null(o.Frames);
        Assert.False(o.UseFixedStep);
        Assert.False(o.Unattended);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Neither a fixed step nor an unattended run is asked for by name here, yet both are
        // expected below, because they follow from other options in the list.
        var o = CommandLine.Parse(["--frames", "120", "--screenshot", "out/a.png", "--seed", "-7", "--data-dir", "d", "--dev", "--window", "720x1280", "--autoplay", "--level", "3", "--skip-tutorial"], out var error)!;
        Assert.Null(error);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("d", o.DataDir);
        Assert.True(o.Dev);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Autoplay);
        Assert.Equal(3, o.Level);
        Assert.True(o.SkipTutorial);
        Assert.True(o.UseFixedStep);
        Assert.True(o.Unattended);
    }

    [Fact]
    public void Values_may_follow_an_equals_sign() => Assert.Equal(5, CommandLine.Parse(["--frames=5"], out _)!.Frames);

    [Fact]
    public void Fixed_step_can_be_asked_for_alone()
    {
        // A fixed step does not make a run unattended; the two flags are separate results.
        var o = CommandLine.Parse(["--fixed-step"], out _)!;
        Assert.True(o.UseFixedStep);
        Assert.False(o.Unattended);
    }

    /// <summary>
    /// Dev has three states: null means neither option was given, so the stored setting stands.
    /// When both are given, as in the last row, the later --no-dev wins.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--dev" }, true)]
    [InlineData(new[] { "--no-dev" }, false)]
    [InlineData(new[] { "--dev", "--no-dev" }, false)]
    public void Developer_mode_is_switched_on_off_or_left_as_stored(string[] args, bool? dev) =>
        Assert.Equal(dev, CommandLine.Parse(args, out _)!.Dev);

    /// <summary>
    /// The rows cover both ways of passing a value, and a level name in lower case as well as
    /// capitalised.
    /// </summary>
    [Theory]
    [InlineData(new string[0], Engine.LogLevel.Info)]
    [InlineData(new[] { "--log-level", "debug" }, Engine.LogLevel.Debug)]
    [InlineData(new[] { "--log-level=Warning" }, Engine.LogLevel.Warning)]
    public void The_log_level_is_info_unless_asked(string[] args, Engine.LogLevel level) =>
        Assert.Equal(level, CommandLine.Parse(args, out _)!.LogLevel);

    /// <summary>
    /// Each row holds an option, its value and the start of the expected message; only the start is
    /// compared, so a message may go on to add detail. The rows separate a value of the wrong kind
    /// ("x") from one out of range ("0"), and a window size that is malformed ("540") or too small
    /// ("5x5") gets the same message.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", "--frames needs a number above 0")]
    [InlineData("--frames", "x", "--frames needs a whole number")]
    [InlineData("--window", "5x5", "--window needs WIDTHxHEIGHT")]
    [InlineData("--window", "540", "--window needs WIDTHxHEIGHT")]
    [InlineData("--bogus", "1", "unknown option: --bogus")]
    [InlineData("--screenshot", "shot", "--screenshot needs a path ending in .png")]
    [InlineData("--screenshot", "shot.jpg", "--screenshot needs a path ending in .png")]
    [InlineData("--audio-capture", "run.mp3", "--audio-capture needs a path ending in .wav")]
    [InlineData("--log-level", "loud", "--log-level needs debug, info, warning or error")]
    public void Bad_values_are_refused_with_a_message(string option, string value, string message)
    {
        Assert.Null(CommandLine.Parse([option, value], out var error));
        Assert.StartsWith(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_value_is_refused()
    {
        // The option is the last argument, so there is nothing after it to take as its value.
        Assert.Null(CommandLine.Parse(["--seed"], out var error));
        Assert.Equal("--seed needs a value", error);
    }

    /// <summary>
    /// An empty DISPLAY counts as unset. The first three rows fail even though the server would
    /// answer, since no X display is named to open; with ":7" the failure comes from the server's
    /// silence, whether or not Wayland is set.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData("", null, true, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(null, "wayland-0", true, "a Wayland session needs XWayland")]
    [InlineData(":7", null, false, "cannot open the X display ':7'")]
    [InlineData(":7", "wayland-0", false, "cannot open the X display ':7'")]
    [InlineData(":0", null, true, null)]
    [InlineData(":0", "wayland-0", true, null)]
    public void The_display_check_opens_the_x_display_before_the_window_does(string? display, string? wayland, bool serverAnswers, string? problem)
    {
        // The rows describe X and Wayland sessions, so on other systems the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The variables and the server's answer are handed in as functions, so the result does not
        // depend on the session that runs the tests.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var asked = new List<string>();
        var message = DisplayCheck.Problem(n => env.GetValueOrDefault(n), name =>
        {
            // Recording the names lets the last assertion prove that a named display is tried
            // exactly once, and that nothing is tried when the name is null or empty.
            asked.Add(name);
            return serverAnswers;
        });
        if (problem is null)
        {
            Assert.Null(message);
        }
        else
        {
            Assert.NotNull(message);
            Assert.Contains(problem, message, StringComparison.Ordinal);
            Assert.Contains("no display", message, StringComparison.Ordinal);
            Assert.Contains("xvfb-run", message, StringComparison.Ordinal);
        }

        // Only a named display is opened.
        Assert.Equal(string.IsNullOrEmpty(display) ? [] : new[] { display }, asked);
    }

    [Fact]
    public void The_usage_names_every_key_of_the_readme_controls_table()
    {
        var readme = File.ReadAllLines(Path.Combine(WindowHarness.RepoRoot, "README.md"));
        var start = Array.IndexOf(readme, "## Controls");
        Assert.True(start >= 0, "the README has no Controls section");
        var keys = new List<string>();
        // The section ends at the next second-level heading or at the end of the file.
        for (var i = start + 1; i < readme.Length && !readme[i].StartsWith("## ", StringComparison.Ordinal); i++)
        {
            // Only table rows are read: prose, the separator row and the heading row are passed
            // over.
            if (!readme[i].StartsWith("| ", StringComparison.Ordinal) || readme[i].StartsWith("|---", StringComparison.Ordinal) || readme[i].StartsWith("| Input", StringComparison.Ordinal))
            {
                continue;
            }

            // The input column: keys are the short capitalised words ("R", "Q / E", "Esc", "F11", "Left Shift").
            var input = readme[i].Split('|')[1];
            // A row starts with a bar, so element 0 of the split is empty and element 1 is the
            // first column. Splitting on spaces and slashes turns "Q / E" into Q and E.
            foreach (var word in input.Split([' ', '/'], StringSplitOptions.RemoveEmptyEntries))
            {
                // "Left Shift" gives only Shift: Left has four letters and is not named, while F11
                // passes by its length and capital.
                if ((word.Length <= 3 && char.IsUpper(word[0])) || word is "Shift" or "Esc")
                {
                    keys.Add(word);
                }
            }
        }

        // Guards against a changed table layout: with no keys collected, the loop below would pass
        // without checking anything.
        Assert.Contains("R", keys);
        foreach (var key in keys)
        {
            // The key must stand between spaces, commas, brackets or the ends of the text, so that
            // R is not found inside a longer word.
            Assert.Matches(@"(^|[\s,(])" + System.Text.RegularExpressions.Regex.Escape(key) + @"($|[\s,)])", CommandLine.Usage);
        }
    }

    [Fact]
    public void The_usage_lists_every_option()
    {
        foreach (var option in new[] { "--frames", "--screenshot", "--seed", "--data-dir", "--dev", "--window", "--fixed-step", "--autoplay", "--level", "--skip-tutorial", "--version", "--help", "--headless", "--record", "--replay", "--no-record", "--pilot", "--profile", "--balance", "--seeds", "--out", "--jobs", "--audio-capture", "--export-sounds" })
        {
            Assert.Contains(option, CommandLine.Usage, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Replay_headless_and_balance_options_are_read()
    {
        // With --autoplay-levels the headless run has an end, so it is accepted, while --headless
        // with --autoplay alone is refused in the test below.
        var o = CommandLine.Parse(["--headless", "--autoplay-levels", "2", "--pilot", "expert", "--record", "r.wsreplay", "--no-record"], out var error)!;
        Assert.Null(error);
        Assert.True(o.Headless);
        // The value of --pilot lands in the same Profiles list that --profile fills, which is why
        // the list holds one entry here and two in the balance run, in the order given.
        Assert.Equal([Game.PilotProfile.Expert], o.Profiles);
        Assert.Equal("r.wsreplay", o.RecordPath);
        Assert.False(o.RecordRing);

        var b = CommandLine.Parse(["--balance", "10", "--seeds", "8", "--profile", "novice,expert", "--out", "docs/x", "--jobs", "3"], out error)!;
        Assert.Null(error);
        Assert.Equal((10, 8, "docs/x", 3), (b.BalanceLevels!.Value, b.BalanceSeeds, b.BalanceOut, b.Jobs!.Value));
        Assert.Equal([Game.PilotProfile.Novice, Game.PilotProfile.Expert], b.Profiles);
        Assert.True(CommandLine.Parse(["--replay", "r.wsreplay"], out _)!.Unattended);
    }

    /// <summary>
    /// Every value here except "pro" and "0" is good by itself; it is the combination that is
    /// refused. Headless runs need something to end them, a replay brings its own input, and a
    /// played run takes one profile where a balance run may take several.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, "would never end")]
    [InlineData(new[] { "--headless", "--autoplay" }, "would never end")]
    [InlineData(new[] { "--headless", "--frames", "5", "--screenshot", "a.png" }, "no screenshots")]
    [InlineData(new[] { "--headless", "--demo", "--frames", "5" }, "needs the window")]
    [InlineData(new[] { "--replay", "a", "--autoplay" }, "--replay plays recorded input")]
    [InlineData(new[] { "--replay", "a", "--record", "b" }, "--replay plays recorded input")]
    [InlineData(new[] { "--pilot", "novice,expert", "--autoplay" }, "one profile")]
    [InlineData(new[] { "--pilot", "pro" }, "novice, average or expert")]
    [InlineData(new[] { "--balance", "2", "--profile", "pro" }, "novice, average or expert")]
    [InlineData(new[] { "--balance", "0" }, "above 0")]
    public void Combinations_that_cannot_work_are_refused(string[] args, string message)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_stores_the_options_that_shape_the_game_and_they_read_back()
    {
        var o = CommandLine.Parse(["--seed", "9", "--level", "4", "--skip-tutorial", "--window", "720x1280", "--autoplay", "--dev", "--frames", "60", "--no-logo"], out _)!;
        // The stored arguments go back through the ordinary parser, so ReplayArguments must only
        // write options that Parse accepts.
        var back = CommandLine.Parse(CommandLine.ReplayArguments(o), out var error)!;
        Assert.Null(error);
        Assert.Equal((9, 4, true, 720, 1280, true, true, true), (back.Seed, back.Level!.Value, back.SkipTutorial, back.WindowWidth, back.WindowHeight, back.Dev!.Value, back.UseFixedStep, back.NoLogo));
        // Autoplay must be dropped, since a replay plays recorded input and --replay together with
        // --autoplay is refused. The fixed step has to survive, though it was not named in the
        // first command line.
        Assert.False(back.Autoplay);
    }
}
