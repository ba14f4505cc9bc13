using Engine;

namespace Game;

/// <summary>
/// One purchasable upgrade as authored: its currency, whether it starts locked or resets with every new game
/// level, its highest level, the game level from which it is offered, its price rule and its properties. The
/// level lives in the preference store under the type's name and is read on every query, so a purchase is seen
/// at once by every reader.
/// </summary>
public class QuarroUpgrade
{
    public const string UpgradeLastSavedLevelKey = "UpgradeLastSavedLevelKey";

    internal UpgradeType type;
    internal CurrencyType currencyType;
    internal bool isUnlockable;
    internal bool isResetable;
    internal int maxLevel = 1;
    internal int availableAtLevel;
    internal PriceIncreaseType priceIncreaseType;
    internal double upgradeBasePrice;
    internal double linearPriceIncrease;
    internal double exponentialPriceModifier = 1d;
    internal Curve customPriceCurve = new();
    internal List<double> levelPrices = new();
    internal double unlockPrice;
    internal List<QuarroUpgradeProperty> properties = new();

    private string? lastSavedKey;

    public enum UpgradeType
    {
        Damage = 0,
        ReloadSpeed = 1,
        Income = 2,
    }

    public enum PriceIncreaseType
    {
        Linear = 0,
        Exponential = 1,
        Selected = 2,
        Fixed = 3,
        Custom = 4,
    }

    public bool IsUnlockable => isUnlockable;

    public int AvailableAtLevel => availableAtLevel;

    public UpgradeType Type => type;

    public CurrencyType CurrencyType => currencyType;

    /// <summary>The type's name: the preference key of the level.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public string dataId => TypeName(type);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public bool isPriceSelected => priceIncreaseType == PriceIncreaseType.Selected;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public bool isPriceExponential => priceIncreaseType == PriceIncreaseType.Exponential;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public bool isPriceLinear => priceIncreaseType == PriceIncreaseType.Linear;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public bool isPriceCustom => priceIncreaseType == PriceIncreaseType.Custom;

    /// <summary>
    /// The level. A resettable upgrade reads its start level (and records the game level) when the saved game
    /// level differs from the one at which its level was last written.
    /// </summary>
    public int CurrentLevel
    {
        get
        {
            var start = StartLevel;
            if (isResetable && Prefs.GetInt(LastSavedKey, 0) != SaveData.CurrentLevel)
            {
                CurrentLevel = start;
                return start;
            }

            return Prefs.GetInt(dataId, start);
        }

        set
        {
            if (isResetable)
            {
                Prefs.SetInt(LastSavedKey, SaveData.CurrentLevel);
            }

            Prefs.SetInt(dataId, value);
        }
    }

    private int StartLevel => isUnlockable ? 0 : 1;

    private string LastSavedKey => lastSavedKey ??= UpgradeLastSavedLevelKey + dataId;

    private static PreferenceStore Prefs => GameInstance.Current.Prefs;

    /// <summary>Sets the back-reference of every property (done when the asset loads).</summary>
    public void OnLoaded()
    {
        for (var i = 0; i < properties.Count; i++)
        {
            properties[i].SetQuarroUpgrade(this);
        }
    }

    /// <summary>Offered from the saved game level <see cref="availableAtLevel"/> on.</summary>
    public virtual bool IsAvailable() => SaveData.CurrentLevel >= availableAtLevel;

    public virtual bool CanUpgrade() => CurrentLevel < maxLevel;

    /// <summary>True when the stored amount of the currency reaches the price (an equal amount is enough).</summary>
    public virtual bool CanAfford() => CurrentPrice() <= CurrencyManager.GetAmount(currencyType);

    public virtual double CalculateUnlockPrice() => unlockPrice;

    /// <summary>The price of the next level by the price rule.</summary>
    public virtual double CalculateCurrentPrice() => PriceAt(CurrentLevel);

    /// <summary>The price rule at an upgrade level (the price of the level after it).</summary>
    public double PriceAt(int level)
    {
        var k = Math.Max(level - 1, 0);
        switch (priceIncreaseType)
        {
            case PriceIncreaseType.Linear:
                return upgradeBasePrice + (linearPriceIncrease * k);
            case PriceIncreaseType.Exponential:
                return IntPower(exponentialPriceModifier, k) * upgradeBasePrice;
            case PriceIncreaseType.Selected:
                // Past the list the last entry holds; an empty list (refused at load) is free rather than a crash.
                if (levelPrices.Count == 0)
                {
                    return 0d;
                }

                return levelPrices.Count < level ? levelPrices[^1] : levelPrices[k];
            case PriceIncreaseType.Fixed:
                return upgradeBasePrice;
            case PriceIncreaseType.Custom:
                return customPriceCurve.Evaluate(level);
            default:
                return 0d;
        }
    }

    /// <summary>The unlocking price while locked at level 0, else the price rule's.</summary>
    public virtual double CurrentPrice() => isUnlockable && CurrentLevel == 0 ? CalculateUnlockPrice() : CalculateCurrentPrice();

    public virtual double CurrentPower() => GetPropertyCurrentValue(QuarroUpgradeProperty.PropertyType.Power);

    /// <summary>The current value of the first property of the type; 0 when there is none.</summary>
    public double GetPropertyCurrentValue(QuarroUpgradeProperty.PropertyType propertyType)
    {
        var i = GetPropertyIndex(propertyType);
        return i < 0 ? 0d : properties[i].CurrentValue();
    }

    /// <summary>The index of the first property of the type, or -1.</summary>
    public int GetPropertyIndex(QuarroUpgradeProperty.PropertyType propertyType)
    {
        for (var i = 0; i < properties.Count; i++)
        {
            if (properties[i].propertyType == propertyType)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>x multiplied by itself k times (1 for k = 0), as the price and value rules read.</summary>
    public static double IntPower(double x, int k)
    {
        var result = 1d;
        for (var i = 0; i < k; i++)
        {
            result *= x;
        }

        return result;
    }

    /// <summary>The type's name without formatting each time.</summary>
    public static string TypeName(UpgradeType type) => type switch
    {
        UpgradeType.Damage => "Damage",
        UpgradeType.ReloadSpeed => "ReloadSpeed",
        UpgradeType.Income => "Income",
        _ => type.ToString(),
    };
}
