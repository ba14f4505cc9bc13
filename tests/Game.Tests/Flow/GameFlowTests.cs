/*
 * Drives the game's state changes through the static GameManager and checks the order, timing and
 * side effects of each one. A test builds a TestGame, subscribes to the static events, boots, and
 * then steps frame by frame, because the first state change arrives on the second step and not
 * during Boot. Handlers write to local lists, which show what had already happened when an event
 * was raised. The reload tests also follow the overlay fade, since the old scene stays alive until
 * that fade ends.
 */
using Engine;
using Game;

namespace Game.Tests.Flow;

public sealed class GameFlowTests
{
    /// <summary>
    /// With no waves given, the level gets a single wave of one "0,B" entry, so a test that ignores
    /// waves still has a sequence to run. The tutorial is skipped in both modes.
    /// </summary>
    private static TestGame NewGame(bool skipMainMenu, params string[][] waves) =>
        new(TestGame.Content(TestGame.Layout("Yard", 6), TestGame.Waves("L1", waves.Length == 0 ? [["0,B"]] : waves)), new GameOptions { SkipMainMenu = skipMainMenu, SkipTutorial = true });

    [Fact]
    public void Main_menu_comes_one_frame_after_the_first_frame_and_is_reported()
    {
        var g = NewGame(skipMainMenu: false);
        var changes = new List<(GameStates State, int Frame)>();
        // The frame is stored with the state, so the later check pins the change to frame 2 as
        // well as its value.
        GameManager.OnGameStateChange += s => changes.Add((s, g.Frame));
        var sceneLoads = 0;
        GameManager.OnGameSceneLoad += () => sceneLoads++;
        g.Boot();
        Assert.Equal(1, sceneLoads);
        Assert.Equal(GameStates.LoadingLevel, GameManager.CurrentState);

        g.Step();
        Assert.Equal(GameStates.LoadingLevel, GameManager.CurrentState);
        Assert.Empty(changes);

        g.Step();
        Assert.Equal([(GameStates.MainMenu, 2)], changes);
        Assert.True(g.Host.LogCapture.Contains("QuarroAnalytics.MainMenuLoadedEvent()", LogLevel.Info));
        Assert.Contains("MainMenuLoaded()", VaskHub.Instance.Calls);
        Assert.True(UIManager.Instance.LoadingBlackout!.IsFading);
    }

    [Fact]
    public void Skipping_the_main_menu_goes_straight_to_gameplay_without_the_main_menu_event()
    {
        var g = NewGame(skipMainMenu: true);
        var changes = new List<GameStates>();
        var started = 0;
        GameManager.OnGameStateChange += changes.Add;
        GameManager.OnGameStarted += () => started++;
        g.Boot();
        // Two steps are needed: the first leaves the state at LoadingLevel, the second enters
        // Gameplay and starts the wave sequence.
        g.Step(2);
        Assert.Equal([GameStates.Gameplay], changes);
        Assert.Equal(1, started);
        Assert.False(g.Host.LogCapture.Contains("MainMenuLoadedEvent"));
        Assert.True(g.Host.LogCapture.Contains("QuarroAnalytics.LevelEvent(type: LevelStarted, levelNumber: 1)", LogLevel.Info));
        Assert.True(EnemyManager.Instance.IsSequenceRunning);
        Assert.Equal(CameraType.Gameplay, CameraManager.Instance.CurrentCameraType);
    }

    /// <summary>
    /// Each handler notes what is true at the moment it runs. An event that reads the previous
    /// state was raised before the assignment, and a state entry without the "already reported"
    /// suffix proves that the hub call came later.
    /// </summary>
    [Fact]
    public void Starting_failing_and_completing_raise_their_event_before_the_state_and_report_after_it()
    {
        var g = NewGame(skipMainMenu: true);
        var order = new List<string>();
        GameManager.OnGameStarted += () => order.Add("started in " + GameManager.CurrentState.ToString());
        GameManager.OnGameOver += () => order.Add("over, best " + ScoreManager.BestScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameManager.OnLevelComplete += () => order.Add("complete in " + GameManager.CurrentState.ToString());
        GameManager.OnGameStateChange += s => order.Add(s.ToString() + (Reported(s) ? " already reported" : string.Empty));
        g.Boot();
        g.Step(2);
        Assert.Equal(["started in LoadingLevel", "Gameplay"], order);

        // The wave sequence runs on after a failure: the level can still be completed (it is not guarded).
        order.Clear();
        // The best score is already 25 inside the OnGameOver handler, so it must be updated before
        // that event is raised.
        ScoreManager.Score = 25;
        GameManager.GameOver();
        Assert.Equal(["over, best 25", "GameOver"], order);
        Assert.True(EnemyManager.Instance.IsSequenceRunning);

        order.Clear();
        GameManager.LevelCompleted();
        Assert.Equal(["complete in GameOver", "LevelCompleted"], order);
        Assert.Contains("LevelCompleted()", VaskHub.Instance.Calls);

        // Looks for the hub call that belongs to the new state. If LevelStarted(1) were sent
        // before the state changed, the entry would read "Gameplay already reported" and the
        // comparison would fail.
        static bool Reported(GameStates s) => s switch
        {
            GameStates.Gameplay => VaskHub.Instance.Calls.Contains("LevelStarted(1)"),
            GameStates.GameOver => VaskHub.Instance.Calls.Contains("LevelFailed()"),
            GameStates.LevelCompleted => VaskHub.Instance.Calls.Contains("LevelCompleted()"),
            _ => false,
        };
    }

    [Fact]
    public void Assigning_the_current_state_again_raises_the_event_again()
    {
        var g = NewGame(skipMainMenu: true);
        g.Boot();
        g.Step(2);
        var raised = new List<GameStates>();
        GameManager.OnGameStateChange += raised.Add;
        // The state is already Gameplay here, so both assignments are repeats. Two entries show
        // that the setter does not compare old and new values, and listeners must tolerate
        // duplicates.
        GameManager.CurrentState = GameStates.Gameplay;
        GameManager.CurrentState = GameStates.Gameplay;
        Assert.Equal([GameStates.Gameplay, GameStates.Gameplay], raised);
    }

    [Fact]
    public void Game_over_saves_the_best_score_and_keeps_the_level_then_reload_replays_it()
    {
        var g = NewGame(skipMainMenu: true, ["0,B"], ["0,B"]);
        g.Boot();
        g.Step(2);
        ScoreManager.Score = 40;
        GameManager.GameOver();
        Assert.Equal(GameStates.GameOver, GameManager.CurrentState);
        Assert.Equal(40d, ScoreManager.BestScore);
        Assert.Contains("LevelFailed()", VaskHub.Instance.Calls);
        Assert.True(g.Host.LogCapture.Contains("QuarroAnalytics.LevelEvent(type: LevelFailed, levelNumber: 1)"));

        var before = GameManager.Instance;
        GameManager.ReloadLevel();
        // HasInstance is tested first because the manager is replaced during the reload; the
        // comparison with the old instance tells the new load from the old one.
        Assert.True(g.RunUntil(() => GameManager.HasInstance && GameManager.Instance != before, 120));
        Assert.Equal(0, SaveData.CurrentLevel);
        // The reload has to replace the game scene; loading it additively would give 2 here.
        Assert.Equal(1, CountScenes(g, GameScenes.GameScene));
    }

    [Fact]
    public void Completing_does_not_advance_the_level_continuing_advances_it_by_exactly_one()
    {
        var g = NewGame(skipMainMenu: true);
        g.Boot();
        g.Step(2);
        GameManager.LevelCompleted();
        Assert.Equal(GameStates.LevelCompleted, GameManager.CurrentState);
        Assert.Equal(0, SaveData.CurrentLevel);
        Assert.Contains("LevelCompleted()", VaskHub.Instance.Calls);

        GameManager.NextLevel();
        Assert.Equal(1, SaveData.CurrentLevel);
        // NextLevel raises the index at once, from 0 to 1. The 60 frames let the reload it starts
        // run through, to show that the load does not raise it a second time.
        g.Step(60);
        Assert.Equal(1, SaveData.CurrentLevel);
    }

    [Fact]
    public void Reload_cancels_waits_at_once_but_replaces_the_scene_and_kills_tweens_only_once_the_overlay_is_opaque()
    {
        var g = NewGame(skipMainMenu: true);
        g.Boot();
        g.Step(120);
        var fired = false;
        // At 60 frames a second 0.2 s is 12 frames, so the 15 steps below would fire it if the
        // reload had not cancelled it.
        var wait = Wait.JustWait(0.2f).OnComplete(() => fired = true);
        var tweened = 0f;
        // Thirty seconds is far longer than the test runs, so the tween can become inactive only
        // by being killed.
        var tween = Tweening.Float(0f, 1f, 30f, v => tweened = v);
        var oldManager = GameManager.Instance;
        var overlay = UIManager.Instance.LoadingBlackout!;

        GameManager.ReloadLevel();
        Assert.True(wait.IsCanceled);
        g.Step(15);
        Assert.False(fired);
        Assert.True(tween.IsActive);
        Assert.Same(oldManager, GameManager.Instance);
        // Fifteen frames are about half of the 0.5 s fade, so the overlay is partly opaque and the
        // old scene must still be in place.
        Assert.InRange(overlay.cg.Alpha, 0.3f, 0.8f);

        var frame = g.Frame;
        Assert.True(g.RunUntil(() => !oldManager.IsAlive, 60));
        // With the 15 frames already stepped, this makes 29 to 32 in all, about 0.5 s: the old
        // manager goes when the fade ends.
        Assert.InRange(g.Frame - frame, 14, 17);
        Assert.False(tween.IsActive);
        Assert.Equal(1f, overlay.cg.Alpha);
        Assert.NotSame(oldManager, GameManager.Instance);
        Assert.Equal(GameStates.LoadingLevel, GameManager.CurrentState);

        // The new load's first-frame routine starts play again and hides the overlay (1 s hold, 0.5 s fade).
        g.Step(2);
        Assert.Equal(GameStates.Gameplay, GameManager.CurrentState);
        // Hold and fade take 1.5 s, or 90 frames, so 100 leaves a small margin.
        g.Step(100);
        Assert.Equal(0f, overlay.cg.Alpha);
        Assert.False(overlay.cg.BlocksRaycasts);
        _ = tweened;
    }

    [Fact]
    public void Scene_load_event_is_raised_on_every_load_during_the_game_manager_creation()
    {
        var g = NewGame(skipMainMenu: true);
        var loads = new List<bool>();
        // Records true when no level exists yet, which fixes the event before level creation.
        // LevelManager.Instance must already be available to listeners at that point.
        GameManager.OnGameSceneLoad += () => loads.Add(LevelManager.Instance.LoadedLevel is null);
        g.Boot();
        g.Step(2);
        GameManager.ReloadLevel();
        g.Step(60);
        Assert.Equal([true, true], loads);
    }

    /// <summary>
    /// Walks the loaded scenes by index, since one name can be loaded more than once and a lookup
    /// by name would hide the duplicate.
    /// </summary>
    private static int CountScenes(TestGame g, string name)
    {
        var n = 0;
        for (var i = 0; i < g.Host.Scenes.LoadedCount; i++)
        {
            if (g.Host.Scenes.GetLoadedScene(i).Name == name)
            {
                n++;
            }
        }

        return n;
    }
}
