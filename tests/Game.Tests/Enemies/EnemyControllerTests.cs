/*
 * Runs real waves in a booted game and follows single enemies from spawn through walking and
 * shooting to death and removal. Start builds the content, boots past the menu and steps until the
 * first wave's enemy exists; First then reads it from EnemyManager. Tests advance frame by frame,
 * and durations are frame counts at 60 a second. Shots are counted from "BANG!" log lines, which
 * is why the log level is lowered before boot. The static ShotLands and ShotVolume are tested on
 * their own as well.
 */
using Engine;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Enemies;

public sealed class EnemyControllerTests
{
    /// <summary>
    /// The given wave comes first and a second wave with one enemy follows it. With tanks set, the
    /// roster maps the Boss type to "Tank", so a wave of "0,O" sends a tank.
    /// </summary>
    private static TestGame Start(string wave, float hitProbability = 1f, bool tanks = false)
    {
        var content = TestGame.Content(TestGame.Layout("Yard", 6), TestGame.Waves("L1", [wave], ["0,B"]));
        if (tanks)
        {
            content.Rosters[0][EnemyType.Boss] = "Tank";
        }

        // Each definition is rebuilt with its own values and the wanted hit probability. An index
        // loop is used because entries are replaced while the list is walked.
        for (var i = 0; i < content.Enemies.Count; i++)
        {
            var e = content.Enemies[i];
            content.Enemies[i] = TestGame.Enemy(e.Name, e.Type, e.IsTank, e.MaxHealth, e.RunSpeed, hitProbability);
        }

        var g = new TestGame(content, new GameOptions { SkipMainMenu = true, SkipTutorial = true });
        g.Game.Log.Level = LogLevel.Debug;
        g.Boot();
        g.Step(2);
        return g;
    }

    /// <summary>
    /// Reads the list anew at each use and throws when it is empty. A dead enemy leaves the list a
    /// frame later, so tests that go past a death keep the enemy in a local.
    /// </summary>
    private static EnemyController First => EnemyManager.Instance.SpawnedEnemies[0];

    [Fact]
    public void After_spawning_an_enemy_spends_one_frame_in_intro_one_in_determine_target_then_walks()
    {
        var g = Start("0,B");
        var e = First;
        g.Step();
        Assert.Equal(EnemyController.States.Intro, e.RunningState);
        g.Step();
        Assert.Equal(EnemyController.States.DetermineTarget, e.RunningState);
        g.Step();
        Assert.Equal(EnemyController.States.WalkToTarget, e.RunningState);
        Assert.True(g.RunUntil(() => e.RunningState == EnemyController.States.Attack, 600));
        Assert.InRange(System.Numerics.Vector3.Distance(e.Transform.Position, e.CurrentTarget!.Transform.Position), 0f, 0.5f);
    }

    [Fact]
    public void Enemies_run_around_cover_to_their_points_behind_it_without_piling_up()
    {
        var layout = TestGame.Layout("Cover", 0);
        layout.SpawnPoints.Clear();
        // The straight way from z = 24 to the points at z = 12 and 13.2 leads through the wall at
        // z = 16, which spans x from -3 to 3, so both enemies have to go around.
        layout.SpawnPoints.Add(new LevelPoint(new System.Numerics.Vector3(0f, 0f, 24f), TestGame.Types("B")));
        layout.TargetPoints.Add(new LevelPoint(new System.Numerics.Vector3(-0.6f, 0f, 12f), TestGame.Types("B")));
        layout.TargetPoints.Add(new LevelPoint(new System.Numerics.Vector3(-0.6f, 0f, 13.2f), TestGame.Types("B")));
        layout.Obstacles.Add(new LevelObstacle("wall", new System.Numerics.Vector3(0f, 0f, 16f), new System.Numerics.Vector3(6f, 1.2f, 0.6f), 0f, new Color(0.5f, 0.5f, 0.5f), true));
        var g = new TestGame(TestGame.Content(layout, TestGame.Waves("L1", ["0,BB"])), new GameOptions { SkipMainMenu = true, SkipTutorial = true });
        g.Boot();
        g.Step(2);
        var a = EnemyManager.Instance.SpawnedEnemies[0];
        var b = EnemyManager.Instance.SpawnedEnemies[1];
        var crossedWall = false;
        var arrived = g.RunUntil(
            () =>
            {
                foreach (var e in new[] { a, b })
                {
                    var p = e.Transform.Position;
                    // The limits are half the wall's width and depth. The flag gathers over all
                    // frames, so a single frame inside the wall fails the test.
                    crossedWall |= MathF.Abs(p.X) < 3f && MathF.Abs(p.Z - 16f) < 0.3f;
                }

                return a.RunningState == EnemyController.States.Attack && b.RunningState == EnemyController.States.Attack;
            },
            900);
        Assert.True(arrived);
        Assert.False(crossedWall);
        // The two points are 1.2 apart, so more than 0.5 between the enemies shows that they did
        // not stop on one spot.
        Assert.True(System.Numerics.Vector3.Distance(a.Transform.Position, b.Transform.Position) > 0.5f);
    }

    [Fact]
    public void The_animation_follows_the_run_the_shots_and_the_death()
    {
        var g = Start("0,B");
        var e = First;
        var animator = e.GetComponent<Animator>()!;
        Assert.True(g.RunUntil(() => e.RunningState == EnemyController.States.WalkToTarget, 10));
        g.Step(20);
        Assert.True(animator.GetFloat("RunSpeed") > 1f);
        Assert.True(g.RunUntil(() => animator.GetCurrentStateInfo(animator.GetLayerIndex("Upper")).IsName("Shoot"), 900));
        Assert.Equal(0f, animator.GetFloat("RunSpeed"));

        e.GetHit(1f, true);
        g.Step(3);
        Assert.Equal(1f, animator.GetFloat("DeathFlyBlend"));
        Assert.InRange(animator.GetFloat("DeathSpeed"), 1f, 1.5f);
        Assert.InRange(animator.GetFloat("DeathBlend"), 0f, 2f);
        Assert.Contains(animator.GetFloat("DeathMirrorBlend"), new[] { 0f, 1f });
        var state = animator.GetCurrentStateInfo(0);
        var next = animator.GetNextStateInfo(0);
        // Three frames after the hit the animator may still be blending, so Death counts as either
        // the current or the next state.
        Assert.True(state.IsName("Death") || next.IsName("Death"));
    }

    [Fact]
    public void A_head_hit_kills_at_once_and_the_health_bar_never_shows()
    {
        var g = Start("0,B");
        g.Step(3);
        var e = First;
        // The argument includes inactive objects; without it the hidden bar would not be found.
        var bar = e.GetComponentInChildren<EnemyHealthBar>(true)!;
        Assert.False(bar.GameObject.ActiveSelf);
        // One point of damage out of 100 would leave 99, so the death and the health of 0 come
        // from the head flag.
        e.GetHit(1f, true);
        Assert.True(e.IsDead);
        Assert.Equal(0f, e.CurrentHealth);
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.Equal(EnemyController.States.Die, e.CurrentState);
    }

    [Fact]
    public void An_enemy_hit_in_the_frame_it_is_sent_takes_the_damage_from_full_health()
    {
        var g = Start("0,B");
        var e = First;
        Assert.Equal(EnemyController.States.Intro, e.RunningState);
        // 100 - 10 = 90 shows that full health is already set in the Intro state, before the enemy
        // has taken a step.
        e.GetHit(10f, false);
        Assert.False(e.IsDead);
        Assert.Equal(90f, e.CurrentHealth);
        _ = g;
    }

    [Theory]
    [InlineData(100f, true, false)]
    [InlineData(99.5f, false, true)]
    [InlineData(40f, false, true)]
    [InlineData(150f, true, false)]
    public void Body_hits_take_health_and_the_bar_shows_only_while_damaged_and_alive(float damage, bool dies, bool barShown)
    {
        var g = Start("0,B");
        g.Step(3);
        var e = First;
        e.GetHit(damage, false);
        Assert.Equal(dies, e.IsDead);
        var bar = e.GetComponentInChildren<EnemyHealthBar>(true)!;
        Assert.Equal(barShown, bar.GameObject.ActiveSelf);
        // The fill is checked only where the bar shows: 99.5 damage leaves 0.5 of 100, a fill of
        // 0.005.
        if (barShown)
        {
            Assert.Equal((100f - damage) / 100f, bar.FillAmount, 5);
        }
    }

    [Fact]
    public void Death_turns_the_hit_boxes_off_frees_the_point_the_frame_after_and_removes_the_enemy_six_seconds_later()
    {
        var g = Start("0,B");
        Assert.True(g.RunUntil(() => First.RunningState == EnemyController.States.Attack, 600));
        var e = First;
        // Fetched while the enemy still holds it, so that its release can be checked after the
        // death.
        var point = e.CurrentTarget!;
        var weapon = e.GetComponentInChildren<Rigidbody>(false);
        e.GetHit(1000f, false);
        // No frame has run since the hit: the hit boxes are off at once, while the target point
        // and the place in the list are given up only in the next step.
        Assert.Equal(3, e.HitBoxes.Count);
        Assert.All(e.HitBoxes, c => Assert.False(c.Enabled));
        Assert.True(point.IsOccupied);
        Assert.Contains(e, EnemyManager.Instance.SpawnedEnemies);

        g.Step();
        Assert.False(point.IsOccupied);
        Assert.DoesNotContain(e, EnemyManager.Instance.SpawnedEnemies);
        var held = FindHeldWeapon(e);
        // The dropped weapon has no parent and is no longer kinematic, so physics moves it from
        // here on.
        Assert.Null(held.Transform.Parent);
        Assert.False(held.IsKinematic);
        var deathStart = g.Frame;

        Assert.True(g.RunUntil(() => !e.IsAlive, 800));
        // 360 frames are 6 seconds, counted from the step after the hit.
        Assert.Equal(360, g.Frame - deathStart);
        // The weapon was detached, so destroying the enemy would not take it along; it has to be
        // removed separately.
        Assert.False(held.IsAlive);
        Assert.True(e.Transform.Position.Y < -2.9f);
        _ = weapon;
    }

    [Fact]
    public void A_tank_stands_at_its_point_never_shoots_and_explodes_away_five_seconds_after_dying()
    {
        var g = Start("0,O", tanks: true);
        var e = First;
        Assert.True(e.IsTank);
        Assert.True(g.RunUntil(() => e.RunningState == EnemyController.States.Attack, 900));
        var facing = e.Transform.Rotation;
        // Six seconds at its point would give an ordinary enemy with a one-second wait several
        // shots.
        g.Step(60 * 6);
        Assert.Equal(0, CountLog(g, "BANG!"));
        Assert.Equal(facing, e.Transform.Rotation);

        var point = e.CurrentTarget!;
        e.GetHit(5000f, false);
        g.Step();
        Assert.False(point.IsOccupied);
        var explosion = e.GetComponentInChildren<Engine.Rendering.ParticleSystem>(true);
        Assert.True(e.ExplosionPlaying);
        var deathStart = g.Frame;
        // 66 frames are 1.1 seconds, by which time the wreck has sunk out of sight; the object
        // itself lives on until frame 300, five seconds after the death.
        g.Step(66);
        Assert.True(e.Transform.Position.Y < -3.9f);
        Assert.True(g.RunUntil(() => !e.IsAlive, 400));
        Assert.Equal(300, g.Frame - deathStart);
        _ = explosion;
    }

    [Fact]
    public void Shots_land_by_the_hit_probability_and_never_at_one()
    {
        // A shot lands when its draw is above this value, so 1 makes each shot miss and 0, used
        // further down, makes them hit.
        var g = Start("0,B", hitProbability: 1f);
        var player = GameManager.Instance.Player!;
        Assert.True(g.RunUntil(() => First.RunningState == EnemyController.States.Attack, 600));
        g.Step(60 * 6);
        Assert.True(CountLog(g, "BANG!") >= 5);
        Assert.Equal(20f, player.currentHealth);

        var sure = Start("0,B", hitProbability: 0f);
        // Read again, because starting the second game brings a new player.
        var victim = GameManager.Instance.Player!;
        Assert.True(sure.RunUntil(() => First.RunningState == EnemyController.States.Attack, 600));
        sure.Step(60 * 4);
        var shots = CountLog(sure, "BANG!");
        Assert.True(shots >= 3);
        // Each landed shot takes 1 of the player's 20 health, so the health lost equals the number
        // of shots.
        Assert.Equal(20f - shots, victim.currentHealth);
    }

    [Fact]
    public void The_first_shot_comes_right_after_the_quarter_second_turn_to_the_player()
    {
        var g = Start("0,B");
        var e = First;
        Assert.True(g.RunUntil(() => e.RunningState == EnemyController.States.Attack, 600));
        var arrived = g.Frame;
        Assert.True(g.RunUntil(() => CountLog(g, "BANG!") == 1, 60));
        // 15 frames are the 0.25 seconds of the turn, so no attack wait comes before the first
        // shot.
        Assert.Equal(15, g.Frame - arrived);

        var toPlayer = GameManager.Instance.PlayerPosition - e.Transform.Position;
        // Height is dropped from both vectors, so only the heading counts; a dot product above
        // 0.99 means within about 8 degrees.
        toPlayer.Y = 0f;
        var forward = e.Transform.Forward;
        forward.Y = 0f;
        Assert.True(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(toPlayer), System.Numerics.Vector3.Normalize(forward)) > 0.99f);

        // The next shots follow at the authored wait (1 s in these builds).
        Assert.True(g.RunUntil(() => CountLog(g, "BANG!") == 2, 120));
        // 15 frames for the turn plus 60 for the wait.
        Assert.Equal(75, g.Frame - arrived);
    }

    /// <summary>
    /// The comparison is strict: a draw equal to the probability misses, so a draw of 0 misses even
    /// at probability 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0.0000001f, 0f, true)]
    [InlineData(1f, 1f, false)]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.51f, 0.5f, true)]
    [InlineData(0.99f, 0.2f, true)]
    public void A_shot_lands_only_when_the_draw_is_above_the_probability(float draw, float probability, bool lands) =>
        Assert.Equal(lands, EnemyController.ShotLands(draw, probability));

    /// <summary>
    /// Between 2 and 10 the volume is (10 - distance) / 8, so 6 gives 0.5 and 8 gives 0.25; it
    /// stays at 1 below that range and at 0 above it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(6f, 0.5f)]
    [InlineData(8f, 0.25f)]
    [InlineData(10f, 0f)]
    [InlineData(25f, 0f)]
    public void Shot_volume_falls_linearly_between_the_sound_distances(float distance, float volume) =>
        Assert.Equal(volume, EnemyController.ShotVolume(distance, 2f, 10f), 5);

    [Theory]
    [InlineData(6f)]
    [InlineData(14f)]
    public void A_shot_is_heard_at_the_volume_of_its_distance_to_the_player(float distance)
    {
        var layout = TestGame.Layout("Range", 0);
        // The only added target point lies at the wanted distance along z, so the enemy shoots
        // from there.
        layout.TargetPoints.Add(new LevelPoint(new System.Numerics.Vector3(0f, 0f, distance), TestGame.Types("B")));
        var g = new TestGame(TestGame.Content(layout, TestGame.Waves("L1", ["0,B"])), new GameOptions { SkipMainMenu = true, SkipTutorial = true });
        g.Game.Log.Level = LogLevel.Debug;
        g.Boot();
        g.Step(2);
        var e = First;
        Assert.True(g.RunUntil(() => CountLog(g, "BANG!") == 1, 900));

        var sounds = new List<SoundObject>();
        g.Host.Scenes.FindObjectsOfType(sounds);
        var gun = SoundManager.Definition(e.shootSound)!;
        // Shots are recognised by their clip, and there must be exactly one active sound with a
        // clip of this gun.
        var shot = Assert.Single(sounds, s => s.GameObject.ActiveInHierarchy && gun.Clips.Contains(s.Clip!));

        // Beyond half the hearing range the far clip plays, duller as well as quieter.
        Assert.Same(gun.Clips[shot.Volume < 0.5f ? 1 : 0], shot.Clip);
        // The distance is measured anew, since the enemy may stop a little off its point.
        var d = System.Numerics.Vector3.Distance(e.Transform.Position, GameManager.Instance.PlayerPosition);
        var settings = SettingsManager.GameSettings;
        Assert.Equal(EnemyController.ShotVolume(d, settings.EnemyShootSoundMinDistance, settings.EnemyShootSoundMaxDistance), shot.Volume, 4);
        // At distance 14 both bounds are 0, so the sound exists but must be fully silent.
        Assert.InRange(shot.Volume, distance < 10f ? 0.4f : 0f, distance < 10f ? 0.6f : 0f);
    }

    /// <summary>
    /// Equal distances leave a range of zero to divide by; the result is 0 even for a listener
    /// closer than both.
    /// </summary>
    [Fact]
    public void Equal_sound_distances_give_silence() => Assert.Equal(0f, EnemyController.ShotVolume(1f, 5f, 5f));

    /// <summary>
    /// Counts lines whose whole message equals the text, over all the lines the host has logged so
    /// far.
    /// </summary>
    private static int CountLog(TestGame g, string text)
    {
        var n = 0;
        foreach (var line in g.Host.LogLines)
        {
            if (line.Message == text)
            {
                n++;
            }
        }

        return n;
    }

    private static Rigidbody FindHeldWeapon(EnemyController e) => e.HeldWeapon!;
}
