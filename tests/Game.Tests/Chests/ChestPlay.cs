using Engine;
using Game;

namespace Game.Tests.Chests;

/// <summary>Plays a chest pause through the pointer, as a player would: tap a chest once it can be chosen, tap to dismiss its reward.</summary>
internal static class ChestPlay
{
    /// <summary>Waits for the offer, taps the chosen chest (the damage chest unless told), waits for its explanation and taps again.</summary>
    public static bool PickAndDismiss(HeadlessHost host, Func<BattleChestManager, BattleChest?>? choose = null, int frameLimit = 1200)
    {
        if (!host.RunUntil(() => BattleChestManager.HasInstance && BattleChestManager.Instance.DamageChest is { IsChoosable: true }, frameLimit))
        {
            return false;
        }

        var chest = (choose ?? (m => m.DamageChest))(BattleChestManager.Instance)!;
        var p = chest.ScreenPoint;
        host.Tap(p.X, p.Y);
        if (!host.RunUntil(() => chest.IsWaitingForDismiss, frameLimit))
        {
            return false;
        }

        host.Tap(540f, 960f);
        return host.RunUntil(() => !chest.IsOpening, frameLimit);
    }
}
