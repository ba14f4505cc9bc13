/*
 * Drives UIManager by assigning GameManager.CurrentState and then running a headless host for a
 * chosen time, so that a fade can be sampled part-way and again after its end. Each test builds
 * its own Fixture, which loads a scene of four panels before anything is asserted. A state change
 * acts partly at once (an incoming panel's object is active straight after the assignment) and
 * partly over later frames (alpha and raycast blocking), so the order of assigning, stepping and
 * reading matters. The ranges around an alpha leave room for the size of a frame.
 */
using Engine;
using Engine.UI;
using Game;

namespace Game.Tests.Ui;

/// <summary>The interface manager's panel switching and the panel fades, on a bare interface of four panels.</summary>
public sealed class PanelSwitchTests
{
    private sealed class Fixture
    {
        public Fixture()
        {
            // The panel properties are filled by the registered builder while LoadScene runs, so
            // they hold null until the last statement of this constructor. Tests may use them as
            // soon as it returns.
            Host = new HeadlessHost();
            Host.Instance.MakeCurrent();
            Host.Scenes.RegisterBuilder("Ui", _ =>
            {
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<Canvas>();
                Manager = canvas.AddComponent<UIManager>();
                Menu = Panel("Menu", GameStates.MainMenu);
                Play = Panel("Play", GameStates.Gameplay);
                Both = Panel("Both", GameStates.Gameplay, GameStates.LevelCompleted);
                End = Panel("End", GameStates.LevelCompleted);

                // The states passed here decide when a panel is shown. Both is listed under
                // Gameplay and LevelCompleted, so a change between those two neither hides nor
                // shows it.
                UiPanelBase Panel(string name, params GameStates[] states)
                {
                    var go = new GameObject(name, canvas.Transform);
                    go.AddComponent<RectTransform>().Stretch();
                    go.AddComponent<Image>();
                    var panel = go.AddComponent<UiPanelBase>();
                    panel.appearStates.AddRange(states);
                    return panel;
                }
            });
            Host.Scenes.LoadScene("Ui");
        }

        public HeadlessHost Host { get; }

        public UIManager Manager { get; private set; } = null!;

        public UiPanelBase Menu { get; private set; } = null!;

        public UiPanelBase Play { get; private set; } = null!;

        public UiPanelBase Both { get; private set; } = null!;

        public UiPanelBase End { get; private set; } = null!;

        /// <summary>
        /// Outlasts a whole switch: 0.5 s for the old panels to fade out and 0.5 s for the new ones
        /// to fade in, with 0.2 s to spare.
        /// </summary>
        public void Settle() => Host.RunSeconds(1.2f);
    }

    [Fact]
    public void Every_panel_starts_off_and_the_first_state_change_shows_its_panels()
    {
        var f = new Fixture();
        Assert.Equal(4, f.Manager.AllPanels.Count);
        foreach (var p in f.Manager.AllPanels)
        {
            Assert.False(p.GameObject.ActiveSelf);
        }

        // No panel has to leave first, so the fade in starts at once: 0.25 s of 0.5 s gives an
        // alpha near 0.5, and by 0.55 s it is exactly 1.
        GameManager.CurrentState = GameStates.MainMenu;
        Assert.True(f.Menu.GameObject.ActiveSelf);
        Assert.Equal([f.Menu], f.Manager.ActivePanels);
        f.Host.RunSeconds(0.25f);
        Assert.InRange(f.Menu.cg.Alpha, 0.4f, 0.6f);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(1f, f.Menu.cg.Alpha);
        Assert.False(f.Play.GameObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_panels_fade_out_first_then_the_new_ones_fade_in_and_a_shared_one_is_left_alone()
    {
        var f = new Fixture();
        GameManager.CurrentState = GameStates.Gameplay;
        f.Settle();
        Assert.Equal(1f, f.Play.cg.Alpha);
        Assert.Equal(1f, f.Both.cg.Alpha);

        GameManager.CurrentState = GameStates.LevelCompleted;
        Assert.True(f.End.GameObject.ActiveSelf);
        // End's object is checked before any frame has run, but the loss of raycast blocking on
        // Play is checked only after one.
        f.Host.Step();
        Assert.False(f.Play.cg.BlocksRaycasts);

        // The leaving panel takes 0.5 s; the new one waits for it, then fades over 0.5 s.
        f.Host.RunSeconds(0.23f);
        Assert.InRange(f.Play.cg.Alpha, 0.4f, 0.6f);
        Assert.Equal(0f, f.End.cg.Alpha);
        // About 0.55 s after the change Play has finished and is switched off, while End is only
        // some 0.05 s into its own fade, an alpha near 0.1. Another 0.25 s brings it to about 0.6.
        f.Host.RunSeconds(0.3f);
        Assert.False(f.Play.GameObject.ActiveSelf);
        Assert.InRange(f.End.cg.Alpha, 0f, 0.15f);
        f.Host.RunSeconds(0.25f);
        Assert.InRange(f.End.cg.Alpha, 0.4f, 0.7f);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(1f, f.End.cg.Alpha);

        Assert.Equal(1f, f.Both.cg.Alpha);
        Assert.False(f.Both.IsFading);
        // The comparison covers order as well: Both kept its place and End was added after it.
        Assert.Equal([f.Both, f.End], f.Manager.ActivePanels);
    }

    [Fact]
    public void A_panel_takes_taps_again_only_when_its_next_fade_in_completes()
    {
        var f = new Fixture();
        GameManager.CurrentState = GameStates.MainMenu;
        f.Settle();
        Assert.True(f.Menu.cg.BlocksRaycasts);
        GameManager.CurrentState = GameStates.Gameplay;
        f.Host.Step();
        Assert.False(f.Menu.cg.BlocksRaycasts);
        Assert.False(f.Menu.cg.Interactable);
        f.Settle();

        GameManager.CurrentState = GameStates.MainMenu;
        // The 0.75 s are 0.5 s for Play to leave and half of Menu's fade in, so Menu is half
        // visible and must still refuse taps. The next 0.4 s pass the end of the fade at 1 s.
        f.Host.RunSeconds(0.75f);
        Assert.True(f.Menu.cg.Alpha is > 0f and < 1f);
        Assert.False(f.Menu.cg.BlocksRaycasts);
        f.Host.RunSeconds(0.4f);
        Assert.True(f.Menu.cg.BlocksRaycasts);
        Assert.True(f.Menu.cg.Interactable);
    }

    [Fact]
    public void A_panel_shown_again_while_it_fades_out_is_not_switched_off_by_the_old_fade()
    {
        var f = new Fixture();
        GameManager.CurrentState = GameStates.MainMenu;
        f.Settle();
        GameManager.CurrentState = GameStates.Gameplay;
        // Menu still has 0.3 s of its fade out to go when it is asked for again. Settling runs
        // well past the moment at which that old fade would have switched it off.
        f.Host.RunSeconds(0.2f);
        GameManager.CurrentState = GameStates.MainMenu;
        f.Settle();
        Assert.True(f.Menu.GameObject.ActiveSelf);
        Assert.Equal(1f, f.Menu.cg.Alpha);
        // Play was activated by the short visit to Gameplay, so it has to be taken down again too.
        Assert.False(f.Play.GameObject.ActiveSelf);
    }
}
