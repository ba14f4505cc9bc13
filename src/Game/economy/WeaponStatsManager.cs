using Engine;

namespace Game;

/// <summary>
/// The three stat levels of the current play (damage, speed, utility) and the five multipliers the
/// shooting code reads on every shot.
/// Nothing is saved: a new manager starts again at level 1 for all three stats.
/// </summary>
public sealed class WeaponStatsManager : MonoSingleton<WeaponStatsManager>
{
    public int DamageLevel = 1;
    public int SpeedLevel = 1;
    public int UtilityLevel = 1;

    internal Curve damageCurve = Curve.Constant(1f, 1f, 1f);
    internal Curve fireRateCurve = Curve.Constant(1f, 1f, 1f);
    internal Curve accuracyCurve = Curve.Constant(1f, 1f, 1f);
    internal Curve reloadSpeedCurve = Curve.Constant(1f, 1f, 1f);
    internal Curve penetrationCurve = Curve.Constant(1f, 1f, 1f);

    internal float currentDamageMultiplier;
    internal float currentFireRateMultiplier;
    internal float currentAccuracyMultiplier;
    internal float currentReloadSpeedMultiplier;
    internal int currentPenetrationMultiplier;

    // Without a stats manager (a missing instance is logged by the lookup) every multiplier reads as level 1 of a flat table.
    public static float CurrentDamageMultiplier => Instance?.currentDamageMultiplier ?? 1f;

    public static float CurrentFireRateMultiplier => Instance?.currentFireRateMultiplier ?? 1f;

    public static float CurrentAccuracyMultiplier => Instance?.currentAccuracyMultiplier ?? 1f;

    public static float CurrentReloadSpeedMultiplier => Instance?.currentReloadSpeedMultiplier ?? 1f;

    public static int CurrentPenetrationMultiplier => Instance?.currentPenetrationMultiplier ?? 1;

    public override void Awake()
    {
        base.Awake();
        UpdateCurrentValues();
    }

    /// <summary>Takes the five curves of a weapon table (before the first frame, or followed by a recompute).</summary>
    public void SetCurves(WeaponTable table)
    {
        damageCurve = table.DamageCurve;
        fireRateCurve = table.FireRateCurve;
        accuracyCurve = table.AccuracyCurve;
        reloadSpeedCurve = table.ReloadSpeedCurve;
        penetrationCurve = table.PenetrationCurve;
        UpdateCurrentValues();
    }

    public void IncreaseDamage()
    {
        DamageLevel++;
        UpdateCurrentValues();
    }

    public void IncreaseSpeed()
    {
        SpeedLevel++;
        UpdateCurrentValues();
    }

    public void IncreaseUtility()
    {
        UtilityLevel++;
        UpdateCurrentValues();
    }

    public void UpdateCurrentValues()
    {
        currentDamageMultiplier = damageCurve.Evaluate(DamageLevel);
        currentFireRateMultiplier = fireRateCurve.Evaluate(SpeedLevel);
        currentAccuracyMultiplier = accuracyCurve.Evaluate(UtilityLevel);
        currentReloadSpeedMultiplier = reloadSpeedCurve.Evaluate(SpeedLevel);
        currentPenetrationMultiplier = (int)MathF.Round(penetrationCurve.Evaluate(UtilityLevel), MidpointRounding.ToEven);
    }

    public UpgradeTokenTypes GetUpgradeToken(int utilLevel)
    {
        if (accuracyCurve.Evaluate(utilLevel) > accuracyCurve.Evaluate(utilLevel - 1))
        {
            return UpgradeTokenTypes.Accuracy;
        }

        if (penetrationCurve.Evaluate(utilLevel) > penetrationCurve.Evaluate(utilLevel - 1))
        {
            return UpgradeTokenTypes.Penetration;
        }

        Owner.Log.Error("No upgrade token found for level " + utilLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) + "!");
        return UpgradeTokenTypes.Accuracy;
    }
}
