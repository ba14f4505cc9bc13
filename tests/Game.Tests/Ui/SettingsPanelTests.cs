/*
 * Plays the settings rows as a user would: each test opens the panel over the main menu, points or
 * types through the host, steps a frame and then compares the stored setting with the text on the
 * row. Row finds a row by its object's name, and At turns a fraction of a track into a pointer
 * position. A step between input and assertion is part of the pattern, since held pointers and
 * keys are read as frames run.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Ui;

/// <summary>The settings panel's rows played with the pointer and the keyboard.</summary>
public sealed class SettingsPanelTests
{
    private static TestGame OpenPanel()
    {
        var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"])), new GameOptions { SkipTutorial = true });
        g.Boot();
        // The panel is opened only once the overlay has stopped blocking, as presses on the rows
        // would otherwise not reach them.
        Assert.True(g.RunUntil(() => GameManager.CurrentState == GameStates.MainMenu && !UIManager.Instance.LoadingBlackout!.cg.BlocksRaycasts, 300));
        SettingsPanel.Show();
        g.Host.RunSeconds(0.3f);
        return g;
    }

    /// <summary>
    /// An unknown name throws in First and a row of another kind throws in the cast, so a renamed
    /// row fails here.
    /// </summary>
    private static T Row<T>(string name)
        where T : SettingsRow => (T)SettingsPanel.Instance.rows.First(r => r.GameObject.Name == name);

    /// <summary>
    /// Gives the world point at a fraction of the rectangle's width and half its height. With a
    /// left edge at -200 and a width of 400, a fraction of 0.25 gives a local x of -100, which
    /// TransformPoint then places on the screen.
    /// </summary>
    private static Vector2 At(Transform t, float fraction)
    {
        var rect = t.GetComponent<RectTransform>()!.Rect;
        var p = t.TransformPoint(new Vector3(rect.X + (rect.Width * fraction), rect.Y + (rect.Height * 0.5f), 0f));
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_press_on_a_track_sets_the_value_under_it_and_dragging_follows_until_release()
    {
        var g = OpenPanel();
        var slider = Row<SliderRow>("SCREEN SHAKE");
        var track = slider.track!.Transform;
        var quarter = At(track, 0.25f);
        g.Host.Press(quarter.X, quarter.Y);
        g.Step();
        Assert.Equal(0.25f, PlayerSettings.Current.ScreenShake, 2);
        Assert.Equal("25%", slider.valueText!.Value);

        var most = At(track, 0.9f);
        // The pointer is 200 units above the track here and the value still follows it: once the
        // drag has begun, only the horizontal position counts.
        g.Host.MoveTo(most.X, most.Y + 200f);
        g.Step();
        Assert.Equal(0.9f, PlayerSettings.Current.ScreenShake, 2);

        // Past the end it stops at the end; after the release the pointer no longer moves it.
        g.Host.MoveTo(most.X + 2000f, most.Y);
        g.Step();
        Assert.Equal(1f, PlayerSettings.Current.ScreenShake);
        g.Host.Release();
        g.Step();
        g.Host.MoveTo(quarter.X, quarter.Y);
        g.Step();
        Assert.Equal(1f, PlayerSettings.Current.ScreenShake);

        // The minus button steps down by the row's step.
        var less = slider.Transform.Find("Less")!.Position;
        // One tap takes the value from 1 to 0.95, so this row's step is 0.05.
        g.Host.Tap(less.X, less.Y);
        Assert.Equal(0.95f, PlayerSettings.Current.ScreenShake, 3);
    }

    [Fact]
    public void A_key_row_waits_for_a_key_refuses_one_in_use_and_takes_a_free_one()
    {
        var g = OpenPanel();
        SettingsPanel.Instance.ShowPage(2);
        g.Step();
        var reload = Row<KeyRow>("RELOAD");
        var button = reload.Transform.Find("Key")!.Position;
        g.Host.Tap(button.X, button.Y);
        Assert.True(reload.IsCapturing);
        Assert.Equal("PRESS A KEY", reload.valueText!.Value);

        // Q already belongs to another action, so Reload keeps R and the note names the holder.
        // The refusal also ends the capture, which is why the button is tapped again before T is
        // tried.
        g.Host.KeyDown(Key.Q);
        g.Step();
        g.Host.KeyUp(Key.Q);
        g.Step();
        Assert.False(reload.IsCapturing);
        Assert.Equal(Key.R, PlayerSettings.Current.Keys[KeyAction.Reload]);
        Assert.Equal("Q IS USED BY PREVIOUS WEAPON", reload.Note);

        g.Host.Tap(button.X, button.Y);
        g.Host.KeyDown(Key.T);
        g.Step();
        g.Host.KeyUp(Key.T);
        g.Step();
        Assert.Equal(Key.T, PlayerSettings.Current.Keys[KeyAction.Reload]);
        Assert.Equal("T", reload.valueText.Value);

        // Esc gives up waiting and leaves the panel open; a second Esc closes it.
        g.Host.Tap(button.X, button.Y);
        // While a row is waiting, Escape is used up by the capture: it is neither bound nor passed
        // on to close the panel.
        g.Host.KeyDown(Key.Escape);
        g.Step();
        g.Host.KeyUp(Key.Escape);
        g.Step();
        Assert.False(reload.IsCapturing);
        Assert.True(SettingsPanel.Instance.IsOpen);
        Assert.Equal(Key.T, PlayerSettings.Current.Keys[KeyAction.Reload]);
        g.Host.KeyDown(Key.Escape);
        g.Step();
        g.Host.KeyUp(Key.Escape);
        g.Step();
        Assert.False(SettingsPanel.Instance.IsOpen);

        // Reset on the keys page gives the defaults back.
        SettingsPanel.Show();
        g.Step();
        SettingsPanel.Instance.ResetAll();
        // Both the binding and the row's text are read without a step in between, so the reset has
        // to refresh the rows itself.
        Assert.Equal(Key.R, PlayerSettings.Current.Keys[KeyAction.Reload]);
        Assert.Equal("R", reload.valueText.Value);
    }

    [Fact]
    public void On_the_desktop_the_texts_say_click_and_on_a_touch_screen_tap()
    {
        var g = OpenPanel();
        var texts = new List<Text>();
        // Inactive texts are collected too, so wording on panels that are hidden at the moment is
        // checked as well.
        g.Host.Scenes.FindObjectsOfType(texts, includeInactive: true);
        var hint = texts.First(t => t.GameObject.Name == "Tap Hint");
        Assert.Equal("CLICK ANYWHERE TO START", hint.Value);
        Assert.DoesNotContain(texts, t => t.Value.Contains("TAP", StringComparison.OrdinalIgnoreCase));

        // The wording is chosen when PressTo is called: changing the flag on the input frame is
        // enough, with no step or reload.
        g.Game.Input.Frame.TouchSupported = true;
        Assert.Equal("TAP TO CONTINUE", Wording.PressTo("TO CONTINUE"));
    }
}
