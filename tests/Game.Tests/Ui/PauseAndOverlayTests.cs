/*
 * Boots a whole test game and acts on it with taps at screen positions, so that raycast blocking
 * by the overlay or the pause panel counts as it does for a player. The pause tests compare two
 * clocks: the menu's fade, which goes on by itself, and the game's time scale, which drops to 0
 * only after a delay. The overlay test follows one overlay through its start-up hold, its fade, a
 * second covering and an immediate clearing, so its steps depend on each other's order.
 */
using Engine;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Ui;

/// <summary>The developer pause, and the loading overlay's texts, fades and blocking.</summary>
public sealed class PauseAndOverlayTests
{
    private static TestGame InPlay(bool dev)
    {
        var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"])), new GameOptions { SkipTutorial = true, SkipMainMenu = true, DevMode = dev });
        g.Boot();
        g.Step(2);
        // Waits for both conditions because a tap would be stopped while the overlay still blocks.
        // The assertion turns a wait that runs out into a failure here, not in a later step.
        Assert.True(g.RunUntil(() => UIManager.Instance.GetPanel<UiPanelInGame>()!.cg.Alpha == 1f && !UIManager.Instance.LoadingBlackout!.cg.BlocksRaycasts, 300));
        return g;
    }

    /// <summary>
    /// Inactive objects are searched too, so a switched-off panel would fail its own assertion and
    /// not this lookup.
    /// </summary>
    private static UiPausePanel PausePanel(TestGame g) => g.Host.Scenes.FindObjectOfType<UiPausePanel>(includeInactive: true)!;

    /// <summary>
    /// The same button opens and closes the menu, so calling this twice is a pause followed by a
    /// resume.
    /// </summary>
    private static void TapPause(TestGame g)
    {
        var p = PausePanel(g).GetComponentInChildren<UiPauseButton>()!.Transform.Position;
        g.Host.Tap(p.X, p.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pause_button_and_marker_exist_in_developer_mode_only_and_the_menu_always(bool dev)
    {
        var g = InPlay(dev);
        Assert.True(PausePanel(g).GameObject.ActiveSelf);
        Assert.Equal(dev, PausePanel(g).pauseButton!.ActiveSelf);
        Assert.Equal(dev, PausePanel(g).devMarker!.ActiveSelf);
        Assert.Equal(dev, UIManager.Instance.LoadingBlackout!.devModeTmp!.ActiveSelf);
        Assert.Equal("v" + SettingsManager.VersionNo, UIManager.Instance.LoadingBlackout.versionTmp!.Value);
    }

    [Fact]
    public void Opening_the_pause_stops_time_half_a_second_later_and_closing_resumes_at_once()
    {
        var g = InPlay(true);
        var panel = PausePanel(g);
        TapPause(g);
        Assert.True(panel.IsOpen);
        Assert.True(panel.pausePanelCg!.BlocksRaycasts);
        // At 0.3 s the menu is already opaque while time still runs at full speed; at 0.55 s the
        // half-second delay is over and the scale is 0.
        g.Host.RunSeconds(0.3f);
        Assert.Equal(1f, panel.pausePanelCg.Alpha);
        Assert.Equal(1f, g.Game.Time.TimeScale);
        g.Host.RunSeconds(0.25f);
        Assert.Equal(0f, g.Game.Time.TimeScale);

        TapPause(g);
        Assert.False(panel.IsOpen);
        // The scale is back to 1 right after the tap, before the menu's own fade out has been
        // given time to run.
        Assert.Equal(1f, g.Game.Time.TimeScale);
        Assert.False(panel.pausePanelCg.BlocksRaycasts);
        g.Host.RunSeconds(0.25f);
        Assert.Equal(0f, panel.pausePanelCg.Alpha);
    }

    [Fact]
    public void Closing_before_the_pause_took_hold_keeps_the_game_running()
    {
        var g = InPlay(true);
        TapPause(g);
        // 0.2 s is short of the half-second delay, so the stop is still pending when the menu
        // closes. The full second afterwards passes the moment at which it would have taken hold.
        g.Host.RunSeconds(0.2f);
        TapPause(g);
        g.Host.RunSeconds(1f);
        Assert.Equal(1f, g.Game.Time.TimeScale);
        Assert.False(PausePanel(g).IsOpen);
    }

    [Fact]
    public void The_overlay_covers_the_start_holds_a_second_fades_in_half_a_second_and_blocks_taps_until_clear()
    {
        // SkipMainMenu is left out, so the game stops at the main menu, where a tap that gets
        // through has a visible effect: it starts play.
        var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"])), new GameOptions { SkipTutorial = true });
        g.Boot();
        var overlay = UIManager.Instance.LoadingBlackout!;
        Assert.Equal(1f, overlay.cg.Alpha);
        Assert.True(overlay.cg.BlocksRaycasts);
        g.Step(2);
        Assert.Equal(GameStates.MainMenu, GameManager.CurrentState);

        // A tap on the menu during the hold is stopped by the overlay.
        g.Host.RunSeconds(0.7f);
        g.Host.Tap(540f, 1100f);
        Assert.Equal(GameStates.MainMenu, GameManager.CurrentState);
        Assert.Equal(1f, overlay.cg.Alpha);

        // Read late in the one-second hold. The later difference of 45 to 52 frames is therefore
        // the rest of the hold, roughly 16 frames, plus about 30 for the half-second fade.
        var frame = g.Frame;
        Assert.True(g.RunUntil(() => overlay.cg.Alpha < 1f, 60));
        Assert.InRange(g.Frame, 60, 64);
        Assert.True(g.RunUntil(() => overlay.cg.Alpha == 0f, 60));
        Assert.InRange(g.Frame - frame, 45, 52);
        Assert.False(overlay.cg.BlocksRaycasts);
        // The same tap as before, at the same point, now starts play, which shows that the earlier
        // one was stopped and had not simply missed.
        g.Host.Tap(540f, 1100f);
        Assert.Equal(GameStates.Gameplay, GameManager.CurrentState);

        // Covering again: taps are blocked at once, opaque after half a second, then the callback, once.
        var covered = 0;
        // Passing false makes the cover fade in over time. HideLoading below gets true, and its
        // change is complete when the call returns.
        UIManager.ShowLoading(() => covered++, false);
        Assert.True(overlay.cg.BlocksRaycasts);
        g.Host.RunSeconds(0.25f);
        Assert.InRange(overlay.cg.Alpha, 0.4f, 0.6f);
        Assert.Equal(0, covered);
        g.Host.RunSeconds(0.3f);
        Assert.Equal(1f, overlay.cg.Alpha);
        Assert.Equal(1, covered);
        UIManager.HideLoading(null, true);
        Assert.Equal(0f, overlay.cg.Alpha);
        Assert.False(overlay.cg.BlocksRaycasts);
    }
}
