/*
 * Plays whole wave sequences in a headless game and checks on which frame things happen. Start
 * boots a game whose wave list comes from short texts, the test then steps frames and kills
 * enemies, and the manager's spawned list, wave index and camera show the result. Time is counted
 * in frames, 60 to the second, so "3,BF" is due 180 frames after the wave starts. A killed enemy
 * stops counting as alive at once but stays in the spawned list until the next step, so most tests
 * step once between a kill and the check.
 */
using Engine;
using Game;
using Game.Tests.Chests;
using Game.Tests.Flow;

namespace Game.Tests.Enemies;

public sealed class WaveSequenceTests
{
    /// <summary>
    /// Each string array is one wave and each string one moment. The number of target points limits
    /// how many enemies can stand at the same time. The two steps after Boot bring the game into
    /// play, so a moment at time 0 has already spawned when this returns.
    /// </summary>
    private static TestGame Start(int targets, bool tutorialFinished, params string[][] waves)
    {
        var g = new TestGame(
            TestGame.Content(TestGame.Layout("Yard", targets), TestGame.Waves("L1", waves)),
            new GameOptions { SkipMainMenu = true, SkipTutorial = tutorialFinished });
        g.Boot();
        g.Step(2);
        return g;
    }

    private static EnemyManager Manager => EnemyManager.Instance;

    /// <summary>
    /// The damage is far above any health used here, so one hit kills. The loop walks the separate
    /// list that GetAllAliveEnemies builds for each call, not the manager's own.
    /// </summary>
    private static void KillAll()
    {
        foreach (var e in EnemyManager.GetAllAliveEnemies())
        {
            e.GetHit(10_000f, false);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_enemy_the_waves_send_is_ready_before_play_and_a_wave_hands_the_ready_copies_out(bool skipMenu)
    {
        var g = new TestGame(
            TestGame.Content(TestGame.Layout("Yard", 6), TestGame.Waves("L1", ["0,B", "3,BF"], ["0,S", "1,BB"])),
            new GameOptions { SkipMainMenu = skipMenu, SkipTutorial = true });
        g.Boot();
        // Counts the copies still waiting in the pool for a type; handing one out to a wave lowers
        // the number.
        int Ready(EnemyType type) => EngineObject.PreparedCopies(Manager.FindPrefab(type)!.GameObject);

        if (!skipMenu)
        {
            // Behind the menu the copies are built one a frame; play starting builds the rest at once.
            Assert.True(g.RunUntil(() => GameManager.CurrentState == GameStates.MainMenu, 600));
            // The sum over the three types is compared because the order in which types are built
            // does not matter, only that one step adds one copy.
            var before = Ready(EnemyType.Basic) + Ready(EnemyType.Fast) + Ready(EnemyType.Strong);
            g.Step();
            Assert.Equal(before + 1, Ready(EnemyType.Basic) + Ready(EnemyType.Fast) + Ready(EnemyType.Strong));
            GameManager.GameStarted();
        }

        g.Step(2);

        // Four basic, one fast, one strong in all; the first moment's basic enemy was handed out at once.
        Assert.Equal((3, 1, 1), (Ready(EnemyType.Basic), Ready(EnemyType.Fast), Ready(EnemyType.Strong)));
        Assert.Single(Manager.SpawnedEnemies);
        Assert.True(g.RunUntil(() => Manager.SpawnedEnemies.Count == 3, 400));
        // The moment "3,BF" took one basic and one fast copy from the pool: 3 becomes 2 and 1
        // becomes 0, so nothing had to be built during play.
        Assert.Equal((2, 0), (Ready(EnemyType.Basic), Ready(EnemyType.Fast)));
    }

    [Fact]
    public void A_full_wave_sends_its_moments_on_the_wave_clock_and_ends_when_its_enemies_are_gone()
    {
        var g = Start(6, true, ["0,B", "3,BF"], ["0,S"]);
        var started = g.Frame;

        // The moment at 0 spawns inside Init, on the frame play starts.
        Assert.Single(Manager.SpawnedEnemies);
        Assert.Equal(1, CountOccupied());
        Assert.True(g.RunUntil(() => Manager.SpawnedEnemies.Count == 3, 400));
        // 3 s at 60 frames a second, counted from the frame on which the wave began.
        Assert.Equal(180, g.Frame - started);

        // Killing everything on screen before a later moment would not end the wave; here all are sent.
        KillAll();
        // The dead are still listed here, and their target points are given back only when the
        // next step removes them.
        Assert.Equal(3, Manager.SpawnedEnemies.Count);
        g.Step();
        Assert.Empty(Manager.SpawnedEnemies);
        Assert.Equal(0, CountOccupied());
        Assert.Equal(0, Manager.CurrentWaveIndex);

        // 1 s, holster, 0.5 s pause, the chest pick, then 1 s before the next wave starts.
        Assert.True(ChestPlay.PickAndDismiss(g.Host));
        Assert.True(g.RunUntil(() => Manager.CurrentWaveIndex == 1, 400));
        Assert.Single(Manager.SpawnedEnemies);
        Assert.Equal(EnemyType.Strong, Manager.SpawnedEnemies[0].Type);
    }

    [Fact]
    public void The_pause_between_waves_holsters_shows_the_chests_and_raises_the_weapon_for_the_next_wave_on_its_frames()
    {
        var g = Start(6, true, ["0,B"], ["0,S"]);
        var player = GameManager.Instance.Player!;
        KillAll();
        g.Step();
        Assert.Empty(Manager.SpawnedEnemies);

        // 1 s after the wave is gone: holstered, look frozen for the chests; the chest camera 0.5 s later.
        g.Step(59);
        Assert.False(player.IsHolstered());
        g.Step();
        Assert.True(player.IsHolstered());
        Assert.True(player.cameraLook!.isLookingAtBattleChest);
        Assert.Equal(CameraType.Gameplay, CameraManager.Instance.CurrentCameraType);
        g.Step(29);
        Assert.Equal(CameraType.Gameplay, CameraManager.Instance.CurrentCameraType);
        g.Step();
        Assert.Equal(CameraType.Chest, CameraManager.Instance.CurrentCameraType);
        Assert.False(Manager.WillSendNextWave);

        // The pick has finished: the gameplay camera comes back at once, the weapon 1 s later with the wave.
        Manager.OnChestRoutineFinish();
        g.Step();
        Assert.Equal(CameraType.Gameplay, CameraManager.Instance.CurrentCameraType);
        Assert.False(player.cameraLook!.isLookingAtBattleChest);
        Assert.True(player.IsHolstered());
        // The step above used the frame that switches the camera back. The 1 s wait runs from
        // there, so 59 more frames show no change and the next one raises the weapon and sends the
        // wave.
        g.Step(59);
        Assert.True(player.IsHolstered());
        Assert.Equal(0, Manager.CurrentWaveIndex);
        Assert.Empty(Manager.SpawnedEnemies);
        g.Step();
        Assert.False(player.IsHolstered());
        Assert.Equal(1, Manager.CurrentWaveIndex);
        Assert.False(Manager.WillSendNextWave);
        Assert.Equal(EnemyType.Strong, Assert.Single(Manager.SpawnedEnemies).Type);
    }

    [Fact]
    public void Killing_everything_before_the_last_moment_is_due_does_not_end_the_wave()
    {
        var g = Start(6, true, ["0,B", "5,B"], ["0,B"]);
        KillAll();
        // 2 s pass with nobody on the field, while the second moment is due only at 5 s. An empty
        // field alone must not advance the wave index.
        g.Step(120);
        Assert.Empty(Manager.SpawnedEnemies);
        Assert.Equal(0, Manager.CurrentWaveIndex);
        Assert.True(g.RunUntil(() => Manager.SpawnedEnemies.Count == 1, 400));
        Assert.Equal(0, Manager.CurrentWaveIndex);
    }

    [Fact]
    public void A_moment_waits_while_no_target_point_is_free_and_holds_the_later_moments_back()
    {
        // One target point for a moment of two basics: the first takes the point and the second
        // has to wait for it.
        var g = Start(1, true, ["0,BB", "1,F"]);
        Assert.Single(Manager.SpawnedEnemies);
        // 4 s is well past the 1 s at which the Fast enemy is due, so only the waiting basic can
        // be what holds it back.
        g.Step(240);
        Assert.Single(Manager.SpawnedEnemies);

        var first = Manager.SpawnedEnemies[0];
        first.GetHit(1000f, false);
        var died = g.Frame;
        // The count alone would already be satisfied by the dying enemy, which is why the test
        // also asks for a different object.
        Assert.True(g.RunUntil(() => Manager.SpawnedEnemies.Count == 1 && Manager.SpawnedEnemies[0] != first, 200));
        Assert.InRange(g.Frame - died, 1, 62);
        Assert.Equal(EnemyType.Basic, Manager.SpawnedEnemies[0].Type);

        // The clock stood still while the surplus waited: the Fast one comes only after the next death.
        g.Step(120);
        Assert.Single(Manager.SpawnedEnemies);
        Manager.SpawnedEnemies[0].GetHit(1000f, false);
        Assert.True(g.RunUntil(() => Manager.SpawnedEnemies.Count == 1 && Manager.SpawnedEnemies[0].Type == EnemyType.Fast, 200));
    }

    [Fact]
    public void Moments_out_of_time_order_are_sent_on_the_same_frame()
    {
        // Moments are sent in list order, so "3,F" sits behind "5,B" until 5 s. By then it is
        // overdue and goes out on the same frame, and the count jumps from 0 to 2.
        var g = Start(6, true, ["5,B", "3,F"]);
        Assert.True(g.RunUntil(() => Manager.SpawnedEnemies.Count > 0, 400));
        Assert.Equal(2, Manager.SpawnedEnemies.Count);
    }

    [Fact]
    public void A_wave_list_with_no_waves_completes_the_level_inside_init()
    {
        var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 2), TestGame.Waves("Empty")), new GameOptions { SkipMainMenu = true });
        var states = new List<GameStates>();
        // Subscribed before Boot because the level completes while play is starting; a later
        // subscriber would miss both changes.
        GameManager.OnGameStateChange += states.Add;
        g.Boot();
        g.Step(2);
        Assert.Equal([GameStates.Gameplay, GameStates.LevelCompleted], states);
        Assert.False(Manager.IsSequenceRunning);
    }

    [Fact]
    public void One_wave_only_completes_the_level_one_second_after_the_last_enemy_starts_dying()
    {
        var g = Start(3, true, ["0,B"]);
        var enemy = Manager.SpawnedEnemies[0];
        enemy.GetHit(1000f, false);
        g.Step();
        Assert.Empty(Manager.SpawnedEnemies);
        var dying = g.Frame;
        Assert.True(g.RunUntil(() => GameManager.CurrentState == GameStates.LevelCompleted, 200));
        Assert.Equal(60, g.Frame - dying);
        // The object of the killed enemy reads as alive again by now, so a kept reference cannot
        // tell whether that enemy died.
        Assert.True(enemy.IsAlive);

        // No chest after the last wave: the weapon is put away in the frame the level completes.
        Assert.True(GameManager.Instance.Player!.IsHolstered());
        Assert.Equal(CameraType.Gameplay, CameraManager.Instance.CurrentCameraType);
    }

    /// <summary>
    /// One wave takes the path that would complete the level, and two waves take the path that
    /// would offer chests. Both have to stop once the game is over.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_wave_cleared_after_the_player_died_neither_offers_chests_nor_completes_the_level(int waves)
    {
        var g = waves == 1 ? Start(3, true, ["0,B"]) : Start(3, true, ["0,B"], ["0,B"]);
        GameManager.GameOver();
        KillAll();
        // Longer than the 60 frames before a level completes and the 90 before the chest camera,
        // so neither can still be on its way.
        g.Step(200);
        Assert.Equal(GameStates.GameOver, GameManager.CurrentState);
        Assert.Equal(CameraType.Gameplay, CameraManager.Instance.CurrentCameraType);
        Assert.DoesNotContain("LevelCompleted()", VaskHub.Instance.Calls);
        Assert.False(Manager.IsSequenceRunning);
    }

    [Fact]
    public void While_the_tutorial_is_unfinished_a_cleared_wave_comes_back_at_once()
    {
        // With the tutorial unfinished the first wave repeats instead of leading on to the second,
        // so the index stays at 0.
        var g = Start(3, false, ["0,B", "0.5,F"], ["0,S"]);
        Assert.True(g.RunUntil(() => Manager.SpawnedEnemies.Count == 2, 100));
        var firstRound = Manager.SpawnedEnemies.ToList();
        KillAll();

        // The frame the dead leave the wave, the same moments are sent again (their times are long past).
        g.Step();
        Assert.Equal(2, Manager.SpawnedEnemies.Count);
        Assert.DoesNotContain(Manager.SpawnedEnemies[0], firstRound);
        Assert.Equal(0, Manager.CurrentWaveIndex);

        // Ends the repeating: the next time the wave is cleared, the chest pick and the second
        // wave follow as usual.
        TutorialManager.CurrentStep = TutorialSteps.TutorialEnd;
        KillAll();
        Assert.True(ChestPlay.PickAndDismiss(g.Host));
        Assert.True(g.RunUntil(() => Manager.CurrentWaveIndex == 1, 300));
    }

    [Fact]
    public void Alive_enemies_never_include_one_that_died_this_frame()
    {
        var g = Start(4, true, ["0,BBB"]);
        var victim = Manager.SpawnedEnemies[1];
        victim.GetHit(1000f, true);
        // The victim is still in the spawned list in this frame, so code that needs living targets
        // must ask GetAllAliveEnemies, which leaves it out.
        Assert.Equal(3, Manager.SpawnedEnemies.Count);
        var alive = EnemyManager.GetAllAliveEnemies();
        Assert.Equal(2, alive.Count);
        Assert.DoesNotContain(victim, alive);
        Assert.NotSame(alive, EnemyManager.GetAllAliveEnemies());
        _ = g;
    }

    /// <summary>
    /// Counts the target points of the loaded level that are held by an enemy. A point is taken at
    /// spawn and freed when the enemy leaves the spawned list.
    /// </summary>
    private static int CountOccupied()
    {
        var n = 0;
        foreach (var p in LevelManager.Instance.LoadedLevel!.EnemyTargetPoints)
        {
            if (p.IsOccupied)
            {
                n++;
            }
        }

        return n;
    }
}
