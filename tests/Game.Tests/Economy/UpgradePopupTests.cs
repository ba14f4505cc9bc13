/*
 * Checks the upgrade pop-up on a canvas built by hand: a stretched backdrop image holds a 600 by
 * 400 panel, and the pop-up component on the backdrop opens and closes both. Opening activates the
 * objects and scales the panel from zero to one over time, so the host has to run before the panel
 * is full size and can be tapped.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;

namespace Game.Tests.Economy;

public sealed class UpgradePopupTests
{
    [Fact]
    public void The_pop_up_scales_the_panel_in_and_only_a_tap_beside_the_panel_closes_it()
    {
        var f = new EconomyFixture();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();

        var popupGo = UiParts.Stretched(canvas.Transform, "Popup");
        popupGo.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
        var panel = UiParts.Element(popupGo.Transform, "Panel", Vector2.Zero, new Vector2(600f, 400f));
        panel.AddComponent<Image>();
        var upgrades = panel.AddComponent<UiQuarroUpgradePanel>();
        var popup = popupGo.AddComponent<UiQuarroPopupUpgradePanel>();
        popup.upgradesPanel = upgrades;
        // The objects are created active, so the pop-up is closed first to test opening from the
        // hidden state.
        popup.DeactivatePanel();
        Assert.False(popupGo.ActiveSelf);

        popup.ActivatePanel();
        Assert.True(popupGo.ActiveSelf);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);
        Assert.True(upgrades.IsActive);
        f.Host.RunSeconds(0.4f);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);

        // With the panel centred at this point and 400 high, its edge lies 200 away; the tap at
        // 1700 is far beyond it and lands on the backdrop.
        f.Host.Tap(540f, 960f);
        Assert.True(popupGo.ActiveSelf);
        f.Host.Tap(540f, 1700f);
        Assert.False(popupGo.ActiveSelf);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);
    }
}
