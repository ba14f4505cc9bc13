using Engine;

namespace Game;

/// <summary>
/// The three battle chests between waves: a fire-rate chest, a damage chest and a utility chest. The enemy
/// manager calls <see cref="Appear"/> after every wave but the last (with the chest camera live); each chest
/// presents exactly what choosing it yields, the player taps one, the others sink, and when the chosen one has
/// finished opening <see cref="OnChestRoutineFinish"/> lets the waves go on. The stat level rises when the
/// player dismisses the chest's explanation.
/// </summary>
public sealed class BattleChestManager : MonoSingleton<BattleChestManager>
{
    public const string SpeedEffectText = "+ Fire Rate";
    public const string DamageEffectText = "+ Damage";

    internal BattleChest? speedChest;
    internal BattleChest? damageChest;
    internal BattleChest? utilityChest;

    private bool initialized;
    private Action? speedSelected;
    private Action? damageSelected;
    private Action? utilitySelected;
    private Action<BattleChest>? selected;
    private Action? openFinished;

    /// <summary>Raised when the chosen chest has finished its opening sequence.</summary>
    public event Action? OnChestRoutineFinish;

    public BattleChest? SpeedChest => speedChest;

    public BattleChest? DamageChest => damageChest;

    public BattleChest? UtilityChest => utilityChest;

    public override void Start()
    {
        Initialize();
        PrepareFirstRewards();
    }

    // The rewards of the level's first offer are copied now, behind the loading screen, so opening a chest
    // hands out a ready copy instead of copying a model's tree in play. A copy not taken waits for the next
    // time its model is copied (the weapon put in hand after a pick, say).
    private static void PrepareFirstRewards()
    {
        var stats = WeaponStatsManager.HasInstance ? WeaponStatsManager.Instance : null;
        var d = stats?.DamageLevel ?? 1;
        var s = stats?.SpeedLevel ?? 1;
        var u = stats?.UtilityLevel ?? 1;
        Prepare(WeaponDatabase.GetWeapon(d, s + 1)?.GameObject);
        Prepare(WeaponDatabase.GetWeapon(d + 1, s)?.GameObject);
        Prepare(WeaponDatabase.GetUpgradeToken(u + 1)?.GameObject);
    }

    private static void Prepare(GameObject? template)
    {
        if (template is not null && EngineObject.PreparedCopies(template) == 0)
        {
            EngineObject.PrepareCopies(template, 1);
        }
    }

    /// <summary>Hides the chests at once and listens to their events (once).</summary>
    public void Initialize()
    {
        speedChest?.Hide(true);
        damageChest?.Hide(true);
        utilityChest?.Hide(true);
        if (initialized)
        {
            return;
        }

        initialized = true;
        speedSelected = SpeedChestSelected;
        damageSelected = DamageChestSelected;
        utilitySelected = UtilityChestSelected;
        selected = OnSelected;
        openFinished = OnOpenFinished;
        Listen(speedChest, speedSelected);
        Listen(damageChest, damageSelected);
        Listen(utilityChest, utilitySelected);
    }

    /// <summary>Offers the three chests, each with the reward its pick brings, rising into view.</summary>
    public void Appear()
    {
        speedChest?.ResetPosition();
        damageChest?.ResetPosition();
        utilityChest?.ResetPosition();
        var stats = WeaponStatsManager.HasInstance ? WeaponStatsManager.Instance : null;
        var d = stats?.DamageLevel ?? 1;
        var s = stats?.SpeedLevel ?? 1;
        var u = stats?.UtilityLevel ?? 1;

        if (speedChest is not null)
        {
            speedChest.StoreObject(WeaponDatabase.GetWeapon(d, s + 1)?.GameObject);
            speedChest.SetEffectText(SpeedEffectText);
            speedChest.Appear(false);
        }

        if (damageChest is not null)
        {
            damageChest.StoreObject(WeaponDatabase.GetWeapon(d + 1, s)?.GameObject);
            damageChest.SetEffectText(DamageEffectText);
            damageChest.Appear(false);
        }

        if (utilityChest is not null)
        {
            var token = WeaponDatabase.GetUpgradeToken(u + 1);
            utilityChest.StoreObject(token?.GameObject);
            utilityChest.SetEffectText(token?.GetEffectText() ?? string.Empty);
            utilityChest.Appear(false);
        }
    }

    public void SpeedChestSelected() => Raise(static stats => stats.SpeedLevel++);

    public void DamageChestSelected() => Raise(static stats => stats.DamageLevel++);

    public void UtilityChestSelected() => Raise(static stats => stats.UtilityLevel++);

    /// <summary>Sinks the two chests that were not chosen (fire rate, damage, utility order).</summary>
    public void OnSelected(BattleChest selectedChest)
    {
        if (speedChest is not null && speedChest != selectedChest)
        {
            speedChest.Hide(false);
        }

        if (damageChest is not null && damageChest != selectedChest)
        {
            damageChest.Hide(false);
        }

        if (utilityChest is not null && utilityChest != selectedChest)
        {
            utilityChest.Hide(false);
        }
    }

    public void OnOpenFinished() => OnChestRoutineFinish?.Invoke();

    private static void Raise(Action<WeaponStatsManager> raise)
    {
        // A missing stats manager is reported by the singleton lookup itself.
        var stats = WeaponStatsManager.Instance;
        if (stats is null)
        {
            return;
        }

        raise(stats);
        stats.UpdateCurrentValues();
    }

    private void Listen(BattleChest? chest, Action onOpen)
    {
        if (chest is null)
        {
            return;
        }

        chest.OnOpen += onOpen;
        chest.OnSelected += selected;
        chest.OnOpenFinished += openFinished;
    }
}
