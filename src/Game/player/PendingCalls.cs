namespace Game;

/// <summary>
/// Calls into systems that are not in the game yet, in one place: the purchasable upgrades. Until the
/// upgrade manager lands, the reload-speed upgrade's power reads as 1 (no upgrade bought); the reload
/// already multiplies it in where the game does.
/// </summary>
internal static class PendingCalls
{
    /// <summary>The reload-speed upgrade's power (the upgrade manager's GetPower(ReloadSpeed)).</summary>
    public static float ReloadSpeedUpgradePower => 1f;
}
