/*
 * Each test builds a ShootingScene and then drives the weapon by one of two routes: a press
 * followed by a host step, or direct calls on the weapon. Results are read from the scene's
 * counters, the magazine and the pooled bullets. Setup done through the table or settings
 * callbacks goes into Create, before any input.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Player;

/// <summary>One shot of the weapon: cartridges, bullets per shot, the Eagle Eye shot and the accuracy switch.</summary>
public sealed class WeaponShotTests
{
    [Fact]
    public void A_shot_of_three_bullets_uses_one_cartridge()
    {
        var s = ShootingScene.Create(table: t => t.Weapons[0] = new WeaponModelData { Name = "Spread", RoundsPerMinute = 60, Damage = 1f, Magazine = 8, ShotCount = 3 });
        s.AddEnemy(new Vector3(0f, 0f, 12f));
        s.LookAt(new Vector3(0f, 1f, 12f));
        s.Press();
        s.Host.Step();

        Assert.Equal(1, s.ShotsFired);
        Assert.Equal(3, s.BulletsInFlight);
        // The magazine falls from 8 to 7, not to 5: ammunition is counted per shot, while bullets
        // in flight count each of the three.
        Assert.Equal(7, s.Weapon.GetAmmunitionCurrent());
    }

    [Fact]
    public void An_eagle_eye_shot_with_an_empty_magazine_still_fires_and_leaves_it_empty()
    {
        var s = ShootingScene.Create();
        var weapon = s.Weapon;
        weapon.ammunitionCurrent = 0;
        s.Player.isEagleEyeInProgress = true;

        weapon.Fire(1f, false);

        Assert.Equal(1, s.BulletsInFlight);
        Assert.Equal(0, weapon.GetAmmunitionCurrent());
        Assert.True(weapon.GetAnimator()!.GetBool("Slide Back"));
        var bullet = Assert.Single(ObjectPooler.Instance.PooledObjects.OfType<Bullet>(), b => b.IsFlying);
        Assert.Equal(10f, bullet.speedMultiplier);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void With_perfect_accuracy_every_shot_goes_through_the_crosshair_centre(bool perfect, bool allAlike)
    {
        var s = ShootingScene.Create(settings: g => g.GodModePerfectAccuracy = perfect);
        s.LookAt(new Vector3(0f, 1.6f, 30f));

        // Open the crosshair as a burst does.
        for (var i = 0; i < 10; i++)
        {
            HUDManager.WeaponFired(s.Weapon);
        }

        // The twenty directions below are all taken after this one step, with no frame between
        // them, so any difference comes from the calculation itself and not from a moved view.
        s.Host.Step();
        var first = Vector3.Zero;
        var alike = true;
        for (var i = 0; i < 20; i++)
        {
            Transform? target = null;
            var d = s.Weapon.CalculateProjectileDirection(ref target);
            Assert.Null(target);
            if (i == 0)
            {
                first = d;
            }
            else if (Vector3.Distance(d, first) > 1e-5f)
            {
                // One stray direction settles it, because alike is not set back to true.
                alike = false;
            }
        }

        Assert.Equal(allAlike, alike);
    }
}
