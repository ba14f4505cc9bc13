/*
 * Plays the tutorial inside a complete test game and checks when its lessons start, what ends
 * them, and what is stored between levels and launches. A test builds a TestGame, stores a
 * starting step if it needs one, boots, and steps frames until the game is in play; the lesson
 * itself begins three seconds later. From then on kills, drags or the eagle-eye flag drive the
 * lesson, and the tests read the shown line, the current step and the counters. Step counts and
 * RunUntil limits are in frames.
 */
using Engine;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Tutorial;

public sealed class TutorialSequenceTests
{
    /// <summary>
    /// Frames in one second of play; durations below are written as multiples of it.
    /// </summary>
    private const int Second = 60;

    /// <summary>A game in play (state Gameplay from frame 2) with the tutorial at <paramref name="step"/>.</summary>
    private static TestGame Play(TutorialSteps step = TutorialSteps.Init, string? dataDir = null, string waves = "0,BBB")
    {
        // A B in the wave text stands for one enemy, so the default gives three to kill.
        var g = new TestGame(
            TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", [waves])),
            new GameOptions { SkipMainMenu = true },
            dataDir: dataDir);
        // The step goes into the prefs of the game just built, so this has to follow the
        // constructor and come before Boot. Init is not written, which leaves a fresh install
        // untouched and a reused data directory with the step it holds.
        if (step != TutorialSteps.Init)
        {
            TutorialManager.CurrentStep = step;
        }

        g.Boot();
        g.Step(2);
        Assert.Equal(GameStates.Gameplay, GameManager.CurrentState);
        return g;
    }

    private static string Line => TutorialUIManager.Instance.tutorialText!.Value;

    /// <summary>
    /// Both parts are needed: a hidden line keeps its last text, and a changing one stays visible
    /// with the old text until the swap.
    /// </summary>
    private static bool Shows(string text) => TutorialUIManager.Instance.IsVisible && Line == text;

    private static void Kill(bool headshot)
    {
        // Needs a living enemy, or the index throws. A head shot kills even at damage 1, while a
        // body kill relies on damage far above the enemy's health.
        var enemy = EnemyManager.GetAllAliveEnemies()[0];
        enemy.GetHit(headshot ? 1f : 10_000f, headshot);
    }

    [Fact]
    public void A_fresh_install_starts_with_the_tutorial_and_the_aim_lesson_begins_three_seconds_into_play()
    {
        var g = Play();
        Assert.False(TutorialManager.IsTutorialFinished);
        Assert.Equal(TutorialSteps.Init, TutorialManager.CurrentStep);

        // 175 frames, just short of the three-second mark; the ten-frame limit below then pins the
        // start of the lesson to within a few frames of it.
        g.Step((3 * Second) - 5);
        Assert.Equal(TutorialSteps.Init, TutorialManager.CurrentStep);
        Assert.False(TutorialUIManager.Instance.IsVisible);

        Assert.True(g.RunUntil(() => TutorialManager.CurrentStep == TutorialSteps.Aim, 10));
        g.Step();
        Assert.True(Shows(TutorialManager.AimText));
        Assert.True(TutorialUIManager.Instance.tutorialHand!.GameObject.ActiveSelf);
        Assert.True(TutorialUIManager.Instance.tutorialHand.Transform.IsTweening());
    }

    [Fact]
    public void The_aim_lesson_ends_once_a_drag_moves_more_than_fifty_pixels_from_its_start()
    {
        var g = Play(TutorialSteps.Aim);
        Assert.True(g.RunUntil(() => Shows(TutorialManager.AimText), (3 * Second) + 30));
        var hand = TutorialUIManager.Instance.tutorialHand!;

        // 40 pixels, released, then another 40: no single drag got past 50.
        g.Host.Press(540f, 900f);
        g.Step();
        g.Host.Drag(40f, 0f, 8);
        g.Host.Release();
        g.Step();
        g.Host.Press(560f, 900f);
        g.Step();
        // The button stays down after this drag, so the later 25 pixels add to it: 40 + 25 = 65
        // from the press point, past the limit of 50.
        g.Host.Drag(0f, -40f, 8);
        g.Step(2 * Second);
        Assert.Equal(TutorialSteps.Aim, TutorialManager.CurrentStep);
        Assert.Equal(TutorialManager.AimText, Line);

        g.Host.Drag(0f, -25f, 5);
        var dragged = g.Frame;

        // One second on, the praise; the hand shrinks away; another second and the lesson is stored as done.
        Assert.True(g.RunUntil(() => Line == TutorialManager.WellDoneText, 2 * Second));
        // The praise is seen only when the old line has shrunk away, so about 18 frames come on
        // top of the second; 24 leaves some slack.
        Assert.InRange(g.Frame - dragged, Second, Second + 24);
        g.Host.Release();
        g.Step(Second / 2);
        Assert.False(hand.GameObject.ActiveSelf);
        Assert.True(g.RunUntil(() => TutorialManager.CurrentStep == TutorialSteps.ShootExplanation, 2 * Second));
        Assert.True(g.RunUntil(() => Shows(TutorialManager.ShootText), Second));
    }

    [Fact]
    public void With_mouse_look_the_aim_lesson_asks_for_the_mouse_and_ends_on_a_turn_without_a_button()
    {
        var g = Play(TutorialSteps.Aim);
        // Set while the three seconds are still running, because the lesson picks its text by the
        // control scheme when it starts.
        PlayerSettings.Current.ControlScheme = ControlScheme.MouseLook;
        Assert.True(g.RunUntil(() => Shows(TutorialManager.MouseAimText), (3 * Second) + 30));
        for (var i = 0; i < 10; i++)
        {
            // Ten frames of 10 give 100 units of motion, with no press at any point.
            g.Host.InputScript.Motion = new System.Numerics.Vector2(10f, 0f);
            g.Step();
        }

        Assert.True(g.RunUntil(() => Line == TutorialManager.WellDoneText, 2 * Second));
    }

    [Fact]
    public void Nothing_waits_for_a_tutorial_that_was_finished_or_skipped()
    {
        var g = new TestGame(
            TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,BBB"])),
            new GameOptions { SkipMainMenu = true, SkipTutorial = true });
        g.Boot();
        g.Step(2);
        g.Step(6 * Second);
        // A head kill would move the shooting lesson on, so it must leave a skipped tutorial
        // unmoved.
        Kill(headshot: true);
        g.Step(2 * Second);
        Assert.False(TutorialUIManager.Instance.IsVisible);
        Assert.Equal(string.Empty, Line);
        Assert.Equal(TutorialSteps.Init, TutorialManager.CurrentStep);
    }

    [Theory]
    [InlineData(-2, TutorialSteps.Init)]
    [InlineData(9, TutorialSteps.TutorialEnd)]
    public void A_stored_step_outside_the_lessons_reads_as_the_nearest_one_and_the_tutorial_can_still_end(int stored, TutorialSteps readAs)
    {
        var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"])), new GameOptions { SkipMainMenu = true });
        // Written straight to the prefs; reading through CurrentStep clamps it, so -2 gives Init
        // and 9 gives TutorialEnd.
        g.Game.Prefs.SetInt(TutorialManager.CurrentTutorialStepKey, stored);
        Assert.Equal(readAs, TutorialManager.CurrentStep);
        g.Boot();
        g.Step(2);
        // Init leads on to the aim lesson, while TutorialEnd has nothing left to teach and just
        // marks the tutorial finished.
        if (readAs == TutorialSteps.Init)
        {
            Assert.True(g.RunUntil(() => Shows(TutorialManager.AimText), (3 * Second) + 30));
        }
        else
        {
            Assert.True(g.RunUntil(() => TutorialManager.IsTutorialFinished, (3 * Second) + 30));
        }
    }

    [Fact]
    public void The_tutorial_waits_for_play_to_start_before_counting_its_three_seconds()
    {
        var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"])), new GameOptions());
        g.Boot();
        // Ten seconds in the menu are over three times the delay, so a count that ran there would
        // have started the lesson.
        g.Step(10 * Second);
        Assert.Equal(GameStates.MainMenu, GameManager.CurrentState);
        Assert.Equal(TutorialSteps.Init, TutorialManager.CurrentStep);

        GameManager.GameStarted();
        g.Step((3 * Second) - 5);
        Assert.Equal(TutorialSteps.Init, TutorialManager.CurrentStep);
        Assert.True(g.RunUntil(() => TutorialManager.CurrentStep == TutorialSteps.Aim, 10));
    }

    [Fact]
    public void Any_kill_ends_the_shooting_lesson_but_a_head_kill_there_is_not_counted_for_the_next()
    {
        var g = Play(TutorialSteps.ShootExplanation);
        Assert.True(g.RunUntil(() => Shows(TutorialManager.ShootText), (3 * Second) + 30));

        Kill(headshot: true);
        var killed = g.Frame;
        Assert.True(TutorialManager.Instance.EnemyKilled);
        Assert.Equal(0, TutorialManager.Instance.EnemyHeadshot);

        // The praise replaces the line (the old one shrinks away first) and stays for a second.
        Assert.True(g.RunUntil(() => Shows(TutorialManager.WellDoneText), 25));
        Assert.True(g.RunUntil(() => TutorialManager.CurrentStep == TutorialSteps.HeadshotExample, 2 * Second));
        // The second runs from the kill and not from the moment the praise appears, hence 60 to 64
        // frames.
        Assert.InRange(g.Frame - killed, Second, Second + 4);
        Assert.True(g.RunUntil(() => Shows(TutorialManager.HeadshotText), 30));
        Assert.Equal(0, TutorialManager.Instance.EnemyHeadshot);
    }

    [Fact]
    public void Body_kills_do_not_teach_head_shots()
    {
        var g = Play(TutorialSteps.HeadshotExample);
        Assert.True(g.RunUntil(() => Shows(TutorialManager.HeadshotText), (3 * Second) + 30));
        Kill(headshot: false);
        Kill(headshot: false);
        g.Step(3 * Second);
        Assert.Equal(0, TutorialManager.Instance.EnemyHeadshot);
        Assert.Equal(TutorialManager.HeadshotText, Line);
        Assert.Equal(TutorialSteps.HeadshotExample, TutorialManager.CurrentStep);
    }

    [Fact]
    public void Three_quick_head_kills_praise_the_first_and_move_on_one_second_later()
    {
        var g = Play(TutorialSteps.HeadshotExample);
        Assert.True(g.RunUntil(() => Shows(TutorialManager.HeadshotText), (3 * Second) + 30));

        // No frame passes between the kills, so the lesson sees a count of 3 at once: one praise,
        // one second, and the request for more kills is skipped.
        Kill(headshot: true);
        Kill(headshot: true);
        Kill(headshot: true);
        Assert.Equal(3, TutorialManager.Instance.EnemyHeadshot);
        var killed = g.Frame;
        Assert.True(g.RunUntil(() => Shows(TutorialManager.WellDoneText), 25));
        Assert.True(g.RunUntil(() => TutorialManager.CurrentStep == TutorialSteps.EagleEye, 2 * Second));
        Assert.InRange(g.Frame - killed, Second, Second + 4);
        Assert.True(g.RunUntil(() => Shows(TutorialManager.EagleEyeText), 30));
    }

    [Fact]
    public void The_head_shot_lesson_asks_for_three_kills_in_all_the_first_included()
    {
        // Four enemies, so that one is still alive after the three head kills and the wave is not
        // cleared.
        var g = Play(TutorialSteps.HeadshotExample, waves: "0,BBBB");
        Assert.True(g.RunUntil(() => Shows(TutorialManager.HeadshotText), (3 * Second) + 30));
        Kill(headshot: true);
        Assert.True(g.RunUntil(() => Shows(TutorialManager.HeadshotCountText), 2 * Second));

        Kill(headshot: true);
        g.Step(Second);
        Assert.Equal(TutorialSteps.HeadshotExample, TutorialManager.CurrentStep);
        Kill(headshot: true);
        // The third kill moves on within two frames; only the first is followed by a second of
        // praise.
        g.Step(2);
        Assert.Equal(TutorialSteps.EagleEye, TutorialManager.CurrentStep);
    }

    [Fact]
    public void Starting_eagle_eye_ends_the_last_lesson_and_the_tutorial_is_finished_for_good()
    {
        var g = Play(TutorialSteps.EagleEye);
        Assert.True(g.RunUntil(() => Shows(TutorialManager.EagleEyeText), (3 * Second) + 30));
        // The lesson has no time-out: five idle seconds must leave it where it is.
        g.Step(5 * Second);
        Assert.Equal(TutorialSteps.EagleEye, TutorialManager.CurrentStep);

        TutorialManager.Instance.EagleEyeUsed = true;
        Assert.True(g.RunUntil(() => Shows(TutorialManager.WellDoneText), 25));
        Assert.True(g.RunUntil(() => TutorialManager.CurrentStep == TutorialSteps.TutorialEnd, Second));

        // The end lesson hides the line, and one frame later the tutorial is finished.
        g.Step();
        Assert.False(TutorialUIManager.Instance.IsVisible);
        Assert.True(g.RunUntil(() => TutorialManager.IsTutorialFinished, 3));
        Assert.Equal(1, g.Game.Prefs.GetInt(TutorialManager.IsTutorialFinishedKey));

        // A new attempt shows nothing any more.
        GameManager.ReloadLevel();
        // HasInstance is asked first because there may be no manager to ask for its state during
        // the reload.
        Assert.True(g.RunUntil(() => GameManager.HasInstance && GameManager.CurrentState == GameStates.Gameplay, 10 * Second));
        g.Step(5 * Second);
        Assert.False(TutorialUIManager.Instance.IsVisible);
    }

    [Fact]
    public void Leaving_mid_way_and_coming_back_resumes_at_the_same_lesson_with_fresh_counts()
    {
        var dir = Directory.CreateTempSubdirectory("tutorial-resume").FullName;
        try
        {
            var first = Play(TutorialSteps.HeadshotExample, dir);
            Assert.True(first.RunUntil(() => Shows(TutorialManager.HeadshotText), (3 * Second) + 30));
            Kill(headshot: true);
            Assert.True(first.RunUntil(() => Shows(TutorialManager.HeadshotCountText), 2 * Second));
            Assert.Equal(1, TutorialManager.Instance.EnemyHeadshot);
            // The first game ends before the second opens the same directory, so the step can only
            // come from what was stored; the kill count lives in the manager and is lost.
            first.Host.Instance.Quit();

            // The next launch: the head-shot lesson again, from its first line, its count started afresh.
            var second = new TestGame(
                TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,BBB"])),
                new GameOptions { SkipMainMenu = true },
                dataDir: dir);
            Assert.Equal(TutorialSteps.HeadshotExample, TutorialManager.CurrentStep);
            second.Boot();
            second.Step(2);
            second.Step((3 * Second) - 5);
            Assert.False(TutorialUIManager.Instance.IsVisible);
            Assert.True(second.RunUntil(() => Shows(TutorialManager.HeadshotText), 40));
            Assert.Equal(0, TutorialManager.Instance.EnemyHeadshot);
        }
        finally
        {
            // Runs even when an assertion fails, so the temporary directory does not stay behind.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_reloaded_level_restarts_the_sequence_at_the_stored_step()
    {
        var g = Play(TutorialSteps.ShootExplanation);
        Assert.True(g.RunUntil(() => Shows(TutorialManager.ShootText), (3 * Second) + 30));
        Kill(headshot: false);
        Assert.True(g.RunUntil(() => TutorialManager.CurrentStep == TutorialSteps.HeadshotExample, 2 * Second));

        var before = TutorialManager.Instance;
        GameManager.ReloadLevel();
        // The old manager may still be in place for some frames after the call, so the check waits
        // for a different instance and for play to begin.
        Assert.True(g.RunUntil(() => TutorialManager.HasInstance && TutorialManager.Instance != before && GameManager.CurrentState == GameStates.Gameplay, 10 * Second));
        Assert.False(TutorialManager.Instance.EnemyKilled);
        Assert.True(g.RunUntil(() => Shows(TutorialManager.HeadshotText), (3 * Second) + 30));
        Assert.False(g.Host.LogCapture.Contains("Duplicate instance"));
        Assert.Equal(0, g.Host.ErrorCount);
    }

    [Fact]
    public void The_level_keeps_resending_its_cleared_wave_until_the_tutorial_reaches_its_end()
    {
        var g = Play(TutorialSteps.ShootExplanation, waves: "0,B");
        var sent = 1;
        // Three rounds take at most 90 frames, so these kills fall before the lesson starts at
        // three seconds; the shooting lesson must still accept them, as no other kill follows
        // before the head-shot lesson.
        for (var round = 0; round < 3; round++)
        {
            Kill(headshot: false);
            Assert.True(g.RunUntil(() => EnemyManager.GetAllAliveEnemies().Count == 1, 30));
            sent++;
        }

        Assert.Equal(4, sent);
        Assert.Equal(GameStates.Gameplay, GameManager.CurrentState);
        // The index stays at 0: the same wave is sent again, not the next one.
        Assert.Equal(0, EnemyManager.Instance.CurrentWaveIndex);

        // Walk the remaining lessons; the wave is still resent after every kill.
        Assert.True(g.RunUntil(() => TutorialManager.CurrentStep == TutorialSteps.HeadshotExample, 5 * Second));
        for (var i = 0; i < 3; i++)
        {
            Assert.True(g.RunUntil(() => EnemyManager.GetAllAliveEnemies().Count == 1, 30));
            Kill(headshot: true);
            // Lets the kill take effect, so the next round does not look at the enemy count too
            // early.
            g.Step(3);
        }

        Assert.True(g.RunUntil(() => TutorialManager.CurrentStep == TutorialSteps.EagleEye, 5 * Second));
        TutorialManager.Instance.EagleEyeUsed = true;
        Assert.True(g.RunUntil(() => TutorialManager.IsTutorialFinished, 3 * Second));

        // Now a clear ends the wave, and with it this one-wave level.
        Assert.True(g.RunUntil(() => EnemyManager.GetAllAliveEnemies().Count == 1, 30));
        Kill(headshot: false);
        Assert.True(g.RunUntil(() => GameManager.CurrentState == GameStates.LevelCompleted, 10 * Second));
    }
}
