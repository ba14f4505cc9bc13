/*
 * Checks that loading economy.json reports mistakes precisely and still yields an economy that can
 * be played. The constructor copies the shipped files into a private directory, a test damages one
 * passage there, and EconomyContent.Load reads the result while a DataReport collects the error
 * lines. The built-in economy is the yardstick for the intact file and the source of replacements
 * for broken entries.
 */
using Game;
using static Game.QuarroUpgrade;

namespace Game.Tests.Economy;

/// <summary>economy.json broken one way at a time: each mistake is named with its file and entry, and play gets the built-in entry.</summary>
public sealed class EconomyDataTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "waveshooter-economy-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit creates a new instance for each test case, so a case starts from intact copies and
    /// cannot see the damage done by another.
    /// </summary>
    public EconomyDataTests()
    {
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(DataFiles.DefaultDirectory, "economy*.json"))
        {
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        }
    }

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_shipped_economy_loads_clean_and_matches_the_built_in_one()
    {
        var report = new DataReport();
        var e = EconomyContent.Load(DataFiles.DefaultDirectory, report);
        Assert.Empty(report.Errors);
        var built = EconomyContent.BuiltIn();
        Assert.Equal(built.Currencies[0].StartAmount, e.Currencies[0].StartAmount);
        for (var t = 0; t < 3; t++)
        {
            // Both lists are compared by position, so the shipped file must keep the built-in
            // order of upgrades as well as the same prices and powers.
            for (var level = 0; level <= 10; level++)
            {
                Assert.Equal(built.Upgrades[t].PriceAt(level), e.Upgrades[t].PriceAt(level));
                Assert.Equal(built.Upgrades[t].properties[0].CalculateCurrentPower(level), e.Upgrades[t].properties[0].CalculateCurrentPower(level));
            }
        }
    }

    // What is broken, how, and the start of the line that must name it.
    [Theory]
    [InlineData("\"properties\": [ { \"propertyType\": \"Power\", \"valueIncreaseType\": \"Linear\", \"upgradeBaseValue\": 8, \"linearValueIncrease\": 8 } ]", "\"properties\": []", "economy.json, $.upgrades[0].properties")]
    [InlineData("\"levelPrices\": [300, 450, 650, 900, 1200, 1550, 1950, 2400, 2900]", "\"levelPrices\": []", "economy.json, upgrades 3 \"Income\": priceIncreaseType Selected reads levelPrices, which is empty")]
    [InlineData("\"upgradeBasePrice\": 150, \"linearPriceIncrease\": 120", "\"upgradeBasePrice\": 150, \"linearPriceIncrease\": -40", "economy.json, upgrades 2 \"ReloadSpeed\": the price at level 5 comes out as -10")]
    [InlineData("\"unlockPrice\": 150", "\"unlockPrice\": -5", "economy.json, $.upgrades[0].unlockPrice")]
    [InlineData("\"type\": \"Damage\", \"currencyType\": \"Money\"", "\"type\": \"Damage\", \"currencyType\": \"Gold\"", "economy.json, $.upgrades[0].currencyType")]
    [InlineData("\"type\": \"Damage\", \"currencyType\": \"Money\"", "\"type\": \"Damage\", \"currencyType\": \"Coin\"", "economy.json, upgrades 1 \"Damage\": currencyType \"Coin\" is not one of the listed currencies")]
    [InlineData("\"type\": \"Income\", \"currencyType\": \"Money\", \"isUnlockable\": false", "\"type\": \"Income\", \"currencyType\": \"Money\", \"isUnlockable\": true", "economy.json, upgrades 3 \"Income\": only Damage may be unlockable")]
    [InlineData("\"upgradeBaseValue\": 1, \"linearValueIncrease\": 0.12", "\"upgradeBaseValue\": 1, \"linearValueIncrease\": -0.2", "economy.json, upgrades 2 \"ReloadSpeed\": the power at level 6 comes out as ")]
    [InlineData("{ \"type\": \"Money\", \"addStartAmount\": true, \"startAmount\": 50 }", "{ \"type\": \"Coin\" }", "economy.json, currencies: has no Money")]
    public void A_mistake_is_named_and_the_built_in_entry_stands_in(string find, string replace, string expected)
    {
        var path = Path.Combine(dir, EconomyContent.FileName);
        var text = File.ReadAllText(path);
        // Without this check, a passage reworded in the shipped file would make the replacement do
        // nothing, and the test would fail later with a misleading message.
        Assert.Contains(find, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));

        var report = new DataReport();
        var e = EconomyContent.Load(dir, report);
        // Only the start of a line must match, and other errors may stand beside it. Level 1 costs
        // the base price, so 150 with a step of -40 first falls below zero at level 5: 150 - 4 *
        // 40 = -10. Likewise a power of 1 with a step of -0.2 reaches about 0 at level 6, and that
        // expected text stops before the number.
        Assert.True(report.Errors.Any(l => l.StartsWith(expected, StringComparison.Ordinal)), string.Join("\n", report.Errors));

        // Whatever was wrong, play gets three usable upgrades and Money.
        Assert.Equal(CurrencyType.Money, e.Currencies[0].Type);
        // The order matters as well as the presence, because other code indexes this list by the
        // UpgradeType value.
        Assert.Equal([UpgradeType.Damage, UpgradeType.ReloadSpeed, UpgradeType.Income], e.Upgrades.Select(u => u.type));
        foreach (var u in e.Upgrades)
        {
            Assert.True(u.GetPropertyIndex(QuarroUpgradeProperty.PropertyType.Power) >= 0);
            for (var level = 1; level < u.maxLevel; level++)
            {
                Assert.True(u.PriceAt(level) >= 0d);
            }
        }
    }

    [Fact]
    public void An_upgrade_type_left_out_is_named_and_filled_in()
    {
        var report = new DataReport();
        // Calls the conversion directly, without a file, so the empty list is the only mistake.
        // The message must match in full here, and the two other missing types are filled in too,
        // which gives three.
        var e = EconomyContent.FromFile(new EconomyFileData { Currencies = [new CurrencyFileEntry { Type = "Money" }], Upgrades = [] }, report);
        Assert.Contains("economy.json, upgrades: has no Income upgrade; the built-in one is used", report.Errors);
        Assert.Equal(3, e.Upgrades.Count);
    }
}
