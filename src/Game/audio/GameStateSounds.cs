namespace Game;

/// <summary>The jingles of the level's end: the win sound on a completed level, the sting on game over.</summary>
public sealed class GameStateSounds : Engine.Component
{
    private Action<GameStates>? onGameStateChange;
    private GameStates last;

    public override void Awake()
    {
        onGameStateChange = OnGameStateChange;
        GameManager.OnGameStateChange += onGameStateChange;
    }

    public override void OnDestroy()
    {
        if (onGameStateChange is not null && !Owner.IsQuitting)
        {
            GameManager.OnGameStateChange -= onGameStateChange;
        }
    }

    // The event comes with every assignment of the state, also of the same value: a jingle plays on the change only.
    private void OnGameStateChange(GameStates state)
    {
        if (state == last)
        {
            return;
        }

        last = state;
        if (state == GameStates.LevelCompleted)
        {
            SoundManager.PlaySound(Sounds.Win, false, false, 1f, 0f);
        }
        else if (state == GameStates.GameOver)
        {
            SoundManager.PlaySound(Sounds.GameOver, false, false, 1f, 0f);
        }
    }
}
