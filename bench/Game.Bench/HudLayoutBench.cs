using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Game;

namespace Game.Bench;

/// <summary>
/// The interface pass of a frame of play: the real game in its first wave (the heads-up display over the
/// level, the enemies' health bars, the permanent interface canvas with its hidden panels), held still, and
/// one operation is what a drawn frame asks of the engine's interface: the layout pass after the late updates,
/// then the laid-out runs of every text in the draw list (as the desktop draw reads them). In
/// <see cref="HeadshotCounterChanges"/> the head-kill counter takes a new value before each pass (from a
/// ready set of strings), so a changed text is laid out again there.
/// </summary>
[MemoryDiagnoser]
public class HudLayoutBench
{
    private const int PassesPerInvoke = 100;
    private readonly string[] counts = new string[10];
    private HeadlessHost host = null!;
    private UiWorld ui = null!;
    private Text? counter;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessHostOptions { Seed = 7, ScreenWidth = 540, ScreenHeight = 960 });
        GameBootstrap.Start(host.Instance, new GameOptions { SkipMainMenu = true, SkipTutorial = true, Level = 1 });
        host.RunUntil(() => GameManager.CurrentState == GameStates.Gameplay && HasWorldCanvases(), 60 * 60);
        host.RunFrames(60);
        ui = UiWorld.Of(host.Instance);
        for (var i = 0; i < ui.DrawList.Count; i++)
        {
            if (ui.DrawList[i].Graphic is Text t && t.Value.StartsWith("0 / ", StringComparison.Ordinal))
            {
                counter = t;
            }
        }

        for (var i = 0; i < counts.Length; i++)
        {
            counts[i] = i + (counter?.Value[1..] ?? string.Empty);
        }

        var texts = 0;
        for (var i = 0; i < ui.DrawList.Count; i++)
        {
            texts += ui.DrawList[i].Graphic is Text ? 1 : 0;
        }

        Console.WriteLine("// canvases: " + ui.Canvases.Count + ", items drawn: " + ui.DrawList.Count + ", texts: " + texts + ", head-kill counter found: " + (counter is not null));
    }

    [Benchmark(OperationsPerInvoke = PassesPerInvoke)]
    public int StillInterface()
    {
        var n = 0;
        for (var i = 0; i < PassesPerInvoke; i++)
        {
            n += Pass();
        }

        return n;
    }

    [Benchmark(OperationsPerInvoke = PassesPerInvoke)]
    public int HeadshotCounterChanges()
    {
        var n = 0;
        for (var i = 0; i < PassesPerInvoke; i++)
        {
            if (counter is not null)
            {
                counter.Value = counts[i % counts.Length];
            }

            n += Pass();
        }

        return n;
    }

    private static bool HasWorldCanvases()
    {
        var canvases = UiWorld.Of(GameInstance.Current).Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].RenderMode == CanvasRenderMode.WorldSpace && canvases[i].GameObject.Name.Contains("Health", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private int Pass()
    {
        ui.UpdateLayout();
        var list = ui.DrawList;
        var runs = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Graphic is Text text)
            {
                runs += text.GetRuns(ui.Measurer).Count;
            }
        }

        return runs;
    }
}
