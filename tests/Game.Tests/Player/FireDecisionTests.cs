/*
 * Checks on which frame the player's weapon fires and when it stops, depending on finger, aim,
 * cover and holster. Each test builds a scene, places an enemy, aims, presses and then counts
 * shots over stepped frames. Where timing matters, the first weapon in the table is replaced by
 * one with a known rate. Large magazines and a damage of 1 are meant for long bursts on a single
 * enemy.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Player;

/// <summary>The character's per-frame fire decision, frame by frame.</summary>
public sealed class FireDecisionTests
{
    private static readonly Vector3 EnemyFeet = new(0f, 0f, 12f);
    /// <summary>
    /// Aim point one unit above the feet, on the body and below the head at 1.85.
    /// </summary>
    private static readonly Vector3 EnemyChest = new(0f, 1f, 12f);

    [Fact]
    public void The_first_bullet_leaves_on_the_frame_of_the_press_when_the_aim_is_on_an_enemy()
    {
        var s = ShootingScene.Create();
        s.AddEnemy(EnemyFeet);
        s.LookAt(EnemyChest);

        s.Press();
        s.Host.Step();

        Assert.Equal(1, s.ShotsFired);
        // The shot is a bullet that travels, so it is still in the air at the end of the frame
        // that fired it.
        Assert.Equal(1, s.BulletsInFlight);
        Assert.Equal(s.Weapon.GetAmmunitionTotal() - 1, s.Weapon.GetAmmunitionCurrent());
    }

    [Fact]
    public void A_shot_exactly_one_interval_after_the_last_does_not_fire_one_frame_later_does()
    {
        // 240 rounds a minute: 0.25 s, exactly 16 frames of 1/64 s.
        var s = ShootingScene.Create(table: t => t.Weapons[0] = new WeaponModelData { Name = "Rookie", RoundsPerMinute = 240, Damage = 1f, Magazine = 50 }, frameSeconds: 1f / 64f);
        s.AddEnemy(EnemyFeet);
        s.LookAt(EnemyChest);

        s.Press();
        var shotFrames = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            var before = s.ShotsFired;
            s.Host.Step();
            if (s.ShotsFired > before)
            {
                shotFrames.Add(i);
            }
        }

        // The elapsed time must exceed the interval, not just equal it, so shots come 17 frames
        // apart; the next would fall on frame 51, after the loop.
        Assert.Equal(new[] { 0, 17, 34 }, shotFrames);
    }

    [Fact]
    public void Firing_goes_on_for_the_grace_period_after_the_aim_leaves_the_enemy_then_stops()
    {
        var s = ShootingScene.Create(table: t => t.Weapons[0] = new WeaponModelData { Name = "Rookie", RoundsPerMinute = 600, Damage = 1f, Magazine = 500 });
        var enemy = s.AddEnemy(EnemyFeet);
        s.LookAt(EnemyChest);
        s.Press();
        s.Host.RunFrames(3);
        Assert.True(s.ShotsFired >= 1);

        // The enemy steps far aside: no new shot finds it, the timer runs out after a second of game time.
        enemy.Transform.Position = new Vector3(40f, 0f, 12f);
        // Brings the physics world up to date with the move, so the aim ray does not meet the
        // enemy at its old place.
        Physics.SyncTransforms();
        var lastShotFrame = 0;
        for (var i = 0; i < 120; i++)
        {
            var before = s.ShotsFired;
            s.Host.Step();
            if (s.ShotsFired > before)
            {
                lastShotFrame = i;
            }
        }

        // The grace period is 60 frames. Shots come only every six or seven frames, so the last
        // one may fall somewhat before its end.
        Assert.InRange(lastShotFrame, 50, 62);
        Assert.True(s.Player.autoShootTimer <= 0f);
    }

    [Fact]
    public void With_only_head_shots_on_the_weapon_stops_as_soon_as_the_head_leaves_the_centre()
    {
        var s = ShootingScene.Create(settings: g => g.GodModeOnlyHeadshots = true, table: t => t.Weapons[0] = new WeaponModelData { Name = "Rookie", RoundsPerMinute = 600, Damage = 1f, Magazine = 500 });
        s.AddEnemy(EnemyFeet);

        // The body under the crosshair is not enough.
        s.LookAt(EnemyChest);
        s.Press();
        s.Host.RunFrames(10);
        Assert.Equal(0, s.ShotsFired);

        s.LookAt(new Vector3(0f, 1.85f, 12f));
        s.Host.RunFrames(10);
        var onHead = s.ShotsFired;
        Assert.True(onHead >= 1);

        s.LookAt(EnemyChest);
        s.Host.RunFrames(30);
        // One shot is tolerated around the change of aim. With the usual grace period, 30 frames
        // at this rate would give about four.
        Assert.True(s.ShotsFired - onHead <= 1);
    }

    [Fact]
    public void Lifting_the_finger_stops_firing_at_once_and_zeroes_the_look_input_while_the_timer_runs_on()
    {
        var s = ShootingScene.Create(table: t => t.Weapons[0] = new WeaponModelData { Name = "Rookie", RoundsPerMinute = 900, Damage = 1f, Magazine = 500 });
        s.AddEnemy(EnemyFeet);
        s.LookAt(EnemyChest);
        s.Press();
        s.Host.RunFrames(5);
        // Moves the finger so that the look input is not zero before the release; otherwise the
        // zero found afterwards would prove nothing.
        s.Host.MoveTo((s.ScreenWidth * 0.5f) + 30f, s.ScreenHeight * 0.5f);
        s.Host.Step();
        Assert.NotEqual(Vector2.Zero, s.Player.GetInputLook());

        s.Release();
        s.Host.Step();
        var shots = s.ShotsFired;
        // Read after the release has been processed, so the later comparison shows the timer
        // falling with no finger down.
        var timer = s.Player.autoShootTimer;
        s.Host.RunFrames(10);

        Assert.Equal(shots, s.ShotsFired);
        Assert.Equal(Vector2.Zero, s.Player.GetInputLook());
        Assert.True(s.Player.autoShootTimer < timer);
    }

    [Fact]
    public void A_finger_resting_still_keeps_firing_with_zero_look_input()
    {
        var s = ShootingScene.Create(table: t => t.Weapons[0] = new WeaponModelData { Name = "Rookie", RoundsPerMinute = 600, Damage = 1f, Magazine = 500 });
        s.AddEnemy(EnemyFeet);
        s.LookAt(EnemyChest);
        s.Press();
        s.Host.Step();
        var first = s.ShotsFired;
        s.Host.RunFrames(30);

        // At 600 rounds a minute a shot comes every six or seven frames, so 30 frames bring at
        // least four more.
        Assert.True(s.ShotsFired > first + 3);
        Assert.Equal(Vector2.Zero, s.Player.GetInputLook());
    }

    [Fact]
    public void An_obstacle_in_front_of_the_enemy_on_the_centre_ray_keeps_the_weapon_quiet()
    {
        var s = ShootingScene.Create();
        s.AddEnemy(EnemyFeet);
        // The box stands halfway to the enemy on the line to its chest, so the centre ray meets
        // the obstacle first.
        s.AddBox("Cover", Layers.Obstacle, new Vector3(0f, 1f, 6f), new Vector3(3f, 2f, 0.5f));
        s.LookAt(EnemyChest);
        s.Press();
        s.Host.RunFrames(30);

        Assert.Equal(0, s.ShotsFired);
    }

    [Fact]
    public void Holstered_never_fires_and_the_next_model_replaces_the_weapon_in_hand()
    {
        var s = ShootingScene.Create();
        s.AddEnemy(EnemyFeet);
        s.LookAt(EnemyChest);
        s.Player.SetHolstered(true);
        s.Press();
        s.Host.RunFrames(20);
        Assert.Equal(0, s.ShotsFired);

        var old = s.Weapon;
        var next = WeaponModels.BuildModel(new WeaponModelData { Name = "Heavy", RoundsPerMinute = 120, Damage = 90f, Magazine = 5 }, new Shapes());
        s.Player.EquipWeapon(next);
        Assert.NotSame(old, s.Player.equippedWeapon);
        // The replaced weapon is checked only after frames have run, which gives its removal time
        // to take effect.
        s.Host.RunFrames(2);
        Assert.False(old.IsAlive);
        Assert.Equal(5, s.Weapon.GetAmmunitionCurrent());
        Assert.Equal(5, s.Ammo.TotalAmmo);

        // The finger has been down since before the swap, so drawing the weapon is enough to start
        // firing without a new press.
        s.Player.SetHolstered(false);
        s.Host.RunFrames(2);
        Assert.True(s.ShotsFired >= 1);
    }
}
