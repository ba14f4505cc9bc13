using Engine;

namespace Desktop.Replays;

/// <summary>
/// The recording or the replay of one run, for either front end: chosen before the game starts (so the log's
/// first block can say where the replay goes), hooked in once the game is built, fed after every frame and
/// closed at the end.
/// </summary>
internal sealed class RunSession
{
    private readonly ReplayHeader? header;
    private readonly string? path;
    private ReplayRecorder? recorder;

    public RunSession(DesktopOptions options, ReplayPlayer? replay)
    {
        ArgumentNullException.ThrowIfNull(options);
        Replay = replay;
        if (replay is null && !options.Demo)
        {
            var logDir = DataPaths.ResolveLogDir(DesktopApp.GameFolderName, options.DataDir);
            path = RunReplays.RecordingPath(options, logDir);
            if (path is not null)
            {
                header = RunReplays.Header(options, Program.PreferencesPath(options));
                Note = RunReplays.RecordingNote(path, options.RecordPath is null);
            }
        }
    }

    public ReplayPlayer? Replay { get; }

    /// <summary>The log line saying where this run is recorded; null when it is not.</summary>
    public string? Note { get; }

    /// <summary>Hooks the recorder or the replay into the built game (its input primed).</summary>
    public void Start(GameInstance game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (Replay is not null)
        {
            Replay.Prime(game.Input.Frame);
            game.Input.Backend = Replay;
        }
        else if (path is not null)
        {
            recorder = RunReplays.StartRecording(game, path, header!);
        }
    }

    public float? NextDelta() => Replay!.TryBeginFrame(out var d) ? d : null;

    public void AfterFrame(GameInstance game)
    {
        recorder?.AfterFrame();
        Replay?.AfterFrame(game);
    }

    public void Finish(GameInstance game)
    {
        ArgumentNullException.ThrowIfNull(game);
        recorder?.Finish();
        if (Replay is not null)
        {
            game.Log.Info(Replay.Describe());
        }
    }

    /// <summary>Ends the recording if it is still open (a run that failed on the way); safe to call twice.</summary>
    public void Close() => recorder?.Finish();

    /// <summary>The run's status combined with the replay's outcome (the recording is closed first).</summary>
    public int ExitStatus(int runStatus)
    {
        Close();
        return Replay is null ? runStatus : Math.Max(runStatus, RunReplays.ExitStatus(Replay));
    }
}
