using Engine;

namespace Game;

/// <summary>
/// The listeners of the game manager's class-wide events. They belong to the running game (not to one game
/// manager), so listeners in permanent scenes subscribe once and keep receiving them across reloads,
/// while separate games never share them.
/// </summary>
public sealed class GameFlowEvents
{
    public event Action? OnGameStarted;

    public event Action? OnGameSceneLoad;

    public event Action? OnGameOver;

    public event Action? OnLevelComplete;

    public event Action<GameStates>? OnGameStateChange;

    internal static GameFlowEvents Current => GameInstance.Current.GetState<GameFlowEvents>();

    internal void RaiseGameStarted() => OnGameStarted?.Invoke();

    internal void RaiseGameSceneLoad() => OnGameSceneLoad?.Invoke();

    internal void RaiseGameOver() => OnGameOver?.Invoke();

    internal void RaiseLevelComplete() => OnLevelComplete?.Invoke();

    internal void RaiseGameStateChange(GameStates state) => OnGameStateChange?.Invoke(state);
}
