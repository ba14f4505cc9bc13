using Engine;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Loading;

/// <summary>Replacing the environment scene at run time: the old one goes, the new one comes and takes over as the active scene.</summary>
public sealed class EnvironmentSwapTests
{
    [Fact]
    public void A_new_environment_replaces_the_old_and_becomes_active_a_quarter_second_after_its_first_frame()
    {
        var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 3), TestGame.Waves("L1", ["0,B"])));
        g.Host.Scenes.RegisterBuilder("Dusk", _ => new GameObject("Dusk Environment").AddComponent<EnvironmentManager>());
        g.Boot();
        g.Host.RunSeconds(0.5f);
        Assert.Equal(GameScenes.Environment, g.Host.Scenes.ActiveScene!.Name);

        EnvironmentManager.LoadEnvironment("Dusk");
        Assert.False(LoadingManager.Instance.IsSceneOpen(GameScenes.Environment));
        Assert.True(LoadingManager.Instance.IsSceneOpen("Dusk"));
        Assert.Equal("Dusk", LoadingManager.Instance.CurrentEnvironmentScene);

        // Until the new environment takes over, new objects go into the loading manager's own scene.
        Assert.Equal(GameScenes.Loading, g.Host.Scenes.ActiveScene!.Name);
        g.Step(1);
        g.Host.RunSeconds(0.3f);
        Assert.Equal("Dusk", g.Host.Scenes.ActiveScene!.Name);

        // The game scene was left alone.
        Assert.True(LoadingManager.Instance.IsSceneOpen(GameScenes.GameScene));
        Assert.Equal(GameScenes.GameScene, LoadingManager.Instance.CurrentScene);
        Assert.Equal(0, g.Host.ErrorCount);
    }
}
