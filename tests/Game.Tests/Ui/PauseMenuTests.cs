/*
 * Opens and closes the pause menu by every route the game offers here (key, loss of focus,
 * controller) and follows what its buttons lead to. Start boots a game either into play or at the
 * main menu and waits until input can get through; Press and Tap then act through the host's
 * input. Waits of 0.6 s after opening let the delayed stop of time take hold before a button is
 * used. Restart and Main Menu replace the GameManager, so those tests keep the old instance to
 * recognise the reload.
 */
using Engine;
using Engine.UI;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Ui;

/// <summary>The pause menu on the pause key and on focus loss, its buttons, and the main menu's Quit.</summary>
public sealed class PauseMenuTests
{
    private static TestGame Start(bool skipMenu, string? dataDir = null)
    {
        var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"], ["0,B"])), new GameOptions { SkipTutorial = true, SkipMainMenu = skipMenu }, dataDir: dataDir);
        g.Boot();
        g.Step(2);
        // In play the in-game panel must also be fully faded in; at the main menu a clear overlay
        // is enough. Without this wait the first tap could land on the overlay.
        Assert.True(g.RunUntil(() => !UIManager.Instance.LoadingBlackout!.cg.BlocksRaycasts && (!skipMenu || UIManager.Instance.GetPanel<UiPanelInGame>()!.cg.Alpha == 1f), 300));
        return g;
    }

    /// <summary>
    /// Reads the static instance at each use, so a test that reloads the scene does not go on
    /// asking the panel from before.
    /// </summary>
    private static UiPausePanel Menu => UiPausePanel.Instance;

    private static void Press(TestGame g, Key key)
    {
        // One frame runs with the key down and one with it up, so a second Press of the same key
        // counts as a new press and not as a held key.
        g.Host.KeyDown(key);
        g.Step();
        g.Host.KeyUp(key);
        g.Step();
    }

    private static void Tap(TestGame g, string button)
    {
        var t = FindButton(g, button);
        g.Host.Tap(t.Position.X, t.Position.Y);
    }

    private static Transform FindButton(TestGame g, string name)
    {
        var all = new List<Button>();
        g.Host.Scenes.FindObjectsOfType(all);
        for (var i = 0; i < all.Count; i++)
        {
            // The pause menu and the main menu both have a button named Quit Button, so the name
            // alone is not enough: the first match that is active in the hierarchy is taken.
            if (all[i].GameObject.Name == name && all[i].GameObject.ActiveInHierarchy)
            {
                return all[i].Transform;
            }
        }

        // Throwing with the name makes a missing or hidden button fail here and not as a null
        // reference at the tap.
        throw new InvalidOperationException("no button " + name);
    }

    [Fact]
    public void The_pause_key_opens_the_menu_in_play_outside_developer_mode_and_closes_it_again()
    {
        // DevMode is not set in Start, so the key has to work where the on-screen pause button is
        // absent.
        var g = Start(true);
        Assert.True(Menu.GameObject.ActiveInHierarchy);
        Press(g, Key.Escape);
        Assert.True(Menu.IsOpen);
        g.Host.RunSeconds(0.6f);
        Assert.Equal(0f, g.Game.Time.TimeScale);

        // Presses on the veil stay with the menu: nothing fires, nothing turns.
        var shots = GameManager.Instance.Player!.GetShotsFired();
        g.Host.Press(540f, 1700f);
        g.Host.Drag(200f, 0f, 10);
        g.Host.Release();
        g.Step();
        Assert.Equal(shots, GameManager.Instance.Player.GetShotsFired());

        Press(g, Key.Escape);
        Assert.False(Menu.IsOpen);
        Assert.Equal(1f, g.Game.Time.TimeScale);
        Assert.Contains(g.Host.LogLines, l => l.Message == "paused");
        Assert.Contains(g.Host.LogLines, l => l.Message == "resumed");
    }

    [Fact]
    public void A_rebound_pause_key_works_and_esc_no_longer_pauses()
    {
        var g = Start(true);
        // Binding is asserted to succeed first; a refused key would leave Escape in place and make
        // the next check fail for the wrong reason.
        Assert.Equal(BindResult.Bound, PlayerSettings.Current.Keys.Bind(KeyAction.Pause, Key.P, out _));
        Press(g, Key.Escape);
        Assert.False(Menu.IsOpen);
        Press(g, Key.P);
        Assert.True(Menu.IsOpen);
    }

    [Fact]
    public void Focus_loss_opens_the_menu_in_play_only()
    {
        // Starts at the main menu, where a loss of focus must change nothing. The same call is
        // repeated after the start of play.
        var g = Start(false);
        UiPausePanel.PauseForFocusLoss();
        Assert.False(Menu.IsOpen);

        GameManager.GameStarted();
        g.Step();
        UiPausePanel.PauseForFocusLoss();
        Assert.True(Menu.IsOpen);
        // A second loss of focus leaves the menu open: the call only opens and does not toggle as
        // the key does.
        UiPausePanel.PauseForFocusLoss();
        Assert.True(Menu.IsOpen);
    }

    [Fact]
    public void Settings_open_over_the_menu_and_the_pause_key_closes_them_first()
    {
        var g = Start(true);
        Press(g, Key.Escape);
        g.Host.RunSeconds(0.6f);
        Tap(g, "Settings Button");
        Assert.True(SettingsPanel.Instance.IsOpen);
        // With both open, one press closes the settings and leaves the pause menu, and time stays
        // stopped until Resume.
        Press(g, Key.Escape);
        Assert.False(SettingsPanel.Instance.IsOpen);
        Assert.True(Menu.IsOpen);
        Tap(g, "Resume Button");
        Assert.False(Menu.IsOpen);
        Assert.Equal(1f, g.Game.Time.TimeScale);
    }

    [Fact]
    public void Restart_reloads_the_level_straight_into_play_at_full_speed()
    {
        var g = Start(true);
        // The state is Gameplay before the restart as well as after it, so only a different
        // GameManager instance proves that the scene was loaded again.
        var manager = GameManager.Instance;
        g.Host.RunSeconds(1f);
        Press(g, Key.Escape);
        g.Host.RunSeconds(0.6f);
        Tap(g, "Restart Button");
        Assert.False(Menu.IsOpen);
        Assert.True(g.RunUntil(() => GameManager.Instance != manager && GameManager.CurrentState == GameStates.Gameplay, 600));
        Assert.Equal(1f, g.Game.Time.TimeScale);
        Assert.Equal(0, SaveData.CurrentLevel);

        // Only that one reload skips the menu: the next one follows the authored choice again.
        Assert.Null(g.Game.GetState<NextLoadChoice>().StartPlay);
    }

    [Fact]
    public void Main_menu_leaves_play_for_the_menu_even_when_the_menu_is_skipped_at_start()
    {
        var g = Start(true);
        var manager = GameManager.Instance;
        Press(g, Key.Escape);
        g.Host.RunSeconds(0.6f);
        Tap(g, "Main Menu Button");
        Assert.True(g.RunUntil(() => GameManager.Instance != manager && GameManager.CurrentState == GameStates.MainMenu, 600));
        // Start was told to skip the menu, so a further second is run to show that the game stays
        // at the menu and does not move on into play.
        g.Host.RunSeconds(1f);
        Assert.Equal(GameStates.MainMenu, GameManager.CurrentState);
        Assert.Equal(1f, g.Game.Time.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quit_from_the_pause_menu_or_the_main_menu_saves_the_preferences_and_asks_to_end(bool fromPause)
    {
        // A directory of its own lets the test read the preferences file from disk. The finally
        // block removes it even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("ws-quit-").FullName;
        try
        {
            var g = Start(fromPause, dir);
            // At the main menu the Quit button can be tapped at once; in play it appears only with
            // the pause menu.
            if (fromPause)
            {
                Press(g, Key.Escape);
                g.Host.RunSeconds(0.6f);
            }

            // Changed within the frame of the quit: it must still reach the file.
            PlayerSettings.Current.AimSensitivity = 0.4f;
            Tap(g, "Quit Button");
            Assert.True(g.Game.QuitRequested);
            // A clean flag shows that no change is still waiting to be written, and reading the
            // file shows that the new setting really arrived there.
            Assert.False(g.Game.Prefs.IsDirty);
            Assert.Contains("Settings.AimSensitivity", File.ReadAllText(Path.Combine(dir, HeadlessHost.PreferencesFileName)), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_controller_walks_the_buttons_that_can_be_reached_presses_them_and_backs_out()
    {
        var g = Start(false);
        var pad = new ScriptedGamepad();
        g.Host.InputScript.Gamepad = pad;
        var navigator = g.Host.Scenes.FindObjectOfType<PadNavigator>()!;
        // A button is held for one frame and released for one, so each call is a separate press to
        // the navigator.
        void Pad(GamepadButton b)
        {
            pad.SetButton(b, true);
            g.Step();
            pad.SetButton(b, false);
            g.Step();
        }

        // The first press shows the highlight on the top button (the gear); the next presses it.
        Pad(GamepadButton.South);
        Assert.Equal("Settings Button", navigator.Focused!.GameObject.Name);
        Assert.True(navigator.highlight!.GameObject.ActiveSelf);
        Pad(GamepadButton.South);
        Assert.True(SettingsPanel.Instance.IsOpen);
        g.Host.RunSeconds(0.3f);

        // Behind the open panel the menu's buttons are out of reach: the walk stays on the panel.
        for (var i = 0; i < 6; i++)
        {
            Pad(GamepadButton.DPadDown);
            Assert.True(navigator.Focused!.Transform.IsChildOf(SettingsPanel.Instance.Transform), navigator.Focused.GameObject.Name);
        }

        // East backs out of the settings only; the state stays at the main menu, so the press did
        // not start play behind the panel.
        Pad(GamepadButton.East);
        Assert.False(SettingsPanel.Instance.IsOpen);
        Assert.Equal(GameStates.MainMenu, GameManager.CurrentState);

        // Pulled out: no highlight.
        g.Host.InputScript.Gamepad = null;
        g.Step();
        Assert.Null(navigator.Focused);
        Assert.False(navigator.highlight.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_start_button_pauses_play_and_the_south_button_resumes_from_the_highlighted_resume()
    {
        var g = Start(true);
        var pad = new ScriptedGamepad();
        g.Host.InputScript.Gamepad = pad;
        pad.SetButton(GamepadButton.Start, true);
        g.Step();
        pad.SetButton(GamepadButton.Start, false);
        g.Host.RunSeconds(0.6f);
        Assert.True(Menu.IsOpen);
        // Two presses are needed: the first only brings up the highlight, which lands on Resume,
        // and the second presses it.
        for (var i = 0; i < 2; i++)
        {
            pad.SetButton(GamepadButton.South, true);
            g.Step();
            pad.SetButton(GamepadButton.South, false);
            g.Step();
        }

        Assert.False(Menu.IsOpen);
        Assert.Equal(1f, g.Game.Time.TimeScale);
    }
}
