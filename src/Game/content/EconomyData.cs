/*
 * Turns the economy file into checked currencies, upgrades and pickup speeds that the game can
 * look up by enum value. Load reads the file into the plain EconomyFileData shape, or falls back
 * to BuiltIn when there is nothing to read. FromFile then fills one EconomyContent, currencies
 * first, because the upgrade and default currency checks compare against the length of that list.
 * Mistakes go to the shared DataReport, and its error count also tells LoadUpgrades whether the
 * entry it just read must be swapped for the built-in one.
 */
using System.Globalization;
using static Game.QuarroUpgrade;
using static Game.QuarroUpgradeProperty;

namespace Game;

/// <summary>One currency as economy.json authors it.</summary>
public sealed class CurrencyDefinition
{
    public CurrencyType Type { get; init; }
    public bool AddStartAmount { get; init; }
    public double StartAmount { get; init; }
}

/// <summary>
/// The economy from economy.json, checked: the currencies, the upgrade assets, and the pickup's flight. An
/// entry with a mistake is reported with its file and place and replaced by the built-in entry of its type,
/// so bad data never reaches play.
/// </summary>
public sealed class EconomyContent
{
    public const string FileName = "economy.json";

    /// <summary>
    /// Stays Money when the file names no default, or names one that LoadCurrencies refuses.
    /// </summary>
    public CurrencyType DefaultCurrency { get; set; } = CurrencyType.Money;

    /// <summary>Entry i is the currency whose type has value i.</summary>
    public List<CurrencyDefinition> Currencies { get; } = new();

    /// <summary>One asset per upgrade type, in type order.</summary>
    public List<QuarroUpgrade> Upgrades { get; } = new();

    /// <summary>World units per second of a pickup flying to the counter.</summary>
    public int PickupSpeed { get; set; } = 18;

    /// <summary>Lowest and highest launch speed of a dropped pickup.</summary>
    public float PickupSpreadMin { get; set; } = 1.5f;

    public float PickupSpreadMax { get; set; } = 3f;

    /// <summary>The economy built into the game (the shipped file's values): used when the file cannot be read.</summary>
    public static EconomyContent BuiltIn()
    {
        // New objects are built on each call, so a caller that changes the result does not alter
        // what the next caller gets.
        var e = new EconomyContent();
        e.Currencies.Add(new CurrencyDefinition { Type = CurrencyType.Money, AddStartAmount = true, StartAmount = 50d });
        // The casts rely on the upgrade types having the values 0, 1 and 2. The same 3 sizes the
        // table in LoadUpgrades, so a new type needs both changed, or its value would index past
        // the end there.
        for (var t = 0; t < 3; t++)
        {
            e.Upgrades.Add(BuiltInUpgrade((UpgradeType)t));
        }

        return e;
    }

    /// <summary>The built-in asset of one type.</summary>
    public static QuarroUpgrade BuiltInUpgrade(UpgradeType type)
    {
        var u = new QuarroUpgrade { type = type, currencyType = CurrencyType.Money, maxLevel = 10 };
        switch (type)
        {
            // The one built-in asset that has to be unlocked first, in line with ReadUpgrade,
            // which refuses an unlockable upgrade of another type.
            case UpgradeType.Damage:
                u.isUnlockable = true;
                u.unlockPrice = 150d;
                u.priceIncreaseType = PriceIncreaseType.Exponential;
                u.upgradeBasePrice = 250d;
                u.exponentialPriceModifier = 1.3d;
                u.properties.Add(new QuarroUpgradeProperty { propertyType = PropertyType.Power, valueIncreaseType = UpgradeIncreaseType.Linear, upgradeBaseValue = 8d, linearValueIncrease = 8d });
                break;
            case UpgradeType.ReloadSpeed:
                u.priceIncreaseType = PriceIncreaseType.Linear;
                u.upgradeBasePrice = 150d;
                u.linearPriceIncrease = 120d;
                u.properties.Add(new QuarroUpgradeProperty { propertyType = PropertyType.Power, valueIncreaseType = UpgradeIncreaseType.Linear, upgradeBaseValue = 1d, linearValueIncrease = 0.12d });
                break;
            // Takes the remaining type, Income. The nine prices match levels 1 to 9, the levels
            // below maxLevel 10 for which CheckLevels asks a price, so keep the two in step.
            default:
                u.availableAtLevel = 2;
                u.priceIncreaseType = PriceIncreaseType.Selected;
                u.levelPrices.AddRange([300d, 450d, 650d, 900d, 1200d, 1550d, 1950d, 2400d, 2900d]);
                u.properties.Add(new QuarroUpgradeProperty { propertyType = PropertyType.Power, valueIncreaseType = UpgradeIncreaseType.Linear, upgradeBaseValue = 1d, linearValueIncrease = 0.15d });
                break;
        }

        return u;
    }

    /// <summary>Reads and checks the file; mistakes go to the report and the built-in entries fill in.</summary>
    public static EconomyContent Load(string directory, DataReport report)
    {
        var file = DataFiles.Read<EconomyFileData>(directory, FileName, report);
        // A file that could not be read gives the whole built-in economy; one that was read but
        // has gaps is patched piece by piece in FromFile.
        return file is null ? BuiltIn() : FromFile(file, report);
    }

    /// <summary>
    /// Even an object with nothing set yields a complete economy: the built-in Money, the three
    /// built-in upgrades and the pickup defaults, with an error for Money and for each upgrade that
    /// is absent.
    /// </summary>
    internal static EconomyContent FromFile(EconomyFileData d, DataReport report)
    {
        var e = new EconomyContent();
        LoadCurrencies(e, d, report);
        LoadUpgrades(e, d, report);
        if (d.Pickup is { } p)
        {
            // The three numbers are taken or refused together, because one spread limit from the
            // file next to one default could end up in the wrong order. With speed 20, spreadMin 4
            // and spreadMax 3 the last test refuses the block, and 18, 1.5 and 3 stay.
            if (p.Speed <= 0 || p.SpreadMin < 0f || p.SpreadMax < p.SpreadMin)
            {
                report.Error(FileName, "pickup", "needs speed above 0 and 0 <= spreadMin <= spreadMax");
            }
            else
            {
                e.PickupSpeed = p.Speed;
                e.PickupSpreadMin = p.SpreadMin;
                e.PickupSpreadMax = p.SpreadMax;
            }
        }

        return e;
    }

    /// <summary>
    /// Sorts the entries into slots by type value, then copies the unbroken run from slot 0 into
    /// the list, so the order in the file does not matter.
    /// </summary>
    private static void LoadCurrencies(EconomyContent e, EconomyFileData d, DataReport report)
    {
        // Indexing by the type's value needs the currency types to run 0, 1, 2 and so on without
        // holes, since the length is the number of types and not the highest value plus one.
        var byType = new CurrencyDefinition?[Enum.GetValues<CurrencyType>().Length];
        var list = d.Currencies ?? new List<CurrencyFileEntry>();
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var place = "currencies " + Number(i) + " \"" + c.Type + "\"";
            if (!TryParse(c.Type, out CurrencyType type))
            {
                report.Error(FileName, place, "type is not one of Money, Coin, Diamond");
                continue;
            }

            if (byType[(int)type] is not null)
            {
                report.Error(FileName, place, "repeats the currency " + c.Type);
                continue;
            }

            if (c.StartAmount < 0d || !double.IsFinite(c.StartAmount))
            {
                report.Error(FileName, place, "startAmount must be 0 or more");
            }

            // A currency with a negative amount was reported above but stays, with the amount
            // raised to 0 (-5 becomes 0). Dropping it would open a gap and cost the currencies
            // after it as well.
            byType[(int)type] = new CurrencyDefinition { Type = type, AddStartAmount = c.AddStartAmount, StartAmount = Math.Max(0d, c.StartAmount) };
        }

        // The manager finds a currency at the index of its type, so the list runs from Money without a gap.
        if (byType[0] is null)
        {
            report.Error(FileName, "currencies", "has no Money (the currency kills earn); the built-in one is used");
            byType[0] = BuiltIn().Currencies[0];
        }

        // Stops at the first empty slot. With slots 0 and 2 filled and 1 empty, only slot 0 is
        // copied, which keeps list index and type value equal; the loop below then reports slot 2.
        for (var i = 0; i < byType.Length && byType[i] is { } c; i++)
        {
            e.Currencies.Add(c);
        }

        for (var i = e.Currencies.Count; i < byType.Length; i++)
        {
            if (byType[i] is not null)
            {
                report.Error(FileName, "currencies", ((CurrencyType)i).ToString() + " needs every currency before it (" + ((CurrencyType)(i - 1)).ToString() + ") to be listed too");
            }
        }

        if (d.DefaultCurrency is { } name)
        {
            // A real currency that did not make it into the list is refused too, because looking
            // it up by its value would run past the end of Currencies.
            if (!TryParse(name, out CurrencyType def) || (int)def >= e.Currencies.Count)
            {
                report.Error(FileName, "defaultCurrency", "\"" + name + "\" is not one of the listed currencies");
            }
            else
            {
                e.DefaultCurrency = def;
            }
        }
    }

    private static void LoadUpgrades(EconomyContent e, EconomyFileData d, DataReport report)
    {
        var byType = new QuarroUpgrade?[3];
        var list = d.Upgrades ?? new List<UpgradeFileEntry>();
        for (var i = 0; i < list.Count; i++)
        {
            var u = list[i];
            var place = "upgrades " + Number(i) + " \"" + u.Type + "\"";
            if (!TryParse(u.Type, out UpgradeType type))
            {
                report.Error(FileName, place, "type is not one of Damage, ReloadSpeed, Income");
                continue;
            }

            // A slot that got the built-in asset after a faulty entry counts as taken, so a second
            // entry of that type is not tried.
            if (byType[(int)type] is not null)
            {
                report.Error(FileName, place, "repeats the upgrade " + u.Type + " (the first one is used)");
                continue;
            }

            // ReadUpgrade returns an object even when it found mistakes, so a grown error count is
            // the sign that the object must be dropped. A single mistake costs the whole entry;
            // none of its fields are merged into the built-in asset.
            var errors = report.Errors.Count;
            var upgrade = ReadUpgrade(u, type, e, place, report);
            byType[(int)type] = report.Errors.Count == errors ? upgrade : null;
            if (byType[(int)type] is null)
            {
                byType[(int)type] = BuiltInUpgrade(type);
                report.Error(FileName, place, "is replaced by the built-in " + u.Type + " upgrade");
            }
        }

        // Walks the slots, not the file's entries, so three assets come out whatever the file
        // lists. The null-forgiving add holds because an empty slot has just been filled.
        for (var t = 0; t < byType.Length; t++)
        {
            if (byType[t] is null)
            {
                report.Error(FileName, "upgrades", "has no " + TypeName((UpgradeType)t) + " upgrade; the built-in one is used");
                byType[t] = BuiltInUpgrade((UpgradeType)t);
            }

            e.Upgrades.Add(byType[t]!);
        }
    }

    /// <summary>
    /// Carries on after a mistake, so one load can report several mistakes of the same entry. The
    /// returned asset may therefore hold default or unusable values, and it counts only if no error
    /// was added; the caller makes that check.
    /// </summary>
    private static QuarroUpgrade ReadUpgrade(UpgradeFileEntry u, UpgradeType type, EconomyContent e, string place, DataReport report)
    {
        var upgrade = new QuarroUpgrade
        {
            type = type,
            isUnlockable = u.IsUnlockable,
            isResetable = u.IsResetable,
            maxLevel = u.MaxLevel,
            availableAtLevel = u.AvailableAtLevel,
            upgradeBasePrice = u.UpgradeBasePrice,
            linearPriceIncrease = u.LinearPriceIncrease,
            exponentialPriceModifier = u.ExponentialPriceModifier,
            unlockPrice = u.UnlockPrice,
        };
        if (!TryParse(u.CurrencyType, out CurrencyType currency) || (int)currency >= e.Currencies.Count)
        {
            report.Error(FileName, place, "currencyType \"" + u.CurrencyType + "\" is not one of the listed currencies");
        }

        upgrade.currencyType = currency;
        if (!TryParse(u.PriceIncreaseType, out PriceIncreaseType rule))
        {
            report.Error(FileName, place, "priceIncreaseType \"" + u.PriceIncreaseType + "\" is not one of Linear, Exponential, Selected, Fixed, Custom");
        }

        upgrade.priceIncreaseType = rule;
        if (u.LevelPrices is not null)
        {
            upgrade.levelPrices.AddRange(u.LevelPrices);
        }

        // The curve is read only under the rule that uses it, so a curve left in the file under
        // another rule is neither checked nor kept.
        if (rule == PriceIncreaseType.Custom)
        {
            upgrade.customPriceCurve = WeaponTable.ReadCurve(u.CustomPriceCurve, place + " customPriceCurve", report, FileName);
        }

        if (rule == PriceIncreaseType.Selected && upgrade.levelPrices.Count == 0)
        {
            report.Error(FileName, place, "priceIncreaseType Selected reads levelPrices, which is empty");
        }

        // An unlockable upgrade starts at level 0, the others at 1, and at least one step must lie
        // above that. So maxLevel 1 passes for an unlockable upgrade, while the others need 2 or
        // more.
        var start = u.IsUnlockable ? 0 : 1;
        if (u.MaxLevel <= start)
        {
            report.Error(FileName, place, "maxLevel must be above the start level " + start.ToString(CultureInfo.InvariantCulture) + " (nothing could be bought)");
        }

        if (u.AvailableAtLevel < 0)
        {
            report.Error(FileName, place, "availableAtLevel must be 0 or more");
        }

        // A locked upgrade is worth 0: no reload at all, or no money from any kill.
        if (u.IsUnlockable && type != UpgradeType.Damage)
        {
            report.Error(FileName, place, "only Damage may be unlockable: while locked a " + TypeName(type) + " upgrade's power is 0");
        }

        var props = u.Properties ?? new List<PropertyFileEntry>();
        if (props.Count == 0)
        {
            report.Error(FileName, place, "has no properties (it needs a Power property)");
        }

        for (var k = 0; k < props.Count; k++)
        {
            var p = props[k];
            var pp = place + ", property " + Number(k);
            if (!TryParse(p.PropertyType, out PropertyType propType))
            {
                report.Error(FileName, pp, "propertyType \"" + p.PropertyType + "\" is not one of Power, PropertySecond");
            }

            if (!TryParse(p.ValueIncreaseType, out UpgradeIncreaseType growth))
            {
                report.Error(FileName, pp, "valueIncreaseType \"" + p.ValueIncreaseType + "\" is not one of Linear, Exponential, Custom");
            }

            var property = new QuarroUpgradeProperty
            {
                propertyType = propType,
                valueIncreaseType = growth,
                linearValueIncrease = p.LinearValueIncrease,
                exponentialValueModifier = p.ExponentialValueModifier,
                upgradeBaseValue = p.UpgradeBaseValue,
            };
            if (growth == UpgradeIncreaseType.Custom)
            {
                property.customValueCurve = WeaponTable.ReadCurve(p.CustomValueCurve, pp + " customValueCurve", report, FileName);
            }

            upgrade.properties.Add(property);
        }

        // Skipped for an empty list, which already got its own message above.
        if (props.Count > 0 && upgrade.GetPropertyIndex(PropertyType.Power) < 0)
        {
            report.Error(FileName, place, "has no Power property (the game reads the upgrade's power)");
        }

        // Has to come after the rule, prices, curves and properties are in place, since it runs
        // the upgrade's own price and power calculations.
        CheckLevels(upgrade, place, report);
        upgrade.OnLoaded();
        return upgrade;
    }

    // Every price that can be asked and every power that can be reached must be a number the game can use.
    private static void CheckLevels(QuarroUpgrade u, string place, DataReport report)
    {
        // The price is ignored unless the upgrade is unlockable. Comparisons with NaN are false,
        // so the test against 0 alone would let NaN through; IsFinite catches it along with
        // infinity.
        if (u.isUnlockable && (u.unlockPrice < 0d || !double.IsFinite(u.unlockPrice)))
        {
            report.Error(FileName, place, "unlockPrice must be 0 or more");
        }

        var power = u.GetPropertyIndex(PropertyType.Power);
        // With maxLevel 10 this asks for prices at levels 1 to 9 and powers at 1 to 10, as nothing
        // is bought at the top level. The cap keeps a huge maxLevel from stalling the load; the
        // check covers levels up to 1000.
        for (var level = 1; level <= Math.Min(u.maxLevel, 1000); level++)
        {
            if (level < u.maxLevel)
            {
                var price = u.PriceAt(level);
                if (price < 0d || !double.IsFinite(price))
                {
                    report.Error(FileName, place, "the price at level " + level.ToString(CultureInfo.InvariantCulture) + " comes out as " + price.ToString(CultureInfo.InvariantCulture) + " (it must be 0 or more)");
                    // One message is enough: a price that has grown past the range of a double can
                    // fail again at the levels after it and fill the report.
                    return;
                }
            }

            if (power >= 0)
            {
                var value = u.properties[power].CalculateCurrentPower(level);
                var bad = !double.IsFinite(value) || (u.type == UpgradeType.ReloadSpeed ? value <= 0d : value < 0d);
                if (bad)
                {
                    report.Error(FileName, place, "the power at level " + level.ToString(CultureInfo.InvariantCulture) + " comes out as " + value.ToString(CultureInfo.InvariantCulture) + (u.type == UpgradeType.ReloadSpeed ? " (it must be above 0)" : " (it must be 0 or more)"));
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Case matters: "Damage" passes, "damage" does not. The int test is needed because
    /// Enum.TryParse also reads digits, so "1" would otherwise pass as whichever member has that
    /// value. After such a refusal the out value still holds the parsed member, so callers must go
    /// by the result.
    /// </summary>
    private static bool TryParse<T>(string? name, out T value)
        where T : struct, Enum
    {
        value = default;
        return name is not null && Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value) && !int.TryParse(name, out _);
    }

    /// <summary>
    /// Reports count from 1, so the entry at index 0 is called 1.
    /// </summary>
    private static string Number(int zeroBased) => (zeroBased + 1).ToString(CultureInfo.InvariantCulture);
}

// The file's shape; property names follow the JSON keys.
internal sealed class EconomyFileData
{
    /// <summary>
    /// A null in this class stands for an absent key. A null DefaultCurrency or Pickup passes in
    /// silence and keeps the defaults, while a null list is read as empty and leads to errors about
    /// what it lacks.
    /// </summary>
    public string? DefaultCurrency { get; set; }

    public List<CurrencyFileEntry>? Currencies { get; set; }

    public List<UpgradeFileEntry>? Upgrades { get; set; }

    public PickupFileEntry? Pickup { get; set; }
}

internal sealed class CurrencyFileEntry
{
    public string? Type { get; set; }

    public bool AddStartAmount { get; set; }

    public double StartAmount { get; set; }
}

/// <summary>
/// The initial values are what an omitted key yields: an entry with only a type costs Money, has
/// ten levels and linear pricing from a base of 0. It is still refused, because it has no
/// properties.
/// </summary>
internal sealed class UpgradeFileEntry
{
    public string? Type { get; set; }

    public string? CurrencyType { get; set; } = "Money";

    public bool IsUnlockable { get; set; }

    public bool IsResetable { get; set; }

    public int MaxLevel { get; set; } = 10;

    public int AvailableAtLevel { get; set; }

    public string? PriceIncreaseType { get; set; } = "Linear";

    public double UpgradeBasePrice { get; set; }

    public double LinearPriceIncrease { get; set; }

    public double ExponentialPriceModifier { get; set; } = 1d;

    public float[][]? CustomPriceCurve { get; set; }

    public List<double>? LevelPrices { get; set; }

    public double UnlockPrice { get; set; }

    public List<PropertyFileEntry>? Properties { get; set; }
}

/// <summary>
/// With only a base value given, this reads as a Power property that grows linearly by 0, so its
/// power does not depend on the growth fields being present.
/// </summary>
internal sealed class PropertyFileEntry
{
    public string? PropertyType { get; set; } = "Power";

    public string? ValueIncreaseType { get; set; } = "Linear";

    public double LinearValueIncrease { get; set; }

    public double ExponentialValueModifier { get; set; } = 1d;

    public float[][]? CustomValueCurve { get; set; }

    public double UpgradeBaseValue { get; set; }
}

internal sealed class PickupFileEntry
{
    public int Speed { get; set; } = 30;

    public float SpreadMin { get; set; } = 1.5f;

    public float SpreadMax { get; set; } = 3f;
}
