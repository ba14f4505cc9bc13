using Engine;

namespace Game;

// The pause between waves: the chest camera and the battle chests.
public sealed partial class EnemyManager
{
    private void SubscribeToBattleChests()
    {
        // The battle chests (with their finish event) are not in the game yet; ShowBattleChests stands in.
    }

    /// <summary>
    /// Brings the battle chests into view for picking. Until the chests exist there is nothing to pick,
    /// so the pause finishes at once, as if the pick had finished.
    /// </summary>
    private void ShowBattleChests()
    {
        Owner.Log.Info("No battle chests in this build: the next wave follows without a pick.", this);
        OnChestRoutineFinish();
    }
}
