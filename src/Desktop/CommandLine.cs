using System.Globalization;

namespace Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Run this many frames, then exit (null: until the window is closed).</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame here as PNG (the folder is created).</summary>
    public string? ScreenshotPath { get; init; }

    public int Seed { get; init; } = 12345;

    /// <summary>Folder for preferences and logs (logs go to DIR/logs).</summary>
    public string? DataDir { get; init; }

    /// <summary>Developer mode asked for on the command line: on with --dev, off with --no-dev, else as stored.</summary>
    public bool? Dev { get; init; }

    public int WindowWidth { get; init; } = DefaultWidth;

    public int WindowHeight { get; init; } = DefaultHeight;

    /// <summary>Every frame advances exactly 1/60 s of game time (implied by <see cref="Frames"/>).</summary>
    public bool FixedStep { get; init; }

    /// <summary>Let the pilot play.</summary>
    public bool Autoplay { get; init; }

    /// <summary>The pilot keeps its hands off during play, so the player loses (for the game-over test).</summary>
    public bool AutoplayLose { get; init; }

    /// <summary>With <see cref="Autoplay"/>: exit once the pilot has won this many levels (lost, with <see cref="AutoplayLose"/>) and the next one is on screen.</summary>
    public int? AutoplayLevels { get; init; }

    /// <summary>With <see cref="Autoplay"/>: save a named PNG here at each moment the pilot reports (main menu, wave, chests, end panels).</summary>
    public string? ScreenshotDir { get; init; }

    /// <summary>Start at this level (gameplay issues fill this in).</summary>
    public int? Level { get; init; }

    public bool SkipTutorial { get; init; }

    /// <summary>Start play at once, without the main menu.</summary>
    public bool SkipMainMenu { get; init; }

    /// <summary>Open straight on the loading screen, without the studio's logo (also implied by a start in play).</summary>
    public bool NoLogo { get; init; }

    /// <summary>Development run: no main menu, and each level continues by itself when it ends.</summary>
    public bool DevPlay { get; init; }

    /// <summary>Show the demonstration range instead of the game (the window tests click its button).</summary>
    public bool Demo { get; init; }

    /// <summary>Write a per-frame table (wall time, phases, bytes, collections) here as CSV when the run ends.</summary>
    public string? ProfilePath { get; init; }

    /// <summary>Mix every voice the run started into this WAV file when it ends (works without a sound device).</summary>
    public string? AudioCapturePath { get; init; }

    /// <summary>Write every synthesised clip as a WAV file into this folder and exit (no window).</summary>
    public string? ExportSoundsDir { get; init; }

    /// <summary>Lowest level of log line written (debug lines, such as each enemy shot, are off by default).</summary>
    public Engine.LogLevel LogLevel { get; init; } = Engine.LogLevel.Info;

    public bool Help { get; init; }

    public bool Version { get; init; }

    /// <summary>Run the whole game without a window, as fast as the machine allows.</summary>
    public bool Headless { get; init; }

    /// <summary>Record this run's input and state hashes to this file.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play this replay file instead of reading the mouse.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Keep the run in the ring of recent replays in the state folder (on unless --no-record).</summary>
    public bool RecordRing { get; init; } = true;

    /// <summary>The pilot's skill (<c>--profile</c>); for <c>--balance</c>, the profiles to play (all three when empty).</summary>
    public IReadOnlyList<Game.PilotProfile> Profiles { get; init; } = [];

    /// <summary>Play levels 1 to this many for the balance report.</summary>
    public int? BalanceLevels { get; init; }

    /// <summary>Seeds per level and profile in the balance report.</summary>
    public int BalanceSeeds { get; init; } = 8;

    /// <summary>Where the balance report is written.</summary>
    public string BalanceOut { get; init; } = "balance-report";

    /// <summary>Parallel runs of the balance report (the machine's cores when null).</summary>
    public int? Jobs { get; init; }

    /// <summary>Extra lit primitives in the demonstration scene (the frame-time runner sets it; not on the command line).</summary>
    public int DemoPrimitives { get; init; }

    /// <summary>Frames and autoplay runs are unattended: they never pause for focus.</summary>
    public bool Unattended => Frames is not null || Autoplay || ReplayPath is not null;

    /// <summary>Fixed steps on request, and always for a frame-counted run.</summary>
    public bool UseFixedStep => FixedStep || Frames is not null;
}

/// <summary>Parses the command line into <see cref="DesktopOptions"/>; prints the usage.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: wave-shooter [options]

          --frames N           run N frames, then exit (implies --fixed-step)
          --screenshot PATH    save the last frame as a PNG file
          --seed N             seed of the game's random source (default 12345)
          --data-dir DIR       keep preferences in DIR and logs in DIR/logs
          --dev                developer mode (` opens the log console); it is stored
                               and stays on in later runs
          --no-dev             turn the stored developer mode off again
          --window WxH         window size in pixels (default 540x960)
          --fixed-step         every frame advances exactly 1/60 s of game time
          --autoplay           let the pilot play (with --fixed-step: as fast as frames draw)
          --autoplay-lose      the pilot does not fight, so the player loses
          --autoplay-levels N  exit once the pilot has won N levels (lost, with --autoplay-lose)
                               and the next one shows
          --screenshot-dir DIR with --autoplay: a PNG in DIR at each moment the pilot sees
          --level N            start at level N
          --skip-tutorial      start as if the tutorial were finished
          --skip-main-menu     start play at once, without the main menu
          --dev-play           no main menu, and every level continues by itself
          --no-logo            open without the studio's logo (a click also skips it)
          --demo               the demonstration range instead of the game
          --profile FILE       write a CSV row per frame (wall time, phases, bytes allocated,
                               collections) and print the wave frames' median, p95, p99, max
          --audio-capture FILE mix every sound the run played (volume, pitch, start time on
                               the game clock) into FILE.wav when it ends; works without a
                               sound device
          --export-sounds DIR  write every synthesised clip as a WAV file into DIR and exit
          --log-level LEVEL    debug, info (default), warning or error; debug adds
                               lines for chasing faults (each enemy shot)
          --headless           run the whole game without a window, as fast as it goes
                               (with --autoplay-levels, --frames or --replay)
          --pilot P            the pilot's skill: novice, average (default) or expert
          --record FILE        record the input and state hashes of this run to FILE
          --replay FILE        play FILE back (in the window, or with --headless) and
                               report the first frame whose state differs
          --no-record          do not keep this run in the ring of recent replays
          --balance N          balance report: play levels 1..N headless for every
                               profile and seed, in parallel, and write a table and plots
          --seeds N            seeds per level and profile for --balance (default 8)
          --profile P          with --balance: the pilot profiles to play, a comma list
                               (default all three)
          --out DIR            folder for the --balance report (default balance-report)
          --jobs N             parallel runs for --balance (default: one per core)
          --version            print the version and exit
          --help               print this help and exit

        Mouse: hold the left button and drag to aim; while it is held the gun fires whenever the aim rests on an enemy.
               Click buttons and chests; hold the right button to aim down the sights.
        Keys: R reload, Q / E or the wheel weapon, G grenade, V knife, I inspect, H holster,
              Left Shift run, F Eagle Eye (once offered), L lock the view, Esc pause menu,
              F11 fullscreen, ` log console (developer mode). Settings > Keys rebinds them.
        Quit: Quit in the pause menu (Esc) or on the main menu, or close the window; progress is saved
              as you play.
        Needs an X11 display (XWayland in a Wayland session); on a machine without one, run it under Xvfb:
          xvfb-run -a -s "-screen 0 1280x1024x24" wave-shooter
        """;

    public static string VersionText => "wave-shooter " + Game.SettingsManager.VersionNo;

    /// <summary>The line printed under an option error instead of the whole usage.</summary>
    public const string HelpHint = "Run 'wave-shooter --help' for the list of options.";

    /// <summary>
    /// Checks what the options name on disk before anything starts, so a mistake is told at once and not at
    /// the end of a run: the data folder must not be a file, the screenshot's folder must be creatable and
    /// writable, and a screenshot folder needs the pilot (it is the pilot that reports the moments). Null when
    /// all is well, else a one-line message.
    /// </summary>
    public static string? CheckPaths(DesktopOptions o)
    {
        if (o.DataDir is { } data && File.Exists(data))
        {
            return "--data-dir: '" + data + "' is a file; give a folder (it is created when missing)";
        }

        if (o.ScreenshotDir is { } dir)
        {
            if (!o.Autoplay)
            {
                return "--screenshot-dir saves the moments the pilot reports, so it needs --autoplay (or use --screenshot PATH for the last frame)";
            }

            if (WritableFolder(dir) is { } why)
            {
                return "--screenshot-dir: " + why;
            }
        }

        if (o.ScreenshotPath is { } shot && WritableFile("--screenshot", shot, ".png") is { } shotProblem)
        {
            return shotProblem;
        }

        if (o.AudioCapturePath is { } capture && WritableFile("--audio-capture", capture, ".wav") is { } captureProblem)
        {
            return captureProblem;
        }

        return null;
    }

    /// <summary>Null when a file can be written at <paramref name="path"/> (its folder is created), else the option's message.</summary>
    private static string? WritableFile(string option, string path, string extension)
    {
        string? folder;
        try
        {
            folder = Path.GetDirectoryName(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return option + ": '" + path + "' is not a usable path: " + e.Message;
        }

        if (Directory.Exists(path))
        {
            return option + ": '" + path + "' is a folder; give a file name ending in " + extension;
        }

        if (!string.IsNullOrEmpty(folder) && WritableFolder(folder) is { } why)
        {
            return option + ": " + why;
        }

        return null;
    }

    /// <summary>Null when <paramref name="folder"/> exists (or was created) and a file can be written in it.</summary>
    private static string? WritableFolder(string folder)
    {
        try
        {
            if (File.Exists(folder))
            {
                return "'" + folder + "' is a file, not a folder";
            }

            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot write in '" + folder + "': " + e.Message;
        }
    }

    /// <summary>Parses; on failure returns null and sets <paramref name="error"/> to a one-line message.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? value = null;
            var eq = a.IndexOf('=', StringComparison.Ordinal);
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                value = a[(eq + 1)..];
                a = a[..eq];
            }

            string Next()
            {
                if (value is not null)
                {
                    return value;
                }

                if (i + 1 >= args.Count)
                {
                    throw new FormatException(a + " needs a value");
                }

                return args[++i];
            }

            try
            {
                switch (a)
                {
                    case "--help" or "-h":
                        o = o with { Help = true };
                        break;
                    case "--version":
                        o = o with { Version = true };
                        break;
                    case "--frames":
                        o = o with { Frames = PositiveInt(a, Next()) };
                        break;
                    case "--screenshot":
                        o = o with { ScreenshotPath = PngPath(a, Next()) };
                        break;
                    case "--seed":
                        o = o with { Seed = Int(a, Next()) };
                        break;
                    case "--data-dir":
                        o = o with { DataDir = NonEmpty(a, Next()) };
                        break;
                    case "--dev":
                        o = o with { Dev = true };
                        break;
                    case "--no-dev":
                        o = o with { Dev = false };
                        break;
                    case "--window":
                    {
                        var (w, h) = Size(a, Next());
                        o = o with { WindowWidth = w, WindowHeight = h };
                        break;
                    }

                    case "--fixed-step":
                        o = o with { FixedStep = true };
                        break;
                    case "--autoplay":
                        o = o with { Autoplay = true };
                        break;
                    case "--autoplay-lose":
                        o = o with { Autoplay = true, AutoplayLose = true };
                        break;
                    case "--autoplay-levels":
                        o = o with { Autoplay = true, AutoplayLevels = PositiveInt(a, Next()) };
                        break;
                    case "--screenshot-dir":
                        o = o with { ScreenshotDir = NonEmpty(a, Next()) };
                        break;
                    case "--level":
                        o = o with { Level = RangeInt(a, Next(), 1, Game.SaveData.MaxLevelNumber) };
                        break;
                    case "--skip-tutorial":
                        o = o with { SkipTutorial = true };
                        break;
                    case "--skip-main-menu":
                        o = o with { SkipMainMenu = true };
                        break;
                    case "--dev-play":
                        o = o with { DevPlay = true };
                        break;
                    case "--no-logo":
                        o = o with { NoLogo = true };
                        break;
                    case "--demo":
                        o = o with { Demo = true };
                        break;
                    case "--profile":
                        o = o with { ProfilePath = NonEmpty(a, Next()) };
                        break;
                    case "--audio-capture":
                        o = o with { AudioCapturePath = WavPath(a, Next()) };
                        break;
                    case "--export-sounds":
                        o = o with { ExportSoundsDir = NonEmpty(a, Next()) };
                        break;
                    case "--log-level":
                        o = o with { LogLevel = Level(a, Next()) };
                        break;
                    case "--headless":
                        o = o with { Headless = true };
                        break;
                    case "--record":
                        o = o with { RecordPath = NonEmpty(a, Next()) };
                        break;
                    case "--replay":
                        o = o with { ReplayPath = NonEmpty(a, Next()) };
                        break;
                    case "--no-record":
                        o = o with { RecordRing = false };
                        break;
                    case "--pilot":
                        o = o with { Profiles = ProfileList(a, Next()) };
                        break;
                    case "--balance":
                        o = o with { BalanceLevels = PositiveInt(a, Next()) };
                        break;
                    case "--seeds":
                        o = o with { BalanceSeeds = PositiveInt(a, Next()) };
                        break;
                    case "--out":
                        o = o with { BalanceOut = NonEmpty(a, Next()) };
                        break;
                    case "--jobs":
                        o = o with { Jobs = PositiveInt(a, Next()) };
                        break;
                    default:
                        error = "unknown option: " + args[i];
                        return null;
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }

        if (o.BalanceLevels is not null && o.ProfilePath is { } profiles)
        {
            // The balance report draws no frames, so its --profile names the pilot profiles to play.
            try
            {
                o = o with { Profiles = ProfileList("--profile", profiles), ProfilePath = null };
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }

        return Check(o, out error) ? o : null;
    }

    /// <summary>The arguments that shape the game itself, as a replay stores them (input and pilot are in the file).</summary>
    public static List<string> ReplayArguments(DesktopOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var list = new List<string> { "--seed", o.Seed.ToString(CultureInfo.InvariantCulture), "--window", o.WindowWidth.ToString(CultureInfo.InvariantCulture) + "x" + o.WindowHeight.ToString(CultureInfo.InvariantCulture) };
        if (o.Level is { } level)
        {
            list.Add("--level");
            list.Add(level.ToString(CultureInfo.InvariantCulture));
        }

        if (o.Dev is { } dev)
        {
            list.Add(dev ? "--dev" : "--no-dev");
        }

        AddIf(list, o.SkipTutorial, "--skip-tutorial");
        AddIf(list, o.SkipMainMenu, "--skip-main-menu");
        AddIf(list, o.DevPlay, "--dev-play");
        AddIf(list, o.NoLogo, "--no-logo");
        AddIf(list, o.UseFixedStep, "--fixed-step");
        return list;
    }

    private static void AddIf(List<string> list, bool on, string option)
    {
        if (on)
        {
            list.Add(option);
        }
    }

    /// <summary>Combinations that cannot work, caught before anything starts.</summary>
    private static bool Check(DesktopOptions o, out string? error)
    {
        error = null;
        if (o.Help || o.Version)
        {
            return true;
        }

        if (o.ReplayPath is not null && (o.RecordPath is not null || o.Autoplay || o.Demo || o.BalanceLevels is not null))
        {
            error = "--replay plays recorded input: it goes with --headless, --screenshot and --seed only";
        }
        else if (o.Headless && o.Demo)
        {
            error = "--demo needs the window";
        }
        else if (o.Headless && o.ReplayPath is null && o.Frames is null && o.AutoplayLevels is null)
        {
            error = "--headless would never end: give --autoplay-levels N, --frames N or --replay FILE";
        }
        else if (o.Headless && (o.ScreenshotPath is not null || o.ScreenshotDir is not null))
        {
            error = "--headless draws nothing, so it takes no screenshots";
        }
        else if (o.Profiles.Count > 1 && o.BalanceLevels is null)
        {
            error = "--pilot takes one profile (several go with --balance)";
        }

        return error is null;
    }

    private static List<Game.PilotProfile> ProfileList(string option, string v)
    {
        var list = new List<Game.PilotProfile>();
        foreach (var part in v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (part.Equals("all", StringComparison.OrdinalIgnoreCase))
            {
                list.AddRange(Enum.GetValues<Game.PilotProfile>());
            }
            else if (Game.AutoplayOptions.TryParseProfile(part, out var p))
            {
                if (!list.Contains(p))
                {
                    list.Add(p);
                }
            }
            else
            {
                throw new FormatException(option + " needs novice, average or expert (a comma list for --balance), not '" + part + "'");
            }
        }

        return list.Count > 0 ? list : throw new FormatException(option + " needs a value");
    }

    private static int Int(string option, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException(option + " needs a whole number, not '" + v + "'");

    private static int PositiveInt(string option, string v)
    {
        var n = Int(option, v);
        return n > 0 ? n : throw new FormatException(option + " needs a number above 0, not '" + v + "'");
    }

    private static Engine.LogLevel Level(string option, string v) => v.ToLowerInvariant() switch
    {
        "debug" => Engine.LogLevel.Debug,
        "info" => Engine.LogLevel.Info,
        "warning" or "warn" => Engine.LogLevel.Warning,
        "error" => Engine.LogLevel.Error,
        _ => throw new FormatException(option + " needs debug, info, warning or error, not '" + v + "'"),
    };

    private static int RangeInt(string option, string v, int min, int max)
    {
        var n = Int(option, v);
        return n >= min && n <= max ? n : throw new FormatException(option + " needs a number from " + min + " to " + max + ", not '" + v + "'");
    }

    private static string NonEmpty(string option, string v) => string.IsNullOrWhiteSpace(v) ? throw new FormatException(option + " needs a value") : v;

    private static string PngPath(string option, string v) =>
        NonEmpty(option, v).EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? v : throw new FormatException(option + " needs a path ending in .png, not '" + v + "'");

    private static string WavPath(string option, string v) =>
        NonEmpty(option, v).EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? v : throw new FormatException(option + " needs a path ending in .wav, not '" + v + "'");

    private static (int W, int H) Size(string option, string v)
    {
        var x = v.IndexOfAny(['x', 'X']);
        if (x > 0 && int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 100 && h >= 100 && w <= 16384 && h <= 16384)
        {
            return (w, h);
        }

        throw new FormatException(option + " needs WIDTHxHEIGHT (each 100 to 16384), not '" + v + "'");
    }
}

/// <summary>
/// Raylib's window layer (GLFW, built for X11) ends the process when it cannot open a display, so the display is
/// opened once here, before the window is touched: a missing DISPLAY, a stale one (its X server gone) and a
/// Wayland session without XWayland all end with a message instead of a crash.
/// </summary>
public static class DisplayCheck
{
    private const string Hint = "Run it in a desktop session, or under a virtual display: sudo apt-get install -y xvfb xauth, "
        + "then xvfb-run -a -s \"-screen 0 1280x1024x24\" wave-shooter";

    /// <summary>Null when the display can be opened, else the message to print.</summary>
    public static string? Problem(Func<string, string?> getEnv) => Problem(getEnv, X11Display.CanOpen);

    /// <summary>As <see cref="Problem(Func{string, string?})"/>, with the probe that opens a display by name.</summary>
    public static string? Problem(Func<string, string?> getEnv, Func<string, bool> canOpen)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = getEnv("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var why = string.IsNullOrEmpty(getEnv("WAYLAND_DISPLAY"))
                ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                : "DISPLAY is not set, and the window needs X11: a Wayland session needs XWayland";
            return "wave-shooter: no display (" + why + "). " + Hint;
        }

        return canOpen(display) ? null : "wave-shooter: no display: cannot open the X display '" + display + "' (is its X server running, and may this user use it?). " + Hint;
    }
}

/// <summary>Opens and closes an X display through libX11 (the library GLFW itself loads), without raylib.</summary>
internal static unsafe class X11Display
{
    public static bool CanOpen(string name)
    {
        // The library stays loaded: GLFW loads it again moments later.
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var lib)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            return false;
        }

        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            var handle = ((delegate* unmanaged<byte*, nint>)open)(p);
            if (handle == 0)
            {
                return false;
            }

            _ = ((delegate* unmanaged<nint, int>)close)(handle);
            return true;
        }
    }
}
