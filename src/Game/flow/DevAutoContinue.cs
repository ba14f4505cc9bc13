using System.Collections;
using Engine;
using RoutineWait = Engine.Wait;

namespace Game;

/// <summary>
/// Development aid (the "--dev-play" start): nobody has to tap. A level that ends continues by itself after
/// a pause, the next level after a win and the same one after a loss; between waves a chest is picked at
/// random and its reward dismissed after a short look; so the waves can be watched for ever.
/// </summary>
public sealed class DevAutoContinue : Component
{
    internal float pause = 3f;

    /// <summary>Seconds of real time a chest offer or a reward stays before the aid picks or dismisses.</summary>
    internal float chestPause = 1.5f;

    private bool continuing;
    private double chestSince = -1d;

    public override void OnEnable() => GameManager.OnGameStateChange += OnStateChange;

    public override void OnDisable() => GameManager.OnGameStateChange -= OnStateChange;

    public override void Update()
    {
        if (!BattleChestManager.HasInstance)
        {
            return;
        }

        var m = BattleChestManager.Instance;
        var choosable = m.SpeedChest is { IsChoosable: true } || m.DamageChest is { IsChoosable: true } || m.UtilityChest is { IsChoosable: true };
        var waiting = Waiting(m.SpeedChest) ?? Waiting(m.DamageChest) ?? Waiting(m.UtilityChest);
        if (!choosable && waiting is null)
        {
            chestSince = -1d;
            return;
        }

        var now = Owner.Time.UnscaledTime;
        if (chestSince < 0d)
        {
            chestSince = now;
            return;
        }

        if (now - chestSince < chestPause)
        {
            return;
        }

        chestSince = -1d;
        if (waiting is not null)
        {
            waiting.Dismiss();
            return;
        }

        var pick = Owner.Random.Range(0, 3);
        var chest = pick == 0 ? m.SpeedChest : pick == 1 ? m.DamageChest : m.UtilityChest;
        chest?.Open();
    }

    private static BattleChest? Waiting(BattleChest? chest) => chest is { IsWaitingForDismiss: true } ? chest : null;

    private void OnStateChange(GameStates state)
    {
        if (continuing || state is not (GameStates.LevelCompleted or GameStates.GameOver))
        {
            return;
        }

        continuing = true;
        StartRoutine(Continue(state == GameStates.LevelCompleted));
    }

    private IEnumerator Continue(bool won)
    {
        yield return RoutineWait.SecondsRealtime(pause);
        if (won)
        {
            GameManager.NextLevel();
        }
        else
        {
            GameManager.ReloadLevel();
        }
    }
}
