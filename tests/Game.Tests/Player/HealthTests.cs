/*
 * Hits the player of a ShootingScene, directly through GetHit or by an enemy's shot, and checks
 * what follows. Health and the game-over state change inside the call and are read at once, while
 * the bar and the tilt of the view need frames, so the host runs before those are checked after a
 * hit. Haptic plays are compared with a count taken after the scene is built, since only the
 * difference belongs to the hits.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Player;

/// <summary>Being hit: health and its bar, the feedback, death once, the invincible switch.</summary>
public sealed class HealthTests
{
    [Fact]
    public void Hits_take_health_down_to_a_single_game_over_and_later_hits_change_nothing()
    {
        var s = ShootingScene.Create();
        Assert.Equal(20f, s.Player.CurrentHealth);
        Assert.Equal(1f, s.HealthBar.FillAmount);
        var haptics = HapticManager.Device.PlayedCount;

        s.Player.GetHit(5f);
        Assert.Equal(15f, s.Player.CurrentHealth);
        s.Host.RunSeconds(0.3f);
        // 15 of 20 health left is a fill of 0.75; the 0.3 s give the bar time to get there.
        Assert.Equal(0.75f, s.HealthBar.FillAmount, 3);

        var eyeBefore = s.Rig.WorldCamera.Transform.Rotation;
        // 30 against the remaining 15 would leave -15, so this also pins health stopping at 0.
        s.Player.GetHit(30f);
        Assert.Equal(0f, s.Player.CurrentHealth);
        Assert.True(s.Player.IsDead);
        Assert.True(s.Player.IsHolstered());
        Assert.Equal(GameStates.GameOver, GameManager.CurrentState);
        Assert.Equal(1, s.GameOverCount);

        s.Player.GetHit(5f);
        s.Player.Die();
        Assert.Equal(1, s.GameOverCount);
        Assert.Equal(0f, s.Player.CurrentHealth);

        // The bar shows empty (the killing hit passes a rate below 0), the view tilts.
        s.Host.RunSeconds(0.4f);
        Assert.True(s.HealthBar.FillAmount <= 0f);
        Assert.True(Quat.Angle(eyeBefore, s.Rig.WorldCamera.Transform.Rotation) > 10f);
        // GetHit ran three times but only two plays are added: the hit on a dead player gives no
        // feedback.
        Assert.Equal(haptics + 2, HapticManager.Device.PlayedCount);
    }

    [Fact]
    public void While_invincible_the_bar_never_moves_but_the_feedback_still_plays()
    {
        var s = ShootingScene.Create(settings: g => g.GodModeInvincible = true);
        var haptics = HapticManager.Device.PlayedCount;
        for (var i = 0; i < 10; i++)
        {
            s.Player.GetHit(5f);
        }

        // Ten hits of 5 are 50 damage, more than twice the full health of 20.
        s.Host.RunSeconds(0.5f);
        Assert.Equal(20f, s.Player.CurrentHealth);
        Assert.False(s.Player.IsDead);
        Assert.Equal(1f, s.HealthBar.FillAmount);
        Assert.Equal(haptics + 10, HapticManager.Device.PlayedCount);
        Assert.Equal(HapticManager.HapticType.HeavyImpact, HapticManager.Device.LastPlayed);
    }

    [Fact]
    public void An_enemy_shot_reaches_the_player_through_its_hit()
    {
        var s = ShootingScene.Create();
        var enemy = s.AddEnemy(new Vector3(0f, 0f, 10f));
        enemy.damagePower = 4f;
        enemy.enemyHitProbability = -1f;
        // The test relies on the shot landing in this very call: 20 - 4 = 16 is read with no frame
        // run in between.
        enemy.ShootAtCharacter();
        Assert.Equal(16f, s.Player.CurrentHealth);
    }
}
