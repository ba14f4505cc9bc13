namespace Game;

/// <summary>The top-level state of one load of the game scene.</summary>
public enum GameStates
{
    /// <summary>Only the initial value: the game manager exists and its first-frame routine has not run.</summary>
    LoadingLevel = 0,
    MainMenu = 1,
    Gameplay = 2,
    GameOver = 3,
    LevelCompleted = 4,
}
