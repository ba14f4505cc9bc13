/*
 * Runs one complete Eagle Eye sequence, from the trigger to normal play, with two ordinary enemies
 * and a boss. States that last only briefly are collected in the condition that RunUntil checks as
 * frames pass, and the end state is checked afterwards.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Player;

/// <summary>The shooting side of Eagle Eye: the swing to each head, guided shots, the bullet camera and the way back to normal time.</summary>
public sealed class EagleEyeShotTests
{
    [Fact]
    public void Every_visible_enemy_is_shot_in_the_head_nearest_first_and_time_returns_to_normal_after_the_bullet_camera()
    {
        var s = ShootingScene.Create();
        s.Game.Prefs.SetInt(TutorialManager.IsTutorialFinishedKey, 1);
        var enemies = new GameObject("Enemy Manager").AddComponent<EnemyManager>();
        var near = s.AddEnemy(new Vector3(-3f, 0f, 10f));
        var far = s.AddEnemy(new Vector3(4f, 0f, 20f));
        var boss = s.AddEnemy(new Vector3(0f, 0f, 15f), type: EnemyType.Boss);
        // Listed out of distance order, so the expected order cannot come from the list itself.
        // The boss stands between the other two in depth and must be passed over.
        enemies.spawnedEnemies.AddRange(new[] { far, boss, near });

        var order = new List<EnemyController>();
        var ammo = s.Weapon.GetAmmunitionCurrent();
        s.Player.TriggerEagleEye();
        Assert.True(s.Player.IsEagleEyeInProgress);
        var sawBulletCamera = false;
        var slowest = 1f;
        var finished = s.Host.RunUntil(() =>
        {
            foreach (var e in new[] { near, far })
            {
                if (e.IsDead && !order.Contains(e))
                {
                    order.Add(e);
                }
            }

            sawBulletCamera |= s.Cameras.CurrentCameraType == CameraType.Bullet;
            slowest = MathF.Min(slowest, s.Game.Time.TimeScale);
            // Both conditions are needed: the swing sequence and the bullet camera routine each
            // have to be over before time scale and camera are checked. The cap is 7200 frames,
            // two minutes at 60 a second.
            return s.Player.isBulletCameraRoutineFinished && !s.Player.IsEagleEyeInProgress;
        }, 60 * 120);

        Assert.True(finished);
        Assert.Equal(new[] { near, far }, order);
        Assert.False(boss.IsDead);
        Assert.True(sawBulletCamera);
        Assert.Equal(0.01f, slowest, 4);
        Assert.Equal(1f, s.Game.Time.TimeScale);
        Assert.Equal(CameraType.Gameplay, s.Cameras.CurrentCameraType);
        // The guided shots take nothing from the magazine.
        Assert.Equal(ammo, s.Weapon.GetAmmunitionCurrent());

        s.Host.RunSeconds(0.3f);
        Assert.Equal(0, s.Player.HeadshotCount);
    }
}
