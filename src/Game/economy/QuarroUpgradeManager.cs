using static Game.QuarroUpgrade;
using static Game.QuarroUpgradeProperty;

namespace Game;

/// <summary>
/// Holds the upgrade assets and answers lookups by type. <see cref="GetPower"/> is what the game reads: the
/// enemy's hit (damage bonus) and death (income factor) and the player's reload (speed factor).
/// </summary>
public sealed class QuarroUpgradeManager : MonoSingleton<QuarroUpgradeManager>
{
    /// <summary>Authored: one asset per type in use.</summary>
    internal List<QuarroUpgrade> upgrades = new();

    /// <summary>Raised after a level was bought.</summary>
    public static event Action<UpgradeType>? OnUpgrade
    {
        add => Engine.GameInstance.Current.GetState<UpgradeEvents>().OnUpgrade += value;
        remove => Engine.GameInstance.Current.GetState<UpgradeEvents>().OnUpgrade -= value;
    }

    /// <summary>Raises <see cref="OnUpgrade"/> (the upgrade buttons do, after a purchase).</summary>
    public static void RaiseOnUpgrade(UpgradeType type) => Engine.GameInstance.Current.GetState<UpgradeEvents>().Raise(type);

    /// <summary>The first asset of the type, or null (with an error: every type the game reads must be authored).</summary>
    public static QuarroUpgrade? GetUpgrade(UpgradeType type)
    {
        var m = Instance;
        if (m is null)
        {
            return null;
        }

        var list = m.upgrades;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].type == type)
            {
                return list[i];
            }
        }

        m.Owner.Log.Error("No upgrade of type " + TypeName(type) + " is authored.", m);
        return null;
    }

    public static float GetPrice(UpgradeType type) => (float)(GetUpgrade(type)?.CurrentPrice() ?? 0d);

    public static int GetLevel(UpgradeType type) => GetUpgrade(type)?.CurrentLevel ?? 0;

    public static double GetPropertyValue(UpgradeType type, PropertyType propertyType) => GetUpgrade(type)?.GetPropertyCurrentValue(propertyType) ?? 0d;

    /// <summary>The upgrade's power narrowed to float.</summary>
    public static float GetPower(UpgradeType type) => (float)GetPropertyValue(type, PropertyType.Power);

    /// <summary>
    /// <see cref="GetPower"/> for the game's readers, or <paramref name="neutral"/> (no upgrade bought) while no
    /// upgrade manager exists, as in scenes built without the game scene.
    /// </summary>
    public static float PowerOr(UpgradeType type, float neutral) => HasInstance ? GetPower(type) : neutral;

    public override void Awake()
    {
        base.Awake();
        for (var i = 0; i < upgrades.Count; i++)
        {
            upgrades[i].OnLoaded();
        }
    }

    private sealed class UpgradeEvents
    {
        public event Action<UpgradeType>? OnUpgrade;

        public void Raise(UpgradeType type) => OnUpgrade?.Invoke(type);
    }
}
