using Engine;

namespace Game;

/// <summary>
/// The three stat levels of the current play (damage, speed, utility) and the five multipliers the
/// shooting code reads on every shot.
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

    public static float CurrentDamageMultiplier => Instance.currentDamageMultiplier;

    public static float CurrentFireRateMultiplier => Instance.currentFireRateMultiplier;

    public static float CurrentAccuracyMultiplier => Instance.currentAccuracyMultiplier;

    public static float CurrentReloadSpeedMultiplier => Instance.currentReloadSpeedMultiplier;

    public static int CurrentPenetrationMultiplier => Instance.currentPenetrationMultiplier;

    public override void Awake()
    {
        base.Awake();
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
