using Engine;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Loading;

/// <summary>The studio's logo screen that opens the game: its clip, its waits, and the click that skips it.</summary>
public sealed class LogoSceneTests
{
    private static (TestGame Game, List<int> LoadFrames) AtLogo()
    {
        var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"])), new GameOptions { ShowLogo = true });
        var loads = new List<int>();
        g.Host.Scenes.SceneLoaded += s =>
        {
            if (s.Name == GameScenes.Loading)
            {
                loads.Add(g.Frame);
            }
        };
        g.Host.Instance.MakeCurrent();
        g.Host.Scenes.LoadScene(GameScenes.Logo);
        return (g, loads);
    }

    [Fact]
    public void Without_a_click_the_boot_scene_loads_after_the_clip_the_hold_and_the_fade()
    {
        var (g, loads) = AtLogo();
        var logo = g.Host.Scenes.FindObjectOfType<QuarroLogoScene>()!;
        var player = logo.videoPlayer!;
        g.Step();
        Assert.True(player.IsPlaying);
        Assert.False(logo.finalLogo!.ActiveSelf);

        // The clip runs 2.4 s, the final logo holds 1.5 s and fades in 0.12 s: about 4.02 s in all.
        g.Host.RunSeconds(2.5f);
        Assert.False(player.IsPlaying);
        Assert.True(logo.finalLogo.ActiveSelf);
        Assert.False(logo.videoTexture!.ActiveSelf);
        Assert.Empty(loads);
        g.Host.RunSeconds(1.35f);
        Assert.Empty(loads);
        g.Host.RunSeconds(0.3f);
        Assert.Single(loads);
        Assert.InRange(loads[0] / 60f, 3.95f, 4.15f);
        Assert.Null(g.Host.Scenes.GetScene(GameScenes.Logo));

        // From there the game opens as usual, once.
        Assert.True(g.RunUntil(() => GameManager.HasInstance && GameManager.CurrentState == GameStates.MainMenu, 600));
        g.Host.RunSeconds(1f);
        Assert.Single(loads);
        Assert.Equal(0, g.Host.ErrorCount);
    }

    [Fact]
    public void A_click_during_the_clip_loads_the_boot_scene_at_once_and_only_once()
    {
        var (g, loads) = AtLogo();
        g.Host.RunSeconds(0.5f);
        var logo = g.Host.Scenes.FindObjectOfType<QuarroLogoScene>()!;
        Assert.True(logo.videoPlayer!.IsPlaying);
        g.Host.Press(500f, 900f);
        g.Step();
        Assert.Single(loads);
        Assert.Null(g.Host.Scenes.GetScene(GameScenes.Logo));
        Assert.NotNull(g.Host.Scenes.GetScene(GameScenes.Interface));

        // More presses, and the time the clip would have taken, load nothing more.
        g.Host.Release();
        g.Step();
        g.Host.Tap(500f, 900f);
        g.Host.RunSeconds(4.5f);
        Assert.Single(loads);
        Assert.Equal(0, g.Host.ErrorCount);
    }
}
