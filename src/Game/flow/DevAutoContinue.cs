using System.Collections;
using Engine;
using RoutineWait = Engine.Wait;

namespace Game;

/// <summary>
/// Development aid (the "--dev-play" start): while there are no end panels to tap, a level that ends
/// continues by itself after a pause, the next level after a win and the same one after a loss, so the
/// waves can be watched for ever.
/// </summary>
public sealed class DevAutoContinue : Component
{
    internal float pause = 3f;

    private bool continuing;

    public override void OnEnable() => GameManager.OnGameStateChange += OnStateChange;

    public override void OnDisable() => GameManager.OnGameStateChange -= OnStateChange;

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
