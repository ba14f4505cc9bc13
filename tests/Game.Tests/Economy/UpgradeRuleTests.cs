/*
 * Checks the arithmetic and the stored state of upgrades without any buttons: price and value per
 * level, unlocking, resetting, availability and affordability. Tests that read or write a level
 * first pass their upgrades to an EconomyFixture, often discarded because only the game state it
 * sets up is needed. They then set CurrentLevel, money or SaveData.CurrentLevel and read the
 * result from the upgrade or through QuarroUpgradeManager. The growth rule test needs no fixture,
 * as it hands the level straight to the property.
 */
using Engine;
using Game;
using static Game.QuarroUpgrade;
using static Game.QuarroUpgradeProperty;

namespace Game.Tests.Economy;

public sealed class UpgradeRuleTests
{
    // Rule, level, expected price of the next level. Base 100, step 50, factor 1.5, Selected [10, 20, 30],
    // Custom keys (1, 5) and (3, 25) joined by a straight line.
    [Theory]
    [InlineData(PriceIncreaseType.Linear, 1, 100d)]
    [InlineData(PriceIncreaseType.Linear, 2, 150d)]
    [InlineData(PriceIncreaseType.Linear, 3, 200d)]
    [InlineData(PriceIncreaseType.Exponential, 1, 100d)]
    [InlineData(PriceIncreaseType.Exponential, 2, 150d)]
    [InlineData(PriceIncreaseType.Exponential, 3, 225d)]
    [InlineData(PriceIncreaseType.Selected, 1, 10d)]
    [InlineData(PriceIncreaseType.Selected, 3, 30d)]
    [InlineData(PriceIncreaseType.Selected, 4, 30d)]
    [InlineData(PriceIncreaseType.Selected, 9, 30d)]
    [InlineData(PriceIncreaseType.Fixed, 7, 100d)]
    [InlineData(PriceIncreaseType.Custom, 2, 15d)]
    [InlineData((PriceIncreaseType)99, 2, 0d)]
    public void Each_price_rule_prices_the_next_level(PriceIncreaseType rule, int level, double price)
    {
        // Linear gives 100 + 50 x (level - 1), so 200 at level 3; Exponential gives 100 x
        // 1.5^(level - 1), so 225. Selected takes entry level - 1 and stays on the last one, so
        // levels 4 and 9 both cost 30. A rule outside the enum prices at 0.
        var upgrade = EconomyFixture.Upgrade(UpgradeType.Damage, rule);
        upgrade.levelPrices.AddRange([10d, 20d, 30d]);
        // Both tangents equal the slope between the keys, (25 - 5) / (3 - 1) = 10, which makes the
        // curve a straight line: level 2 gives 15.
        upgrade.customPriceCurve = new Curve(new Keyframe(1f, 5f, 10f, 10f), new Keyframe(3f, 25f, 10f, 10f));
        _ = new EconomyFixture(upgrades: upgrade);
        upgrade.CurrentLevel = level;
        Assert.Equal(price, upgrade.CurrentPrice(), 6);
    }

    [Fact]
    public void A_selected_price_list_left_empty_prices_at_zero_instead_of_reading_past_it()
    {
        var upgrade = EconomyFixture.Upgrade(UpgradeType.Damage, PriceIncreaseType.Selected);
        _ = new EconomyFixture(upgrades: upgrade);
        upgrade.CurrentLevel = 3;
        Assert.Equal(0d, upgrade.CurrentPrice());
    }

    // Growth rule, level, expected value: base 2, step 0.5, factor 3, Custom keys (1, 1) and (5, 9).
    [Theory]
    [InlineData(UpgradeIncreaseType.Linear, 1, 2d)]
    [InlineData(UpgradeIncreaseType.Linear, 4, 3.5d)]
    [InlineData(UpgradeIncreaseType.Exponential, 1, 2d)]
    [InlineData(UpgradeIncreaseType.Exponential, 3, 18d)]
    [InlineData(UpgradeIncreaseType.Custom, 3, 5d)]
    [InlineData((UpgradeIncreaseType)9, 3, 0d)]
    public void Each_growth_rule_gives_the_value_at_a_level(UpgradeIncreaseType rule, int level, double value)
    {
        // Linear at level 4 is 2 + 0.5 x 3 = 3.5 and Exponential at level 3 is 2 x 3^2 = 18. The
        // custom tangents match the slope (9 - 1) / (5 - 1) = 2, so level 3 lies halfway, at 5.
        var property = new QuarroUpgradeProperty
        {
            valueIncreaseType = rule,
            upgradeBaseValue = 2d,
            linearValueIncrease = 0.5d,
            exponentialValueModifier = 3d,
            customValueCurve = new Curve(new Keyframe(1f, 1f, 2f, 2f), new Keyframe(5f, 9f, 2f, 2f)),
        };
        Assert.Equal(value, property.CalculateCurrentPower(level), 6);
    }

    [Fact]
    public void A_fresh_install_reads_level_1_or_0_when_locked_and_a_locked_upgrade_costs_its_unlock_price_and_is_worth_nothing()
    {
        var normal = EconomyFixture.Upgrade(UpgradeType.ReloadSpeed);
        var locked = EconomyFixture.Upgrade(UpgradeType.Damage, PriceIncreaseType.Exponential, unlockable: true);
        _ = new EconomyFixture(upgrades: [normal, locked]);

        // No level has been written yet, so these reads give the defaults: 1 for a normal upgrade,
        // 0 for one that must be unlocked.
        Assert.Equal(1, QuarroUpgradeManager.GetLevel(UpgradeType.ReloadSpeed));
        Assert.Equal(0, QuarroUpgradeManager.GetLevel(UpgradeType.Damage));
        // At level 0 the unlock price of 40 replaces the price rule, whose level-1 price is 100.
        Assert.Equal(40d, locked.CurrentPrice());
        Assert.Equal(0f, QuarroUpgradeManager.GetPower(UpgradeType.Damage));
        Assert.Equal(1f, QuarroUpgradeManager.GetPower(UpgradeType.ReloadSpeed));

        // Unlocked, it is worth the level-1 value and prices by its rule.
        locked.CurrentLevel = 1;
        Assert.Equal(1f, QuarroUpgradeManager.GetPower(UpgradeType.Damage));
        Assert.Equal(100d, locked.CurrentPrice());
    }

    [Fact]
    public void Get_power_narrows_the_double_value_to_float()
    {
        var upgrade = EconomyFixture.Upgrade(UpgradeType.Income);
        // In doubles 0.1 + 0.2 is not exactly 0.3, so the comparisons below notice a value
        // narrowed to float before the sum instead of after it.
        upgrade.properties[0].upgradeBaseValue = 0.1d;
        upgrade.properties[0].linearValueIncrease = 0.2d;
        _ = new EconomyFixture(upgrades: upgrade);
        upgrade.CurrentLevel = 2;
        Assert.Equal(0.1d + 0.2d, QuarroUpgradeManager.GetPropertyValue(UpgradeType.Income, PropertyType.Power));
        Assert.Equal((float)(0.1d + 0.2d), QuarroUpgradeManager.GetPower(UpgradeType.Income));
        Assert.Equal((float)upgrade.CurrentPrice(), QuarroUpgradeManager.GetPrice(UpgradeType.Income));
    }

    [Fact]
    public void A_resettable_upgrade_keeps_its_level_only_while_the_saved_game_level_stays()
    {
        var upgrade = EconomyFixture.Upgrade(UpgradeType.Damage, resetable: true);
        _ = new EconomyFixture(savedLevel: 5, upgrades: upgrade);

        upgrade.CurrentLevel = 3;
        Assert.Equal(3, upgrade.CurrentLevel);
        // The default of -1 is no game level used here, so reading 5 proves that the key was
        // written.
        Assert.Equal(5, GameInstance.Current.Prefs.GetInt(UpgradeLastSavedLevelKey + "Damage", -1));

        // The saved key still says 5, so the upgrade falls back from level 3 to 1, and the key
        // then holds 6.
        SaveData.CurrentLevel = 6;
        Assert.Equal(1, upgrade.CurrentLevel);
        Assert.Equal(6, GameInstance.Current.Prefs.GetInt(UpgradeLastSavedLevelKey + "Damage", -1));

        // Bought again in level 6, it stays for as long as level 6 does.
        upgrade.CurrentLevel = 2;
        Assert.Equal(2, upgrade.CurrentLevel);
    }

    [Fact]
    public void A_normal_upgrade_keeps_its_level_across_game_levels_and_one_offered_later_waits_for_its_level()
    {
        var upgrade = EconomyFixture.Upgrade(UpgradeType.Income, availableAt: 2);
        _ = new EconomyFixture(savedLevel: 1, upgrades: upgrade);
        // A level can be stored while the upgrade is not yet offered: availability depends on the
        // game level alone and leaves the stored level as it is.
        upgrade.CurrentLevel = 4;
        Assert.False(upgrade.IsAvailable());

        SaveData.CurrentLevel = 2;
        Assert.True(upgrade.IsAvailable());
        Assert.Equal(4, upgrade.CurrentLevel);
    }

    [Fact]
    public void Can_afford_holds_at_the_exact_price_and_can_upgrade_stops_at_the_highest_level()
    {
        var upgrade = EconomyFixture.Upgrade(UpgradeType.Damage, maxLevel: 3);
        _ = new EconomyFixture(upgrades: upgrade);

        // The price at level 1 is 100. Both 99.5 and 0.5 are exact in binary, so the sum is
        // exactly 100 and the second check tests equality, not rounding.
        CurrencyManager.CurrencyAdd(99.5d, CurrencyType.Money);
        Assert.False(upgrade.CanAfford());
        CurrencyManager.CurrencyAdd(0.5d, CurrencyType.Money);
        Assert.True(upgrade.CanAfford());

        upgrade.CurrentLevel = 2;
        Assert.True(upgrade.CanUpgrade());
        upgrade.CurrentLevel = 3;
        Assert.False(upgrade.CanUpgrade());
    }
}
