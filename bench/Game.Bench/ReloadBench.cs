using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Game.Bench;

/// <summary>
/// The work of one level reload in the shipped game, from the end panel's continue to the new game scene's
/// first frame: the pending waits cancelled, the overlay covering (its authored half-second fade set to
/// nothing, so only work is measured), every tween killed, the pooled objects recalled, the old "GameScene"
/// unloaded and a new one built (level, enemies, player rig, cameras, chests) and woken, and the frame that
/// runs the new scene's first-frame calls. The game is at its game-over panel before each reload, with a
/// pooled effect taken, as after a lost level.
/// </summary>
[MemoryDiagnoser]
public class ReloadBench
{
    private HeadlessHost host = null!;
    private UiPanelGameOver panel = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessHostOptions { Seed = 9, ScreenWidth = 540, ScreenHeight = 960 });
        GameBootstrap.Start(host.Instance, new GameOptions { SkipTutorial = true, SkipMainMenu = true });
        host.RunFrames(120);
        var overlay = UIManager.Instance.LoadingBlackout!;
        overlay.fadeTime = 0f;
        panel = UIManager.Instance.GetPanel<UiPanelGameOver>()!;

        // Warm up: a few reloads, so code paths are compiled and pools hold their copies.
        for (var i = 0; i < 5; i++)
        {
            EndLevel();
            Reload();
        }
    }

    [IterationSetup]
    public void EndLevel()
    {
        // The new scene starts play by itself (no main menu) one frame after its first.
        host.Instance.MakeCurrent();
        host.RunFrames(3);
        ObjectPooler.GetPooledObject(ObjectPooler.Instance.ItemsToPool[0].GetType(), string.Empty)?.Transform.SetParent(EnemyManager.Instance.Transform, true);
        GameManager.GameOver();
        host.RunFrames(70);
    }

    [Benchmark]
    public GameManager Reload()
    {
        host.Instance.MakeCurrent();
        var old = GameManager.Instance;

        // The continue tap; the overlay's (zero-length) fade completes in the next frame, which replaces the
        // scene; the frame after is the new scene's first.
        panel.OnTapToContinueClick();
        host.Step();
        host.Step();
        var current = GameManager.Instance;
        if (current == old)
        {
            throw new InvalidOperationException("the game scene was not replaced");
        }

        return current;
    }
}
