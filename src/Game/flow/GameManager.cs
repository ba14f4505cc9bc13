using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The spine of one level attempt. Lives in "GameScene" and is created anew with every load: on creation it
/// announces the load and has the level manager create the level and pick its wave list; one frame after
/// its first frame it hides the loading overlay and shows the main menu (or starts play at once when
/// <see cref="skipMainMenu"/> is set). Starting, failing, completing and reloading a level go through here.
/// </summary>
public sealed class GameManager : MonoSingleton<GameManager>
{
    /// <summary>The player character placed in the scene.</summary>
    internal Character? player;

    /// <summary>Start play without showing the main menu (authored; the development start sets it).</summary>
    internal bool skipMainMenu;

    private GameStates currentState = GameStates.LoadingLevel;

    public static event Action? OnGameStarted
    {
        add => GameFlowEvents.Current.OnGameStarted += value;
        remove => GameFlowEvents.Current.OnGameStarted -= value;
    }

    public static event Action? OnGameSceneLoad
    {
        add => GameFlowEvents.Current.OnGameSceneLoad += value;
        remove => GameFlowEvents.Current.OnGameSceneLoad -= value;
    }

    public static event Action? OnGameOver
    {
        add => GameFlowEvents.Current.OnGameOver += value;
        remove => GameFlowEvents.Current.OnGameOver -= value;
    }

    public static event Action? OnLevelComplete
    {
        add => GameFlowEvents.Current.OnLevelComplete += value;
        remove => GameFlowEvents.Current.OnLevelComplete -= value;
    }

    /// <summary>Raised on every assignment of <see cref="CurrentState"/>, also when the value does not change.</summary>
    public static event Action<GameStates>? OnGameStateChange
    {
        add => GameFlowEvents.Current.OnGameStateChange += value;
        remove => GameFlowEvents.Current.OnGameStateChange -= value;
    }

    /// <summary>
    /// The registered game manager's state. Reading it without a game manager logs the missing instance
    /// and answers <see cref="GameStates.LoadingLevel"/>; writing it then only raises the event.
    /// </summary>
    public static GameStates CurrentState
    {
        get
        {
            var gm = Instance;
            return gm is null ? GameStates.LoadingLevel : gm.currentState;
        }

        set
        {
            var gm = Instance;
            if (gm is not null)
            {
                gm.currentState = value;
            }

            GameFlowEvents.Current.RaiseGameStateChange(value);
        }
    }

    public Character? Player => player;

    public Vector3 PlayerPosition => player is null ? Vector3.Zero : player.Transform.Position;

    public override void Awake()
    {
        base.Awake();
        AfterSceneLoad.Run(this, OnCreated);
    }

    public override void Start() => StartRoutine(FirstFrame());

    /// <summary>Starts play of the loaded level: state, camera, analytics, the wave sequence, the player's stats.</summary>
    public static void GameStarted()
    {
        GameFlowEvents.Current.RaiseGameStarted();
        CurrentState = GameStates.Gameplay;
        CameraManager.ChangeCamera(CameraType.Gameplay);
        QuarroAnalytics.LevelStartEvent(SaveData.CurrentLevel + 1);
        EnemyManager.Instance?.Init();
        Instance?.player?.InitializeStats();
    }

    /// <summary>The player died. The wave sequence is left running; it ends with the scene.</summary>
    public static void GameOver()
    {
        Instance?.SaveGains();
        GameFlowEvents.Current.RaiseGameOver();
        CurrentState = GameStates.GameOver;
        QuarroAnalytics.LevelFailEvent(SaveData.CurrentLevel + 1);
    }

    /// <summary>The last wave was cleared. The level number grows only when the player continues.</summary>
    public static void LevelCompleted()
    {
        Instance?.SaveGains();
        GameFlowEvents.Current.RaiseLevelComplete();
        CurrentState = GameStates.LevelCompleted;
        QuarroAnalytics.LevelCompleteEvent(SaveData.CurrentLevel + 1);
    }

    /// <summary>Persists the attempt's gains (the best score).</summary>
    public void SaveGains() => ScoreManager.Instance?.SaveGains();

    /// <summary>
    /// Cancels every pending wait now, then fades the overlay in; once it is opaque every tween is killed
    /// and "GameScene" is replaced.
    /// </summary>
    public static void ReloadLevel()
    {
        QuarroWait.KillAll();
        UIManager.ShowLoading(ReplaceGameScene, false);
    }

    /// <summary>Plays the same level again from its start, without the main menu (the pause menu's restart).</summary>
    public static void RestartLevel()
    {
        GameInstance.Current.GetState<NextLoadChoice>().StartPlay = true;
        ReloadLevel();
    }

    /// <summary>Leaves play for the main menu of the same level, even where the menu is skipped at start.</summary>
    public static void ReturnToMainMenu()
    {
        GameInstance.Current.GetState<NextLoadChoice>().StartPlay = false;
        ReloadLevel();
    }

    /// <summary>Advances the saved level by one and reloads.</summary>
    public static void NextLevel()
    {
        SaveData.CurrentLevel = SaveData.CurrentLevel + 1;
        ReloadLevel();
    }

    private static void ReplaceGameScene()
    {
        Tweening.KillAll();
        LoadingManager.LoadScene(GameScenes.GameScene);
    }

    private void OnCreated()
    {
        GameFlowEvents.Current.RaiseGameSceneLoad();
        LevelManager.Instance?.Create();
        if (EnemyManager.HasInstance)
        {
            EnemyManager.Instance.PrepareForLevel();
        }
    }

    private IEnumerator FirstFrame()
    {
        yield return null;
        UIManager.HideLoading(null, false);
        var choice = Owner.GetState<NextLoadChoice>();
        var startPlay = choice.StartPlay ?? skipMainMenu;
        choice.StartPlay = null;
        if (startPlay)
        {
            GameStarted();
        }
        else
        {
            CurrentState = GameStates.MainMenu;
            QuarroAnalytics.MainMenuLoadedEvent();
        }
    }
}

/// <summary>A one-time choice for the next game scene's first frame: start play (true), show the menu (false), or as authored (null).</summary>
internal sealed class NextLoadChoice
{
    public bool? StartPlay { get; set; }
}
