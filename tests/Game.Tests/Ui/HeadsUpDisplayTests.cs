/*
 * Exercises the display that HUDManager holds, mostly inside a booted game: tests call its static
 * methods, let real or slowed time pass and read the button, bar and counters. Taps go through the
 * host at screen positions, so what blocks or ignores a press is tested too. The last test builds
 * a lone AmmoUI without a game, because it needs control over what happens before the first frame.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Ui;

/// <summary>The heads-up display as the interface builds it, in play: its fade, the Eagle Eye button, the health bar and the ammunition display.</summary>
public sealed class HeadsUpDisplayTests
{
    private static TestGame InPlay()
    {
        var g = new TestGame(
            TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"])),
            new GameOptions { SkipMainMenu = true, SkipTutorial = true });
        g.Boot();
        Assert.True(g.RunUntil(() => GameManager.HasInstance && GameManager.CurrentState == GameStates.Gameplay, 600));
        g.Host.RunSeconds(1.5f);
        return g;
    }

    private static HUDManager Hud => HUDManager.Instance;

    /// <summary>
    /// Middle of a control, used as a tap position. Corners 0 and 2 lie diagonally opposite, so
    /// their average is the centre wherever the pivot is.
    /// </summary>
    private static Vector2 Centre(Component c)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        c.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var m = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(m.X, m.Y);
    }

    /// <summary>
    /// Gives the button a particle system to control. It loops at a steady rate, so it does not run
    /// out by itself and a change in IsEmitting comes from the code under test.
    /// </summary>
    private static ParticleSystem AddGlow(EagleEyeButton button)
    {
        var glow = new GameObject("Glow", button.Transform).AddComponent<ParticleSystem>();
        glow.Looping = true;
        glow.RateOverTime = 20f;
        button.glowParticle = glow;
        return glow;
    }

    [Fact]
    public void The_display_fades_on_real_time_takes_no_taps_while_faded_and_keeps_the_glow_in_step()
    {
        var g = InPlay();
        var button = Hud.eagleEyeButton!;
        var glow = AddGlow(button);
        g.Step();
        Assert.Equal("Eagle Eye", button.GetComponentInChildren<Text>()!.Value);

        // Reaching the counter's maximum is what offers the button. It accepts taps once its
        // appearance has had 0.6 seconds to finish.
        HUDManager.SetHeadshotCount(Hud.headshotCounterUI!.maxCount);
        Assert.True(button.IsVisible);
        Assert.True(glow.IsEmitting);
        g.Host.RunSeconds(0.6f);
        Assert.True(button.cg!.BlocksRaycasts);

        // In near-frozen time the fade still takes half a second; the glow stops emitting and the button stays offered.
        g.Game.Time.TimeScale = 0.01f;
        HUDManager.Disappear();
        // Taps are refused from the moment the fade begins, not when it ends.
        Assert.False(Hud.canvasGroup!.BlocksRaycasts);
        g.Host.RunSeconds(0.25f);
        // Half way through a half-second fade the opacity is near 0.5; the wide range leaves room
        // for easing. Scaled time would have advanced by only 2.5 ms and left it near 1.
        Assert.InRange(Hud.canvasGroup.Alpha, 0.2f, 0.8f);
        g.Host.RunSeconds(0.3f);
        Assert.Equal(0f, Hud.canvasGroup.Alpha);
        Assert.False(glow.IsEmitting);
        Assert.True(button.IsVisible);
        g.Game.Time.TimeScale = 1f;

        // An unseen button is not pressed by a tap meant for the chests.
        var at = Centre(button);
        g.Host.Tap(at.X, at.Y);
        Assert.True(button.IsVisible);
        Assert.False(GameManager.Instance.Player!.IsEagleEyeInProgress);

        HUDManager.Appear();
        g.Host.RunSeconds(0.55f);
        Assert.Equal(1f, Hud.canvasGroup.Alpha);
        Assert.True(glow.IsEmitting);
        // The same position that did nothing while the display was faded now uses the button up.
        g.Host.Tap(at.X, at.Y);
        Assert.False(button.IsVisible);
        Assert.False(glow.IsEmitting);
    }

    [Fact]
    public void A_full_counter_again_changes_nothing_and_a_new_game_scene_hides_the_button()
    {
        var g = InPlay();
        var button = Hud.eagleEyeButton!;
        var glow = AddGlow(button);
        var max = Hud.headshotCounterUI!.maxCount;
        HUDManager.SetHeadshotCount(max);
        g.Host.RunSeconds(0.6f);
        // The glow is stopped by hand as a probe: if a second full count offered the button
        // afresh, the glow would be emitting again or a tween would be running.
        glow.Stop();
        HUDManager.SetHeadshotCount(max);
        Assert.False(glow.IsEmitting);
        Assert.False(button.Transform.IsTweening());

        // Resetting the count changes the text only; a button already offered stays until it is
        // used or a new game scene arrives.
        HUDManager.SetHeadshotCount(0);
        Assert.Equal("0 / " + max, Hud.headshotCounterUI.counterText!.Value);
        Assert.True(button.IsVisible);

        GameManager.GameOver();
        GameManager.ReloadLevel();
        var old = GameManager.Instance;
        // HasInstance is asked first because there may be no manager between the two scenes. The
        // button reference is kept across the change, so the same display object serves the new
        // scene.
        Assert.True(g.RunUntil(() => GameManager.HasInstance && GameManager.Instance != old, 120));
        Assert.False(button.IsVisible);
        Assert.False(button.cg!.BlocksRaycasts);
        g.Host.RunSeconds(0.6f);
        Assert.Equal(0f, button.Transform.LocalScale.X, 4);
        Assert.True(Hud.canvasGroup!.BlocksRaycasts);
    }

    [Fact]
    public void A_second_health_change_replaces_the_running_one_and_animates_from_where_the_bar_stands()
    {
        var g = InPlay();
        var bar = Hud.healthBar!;
        // With true the rate is applied at once, so the bar is full without a step in between.
        HUDManager.SetHealthBarFillRate(1f, true);
        Assert.Equal(1f, bar.FillAmount);

        HUDManager.SetHealthBarFillRate(0.5f, false);
        g.Step(5);
        var between = bar.FillAmount;
        Assert.InRange(between, 0.5f, 0.99f);

        HUDManager.SetHealthBarFillRate(0.2f, false);
        g.Step();
        // An animation that started again from 1 or from the old target's beginning would lift the
        // bar above the value just read; the upper bound rules that out.
        Assert.InRange(bar.FillAmount, 0.2f, between);
        g.Host.RunSeconds(0.3f);
        Assert.Equal(0.2f, bar.FillAmount, 4);

        // A killing hit may take the rate below 0: the bar shows empty.
        HUDManager.SetHealthBarFillRate(-0.25f, false);
        g.Host.RunSeconds(0.3f);
        Assert.Equal(0f, bar.FillAmount);
    }

    /// <summary>
    /// The scale is 12 divided by the magazine size: 24 rounds give 0.5 and 6 give 2, so icon
    /// height times total times scale is always twelve icons.
    /// </summary>
    [Theory]
    [InlineData(12, 12, 1f)]
    [InlineData(5, 24, 0.5f)]
    [InlineData(6, 6, 2f)]
    public void The_ammunition_display_counts_shots_down_to_zero_and_fits_any_magazine_to_one_height(int current, int total, float scaleY)
    {
        var g = InPlay();
        var ammo = Hud.ammoUI!;
        var icon = ammo.iconHeight;
        Assert.True(icon > 0f);

        ammo.InitializeUI(current, total);
        Assert.Equal(current.ToString(System.Globalization.CultureInfo.InvariantCulture), ammo.ammoCurrentText!.Value);
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), ammo.ammoTotalText!.Value);
        Assert.Equal(icon * current, ammo.ammoIcons!.RectTransform.SizeDelta.Y, 3);
        Assert.Equal(icon * total, ammo.ammoIconsBG!.SizeDelta.Y, 3);
        Assert.Equal(ammo.ammoIcons.RectTransform.SizeDelta.X, ammo.ammoIconsBG.SizeDelta.X);
        Assert.Equal(new Vector3(1f, scaleY, 1f), ammo.scaleRoot!.LocalScale);

        // Fires three shots more than are loaded: the count and the icon strip must stop at 0,
        // while the background keeps the full magazine's height.
        for (var i = 0; i < current + 3; i++)
        {
            ammo.WeaponFired();
        }

        Assert.Equal("0", ammo.ammoCurrentText.Value);
        Assert.Equal(0f, ammo.ammoIcons.RectTransform.SizeDelta.Y);
        Assert.Equal(icon * total, ammo.ammoIconsBG.SizeDelta.Y, 3);
    }

    [Fact]
    public void A_weapon_readied_before_the_display_first_frame_does_not_lose_the_icon_height()
    {
        var host = new HeadlessHost();
        var ammo = new GameObject("Ammo").AddComponent<AmmoUI>();
        ammo.ammoIcons = new GameObject("Icons", ammo.Transform).AddComponent<Image>();
        ammo.ammoIcons.RectTransform.SizeDelta = new Vector2(16f, 20f);
        // Runs before any frame, when the strip is still one icon high (20). It stretches the
        // strip to 3 x 20 = 60; measuring the icon again on the first frame would wrongly take 60
        // as its height. After one shot, two icons make 40.
        ammo.InitializeUI(3, 12);
        host.RunFrames(2);
        Assert.Equal(20f, ammo.iconHeight);
        ammo.WeaponFired();
        Assert.Equal(40f, ammo.ammoIcons.RectTransform.SizeDelta.Y);
    }
}
