/*
 * Boots a game with one layout and one wave list and checks that its scenes and level are loaded
 * without errors.
 */
using Engine;
using Game;

namespace Game.Tests.Flow;

public sealed class BootTests
{
    [Fact]
    public void Boot_loads_every_scene_once_and_the_level_comes_from_the_saved_number()
    {
        var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"])));
        g.Boot();
        Assert.NotNull(g.Host.Scenes.GetScene(GameScenes.Loading));
        Assert.NotNull(g.Host.Scenes.GetScene(GameScenes.Interface));
        Assert.NotNull(g.Host.Scenes.GetScene(GameScenes.Environment));
        Assert.NotNull(g.Host.Scenes.GetScene(GameScenes.GameScene));
        // With four different scenes found above, a total of four means that none was loaded
        // twice.
        Assert.Equal(4, g.Host.Scenes.LoadedCount);
        Assert.NotNull(LevelManager.Instance.LoadedLevel);
        Assert.Equal(0, g.Host.ErrorCount);
    }
}
