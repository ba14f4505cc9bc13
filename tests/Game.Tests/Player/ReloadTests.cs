/*
 * Runs a weapon with a small magazine through firing and reloading and times the stages in game
 * time. Each test replaces the first entry of the weapon table before the scene is built, aims at
 * an enemy and holds the finger down to fire. An emptied magazine starts the reload by itself
 * after ReloadDelay, while a part used one needs the R key. IsReloading outlasts the moment the
 * magazine becomes full, so the two are checked separately.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Player;

/// <summary>The magazine, the automatic reload after its delay, and firing held back until the reload clip's end event.</summary>
public sealed class ReloadTests
{
    [Fact]
    public void An_empty_magazine_reloads_after_the_delay_and_firing_waits_for_the_end_of_the_reload_clip()
    {
        // 1200 rounds a minute is one every 0.05 s, or three frames of 1/60 s, so five rounds are
        // gone well within the 60 frames allowed below.
        var s = ShootingScene.Create(table: t => t.Weapons[0] = new WeaponModelData
        {
            Name = "Rookie", RoundsPerMinute = 1200, Damage = 1f, Magazine = 5, ReloadTime = 1f, ReloadDelay = 0.25f,
        });
        s.AddEnemy(new Vector3(0f, 0f, 12f));
        s.LookAt(new Vector3(0f, 1f, 12f));
        var weapon = s.Weapon;
        Assert.Equal(5, weapon.GetAmmunitionCurrent());

        s.Press();
        var frames = 0;
        // Leaves the loop on the frame the magazine runs dry, so emptyAt is exact to a frame; the
        // counter stops the loop if the weapon never fires.
        while (weapon.HasAmmunition() && frames++ < 60)
        {
            s.Host.Step();
        }

        var emptyAt = s.Game.Time.Time;
        Assert.Equal(5, s.ShotsFired);
        Assert.True(weapon.GetAnimator()!.GetBool("Slide Back"));
        Assert.False(s.Player.IsReloading());

        // The reload starts 0.25 s (game time) after the last cartridge.
        Assert.True(s.Host.RunUntil(() => s.Player.IsReloading(), 60));
        // A frame lasts about 0.017 s, so a delay of 0.25 s can only be seen to the nearest frame,
        // hence the window.
        Assert.InRange(s.Game.Time.Time - emptyAt, 0.24, 0.28);
        var reloadAt = s.Game.Time.Time;

        // The clip fills the magazine part way through; the weapon still waits for the clip's end.
        // (the shot counter restarts while the character cannot fire; the magazine tells the shots).
        Assert.True(s.Host.RunUntil(() => weapon.IsFull(), 120));
        Assert.True(s.Player.IsReloading());

        // Ends at whichever comes first, the end of the reload or a round leaving the magazine. A
        // shot fired too early would stop the wait with IsReloading still true and fail the next
        // check.
        Assert.True(s.Host.RunUntil(() => !s.Player.IsReloading() || !weapon.IsFull(), 120));
        Assert.False(s.Player.IsReloading());
        Assert.True(weapon.IsFull());
        var reloadTime = s.Game.Time.Time - reloadAt;
        Assert.InRange(reloadTime, 1.1, 1.2);
        Assert.False(weapon.GetAnimator()!.GetBool("Slide Back"));
        Assert.Equal(5, s.Ammo.CurrentAmmo);

        // The finger was never lifted, so firing resumes by itself, and three frames cover one
        // interval between shots.
        s.Host.RunFrames(3);
        Assert.True(weapon.GetAmmunitionCurrent() < 5);
    }

    [Fact]
    public void A_faster_reload_level_shortens_the_reload()
    {
        var s = ShootingScene.Create(table: t =>
        {
            t.Weapons[0] = new WeaponModelData { Name = "Rookie", RoundsPerMinute = 1200, Damage = 1f, Magazine = 2, ReloadTime = 1f, ReloadDelay = 0f };
            // The curve is flat at 2, so the reload runs at double speed whatever level in its
            // range is read.
            t.ReloadSpeedCurve = Curve.Constant(0f, 10f, 2f);
        });
        s.AddEnemy(new Vector3(0f, 0f, 12f));
        s.LookAt(new Vector3(0f, 1f, 12f));
        s.Press();
        Assert.True(s.Host.RunUntil(() => s.Player.IsReloading(), 60));
        var start = s.Game.Time.Time;
        Assert.True(s.Host.RunUntil(() => !s.Player.IsReloading(), 120));
        // Half of the 1.1 to 1.2 s that the same ReloadTime of 1 takes at normal speed.
        Assert.InRange(s.Game.Time.Time - start, 0.55, 0.62);
    }

    [Fact]
    public void The_reload_key_reloads_a_part_used_magazine_with_the_plain_reload()
    {
        var s = ShootingScene.Create(table: t => t.Weapons[0] = new WeaponModelData { Name = "Rookie", RoundsPerMinute = 1200, Damage = 1f, Magazine = 10, ReloadTime = 1f });
        s.AddEnemy(new Vector3(0f, 0f, 12f));
        s.LookAt(new Vector3(0f, 1f, 12f));
        s.Press();
        s.Host.RunFrames(3);
        s.Release();
        s.Host.RunFrames(2);
        // The magazine must be neither full nor empty here: at 0 the automatic reload could start
        // and the key would prove nothing.
        Assert.InRange(s.Weapon.GetAmmunitionCurrent(), 1, 9);

        s.Host.KeyDown(Key.R);
        s.Host.Step();
        s.Host.KeyUp(Key.R);
        // One frame with the key down is enough; the reload goes on after the key is up.
        Assert.True(s.Player.IsReloading());
        Assert.Equal("Reload", s.Player.characterAnimator!.GetCurrentStateInfo(s.Player.layerActions).Name);
        Assert.True(s.Host.RunUntil(() => !s.Player.IsReloading(), 120));
        Assert.True(s.Weapon.IsFull());
    }
}
