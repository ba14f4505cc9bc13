using Engine;
using Game;
using Game.Tests.Chests;

namespace Game.Tests.Loading;

/// <summary>
/// Continuing after a level replaces "GameScene" behind the overlay with nothing left over: no object, routine,
/// tween or wait of the old copy, every pooled copy back in its pool. Runs the shipped game from its bootstrap.
/// </summary>
public sealed class ReloadTests
{
    private readonly record struct Counts(int Objects, int PooledParts, int TakenCopies, int Routines, int Tweens, int Waits, int GameScenes);

    [Fact]
    public void A_reload_in_the_middle_of_a_chest_opening_leaves_nothing_of_the_old_game_scene()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = 4 });
        GameBootstrap.Start(host.Instance, new GameOptions { SkipTutorial = true });

        // The second attempt is the baseline: whatever a first load sets up for good (the wait scheduler,
        // pool copies made on demand) exists by then.
        ToMainMenu(host, null);
        Start(host);
        host.RunSeconds(2f);
        ToMainMenu(host, Lose(host));
        var baseline = Take(host);

        // Third attempt: play to the first chest pause, open a chest, leave a pooled effect in the scene,
        // and die halfway through the opening.
        Start(host);
        Assert.True(host.RunUntil(
            () =>
            {
                KillArrived();
                return BattleChestManager.HasInstance && BattleChestManager.Instance.DamageChest is { IsChoosable: true };
            },
            60 * 120));
        var chest = BattleChestManager.Instance.DamageChest!;
        var p = chest.ScreenPoint;
        host.Tap(p.X, p.Y);
        host.RunSeconds(2.5f);
        Assert.True(chest.IsOpening);
        Assert.NotNull(chest.InstantiatedObject);
        // A tween of the old scene still running when it goes (the enemies step their own moves now).
        var holder = EnemyManager.Instance.Transform;
        holder.MoveY(holder.Position.Y, 100f);
        Assert.True(Tweening.ActiveCount > baseline.Tweens);
        var effect = ObjectPooler.GetPooledObject(ObjectPooler.Instance.ItemsToPool[0].GetType(), string.Empty)!;
        effect.Transform.SetParent(EnemyManager.Instance.Transform, true);
        var oldObjects = new List<GameObject>();
        Collect(host.Scenes.GetScene(GameScenes.GameScene)!, oldObjects);
        ToMainMenu(host, Lose(host));

        // The pools may have made copies on demand; those are theirs to keep, all of them back in the pool.
        var after = Take(host);
        Assert.Equal(baseline, after with { PooledParts = baseline.PooledParts });
        Assert.True(after.PooledParts >= baseline.PooledParts);
        // Everything of the old copy is gone, except the pooled effect, which went back to its pool.
        foreach (var go in oldObjects)
        {
            if (go.GetComponentInParent<PoolableObject>() is null)
            {
                Assert.False(go.Alive(), go.Name + " outlived its scene");
            }
        }

        Assert.True(effect.Alive());
        Assert.False(effect.IsActive);
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>Runs until a game manager other than <paramref name="old"/> shows the main menu with the overlay gone.</summary>
    private static void ToMainMenu(HeadlessHost host, GameManager? old)
    {
        Assert.True(host.RunUntil(
            () => GameManager.HasInstance && GameManager.Instance != old && GameManager.CurrentState == GameStates.MainMenu
                && !UIManager.Instance.LoadingBlackout!.cg.BlocksRaycasts,
            600));
        host.RunSeconds(1f);
    }

    private static void Start(HeadlessHost host)
    {
        host.Tap(540f, 1100f);
        Assert.Equal(GameStates.Gameplay, GameManager.CurrentState);
    }

    // The player dies, and the game-over panel's continue is tapped once it is shown; returns the old game manager.
    private static GameManager Lose(HeadlessHost host)
    {
        var old = GameManager.Instance;
        GameManager.Instance.Player!.GetHit(100_000f);
        Assert.Equal(GameStates.GameOver, GameManager.CurrentState);
        var panel = UIManager.Instance.GetPanel<UiPanelGameOver>()!;
        Assert.True(host.RunUntil(() => panel.cg.Alpha == 1f && panel.cg.BlocksRaycasts, 200));
        host.Tap(540f, 1000f);
        return old;
    }

    private static void KillArrived()
    {
        if (!EnemyManager.HasInstance)
        {
            return;
        }

        foreach (var e in EnemyManager.GetAllAliveEnemies())
        {
            if (e.RunningState == EnemyController.States.Attack)
            {
                e.GetHit(100_000f, false);
            }
        }
    }

    private static Counts Take(HeadlessHost host)
    {
        var pooler = ObjectPooler.Instance;
        var taken = 0;
        foreach (var copy in pooler.PooledObjects)
        {
            taken += copy.Alive() && copy.IsActive ? 1 : 0;
        }

        var pooled = CountTree(pooler.Transform) - 1;
        var scenes = 0;
        for (var i = 0; i < host.Scenes.LoadedCount; i++)
        {
            scenes += host.Scenes.GetLoadedScene(i).Name == GameScenes.GameScene ? 1 : 0;
        }

        return new Counts(host.Scenes.CountObjects() - pooled, pooled, taken, host.Instance.Routines.Count, Tweening.ActiveCount, QuarroWait.ActiveWaits.Count, scenes);
    }

    private static int CountTree(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++)
        {
            n += CountTree(t.GetChild(i));
        }

        return n;
    }

    private static void Collect(Scene scene, List<GameObject> into)
    {
        var roots = new List<GameObject>();
        scene.GetRootGameObjects(roots);
        foreach (var r in roots)
        {
            Walk(r.Transform);
        }

        void Walk(Transform t)
        {
            into.Add(t.GameObject);
            for (var i = 0; i < t.ChildCount; i++)
            {
                Walk(t.GetChild(i));
            }
        }
    }
}
