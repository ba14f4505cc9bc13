namespace Game;

/// <summary>
/// Calls into systems that are not in the game yet, in one place: the purchasable upgrades (their powers) and
/// the screen effects (the hit flash and the Eagle Eye vignette). Until those land, an upgrade power reads as
/// 1 (no upgrade bought) and the screen effects do nothing; the callers already make the calls where the
/// game makes them.
/// </summary>
internal static class PendingCalls
{
    /// <summary>The reload-speed upgrade's power (the upgrade manager's GetPower(ReloadSpeed)).</summary>
    public static float ReloadSpeedUpgradePower => 1f;

    /// <summary>The screen flash of a hit the player takes.</summary>
    public static void GetHitEffect()
    {
    }

    /// <summary>The Eagle Eye vignette: fades in on true, is released on false.</summary>
    public static void EagleEyeEffect(bool isActive) => _ = isActive;
}
