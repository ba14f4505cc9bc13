/*
 * Walks the interface through a level's states and checks which panels are shown and which presses
 * count. AtMainMenu boots a game and waits until the menu can really be used; tests then change
 * state through GameManager or tap at screen positions and let the fades run. ActivePanels tells
 * which panels are current, while Shown also demands a finished fade. Where a level is reloaded,
 * the old GameManager is remembered and the test waits for a different one, since the manager is
 * replaced while the UI goes on.
 */
using Engine;
using Engine.UI;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Ui;

/// <summary>The panels of the real interface through a level: which panel each state shows, the menu's start, the end panels' continue.</summary>
public sealed class InterfaceFlowTests
{
    private static TestGame AtMainMenu(GameOptions? options = null)
    {
        var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"], ["0,B"])), options ?? new GameOptions { SkipTutorial = true });
        g.Boot();
        // All three conditions are needed: the state changes before the loading overlay lets taps
        // through and before the menu has faded in, and an early tap would be lost.
        Assert.True(g.RunUntil(() => GameManager.CurrentState == GameStates.MainMenu && !Overlay.cg.BlocksRaycasts && Shown<UiPanelMainMenu>(), 300));
        return g;
    }

    private static UiLoadingBlackout Overlay => UIManager.Instance.LoadingBlackout!;

    private static T Panel<T>()
        where T : UiPanelBase => UIManager.Instance.GetPanel<T>()!;

    /// <summary>
    /// Active alone is not enough, since a panel is already active while it fades; it counts as
    /// shown only at full opacity and when it takes taps.
    /// </summary>
    private static bool Shown<T>()
        where T : UiPanelBase
    {
        var p = Panel<T>();
        return p.GameObject.ActiveSelf && p.cg.Alpha == 1f && p.cg.BlocksRaycasts;
    }

    /// <summary>
    /// Type names in the order of ActivePanels. Comparing the whole list also catches a panel left
    /// over beside the expected one.
    /// </summary>
    private static List<string> ActivePanelNames()
    {
        var names = new List<string>();
        foreach (var p in UIManager.Instance.ActivePanels)
        {
            names.Add(p.GetType().Name);
        }

        return names;
    }

    [Theory]
    [InlineData(GameStates.LevelCompleted, nameof(UiPanelLevelComplete))]
    [InlineData(GameStates.GameOver, nameof(UiPanelGameOver))]
    public void Each_state_shows_its_own_panel(GameStates end, string endPanel)
    {
        var g = AtMainMenu();
        Assert.Equal([nameof(UiPanelMainMenu)], ActivePanelNames());
        GameManager.GameStarted();
        // Long enough for the old panel to fade out and the new one to fade in after it.
        g.Host.RunSeconds(1.1f);
        Assert.Equal([nameof(UiPanelInGame)], ActivePanelNames());
        Assert.True(Shown<UiPanelInGame>());
        Assert.False(Panel<UiPanelMainMenu>().GameObject.ActiveSelf);

        if (end == GameStates.LevelCompleted)
        {
            GameManager.LevelCompleted();
        }
        else
        {
            GameManager.GameOver();
        }

        g.Host.RunSeconds(1.1f);
        Assert.Equal([endPanel], ActivePanelNames());
        Assert.False(Panel<UiPanelInGame>().GameObject.ActiveSelf);
    }

    [Fact]
    public void A_press_on_the_menu_backdrop_starts_play_but_one_on_the_settings_button_does_not()
    {
        var g = AtMainMenu();
        var settings = g.Host.Scenes.FindObjectOfType<SettingsUI>()!;
        var gear = settings.settingsButton!.Transform.Position;
        g.Host.Tap(gear.X, gear.Y);
        Assert.Equal(GameStates.MainMenu, GameManager.CurrentState);
        Assert.True(SettingsPanel.Instance.IsOpen);

        // While the settings are open a press anywhere stays with them; once closed the backdrop starts play.
        g.Host.Tap(540f, 1100f);
        Assert.Equal(GameStates.MainMenu, GameManager.CurrentState);
        SettingsPanel.Instance.Close();
        g.Host.RunSeconds(0.3f);

        var started = 0;
        // Subscribed before the tap that starts play, so the second tap, which lands during play,
        // would be counted if it started the game again.
        GameManager.OnGameStarted += () => started++;
        g.Host.Tap(540f, 1100f);
        Assert.Equal(GameStates.Gameplay, GameManager.CurrentState);
        g.Host.Tap(540f, 1100f);
        Assert.Equal(1, started);
    }

    [Fact]
    public void The_play_button_starts_play_once()
    {
        var g = AtMainMenu();
        var started = 0;
        GameManager.OnGameStarted += () => started++;
        var play = Panel<UiPanelMainMenu>().Transform.Find("Play Button")!.Position;
        g.Host.Tap(play.X, play.Y);
        g.Host.Tap(play.X, play.Y);
        // Called directly, past anything that blocks taps, so starting only once cannot depend on
        // the menu being covered or hidden.
        Panel<UiPanelMainMenu>().StartButton();
        Assert.Equal(1, started);
        Assert.Equal(GameStates.Gameplay, GameManager.CurrentState);
    }

    /// <summary>
    /// Winning moves the saved level from 0 to 1; losing leaves it at 0, so the same level is
    /// played again.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Tapping_continue_again_and_again_goes_on_once(bool won, int levelAfter)
    {
        var g = AtMainMenu();
        GameManager.GameStarted();
        g.Step(5);
        if (won)
        {
            GameManager.LevelCompleted();
        }
        else
        {
            GameManager.GameOver();
        }

        Assert.True(g.RunUntil(() => won ? Shown<UiPanelLevelComplete>() : Shown<UiPanelGameOver>(), 200));
        var loads = 0;
        GameManager.OnGameSceneLoad += () => loads++;
        // Must be read before the taps, as continuing replaces the manager.
        var old = GameManager.Instance;
        g.Host.Tap(540f, 1000f);
        g.Host.Tap(540f, 1000f);
        // A different spot on the panel: continuing is not tied to one button, and this press too
        // must add nothing.
        g.Host.Tap(200f, 300f);
        // The level is saved on the tap itself, before the new scene exists. It is checked again
        // after the load, when a repeated continue would show as 2.
        Assert.Equal(levelAfter, SaveData.CurrentLevel);
        Assert.True(g.RunUntil(() => GameManager.Instance != old && GameManager.HasInstance, 120));
        // Leaves time for a second load, had one been queued by the extra taps, to raise the
        // event.
        g.Host.RunSeconds(2f);
        Assert.Equal(1, loads);
        Assert.Equal(levelAfter, SaveData.CurrentLevel);
        Assert.Equal(GameStates.MainMenu, GameManager.CurrentState);
        Assert.Equal([nameof(UiPanelMainMenu)], ActivePanelNames());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_end_panel_takes_no_tap_before_it_has_faded_in(bool won)
    {
        var g = AtMainMenu();
        GameManager.GameStarted();
        g.Host.RunSeconds(1.1f);
        if (won)
        {
            GameManager.LevelCompleted();
        }
        else
        {
            GameManager.GameOver();
        }

        // Still hidden behind the in-game panel's fade-out, then fading in: taps there do nothing.
        var old = GameManager.Instance;
        var level = SaveData.CurrentLevel;
        // The first tap comes 0.2 seconds after the end, during the fade-out, and the second after
        // 0.7, during the fade-in. The last second lets the fade finish and gives a wrongly
        // accepted tap time to take effect.
        g.Host.RunSeconds(0.2f);
        g.Host.Tap(540f, 1000f);
        g.Host.RunSeconds(0.5f);
        g.Host.Tap(540f, 1000f);
        g.Host.RunSeconds(1f);
        Assert.Same(old, GameManager.Instance);
        Assert.Equal(level, SaveData.CurrentLevel);
        // The loading overlay is not up, so no reload has begun.
        Assert.False(Overlay.cg.BlocksRaycasts);

        // Once it is shown, one tap goes on.
        Assert.True(won ? Shown<UiPanelLevelComplete>() : Shown<UiPanelGameOver>());
        g.Host.Tap(540f, 1000f);
        Assert.Equal(won ? level + 1 : level, SaveData.CurrentLevel);
        Assert.True(g.RunUntil(() => GameManager.HasInstance && GameManager.Instance != old, 120));
    }

    [Fact]
    public void The_heads_up_display_is_seen_in_play_only()
    {
        var g = AtMainMenu();
        // The canvas group beside UiFollowPanel, which follows the in-game panel: it opens with
        // play and closes when play ends, without a call to Appear or Disappear.
        var gate = HUDManager.Instance.GetComponentInChildren<UiFollowPanel>()!.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, gate.Alpha);
        Assert.False(gate.BlocksRaycasts);
        GameManager.GameStarted();
        g.Host.RunSeconds(1.1f);
        Assert.Equal(1f, gate.Alpha);
        Assert.True(gate.BlocksRaycasts);
        GameManager.GameOver();
        g.Host.RunSeconds(0.6f);
        Assert.Equal(0f, gate.Alpha);
    }

    [Fact]
    public void A_reload_shows_the_display_again_even_when_it_was_left_hidden()
    {
        var g = AtMainMenu();
        GameManager.GameStarted();
        g.Step(5);
        HUDManager.Disappear();
        // Stops part way through the half-second fade, so the reload meets a display that is still
        // on its way out and must bring it back to full opacity.
        g.Host.RunSeconds(0.2f);
        GameManager.GameOver();
        GameManager.ReloadLevel();
        var old = GameManager.Instance;
        Assert.True(g.RunUntil(() => GameManager.HasInstance && GameManager.Instance != old, 120));
        Assert.Equal(1f, HUDManager.Instance.canvasGroup!.Alpha);
    }
}
