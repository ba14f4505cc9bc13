using Engine;

namespace Game;

// The pause between waves: the chest camera and the battle chests.
public sealed partial class EnemyManager
{
    private Action? chestRoutineFinished;

    private void SubscribeToBattleChests()
    {
        if (!BattleChestManager.HasInstance)
        {
            return;
        }

        chestRoutineFinished ??= OnChestRoutineFinish;
        BattleChestManager.Instance.OnChestRoutineFinish += chestRoutineFinished;
    }

    /// <summary>
    /// Turns the camera to the battle chests and brings them into view for picking. A scene without chests
    /// has nothing to pick, so the pause finishes at once, as if the pick had finished.
    /// </summary>
    private void ShowBattleChests()
    {
        if (!BattleChestManager.HasInstance)
        {
            Owner.Log.Info("No battle chests in this scene: the next wave follows without a pick.", this);
            OnChestRoutineFinish();
            return;
        }

        CameraManager.ChangeCamera(CameraType.Chest);
        BattleChestManager.Instance.Appear();
    }
}
