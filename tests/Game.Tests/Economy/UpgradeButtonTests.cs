/*
 * Boots a whole game to its main menu, hands out money and checks what the upgrade buttons show
 * and what a press on them does. AtMenu comes first in each test and returns once the menu accepts
 * input; ButtonOf then finds the live button by its upgrade type, and TapOn presses it at its
 * screen position. Money, levels and events are read through the static managers, so a test needs
 * its booted game even where it ignores the one AtMenu returns.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;
using Game.Tests.Flow;
using static Game.QuarroUpgrade;

namespace Game.Tests.Economy;

/// <summary>The main menu's upgrade buttons, pressed through the pointer as a player does.</summary>
public sealed class UpgradeButtonTests
{
    /// <summary>
    /// The edit runs after the Money currency is in place and before the game is built, so the game
    /// boots with the changed upgrade definitions.
    /// </summary>
    private static TestGame AtMenu(Action<EconomyContent>? edit = null)
    {
        var content = TestGame.Content(TestGame.Layout("Yard", 6), TestGame.Waves("L1", ["0,B"]));
        content.Economy.Currencies[0] = new CurrencyDefinition { Type = CurrencyType.Money };
        edit?.Invoke(content.Economy);
        var g = new TestGame(content, new GameOptions { SkipTutorial = true });
        g.Boot();
        // Reaching the MainMenu state is not enough: while the loading blackout blocks raycasts, a
        // tap would not get to the buttons behind it.
        Assert.True(g.RunUntil(() => GameManager.CurrentState == GameStates.MainMenu && !UIManager.Instance.LoadingBlackout!.cg.BlocksRaycasts, 600));
        g.Step(40);
        return g;
    }

    /// <summary>
    /// Single throws when no button or more than one has the type, so a test cannot go on with an
    /// ambiguous button.
    /// </summary>
    private static UiQuarroUpgradeButton ButtonOf(UpgradeType type) => MoneyFlowTests.All<UiQuarroUpgradeButton>().Single(b => b.upgradeType == type);

    private static void TapOn(TestGame g, Component target)
    {
        var p = target.Transform.Position;
        g.Host.Tap(p.X, p.Y);
    }

    private static bool Interactable(UiQuarroUpgradeButton b) => b.button!.Interactable;

    [Fact]
    public void Each_state_shows_what_it_should()
    {
        AtMenu(e => e.Upgrades[(int)UpgradeType.ReloadSpeed].maxLevel = 2);
        CurrencyManager.CurrencyAdd(100_000d, CurrencyType.Money);
        // Level 2 equals the maxLevel set above. It is written after the money was added, so the
        // loop below refreshes the buttons by hand before their texts are read.
        ButtonOf(UpgradeType.ReloadSpeed).Upgrade!.CurrentLevel = 2;
        foreach (var b in MoneyFlowTests.All<UiQuarroUpgradeButton>())
        {
            b.Refresh();
        }

        // Offered from level 3 only: the lock, whatever the money.
        var income = ButtonOf(UpgradeType.Income);
        Assert.False(income.visual!.ActiveSelf);
        Assert.True(income.unlockImage!.ActiveSelf);
        Assert.False(Interactable(income));

        // At its highest level: "MAX" and no press, whatever the money.
        var reload = ButtonOf(UpgradeType.ReloadSpeed);
        Assert.Equal("MAX", reload.priceText!.Value);
        Assert.Equal("LV 2", reload.levelText!.Value);
        Assert.False(Interactable(reload));

        // Affordable: the unlock price of the locked damage upgrade, at level 0.
        var damage = ButtonOf(UpgradeType.Damage);
        Assert.True(Interactable(damage));
        Assert.Equal("LV 0", damage.levelText!.Value);
        Assert.Contains("150", damage.priceText!.Value, StringComparison.Ordinal);
        Assert.Same(damage.EnabledIcon, damage.iconImage!.Sprite);

        // Every stored change refreshes the buttons, in play too: one that changes neither the price nor the
        // look makes no new text (the least of a few tries, as the first may compile).
        var price = damage.priceText.Value;
        // Starts at the largest value so that the first measurement replaces it whatever it is.
        var least = long.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            damage.Refresh();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        // Same compares references: an equal text built anew would pass Equal but fail here.
        Assert.Same(price, damage.priceText.Value);
    }

    [Fact]
    public void Money_equal_to_the_price_buys_a_level_and_then_every_button_of_the_currency_greys_out()
    {
        var g = AtMenu();
        var damage = ButtonOf(UpgradeType.Damage);
        var reload = ButtonOf(UpgradeType.ReloadSpeed);
        // Exactly the unlock price of the damage upgrade, and enough for reload speed too. Buying
        // damage leaves 0, which is why both buttons must grey out.
        CurrencyManager.CurrencyAdd(150d, CurrencyType.Money);
        Assert.True(Interactable(damage));
        Assert.True(Interactable(reload));

        var order = new List<string>();
        // The label is read while the event runs, so "LV 0" in the list shows that the press is
        // announced before the level and its text change.
        damage.OnUpgradeButtonPressed += () => order.Add("pressed " + damage.levelText!.Value);
        QuarroUpgradeManager.OnUpgrade += t => order.Add("upgraded " + t);
        TapOn(g, damage);

        Assert.Equal(["pressed LV 0", "upgraded Damage"], order);
        Assert.Equal(1, QuarroUpgradeManager.GetLevel(UpgradeType.Damage));
        Assert.Equal(0d, CurrencyManager.GetAmount(CurrencyType.Money));
        Assert.Equal("LV 1", damage.levelText!.Value);
        Assert.False(Interactable(damage));
        Assert.False(Interactable(reload));
        Assert.Same(reload.DisabledIcon, reload.iconImage!.Sprite);

        // The menu stays: a press on an upgrade never starts play.
        Assert.Equal(GameStates.MainMenu, GameManager.CurrentState);
    }

    [Fact]
    public void A_press_on_a_button_that_became_unaffordable_does_nothing()
    {
        AtMenu();
        var reload = ButtonOf(UpgradeType.ReloadSpeed);
        CurrencyManager.CurrencyAdd(200d, CurrencyType.Money);
        Assert.True(Interactable(reload));

        // The money goes without the button hearing of it (written straight to the store).
        CurrencyManager.Amount = 10d;
        // The handler is called directly while the button still counts as interactable, so only
        // its own check of the money can refuse. Level 1 and the 10 left show that nothing was
        // bought or charged.
        reload.OnButtonClick();
        Assert.Equal(1, QuarroUpgradeManager.GetLevel(UpgradeType.ReloadSpeed));
        Assert.Equal(10d, CurrencyManager.GetAmount(CurrencyType.Money));
    }

    [Fact]
    public void The_reminder_badge_wobbles_only_on_a_button_that_could_be_bought_and_starts_one_sequence()
    {
        var g = AtMenu();
        var damage = ButtonOf(UpgradeType.Damage);
        var badge = damage.UpgradeReminderSc!;
        Assert.False(badge.GameObject.ActiveSelf);

        CurrencyManager.CurrencyAdd(150d, CurrencyType.Money);
        Assert.True(badge.GameObject.ActiveSelf);
        Assert.True(badge.IsPlaying);
        // Kept in a local so that the same sequence can be checked after the badge has been
        // hidden.
        var sequence = badge.remindSequence;
        badge.PlayReminderAnimation();
        Assert.Same(sequence, badge.remindSequence);
        g.Step(8);
        Assert.NotEqual(Quaternion.Identity, badge.Transform.LocalRotation);

        // 150 less 100 leaves 50, below the damage price of 150, so the badge must hide and its
        // sequence must end.
        CurrencyManager.CurrencyAdd(-100d, CurrencyType.Money);
        Assert.False(badge.GameObject.ActiveSelf);
        Assert.False(badge.IsPlaying);
        Assert.False(sequence!.IsActive);
        Assert.False(ButtonOf(UpgradeType.ReloadSpeed).UpgradeReminderSc!.GameObject.ActiveSelf);
    }
}
