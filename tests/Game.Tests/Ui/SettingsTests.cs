/*
 * Checks the sound and rumble switches from tap to stored preference to the next launch, then
 * three small interface parts on their own. The first test runs two whole games one after the
 * other on the same data directory, which is how a relaunch is imitated. The others need only a
 * bare HeadlessHost, made current before any object is created, and the few components under test.
 * The pop test reads button scales at chosen moments, because the order in which the buttons move
 * is what it verifies.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Ui;

/// <summary>The sound and rumble switches (stored, handed to haptics and sound, across a relaunch) and the gear's pop.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// The directory is passed in so that two games can share one set of preferences; skipMenu
    /// decides whether the game stops at the main menu or goes on into play.
    /// </summary>
    private static TestGame Game(string dataDir, bool skipMenu) =>
        new(TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"])), new GameOptions { SkipTutorial = true, SkipMainMenu = skipMenu }, dataDir: dataDir);

    [Fact]
    public void Haptics_and_sound_start_on_and_the_switches_are_stored_and_kept_across_a_relaunch()
    {
        var dir = Directory.CreateTempSubdirectory("ws-settings-").FullName;
        try
        {
            var g = Game(dir, false);
            g.Boot();
            Assert.True(g.RunUntil(() => GameManager.CurrentState == GameStates.MainMenu && !UIManager.Instance.LoadingBlackout!.cg.BlocksRaycasts, 300));
            g.Host.RunSeconds(0.6f);
            var settings = g.Host.Scenes.FindObjectOfType<SettingsUI>()!;
            Assert.True(settings.isHapticOn);
            Assert.True(settings.isSoundOn);
            Assert.True(SoundManager.Instance.IsActive);
            Assert.True(HapticManager.Device.Enabled);

            // The gear opens the settings panel; sound is on its first page, the rumble switch (shown with a
            // controller that can rumble) on the controls page.
            Tap(g, settings.settingsButton!);
            g.Host.RunSeconds(0.3f);
            Assert.True(SettingsPanel.Instance.IsOpen);
            Tap(g, Switch("SOUND"));
            // The controller is attached before the page is shown and a frame is stepped, so the
            // rumble row is there to be tapped.
            g.Host.InputScript.Gamepad = new ScriptedGamepad { HasRumble = true };
            SettingsPanel.Instance.ShowPage(1);
            g.Step();
            Tap(g, Switch("CONTROLLER RUMBLE"));
            Assert.False(HapticManager.Device.Enabled);
            Assert.False(SoundManager.Instance.IsActive);
            // The fallback of -1 tells a switch stored as off (0) from one that was not stored at
            // all.
            Assert.Equal(0, g.Game.Prefs.GetInt(SettingsUI.HapticKey, -1));
            Assert.Equal(0, g.Game.Prefs.GetInt(SettingsUI.SoundKey, -1));
            Assert.Equal("OFF", SettingsPanel.Instance.rows.First(r => r.GameObject.Name == "SOUND").valueText!.Value);
            // The taps on the panel must not have reached the menu behind it, where a tap starts
            // play.
            Assert.Equal(GameStates.MainMenu, GameManager.CurrentState);
            g.Step();

            // A relaunch straight into play (no menu shown) is silent and still.
            var again = Game(dir, true);
            again.Boot();
            again.Step(3);
            Assert.Equal(GameStates.Gameplay, GameManager.CurrentState);
            Assert.False(SoundManager.Instance.IsActive);
            Assert.False(HapticManager.Device.Enabled);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_switches_pop_out_one_after_the_other_and_fold_back(bool soundAvailable)
    {
        var host = new HeadlessHost();
        host.Instance.MakeCurrent();
        SettingsUI settings = null!;
        host.Scenes.RegisterBuilder("Menu", _ =>
        {
            new GameObject("Canvas").AddComponent<Canvas>();
            var go = new GameObject("Settings");
            settings = go.AddComponent<SettingsUI>();
            // Availability and the three buttons are set before the first step, so they are in
            // place when the component begins to run frames.
            settings.IsSoundAvailable = soundAvailable;
            settings.settingsButton = Button(go.Transform, "Gear");
            settings.hapticButton = Button(go.Transform, "Haptic");
            settings.soundButton = Button(go.Transform, "Sound");
        });
        host.Scenes.LoadScene("Menu");
        host.Step();
        var haptic = settings.hapticButton!.Transform;
        var sound = settings.soundButton!.Transform;
        Assert.Equal(0f, haptic.LocalScale.X);
        Assert.Equal(0f, sound.LocalScale.X);

        settings.OnSettingsButtonClick();
        Assert.True(settings.IsMenuOn);
        // On opening the haptic button leads: at 0.05 s it has begun to grow and the sound button
        // is still at 0. By 0.45 s both are done, and without sound that button stays at 0.
        host.RunSeconds(0.05f);
        Assert.True(haptic.LocalScale.X > 0f);
        Assert.Equal(0f, sound.LocalScale.X);
        host.RunSeconds(0.4f);
        Assert.Equal(1f, haptic.LocalScale.X, 3);
        Assert.Equal(soundAvailable ? 1f : 0f, sound.LocalScale.X, 3);

        // Folding: the haptic button waits 0.1 s for the sound button, or goes at once without it.
        settings.OnSettingsButtonClick();
        Assert.False(settings.IsMenuOn);
        host.RunSeconds(0.05f);
        // One comparison covers both cases. With sound, the haptic button is still waiting at 0.05
        // s and its scale is exactly 1; without sound it is already shrinking, so the equality is
        // false, as expected.
        Assert.Equal(soundAvailable, haptic.LocalScale.X == 1f);
        host.RunSeconds(0.4f);
        Assert.Equal(0f, haptic.LocalScale.X, 3);
        Assert.Equal(0f, sound.LocalScale.X, 3);
        // Once folded, no tween may remain under the shared id.
        Assert.False(Tweening.IsTweening(SettingsUI.PopTweenId));
    }

    [Theory]
    [InlineData(0, true, "Level 1")]
    [InlineData(6, true, "Level 7")]
    [InlineData(0, false, "1")]
    public void The_level_caption_counts_from_one(int saved, bool addLevelText, string shown)
    {
        var host = new HeadlessHost();
        host.Instance.MakeCurrent();
        SaveData.CurrentLevel = saved;
        var go = new GameObject("Caption");
        // The object is off while the caption gets its text and its option, so nothing is written
        // too early. Switching it on writes the caption, with no step needed: a saved level of 6
        // reads "Level 7".
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        var caption = go.AddComponent<UiLevelUpdater>();
        caption.levelText = text;
        caption.addLevelText = addLevelText;
        go.SetActive(true);
        Assert.Equal(shown, text.Value);
    }

    [Fact]
    public void An_interface_button_adds_the_click_feedback_to_its_own_action()
    {
        var host = new HeadlessHost();
        host.Instance.MakeCurrent();
        new GameObject("Haptics").AddComponent<HapticManager>();
        var go = new GameObject("Button");
        var button = go.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Added after the button already has its own listener, so the test shows that the feedback
        // joins that action and does not replace it.
        go.AddComponent<QuarroButton>();
        host.Step();
        // Counts from the present value, since the device may already have played something; only
        // the difference of one belongs to this click.
        var before = HapticManager.Device.PlayedCount;
        button.Click();
        Assert.Equal(1, clicks);
        Assert.Equal(before + 1, HapticManager.Device.PlayedCount);
        Assert.Equal(HapticManager.HapticType.LightImpact, HapticManager.Device.LastPlayed);
        // The two listeners are the counter above and the one added for the feedback.
        Assert.Equal(2, button.OnClick.ListenerCount);
    }

    private static Button Button(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        // The size gives the button an area, and the image becomes its target graphic.
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, 100f);
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>
    /// Rows are found by object name and the button by its child named Switch; a row that is not
    /// there throws in First.
    /// </summary>
    private static Button Switch(string row) =>
        SettingsPanel.Instance.rows.First(r => r.GameObject.Name == row).Transform.Find("Switch")!.GetComponent<Button>()!;

    private static void Tap(TestGame g, Button button)
    {
        // Taps at the button's position and does not call Click, so a button that is covered or
        // off the screen would not respond.
        var p = button.Transform.Position;
        g.Host.Tap(p.X, p.Y);
    }
}
