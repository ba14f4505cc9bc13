using Engine;

namespace Game;

/// <summary>One numeric effect of an upgrade, whose value follows from the upgrade's level by a growth rule.</summary>
public sealed class QuarroUpgradeProperty
{
    internal QuarroUpgrade? quarroUpgrade;
    internal PropertyType propertyType;
    internal UpgradeIncreaseType valueIncreaseType;
    internal double linearValueIncrease;
    internal double exponentialValueModifier = 1d;
    internal Curve customValueCurve = new();
    internal double upgradeBaseValue;

    public enum PropertyType
    {
        Power = 0,
        PropertySecond = 1,
    }

    public enum UpgradeIncreaseType
    {
        Linear = 0,
        Exponential = 1,
        Custom = 2,
    }

    public PropertyType Type => propertyType;

    /// <summary>0 while the owning upgrade is locked at level 0; otherwise the growth rule at its level.</summary>
    public double CurrentValue()
    {
        if (quarroUpgrade is null)
        {
            return 0d;
        }

        var level = quarroUpgrade.CurrentLevel;
        return quarroUpgrade.isUnlockable && level == 0 ? 0d : CalculateCurrentPower(level);
    }

    public void SetQuarroUpgrade(QuarroUpgrade _permaUpgrade) => quarroUpgrade = _permaUpgrade;

    /// <summary>The value at a level by the growth rule.</summary>
    public double CalculateCurrentPower(int currentLevel)
    {
        var k = Math.Max(currentLevel - 1, 0);
        return valueIncreaseType switch
        {
            UpgradeIncreaseType.Linear => upgradeBaseValue + (linearValueIncrease * k),
            UpgradeIncreaseType.Exponential => QuarroUpgrade.IntPower(exponentialValueModifier, k) * upgradeBaseValue,
            UpgradeIncreaseType.Custom => customValueCurve.Evaluate(currentLevel),
            _ => 0d,
        };
    }
}
