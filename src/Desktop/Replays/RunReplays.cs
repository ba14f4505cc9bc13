using System.Security.Cryptography;
using Engine;

namespace Desktop.Replays;

/// <summary>
/// The recording and playing of runs for the front ends (window and headless): what a replay stores about
/// the run, where the ring of recent runs lives, and how a replay file is opened and checked against this
/// program before anything starts.
/// </summary>
public static class RunReplays
{
    /// <summary>The level set's fingerprint: the data files' names and bytes.</summary>
    public static string ContentId(string? directory = null)
    {
        var dir = directory ?? Game.DataFiles.DefaultDirectory;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(dir))
        {
            var files = Directory.GetFiles(dir, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
            {
                sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetFileName(f) + "\n"));
                sha.AppendData(File.ReadAllBytes(f));
            }
        }

        return Convert.ToHexString(sha.GetHashAndReset(), 0, 12).ToLowerInvariant();
    }

    /// <summary>Where the ring of recent runs is kept: a folder beside the log.</summary>
    public static string RingFolder(string logDir) => Path.Combine(logDir, ReplayRing.FolderName);

    /// <summary>What a new recording stores about the run; the preference file is read as it is before the game touches it.</summary>
    public static ReplayHeader Header(DesktopOptions o, string prefsPath) => new()
    {
        GameVersion = CommandLine.VersionText,
        ContentId = ContentId(),
        Seed = o.Seed,
        Arguments = CommandLine.ReplayArguments(o),
        Preferences = File.Exists(prefsPath) ? File.ReadAllText(prefsPath) : string.Empty,
    };

    /// <summary>
    /// Where this run is recorded: the file of <c>--record</c>, else a new file in the ring (made room for
    /// now), or null with <c>--no-record</c>. A ring folder that cannot be made leaves the run unrecorded.
    /// </summary>
    public static string? RecordingPath(DesktopOptions o, string logDir)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (o.RecordPath is not null)
        {
            return Path.GetFullPath(o.RecordPath);
        }

        if (!o.RecordRing)
        {
            return null;
        }

        try
        {
            return ReplayRing.NextPath(RingFolder(logDir), DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The log line that says where the run's replay goes.</summary>
    public static string RecordingNote(string path, bool inRing) =>
        "replay: recording this run to " + path + (inRing ? " (the last " + ReplayRing.Keep + " runs are kept there)" : string.Empty);

    /// <summary>Starts recording the instance's input over its current backend; a file that cannot be created is logged and the run goes on.</summary>
    public static ReplayRecorder? StartRecording(GameInstance game, string path, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(game);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 16 * 1024);
            var recorder = new ReplayRecorder(game, stream, header, game.Input.Backend);
            game.Input.Backend = recorder;
            return recorder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            game.Log.Warning("replay: cannot record to " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Opens a replay and checks it was made by this version with this level set; on failure returns null
    /// and a message for the terminal. The options of the recorded run come back with it (the seed may be
    /// overridden on the command line, to see where a different seed leads).
    /// </summary>
    public static ReplayPlayer? Open(DesktopOptions current, IReadOnlyList<string> commandLine, out DesktopOptions? recorded, out string? error)
    {
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(commandLine);
        recorded = null;
        error = null;
        var path = current.ReplayPath!;
        FileStream stream;
        try
        {
            stream = File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot open the replay " + path + ": " + e.Message;
            return null;
        }

        ReplayPlayer player;
        try
        {
            player = new ReplayPlayer(stream);
        }
        catch (ReplayFormatException e)
        {
            stream.Dispose();
            error = path + ": " + e.Message;
            return null;
        }

        var h = player.Header;
        if (!string.Equals(h.GameVersion, CommandLine.VersionText, StringComparison.Ordinal))
        {
            error = path + " was recorded by " + h.GameVersion + " and this is " + CommandLine.VersionText + ": a replay plays back only in the version that made it";
        }
        else if (!string.Equals(h.ContentId, ContentId(), StringComparison.Ordinal))
        {
            error = path + " was recorded with another level set (data files " + h.ContentId + ", these are " + ContentId() + "): it cannot play back here";
        }
        else
        {
            var parsed = CommandLine.Parse(h.Arguments, out var why);
            if (parsed is null)
            {
                error = path + ": its recorded options do not read (" + why + ")";
            }
            else
            {
                recorded = parsed with
                {
                    Seed = SeedGiven(commandLine) ? current.Seed : parsed.Seed,
                    ReplayPath = current.ReplayPath,
                    Headless = current.Headless,
                    ScreenshotPath = current.ScreenshotPath,
                    RecordRing = false,
                };
            }
        }

        if (error is not null)
        {
            player.Dispose();
            return null;
        }

        return player;
    }

    /// <summary>A fresh data folder holding the recorded preference file, so a replay starts where the run did and never touches the player's own.</summary>
    public static string PrepareDataDir(ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(header);
        var dir = Path.Combine(Path.GetTempPath(), "wave-shooter-replay-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        if (header.Preferences.Length > 0)
        {
            File.WriteAllText(Path.Combine(dir, DataPaths.PreferencesFileName), header.Preferences);
        }

        return dir;
    }

    /// <summary>The exit status for a replay's outcome: 0 matched, 1 the state differs, 2 the file ended early.</summary>
    public static int ExitStatus(ReplayPlayer player) => player.Outcome switch
    {
        ReplayOutcome.Matched or ReplayOutcome.MatchedUntilSizeLimit => 0,
        ReplayOutcome.Differs => 1,
        _ => 2,
    };

    public static void DeleteQuietly(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder; the system cleans it up in time.
        }
    }

    private static bool SeedGiven(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--seed" || args[i].StartsWith("--seed=", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
