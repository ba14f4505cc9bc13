/*
 * Checks the opening of the crosshair as a rate from 0 (closed) to 1 (open) and the shot rays
 * drawn within it. Each test gets its scene from the Scene helper, which fixes round numbers for
 * spread, calm-down and maximum distance, so the expected rates can be worked out by frame count.
 * Shots are reported straight to the crosshair, except in the last test, where the player fires.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Player;

/// <summary>The crosshair's opening: spread per shot, calm-down over time, the accuracy multiplier, the shot ray.</summary>
public sealed class CrosshairTests
{
    /// <summary>
    /// Varies only the closed distance and the accuracy. A shot adds 0.25, so four open it fully;
    /// the rate falls by 2 a second, so a full opening closes in 0.5 s. The accuracy curve is
    /// constant, so it does not shift while frames run.
    /// </summary>
    private static ShootingScene Scene(float minDistance, float accuracy)
    {
        var s = ShootingScene.Create(
            settings: g =>
            {
                g.MinCrosshairDistance = minDistance;
                g.MaxCrosshairDistance = 50f;
                g.CrosshairCalmSpeed = 2f;
                g.CrosshairSpreadSpeed = 0.25f;
            },
            table: t => t.AccuracyCurve = Curve.Constant(0f, 10f, accuracy));
        return s;
    }

    [Fact]
    public void Four_shots_open_it_fully_and_it_closes_in_half_a_second_of_game_time_at_accuracy_one()
    {
        var s = Scene(10f, 1f);
        for (var i = 0; i < 3; i++)
        {
            s.Crosshair.WeaponFired();
        }

        Assert.Equal(0.75f, s.Crosshair.currentPinDistanceRate, 4);
        s.Crosshair.WeaponFired();
        // The fifth shot would reach 1.25 and shows that the rate is capped at 1.
        s.Crosshair.WeaponFired();
        Assert.Equal(1f, s.Crosshair.currentPinDistanceRate);

        s.Host.RunFrames(15);
        Assert.Equal(0.5f, s.Crosshair.currentPinDistanceRate, 3);
        // One frame more than the remaining 15, so that rounding cannot leave a small rest above
        // zero.
        s.Host.RunFrames(16);
        Assert.Equal(0f, s.Crosshair.currentPinDistanceRate);

        // The pins stand at the closed distance.
        Assert.Equal(10f, s.Crosshair.pins[0].Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void In_slow_motion_it_closes_proportionally_slower()
    {
        var s = Scene(0f, 1f);
        s.Crosshair.currentPinDistanceRate = 1f;
        s.Game.Time.TimeScale = 0.5f;
        // 30 frames are 0.5 s, or 0.25 s of game time at half speed, and 0.25 * 2 = 0.5 is lost.
        s.Host.RunFrames(30);
        Assert.Equal(0.5f, s.Crosshair.currentPinDistanceRate, 3);
    }

    [Fact]
    public void Better_accuracy_shrinks_the_closed_opening_and_speeds_the_calm_down_but_not_the_open_one()
    {
        var s = Scene(10f, 2f);
        s.Host.Step();
        // Accuracy 2 divides the closed distance: 10 / 2 = 5.
        Assert.Equal(5f, s.Crosshair.currentPinDistance, 4);

        s.Crosshair.currentPinDistanceRate = 1f;
        Assert.Equal(50f, s.Crosshair.currentPinDistance, 4);

        // Accuracy 2 also doubles the calm-down to 4 a second, so closing takes 15 frames: 14 are
        // not enough, 16 are.
        s.Host.RunFrames(14);
        Assert.True(s.Crosshair.currentPinDistanceRate > 0f);
        s.Host.RunFrames(2);
        Assert.Equal(0f, s.Crosshair.currentPinDistanceRate);
    }

    [Fact]
    public void The_undistorted_ray_goes_through_the_centre_and_spread_rays_stay_within_the_opening()
    {
        var s = Scene(20f, 1f);
        s.LookAt(new Vector3(0f, 1.6f, 10f));
        var centre = s.Crosshair.GetShootRay(true);
        Assert.Equal(0f, Vector3.Dot(centre.Direction, Vector3.UnitX), 3);
        Assert.Equal(1f, Vector3.Dot(centre.Direction, Vector3.UnitZ), 3);

        // At rate 0 the opening is the 20-unit minimum (pixels on this overlay canvas): every ray lands within it.
        var cam = s.Cameras.mainCamera!;
        var spread = 0;
        for (var i = 0; i < 200; i++)
        {
            var ray = s.Crosshair.GetShootRay(false);
            // The ray is projected back to the screen, where its distance from the middle can be
            // compared with the opening. Half a pixel is allowed for rounding.
            var onScreen = cam.WorldToScreenPoint(ray.Origin + (ray.Direction * 50f));
            var offset = new Vector2(onScreen.X - (s.ScreenWidth * 0.5f), onScreen.Y - (s.ScreenHeight * 0.5f));
            Assert.True(offset.Length() <= 20.5f, $"offset {offset}");
            spread += offset.Length() > 1f ? 1 : 0;
        }

        // Staying inside the opening would also hold for rays that never spread, so most must land
        // more than a pixel off centre.
        Assert.True(spread > 150);
    }

    [Fact]
    public void While_testing_the_opening_is_held_whatever_the_shots()
    {
        var s = Scene(0f, 1f);
        s.Crosshair.isTesting = true;
        s.Crosshair.pinDistancePercent = 0.3f;
        // Normally this shot would add 0.25 and the ten frames would take away a third.
        s.Crosshair.WeaponFired();
        s.Host.RunFrames(10);
        Assert.Equal(0.3f, s.Crosshair.currentPinDistanceRate);
    }

    [Fact]
    public void Each_shot_of_the_player_opens_the_crosshair_through_the_display()
    {
        var s = Scene(0f, 1f);
        s.AddEnemy(new Vector3(0f, 0f, 12f));
        s.LookAt(new Vector3(0f, 1f, 12f));
        s.Press();
        s.Host.Step();
        Assert.Equal(1, s.ShotsFired);
        // A shot adds 0.25 and one frame of calming takes about 0.03, hence the bound of 0.2.
        Assert.True(s.Crosshair.currentPinDistanceRate > 0.2f);
        Assert.Equal(s.Weapon.GetAmmunitionTotal() - 1, s.Ammo.CurrentAmmo);
    }
}
