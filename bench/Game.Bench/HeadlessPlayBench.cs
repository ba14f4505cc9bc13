using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Game.Bench;

/// <summary>
/// Headless play against the clock: the pilot (average profile) plays level 1 from a fresh game, menus and
/// tutorial included, until the level is won, on one thread, as the <c>--headless</c> host and the balance
/// report run it. At these seeds the level is about 7,400 frames (123 s of game time); the ratio of that to the measured
/// time is how many times faster than real time headless play runs. A second case also records the run.
/// </summary>
[MemoryDiagnoser]
public class HeadlessPlayBench
{
    /// <summary>Frames of the level at these seeds, filled by the first run (for the real-time ratio).</summary>
    public static int LevelFrames { get; private set; }

    [Benchmark]
    public int PlayLevelOne() => Play(record: false);

    [Benchmark]
    public int PlayLevelOneRecorded() => Play(record: true);

    private static int Play(bool record)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = 4, ScreenWidth = 540, ScreenHeight = 960 });
        var pilot = new AutoplayPilot(host.Instance, AutoplayOptions.For(PilotProfile.Average, 4), host.InputScript);
        IInputBackend backend = pilot;
        ReplayRecorder? recorder = null;
        if (record)
        {
            recorder = new ReplayRecorder(host.Instance, new MemoryStream(), new ReplayHeader(), pilot);
            backend = recorder;
            host.AfterFrame = _ => recorder.AfterFrame();
        }

        host.Instance.Input.Backend = backend;
        GameBootstrap.Start(host.Instance, new GameOptions());
        host.RunUntil(() => pilot.LevelsEnded >= 1, 60 * 60 * 6);
        recorder?.Finish();
        LevelFrames = host.Time.FrameCount;
        return LevelFrames;
    }
}
