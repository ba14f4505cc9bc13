/*
 * Covers what happens around scene loads, and the gravity changes. The scene tests boot a TestGame
 * and compare manager instances and scene names before and after, so that a duplicate load or an
 * object lost with its scene shows up. The timed tests step just short of a delay and then past
 * it.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Flow;

public sealed class LoadingTests
{
    [Fact]
    public void Start_up_loads_each_scene_once_even_when_the_game_scene_is_already_open()
    {
        var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 3), TestGame.Waves("L1", ["0,B"])));
        // Opens the game scene by hand before Boot, which must then reuse it; the unchanged
        // manager instance and the count of 1 prove that.
        g.Host.Scenes.LoadScene(GameScenes.GameScene);
        var first = GameManager.Instance;
        g.Boot();
        Assert.Same(first, GameManager.Instance);
        var count = 0;
        for (var i = 0; i < g.Host.Scenes.LoadedCount; i++)
        {
            count += g.Host.Scenes.GetLoadedScene(i).Name == GameScenes.GameScene ? 1 : 0;
        }

        Assert.Equal(1, count);
        Assert.Equal(GameScenes.GameScene, LoadingManager.Instance.CurrentScene);
        Assert.Equal(60, g.Game.Time.TargetFrameRate);
    }

    [Fact]
    public void Loading_the_current_scene_recalls_its_pooled_objects_then_replaces_it()
    {
        var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 3), TestGame.Waves("L1", ["0,B"])), new GameOptions { SkipMainMenu = true, SkipTutorial = true });
        g.Boot();
        g.Step(3);
        var effect = ObjectPooler.GetPooledObject(ObjectPooler.Instance.ItemsToPool[0].GetType(), string.Empty)!;
        // Parenting moves the pooled object into the game scene, where it would be destroyed with
        // that scene unless it is recalled first.
        effect.Transform.SetParent(EnemyManager.Instance.Transform, true);
        Assert.Equal(GameScenes.GameScene, effect.GameObject.Scene!.Name);
        var oldManager = GameManager.Instance;

        LoadingManager.LoadScene(GameScenes.GameScene);
        // No frame is stepped in between: LoadScene swaps the scene within the call, unlike
        // ReloadLevel, which waits for the overlay.
        Assert.False(oldManager.IsAlive);
        Assert.True(effect.IsAlive);
        Assert.NotEqual(GameScenes.GameScene, effect.GameObject.Scene!.Name);
        Assert.NotSame(oldManager, GameManager.Instance);
    }

    [Fact]
    public void Gravity_changes_over_time_and_resets_exactly_to_what_was_found()
    {
        var host = new HeadlessHost();
        var found = Physics.Gravity;
        var gravity = new GameObject("gravity").AddComponent<GravityManager>();
        gravity.ChangeGravity(new Vector3(0f, -2f, 0f), false, 1f);
        host.RunSeconds(0.5f);
        // Halfway through the one-second change the value lies between start and target; the next
        // 0.6 s goes past its end.
        Assert.InRange(Physics.Gravity.Y, found.Y, -2f);
        host.RunSeconds(0.6f);
        Assert.Equal(-2f, Physics.Gravity.Y, 4);
        // A duration of 0 applies within the call, so no step is needed.
        gravity.ChangeGravity(new Vector3(1f, 0f, 0f), true, 0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), Physics.Gravity);
        gravity.ResetGravity(true, 0f);
        // The reset returns to the value found before the first change, not to the -2 that the
        // second one replaced, and it matches exactly.
        Assert.Equal(found, Physics.Gravity);
    }

    [Fact]
    public void The_environment_becomes_the_active_scene_a_quarter_second_after_its_first_frame()
    {
        var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 3), TestGame.Waves("L1", ["0,B"])));
        g.Boot();
        Assert.NotEqual(GameScenes.Environment, g.Host.Scenes.ActiveScene!.Name);
        g.Step(1);
        // 0.2 s is short of the quarter second and the further 0.1 s passes it.
        g.Host.RunSeconds(0.2f);
        Assert.NotEqual(GameScenes.Environment, g.Host.Scenes.ActiveScene!.Name);
        g.Host.RunSeconds(0.1f);
        Assert.Equal(GameScenes.Environment, g.Host.Scenes.ActiveScene!.Name);
    }
}
