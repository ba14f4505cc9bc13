/*
 * Sets up the smallest game in which money and upgrades work, for tests that need no level or
 * enemies. The constructor starts a headless host, then the currency manager, then the upgrade
 * manager, and exposes all three. Upgrade builds upgrade assets that a test can alter and pass in.
 */
using Engine;
using Game;
using static Game.QuarroUpgrade;
using static Game.QuarroUpgradeProperty;

namespace Game.Tests.Economy;

/// <summary>A bare game with a currency manager (Money only) and, when given, upgrade assets.</summary>
internal sealed class EconomyFixture
{
    public EconomyFixture(int savedLevel = 0, double startAmount = 0d, string? dataDir = null, params QuarroUpgrade[] upgrades)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { DataDir = dataDir });
        // The level is set before the currency manager is activated, because the start amount is
        // granted on start-up and only at level 0.
        SaveData.CurrentLevel = savedLevel;
        var go = new GameObject("Currency Manager");
        go.SetActive(false);
        Currencies = go.AddComponent<CurrencyManager>();
        // A start amount of 0 also turns the grant off, so by default no money and no grant mark
        // are stored.
        Currencies.allCurrencies.Add(new Currency { CurrencyType = CurrencyType.Money, addStartAmount = startAmount > 0d, startAmount = startAmount });
        go.SetActive(true);

        var up = new GameObject("Upgrade Manager");
        up.SetActive(false);
        Upgrades = up.AddComponent<QuarroUpgradeManager>();
        Upgrades.upgrades.AddRange(upgrades);
        up.SetActive(true);
    }

    public HeadlessHost Host { get; }

    public CurrencyManager Currencies { get; }

    public QuarroUpgradeManager Upgrades { get; }

    /// <summary>
    /// With the defaults, the linear price is 100 at level 1, 150 at level 2 and 200 at level 3,
    /// and the power grows by 0.5 a level from 1.
    /// </summary>
    public static QuarroUpgrade Upgrade(UpgradeType type, PriceIncreaseType rule = PriceIncreaseType.Linear, double basePrice = 100d, double step = 50d, bool unlockable = false, bool resetable = false, int maxLevel = 10, int availableAt = 0) => new()
    {
        type = type,
        currencyType = CurrencyType.Money,
        priceIncreaseType = rule,
        upgradeBasePrice = basePrice,
        linearPriceIncrease = step,
        exponentialPriceModifier = 1.5d,
        isUnlockable = unlockable,
        isResetable = resetable,
        maxLevel = maxLevel,
        availableAtLevel = availableAt,
        unlockPrice = 40d,
        properties = { new QuarroUpgradeProperty { propertyType = PropertyType.Power, valueIncreaseType = UpgradeIncreaseType.Linear, upgradeBaseValue = 1d, linearValueIncrease = 0.5d } },
    };
}
