/*
 * Sends pooled bullets through a ShootingScene and checks what their sweeps leave behind: enemy
 * health, impact effects, distance flown and the return to the pool. Launch sets up a bullet
 * directly, without the weapon, so damage, penetration and speed are exact; only the last test
 * pulls the trigger, to bring in the weapon's curves. Effects are looked up in the shared
 * ObjectPooler, where a copy counts as shown while it is active.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Player;

/// <summary>Bullet sweeps: enemies in a row and penetration, head hits, the floor, the range, the impacts.</summary>
public sealed class BulletTests
{
    /// <summary>Launches one bullet along +Z from in front of the player at chest height.</summary>
    private static Bullet Launch(ShootingScene s, int penetration, float damage = 10f, Vector3? from = null, Vector3? direction = null, float speed = 60f)
    {
        var bullet = ObjectPooler.GetPooledObject<Bullet>(string.Empty)!;
        // Speed, position and rotation are set before Shoot, since the first step is already
        // counted when Shoot returns. The null last argument means there is no head to bend
        // towards.
        bullet.speed = speed;
        bullet.Transform.Position = from ?? new Vector3(0f, 1f, 1f);
        bullet.Transform.Rotation = Quat.LookRotation(direction ?? Vector3.UnitZ, Vector3.UnitY);
        bullet.Shoot(damage, penetration, 1f, null);
        return bullet;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 3)]
    public void Enemies_in_a_row_are_hit_nearest_first_until_the_penetration_is_used_up(int penetration, int enemiesHit)
    {
        var s = ShootingScene.Create();
        var row = new[] { s.AddEnemy(new Vector3(0f, 0f, 6f)), s.AddEnemy(new Vector3(0f, 0f, 9f)), s.AddEnemy(new Vector3(0f, 0f, 12f)) };

        // One sweep covers the whole row: every hit of the row falls in the same frame.
        Launch(s, penetration, speed: 1200f);
        s.Host.RunFrames(3);

        for (var i = 0; i < row.Length; i++)
        {
            // Each hit takes 10 of 1000 health. With penetration 2 the enemies at 6 and 9 drop to
            // 990 and the one at 12 keeps 1000; penetration 5 still hits just the three there are.
            Assert.Equal(i < enemiesHit ? 990f : 1000f, row[i].currentHealth);
        }
    }

    [Fact]
    public void Body_and_head_of_one_enemy_in_one_sweep_both_count_and_the_head_kills_and_counts_for_eagle_eye()
    {
        var s = ShootingScene.Create();
        s.Game.Prefs.SetInt(TutorialManager.IsTutorialFinishedKey, 1);
        var enemy = s.AddEnemy(new Vector3(0f, 0f, 8f), health: 1000f);

        // Down through the head, then the body, of the same enemy.
        Launch(s, 2, from: new Vector3(0f, 2.6f, 8f), direction: Vector3.Normalize(new Vector3(0f, -1f, 0.01f)), speed: 600f);
        s.Host.RunFrames(2);

        // A body hit of 10 could not kill an enemy with 1000 health, so its death has to come from
        // the head hit.
        Assert.True(enemy.IsDead);
        Assert.Equal(1, s.Player.HeadshotCount);
    }

    [Fact]
    public void The_floor_stops_the_hits_of_its_sweep_and_raises_dust_but_not_the_flight()
    {
        var s = ShootingScene.Create();
        s.AddBox("Floor", Layers.Floor, new Vector3(0f, -0.05f, 10f), new Vector3(20f, 0.1f, 40f));
        // The floor's top is at height 0. The bullet crosses it at z = 8.6 and would be about 0.7
        // above this enemy's feet at z = 10, so only the floor keeps it from being hit.
        // Penetration 3 rules out a bullet that was simply used up.
        var below = s.AddEnemy(new Vector3(0f, -3f, 10f));

        // Steeply down through the floor towards an enemy under it, all in one sweep.
        var bullet = Launch(s, 3, from: new Vector3(0f, 1f, 8f), direction: Vector3.Normalize(new Vector3(0f, -1f, 0.6f)), speed: 600f);
        Assert.True(bullet.IsFlying);
        s.Host.Step();

        Assert.Equal(1000f, below.currentHealth);
        Assert.Equal(1, CountActive<DirtImpact>());
        Assert.True(bullet.IsFlying);
    }

    [Fact]
    public void A_bullet_flies_its_range_in_steps_and_then_returns_to_the_pool_calling_its_hit_action_once()
    {
        // Range 90 with a step of 10 a frame: nine sweeps, over on the tenth frame.
        var s = ShootingScene.Create(settings: g => g.BulletRange = 90f, frameSeconds: 1f / 64f);
        var ended = 0;
        var bullet = Launch(s, 1, speed: 640f);
        bullet.OnBulletHit = () => ended++;
        // 640 units a second over 1/64 s is exactly 10 a step, and both numbers are exact in
        // floating point, so the distances can be compared for equality. The first 10 are covered
        // by the launch itself.
        Assert.Equal(10f, bullet.displacement);
        for (var frame = 1; frame <= 8; frame++)
        {
            s.Host.Step();
            Assert.True(bullet.IsFlying, $"frame {frame}");
        }

        // 10 from the launch plus eight steps of 10 reach the range, yet the bullet still counts
        // as flying; the next step ends it.
        Assert.Equal(90f, bullet.displacement);
        s.Host.Step();
        Assert.False(bullet.IsFlying);
        Assert.False(bullet.IsActive);
        Assert.Equal(1, ended);
        s.Host.RunFrames(3);
        Assert.Equal(1, ended);

        // The next shot gets the same copy back, with its hit action cleared.
        var again = ObjectPooler.GetPooledObject<Bullet>(string.Empty);
        Assert.Same(bullet, again);
        Assert.Null(again!.OnBulletHit);
    }

    [Fact]
    public void Blood_sprays_on_head_hits_only_and_a_body_hit_shows_the_puff()
    {
        var s = ShootingScene.Create();
        s.AddEnemy(new Vector3(0f, 0f, 6f));
        Launch(s, 1, speed: 600f);
        s.Host.Step();
        var body = Active<BloodImpactEffect>();
        Assert.NotNull(body);
        Assert.False(body!.isHeadshot);
        Assert.False(body.bloodParticle!.EmissionEnabled);

        // The second enemy stands 3 to the side, out of line with the first, and the shot goes in
        // at 1.85, head height, instead of 1.
        s.AddEnemy(new Vector3(3f, 0f, 6f));
        Launch(s, 1, from: new Vector3(3f, 1.85f, 1f), speed: 600f);
        s.Host.Step();
        BloodImpactEffect? head = null;
        // The puff from the body hit may still be active, and Active would return whichever effect
        // comes first in the pool, so this loop also asks for the headshot mark.
        foreach (var e in ObjectPooler.Instance.PooledObjects)
        {
            if (e is BloodImpactEffect b && b.IsActive && b.isHeadshot)
            {
                head = b;
            }
        }

        Assert.NotNull(head);
        Assert.True(head!.bloodParticle!.EmissionEnabled);

        // Both go back to the pool when their particles are done.
        s.Host.RunSeconds(2f);
        Assert.Equal(0, CountActive<BloodImpactEffect>());
    }

    [Fact]
    public void A_weapon_shot_carries_the_damage_and_penetration_multipliers()
    {
        var s = ShootingScene.Create(table: t =>
        {
            // 60 rounds a minute is one a second, so holding the trigger for the second below
            // gives a single shot. The constant curves make the result independent of upgrade
            // level: 10 × 2.5 = 25 damage, leaving 975, and penetration for two enemies, so the
            // third is untouched.
            t.Weapons[0] = new WeaponModelData { Name = "Rookie", RoundsPerMinute = 60, Damage = 10f, Magazine = 10 };
            t.DamageCurve = Curve.Constant(0f, 10f, 2.5f);
            t.PenetrationCurve = Curve.Constant(0f, 10f, 2f);
        });
        var near = s.AddEnemy(new Vector3(0f, 0f, 8f));
        var far = s.AddEnemy(new Vector3(0f, 0f, 10f));
        var farther = s.AddEnemy(new Vector3(0f, 0f, 12f));
        s.LookAt(new Vector3(0f, 1f, 10f));
        s.Press();
        s.Host.RunSeconds(1f);

        Assert.Equal(1, s.ShotsFired);
        Assert.Equal(975f, near.currentHealth);
        Assert.Equal(975f, far.currentHealth);
        Assert.Equal(1000f, farther.currentHealth);
    }

    private static int CountActive<T>()
        where T : PoolableObject
    {
        // Copies waiting in the pool stay in the list, so the active check is what separates
        // effects on show from spare ones.
        var n = 0;
        foreach (var o in ObjectPooler.Instance.PooledObjects)
        {
            if (o is T && o.IsActive)
            {
                n++;
            }
        }

        return n;
    }

    private static T? Active<T>()
        where T : PoolableObject
    {
        // Returns the first active copy in list order, or null when there is none; with several
        // active it does not tell them apart.
        foreach (var o in ObjectPooler.Instance.PooledObjects)
        {
            if (o is T t && o.IsActive)
            {
                return t;
            }
        }

        return null;
    }
}
