/*
 * Plays the Eagle Eye sequence in a headless scene and checks who is targeted, in what order, and
 * how time, camera, tint, display and counter change and return. Each test builds an
 * EagleEyeScene, places enemies and steps the host before it asks the player for visible enemies
 * or calls Trigger. What happens midway is sampled by a Host.AfterFrame callback while
 * RunUntilDone advances frames. The counter and tint are reset a little after the sequence stops
 * being in progress, so tests that check them run the host further first.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.EagleEye;

public sealed class EagleEyeSequenceTests
{
    /// <summary>
    /// TimeScale and Camera are read after the frame in which the death was first seen, so they
    /// describe the state at the end of that frame and not the instant of the hit.
    /// </summary>
    private sealed record Death(EnemyController Enemy, float TimeScale, CameraType Camera, bool Headshot, double RealTime);

    /// <summary>Runs the scene while a sequence plays, noting each enemy's death as it happens.</summary>
    private static List<Death> PlayAndRecord(EagleEyeScene e, IReadOnlyList<EnemyController> enemies, int frameLimit = 20_000)
    {
        var deaths = new List<Death>();
        var seen = new HashSet<EnemyController>();
        e.Host.AfterFrame = game =>
        {
            // Two deaths in the same frame are recorded in the order of the enemies argument,
            // since the callback can't tell which came first.
            foreach (var enemy in enemies)
            {
                // IsDead must be tested first: Add would otherwise mark a living enemy as seen,
                // and its later death would be lost. Add returns false on later frames, so each
                // enemy is recorded once.
                if (enemy.IsDead && seen.Add(enemy))
                {
                    deaths.Add(new Death(enemy, game.Time.TimeScale, CameraManager.Instance.CurrentCameraType, enemy.diedWithHeadshot, game.Time.UnscaledTime));
                }
            }
        };
        Assert.True(e.RunUntilDone(frameLimit));
        // Cleared so that frames run after the sequence don't add to the returned list.
        e.Host.AfterFrame = null;
        return deaths;
    }

    [Fact]
    public void Visible_enemies_are_the_live_non_boss_ones_in_range_with_nothing_between_in_list_order()
    {
        var e = EagleEyeScene.Create();
        var near = e.Add(new Vector3(-2f, 0f, 12f));
        var hidden = e.Add(new Vector3(3f, 0f, 16f));
        e.S.AddBox("Cover", Layers.Obstacle, new Vector3(3f, 1.5f, 13f), new Vector3(2f, 3f, 0.5f));
        var far = e.Add(new Vector3(0f, 0f, 95f));
        var boss = e.Add(new Vector3(6f, 0f, 10f), EnemyType.Boss);
        var dead = e.Add(new Vector3(-5f, 0f, 9f));
        // The dead enemy at z 9 and the boss at z 10 stand closer than near at z 12, so the
        // closest-enemy query would return one of them if it did not filter them out.
        dead.Die(false);
        var underHill = e.Add(new Vector3(-8f, 0f, 30f));
        // Floor geometry must block the view just as the Obstacle box does.
        e.S.AddBox("Hill", Layers.Floor, new Vector3(-6f, 1f, 22f), new Vector3(4f, 4f, 2f));
        var fast = e.Add(new Vector3(1f, 0f, 30f), EnemyType.Fast);
        e.Host.Step();

        var visible = e.Player.GetAllVisibleEnemies(e.Eye);
        // Compares order as well as content: near was added before fast.
        Assert.Equal([near, fast], visible);
        Assert.Same(near, e.Player.GetClosestVisibleEnemy(e.Eye));
        _ = (hidden, far, boss, underHill);

        // The list is evaluated afresh: once the nearest dies the next one is closest.
        near.Die(false);
        Assert.Same(fast, e.Player.GetClosestVisibleEnemy(e.Eye));
        fast.Die(false);
        Assert.Null(e.Player.GetClosestVisibleEnemy(e.Eye));
    }

    /// <summary>
    /// The distances place the feet, while the eye-to-head distance differs slightly. The two cases
    /// therefore show that the limit lies between them, not its exact value.
    /// </summary>
    [Theory]
    [InlineData(85f, true)]
    [InlineData(95f, false)]
    public void Range_is_measured_from_the_eye_to_the_head(float distance, bool targeted)
    {
        var e = EagleEyeScene.Create();
        var enemy = e.Add(new Vector3(0f, 0f, distance));
        e.Host.Step();
        Assert.Equal(targeted, e.Player.GetAllVisibleEnemies(e.Eye).Contains(enemy));
    }

    [Fact]
    public void Between_equally_near_enemies_the_first_in_the_list_is_the_closest()
    {
        var e = EagleEyeScene.Create();
        var eye = e.Eye;
        // Offsets of +3 and -3 from the eye's own X make the two distances equal, and the right
        // one is added first so that it should win the tie.
        var right = e.Add(new Vector3(eye.X + 3f, 0f, 15f));
        var left = e.Add(new Vector3(eye.X - 3f, 0f, 15f));
        e.Host.Step();
        // Confirms the tie to three decimals; without it the next assertion could pass merely
        // because one enemy was nearer.
        Assert.Equal(
            Vector3.DistanceSquared(eye, right.HeadTransform!.Position),
            Vector3.DistanceSquared(eye, left.HeadTransform!.Position),
            3);
        Assert.Same(right, e.Player.GetClosestVisibleEnemy(eye));
    }

    [Fact]
    public void Three_enemies_are_shot_nearest_first_and_only_the_last_in_slow_motion_behind_the_bullet_camera()
    {
        var e = EagleEyeScene.Create();
        // Added in the order 10, 30, 20, so shooting in list order would give a different result
        // from shooting nearest first.
        var at10 = e.Add(new Vector3(-2f, 0f, 10f));
        var at30 = e.Add(new Vector3(-5f, 0f, 30f));
        var at20 = e.Add(new Vector3(4f, 0f, 20f));
        e.Host.Step();

        e.Trigger();
        Assert.True(e.Player.IsEagleEyeInProgress);
        var deaths = PlayAndRecord(e, [at10, at20, at30]);

        Assert.Equal([at10, at20, at30], deaths.ConvertAll(d => d.Enemy));
        Assert.All(deaths, d => Assert.True(d.Headshot));

        // The first two in normal time from the gameplay view; the last one at a hundredth behind the bullet.
        Assert.Equal(1f, deaths[0].TimeScale);
        Assert.Equal(1f, deaths[1].TimeScale);
        Assert.Equal(CameraType.Gameplay, deaths[0].Camera);
        Assert.Equal(CameraType.Gameplay, deaths[1].Camera);
        // With three targets only the third death falls in slow motion, at exactly 0.01, which
        // shows that time is slowed for the last bullet alone.
        Assert.Equal(0.01f, deaths[2].TimeScale);
        Assert.Equal(CameraType.Bullet, deaths[2].Camera);

        // Back to normal: the gameplay camera, full speed, the bullet camera reported done.
        Assert.Equal(1f, e.Host.Time.TimeScale);
        Assert.Equal(CameraType.Gameplay, CameraManager.Instance.CurrentCameraType);
        Assert.True(e.Player.isBulletCameraRoutineFinished);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_skips_the_bullet_camera_only_when_the_setting_is_on_and_leaves_nothing_slowed(bool skip)
    {
        var e = EagleEyeScene.Create();
        PlayerSettings.Current.SkipBulletCamera = skip;
        var target = e.Add(new Vector3(3f, 0f, 18f));
        e.Host.Step();
        e.Trigger();
        // Waits for both the camera and the slowed time, so the click lands while the bullet is in
        // its slow flight.
        Assert.True(e.Host.RunUntil(() => CameraManager.Instance.CurrentCameraType == CameraType.Bullet && e.Host.Time.TimeScale < 0.05f, 600));
        e.Host.RunFrames(10);

        // Press and release each get a frame of their own, so the game sees the button go down and
        // then up.
        e.Host.Press(100f, 100f);
        e.Host.Step();
        e.Host.Release();
        e.Host.Step();
        // With the setting off, the click must change nothing, so the test ends here with the
        // sequence still running.
        if (!skip)
        {
            Assert.Equal(CameraType.Bullet, CameraManager.Instance.CurrentCameraType);
            Assert.True(e.Host.Time.TimeScale < 0.05f);
            return;
        }

        Assert.Equal(1f, e.Host.Time.TimeScale);
        Assert.Equal(CameraType.Gameplay, CameraManager.Instance.CurrentCameraType);
        Assert.True(e.Player.isBulletCameraRoutineFinished);

        // The bullet lands in normal time and the sequence ends as it would have, with time at 1 throughout.
        Assert.True(e.RunUntilDone(120));
        e.Host.RunSeconds(1f);
        Assert.True(target.IsDead);
        Assert.Equal(1f, e.Host.Time.TimeScale);
        Assert.Equal(0, e.Player.HeadshotCount);
        Assert.False(e.Effects.IsEagleEyeActive);
    }

    [Fact]
    public void The_last_guided_bullet_crawls_to_the_head_and_time_comes_back_on_its_schedule()
    {
        var e = EagleEyeScene.Create();
        var target = e.Add(new Vector3(3f, 0f, 18f));
        e.Host.Step();
        var ammo = e.S.Weapon.GetAmmunitionCurrent();

        var ramp = new List<float>();
        // -1 means not seen yet; each mark keeps the unscaled time of the first frame that meets
        // its condition.
        var bulletCamera = -1.0;
        var gameplayAgain = -1.0;
        var fullSpeed = -1.0;
        var died = -1.0;
        e.Host.AfterFrame = game =>
        {
            var t = game.Time.UnscaledTime;
            var cam = CameraManager.Instance.CurrentCameraType;
            if (bulletCamera < 0 && cam == CameraType.Bullet)
            {
                bulletCamera = t;
            }

            if (died < 0 && target.IsDead)
            {
                died = t;
            }

            // The camera is already Gameplay before the sequence, so the return counts only after
            // the bullet camera has been seen.
            if (bulletCamera >= 0 && gameplayAgain < 0 && cam == CameraType.Gameplay)
            {
                gameplayAgain = t;
            }

            // Runs in the same callback that sets gameplayAgain, so ramp[0] is the time scale of
            // the first frame back in the gameplay view. Sampling stops once the scale is exactly
            // 1, which is therefore the last entry.
            if (gameplayAgain >= 0 && fullSpeed < 0)
            {
                ramp.Add(game.Time.TimeScale);
                if (game.Time.TimeScale == 1f)
                {
                    fullSpeed = t;
                }
            }
        };

        e.Trigger();
        Assert.True(e.RunUntilDone());
        e.Host.AfterFrame = null;

        Assert.True(target.IsDead);
        Assert.True(target.diedWithHeadshot);

        // In near-frozen time the bullet takes seconds of real time over a flight of 18 m.
        Assert.True(died - bulletCamera > 2.0);
        // Real time, not scaled time: about half a second from the death to the gameplay camera,
        // then about a quarter of a second to full speed. The ranges allow for whole frames of
        // about 0.017 s.
        Assert.InRange(gameplayAgain - died, 0.49, 0.55);
        Assert.InRange(fullSpeed - gameplayAgain, 0.23, 0.28);

        // The ramp rises to about a quarter of the way and then jumps to 1.
        Assert.Equal(1f, ramp[^1]);
        // ramp[^2] is the last value before the jump; a ramp that climbed smoothly to 1 would be
        // close to 1 here.
        Assert.InRange(ramp[^2], 0.2f, 0.3f);
        Assert.InRange(ramp[0], 0.01f, 0.05f);
        // The guided shot leaves the magazine count as it was.
        Assert.Equal(ammo, e.S.Weapon.GetAmmunitionCurrent());
    }

    [Fact]
    public void One_visible_enemy_and_one_behind_cover_the_visible_one_is_the_last_bullet_and_the_hidden_one_lives()
    {
        var e = EagleEyeScene.Create();
        var visible = e.Add(new Vector3(-3f, 0f, 14f));
        var hidden = e.Add(new Vector3(4f, 0f, 14f));
        e.S.AddBox("Cover", Layers.Obstacle, new Vector3(3.5f, 1.5f, 11f), new Vector3(3f, 3f, 0.5f));
        e.Host.Step();

        e.Trigger();
        var deaths = PlayAndRecord(e, [visible, hidden]);
        Assert.Single(deaths);
        Assert.Same(visible, deaths[0].Enemy);
        // A single target is also the last one, so it gets the bullet camera at once.
        Assert.Equal(CameraType.Bullet, deaths[0].Camera);
        Assert.False(hidden.IsDead);
    }

    [Fact]
    public void With_no_visible_enemy_the_reward_is_spent_after_a_fifth_of_a_second_without_a_shot()
    {
        var e = EagleEyeScene.Create();
        // Neither enemy can be a target: one is a boss, the other stands at 120, beyond the range.
        e.Add(new Vector3(0f, 0f, 12f), EnemyType.Boss);
        e.Add(new Vector3(0f, 0f, 120f));
        // Three head hits reach the default threshold in EagleEyeScene.Create, so there is a full
        // counter to be spent.
        for (var i = 0; i < 3; i++)
        {
            e.Player.OnHeadshot();
        }

        e.Host.Step();
        Assert.Equal(3, e.Player.HeadshotCount);
        var shots = e.S.ShotsFired;

        e.Trigger();
        Assert.True(e.Effects.IsEagleEyeActive);
        // The sequence stops being in progress within five frames, but the counter is reset later.
        // It is still 3 after a further 0.18 s and 0 after 0.23 s, so the delay of a fifth of a
        // second falls between the two checks.
        Assert.True(e.RunUntilDone(5));
        e.Host.RunSeconds(0.18f);
        Assert.Equal(3, e.Player.HeadshotCount);
        e.Host.RunSeconds(0.05f);
        Assert.Equal(0, e.Player.HeadshotCount);
        Assert.Equal("0 / 3", e.Counter.counterText!.Value);
        Assert.False(e.Effects.IsEagleEyeActive);
        Assert.Equal(shots, e.S.ShotsFired);
        Assert.Equal(1f, e.Host.Time.TimeScale);
    }

    [Fact]
    public void The_tint_holds_through_the_sequence_and_the_counter_resets_at_its_end()
    {
        var e = EagleEyeScene.Create();
        var a = e.Add(new Vector3(-2f, 0f, 10f));
        var b = e.Add(new Vector3(3f, 0f, 16f));
        for (var i = 0; i < 3; i++)
        {
            e.Player.OnHeadshot();
        }

        e.Host.Step();
        // The vignette's resting strength, read before the trigger so that the end of the test can
        // show it came back to the same value.
        var rest = e.Effects.VignetteEffect!.Intensity;
        e.Trigger();

        var tintHeld = true;
        var countDuring = new HashSet<int>();
        e.Host.AfterFrame = _ =>
        {
            // Gathers each distinct count seen after a frame, including the frame in which the
            // sequence ends, so the reset has to come later than that.
            countDuring.Add(e.Player.HeadshotCount);
            // The tint is judged only while time is slowed below half speed; frames at normal
            // speed don't count against it.
            if (e.Player.IsEagleEyeInProgress && e.Host.Time.TimeScale < 0.5f && !e.Effects.IsEagleEyeActive)
            {
                tintHeld = false;
            }
        };
        Assert.True(e.RunUntilDone());
        e.Host.AfterFrame = null;

        // The kills were head hits, yet the counter did not move while the sequence ran.
        Assert.Equal([3], countDuring);
        Assert.True(tintHeld);
        Assert.True(a.IsDead && b.IsDead);

        // Passes the short delay before the reset. The tint is switched off by then, but the
        // vignette needs the further second below to fade back to rest.
        e.Host.RunSeconds(0.25f);
        Assert.Equal(0, e.Player.HeadshotCount);
        Assert.False(e.Effects.IsEagleEyeActive);
        e.Host.RunSeconds(1f);
        Assert.Equal(rest, e.Effects.VignetteEffect.Intensity, 4);
        Assert.False(e.Effects.IsEagleEyeEffectRoutineRunning);
    }

    [Fact]
    public void The_display_fades_out_for_the_bullet_camera_and_back_in_after_it()
    {
        var e = EagleEyeScene.Create();
        e.Add(new Vector3(0f, 0f, 12f));
        // The scene gets its own group here so that the test can read the alpha the display is
        // faded with.
        var group = new GameObject("Group", HUDManager.Instance.Transform).AddComponent<Engine.UI.CanvasGroup>();
        HUDManager.Instance.canvasGroup = group;
        e.Host.Step();

        var lowest = 1f;
        e.Host.AfterFrame = _ =>
        {
            if (CameraManager.Instance.CurrentCameraType == CameraType.Bullet)
            {
                // Keeps the smallest alpha seen while the bullet camera is on; it must reach
                // exactly 0, so a partial fade fails.
                lowest = MathF.Min(lowest, group.Alpha);
            }
        };
        e.Trigger();
        Assert.True(e.RunUntilDone());
        e.Host.AfterFrame = null;
        Assert.Equal(0f, lowest);
        e.Host.RunSeconds(0.6f);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_target_killed_by_something_else_during_its_swing_is_skipped_and_the_sequence_goes_on()
    {
        var e = EagleEyeScene.Create();
        var first = e.Add(new Vector3(-2f, 0f, 10f));
        var second = e.Add(new Vector3(4f, 0f, 20f));
        e.Host.Step();

        e.Trigger();
        // Five frames in, the player is still swinging towards the nearer enemy. The hit of 10,000
        // exceeds the default health of 1,000, so the target dies before its shot.
        e.Host.RunFrames(5);
        first.GetHit(10_000f, false);
        // Would run into the frame limit if the sequence kept waiting for the dead target.
        Assert.True(e.RunUntilDone());
        Assert.True(second.IsDead);
        Assert.Equal(1f, e.Host.Time.TimeScale);
        Assert.Equal(CameraType.Gameplay, CameraManager.Instance.CurrentCameraType);
    }

    [Fact]
    public void A_weapon_that_cannot_shoot_the_last_bullet_leaves_no_frozen_time_behind()
    {
        var e = EagleEyeScene.Create();
        var target = e.Add(new Vector3(0f, 0f, 12f));
        e.Host.Step();
        // Without a muzzle the weapon can't fire. The only enemy is also the last target, so the
        // failure falls on the shot that would start the bullet camera.
        e.S.Weapon.muzzleBehaviour = null;

        e.Trigger();
        // A sequence stuck in slowed time would run past these 600 frames and fail here.
        Assert.True(e.RunUntilDone(600));
        Assert.False(target.IsDead);
        Assert.Equal(1f, e.Host.Time.TimeScale);
        Assert.NotEqual(CameraType.Bullet, CameraManager.Instance.CurrentCameraType);
        Assert.True(e.Host.LogCapture.Contains("The last Eagle Eye shot started no bullet camera; time goes back to normal.", LogLevel.Error));

        // The sequence ends as usual: the counter and the tint are reset.
        e.Host.RunSeconds(0.25f);
        Assert.Equal(0, e.Player.HeadshotCount);
        Assert.False(e.Effects.IsEagleEyeActive);
    }
}
