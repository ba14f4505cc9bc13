using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Game;

namespace Game.Bench;

/// <summary>
/// Cold start of the game to its main menu without a window: every launch is a new process, so the figure
/// holds the JIT, reading and checking the data files, building the level, enemy and weapon templates and
/// the boot, interface, environment and game scenes, and the frames up to the main-menu state (the
/// loading overlay's authored hold and fade come after it). The window's own share (opening it, fonts,
/// shaders, audio) is in the desktop's start-up log line.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
[MemoryDiagnoser]
public class ColdStartBench
{
    [Benchmark]
    public int ToMainMenu()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = 1, ScreenWidth = 540, ScreenHeight = 960 });
        GameBootstrap.Start(host.Instance, new GameOptions());
        if (!host.RunUntil(() => GameManager.HasInstance && GameManager.CurrentState == GameStates.MainMenu, 600))
        {
            throw new InvalidOperationException("the game did not reach its main menu");
        }

        return host.Time.FrameCount;
    }
}
