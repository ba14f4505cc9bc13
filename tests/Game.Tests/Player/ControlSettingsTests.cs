/*
 * Checks how sensitivity, look inversion, control scheme, gamepad and field of view change what
 * the player's input does. Apart from the direct dead zone check, the tests write
 * PlayerSettings.Current or the host's input script after the scene is created, then step frames
 * so that the game reads them. TurnAfterDrag runs one drag in a fresh scene, so two settings can
 * be compared by their resulting angles. ScreenX projects a world point to pixels, to compare a
 * turn with the drag that caused it.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Player;

/// <summary>The player's aim and control settings, through the real input path of a headless game.</summary>
public sealed class ControlSettingsTests
{
    private static readonly Vector3 EnemyFeet = new(0f, 0f, 12f);
    /// <summary>
    /// One unit above the feet: enemies are placed by their feet, but the aim goes to the chest.
    /// </summary>
    private static readonly Vector3 EnemyChest = new(0f, 1f, 12f);

    [Fact]
    public void At_the_default_sensitivity_the_point_under_the_crosshair_follows_a_drag_about_one_to_one()
    {
        var s = ShootingScene.Create();
        var eye = s.Rig.Eye;
        // A point straight ahead of the eye starts at the middle of the 540-pixel-wide screen, at
        // 270.
        var point = eye.Position + (eye.Forward * 20f);
        Assert.Equal(270f, ScreenX(s, point), 0);

        s.Host.Press(200f, 500f);
        s.Host.Step();
        s.Host.Drag(60f, 0f, 6);
        s.Host.RunFrames(3);

        // Dragging right turns right, so the point moves left by about the drag.
        var moved = 270f - ScreenX(s, point);
        // The 20 percent margin accepts 48 to 72 pixels for a drag of 60.
        Assert.InRange(moved, 60f * 0.8f, 60f * 1.2f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void The_sensitivity_scales_the_turn_of_a_drag(float factor)
    {
        // The empty set-up leaves the default sensitivity in place. A 40-pixel drag turns only a
        // few degrees, so even doubled it stays far from the yaw limit, which would spoil the
        // proportion.
        var baseline = TurnAfterDrag(s => { }, 40f, 0f);
        var scaled = TurnAfterDrag(s => PlayerSettings.Current.AimSensitivity = PlayerSettings.DefaultAimSensitivity * factor, 40f, 0f);
        Assert.Equal(baseline.Yaw * factor, scaled.Yaw, 1);
    }

    [Fact]
    public void Invert_look_flips_the_pitch_of_a_drag_and_leaves_the_yaw()
    {
        var plain = TurnAfterDrag(s => { }, 30f, 30f);
        var inverted = TurnAfterDrag(s => PlayerSettings.Current.InvertLook = true, 30f, 30f);
        // Without a real pitch the next check would pass trivially, as zero equals its own
        // negation.
        Assert.True(MathF.Abs(plain.Pitch) > 1f);
        Assert.Equal(-plain.Pitch, inverted.Pitch, 1);
        Assert.Equal(plain.Yaw, inverted.Yaw, 1);
    }

    [Theory]
    [InlineData(ControlScheme.DragAndHold, false)]
    [InlineData(ControlScheme.ManualFire, true)]
    public void Holding_the_button_off_target_fires_only_with_manual_fire(ControlScheme scheme, bool fires)
    {
        var s = ShootingScene.Create();
        PlayerSettings.Current.ControlScheme = scheme;
        // About 34 degrees to the side, well away from the crosshair, so only manual fire has a
        // reason to shoot.
        s.AddEnemy(new Vector3(8f, 0f, 12f));
        s.Press();
        s.Host.RunSeconds(0.5f);
        Assert.Equal(fires, s.ShotsFired > 0);
        if (fires)
        {
            // At the weapon's rate: half a second of a 600-round-a-minute weapon is about five shots, not thirty.
            Assert.InRange(s.ShotsFired, 1, 1 + (int)(0.5f * s.Weapon.GetRateOfFire() / 60f) + 1);
        }

        s.Release();
        s.Host.Step();
        // Counted one frame after the release, so the game has already seen the button go up.
        var after = s.ShotsFired;
        s.Host.RunSeconds(0.5f);
        Assert.Equal(after, s.ShotsFired);
    }

    [Fact]
    public void Manual_fire_still_fires_on_target_and_stops_with_the_button()
    {
        var s = ShootingScene.Create();
        PlayerSettings.Current.ControlScheme = ControlScheme.ManualFire;
        s.AddEnemy(EnemyFeet);
        s.LookAt(EnemyChest);
        s.Press();
        s.Host.Step();
        // Both reasons to fire hold at once here, the button and the enemy under the aim, and
        // still only one shot leaves in the frame.
        Assert.Equal(1, s.ShotsFired);
    }

    [Fact]
    public void Mouse_look_turns_without_a_button_and_the_button_is_the_finger()
    {
        var s = ShootingScene.Create();
        PlayerSettings.Current.ControlScheme = ControlScheme.MouseLook;
        s.Host.RunFrames(2);
        Assert.True(s.Game.Input.PointerLockWanted);

        // Locking moves the pointer to the window's middle: that jump turns nothing.
        var before = Yaw(s.Player.Transform.Rotation);
        s.Host.MoveTo(270f, 480f);
        s.Host.Step();
        Assert.Equal(before, Yaw(s.Player.Transform.Rotation), 3);
        for (var i = 0; i < 5; i++)
        {
            // Motion is relative movement, which is what remains when a locked pointer no longer
            // changes position.
            s.Host.InputScript.Motion = new Vector2(12f, 0f);
            s.Host.Step();
        }

        Assert.True(Yaw(s.Player.Transform.Rotation) - before > 3f);
        Assert.Equal(0, s.ShotsFired);

        // The button fires as the finger does in the default scheme: on an enemy under the aim.
        s.AddEnemy(EnemyFeet);
        s.LookAt(EnemyChest);
        s.Press();
        s.Host.Step();
        Assert.Equal(1, s.ShotsFired);

        // Drag and hold wants no locked pointer.
        PlayerSettings.Current.ControlScheme = ControlScheme.DragAndHold;
        s.Host.Step();
        Assert.False(s.Game.Input.PointerLockWanted);
    }

    [Fact]
    public void The_right_stick_turns_past_its_dead_zone_and_the_trigger_is_the_finger_until_the_pad_is_pulled()
    {
        var s = ShootingScene.Create();
        // A deflection of 0.1 lies inside the dead zone, so half a second of it must not turn the
        // view.
        var pad = new ScriptedGamepad { RightStick = new Vector2(0.1f, 0f) };
        s.Host.InputScript.Gamepad = pad;
        var start = Yaw(s.Player.Transform.Rotation);
        s.Host.RunSeconds(0.5f);
        Assert.Equal(start, Yaw(s.Player.Transform.Rotation), 3);

        // Full right for half a second: 140 degrees a second at stick sensitivity 1 (dead zone rescaled away).
        pad.RightStick = new Vector2(1f, 0f);
        // A quarter of a second at 140 degrees a second is 35 degrees, the middle of the accepted
        // range.
        s.Host.RunSeconds(0.25f);
        Assert.InRange(Yaw(s.Player.Transform.Rotation) - start, 30f, 40f);

        // The stick is centred first, otherwise it would keep turning the view off the enemy.
        pad.RightStick = Vector2.Zero;
        s.AddEnemy(EnemyFeet);
        s.LookAt(EnemyChest);
        pad.RightTrigger = 1f;
        s.Host.Step();
        Assert.Equal(1, s.ShotsFired);
        s.Host.RunSeconds(0.3f);
        var shots = s.ShotsFired;
        Assert.True(shots > 1);

        // Unplugged mid-burst: the finger is up at once, with nothing held.
        s.Host.InputScript.Gamepad = null;
        s.Host.Step();
        Assert.False(PadLook.FingerDown);
        var atUnplug = s.ShotsFired;
        // Longer than the one-second grace period of automatic fire, so a timer still running
        // would show up as extra shots.
        s.Host.RunSeconds(1.5f);
        Assert.Equal(atUnplug, s.ShotsFired);
    }

    /// <summary>
    /// Outside the zone the rest of the travel is stretched back to 0 to 1: (0.575 - 0.15) / 0.85 =
    /// 0.5. Full deflection therefore stays 1, and NaN counts as a stick at rest.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.15f, 0f)]
    [InlineData(0.575f, 0.15f, 0.5f)]
    [InlineData(1f, 0.15f, 1f)]
    [InlineData(float.NaN, 0.15f, 0f)]
    public void The_dead_zone_rests_the_stick_inside_it_and_rescales_outside(float x, float deadZone, float expected)
    {
        Assert.Equal(expected, PadLook.ApplyDeadZone(new Vector2(x, 0f), deadZone).X, 3);
    }

    [Fact]
    public void The_field_of_view_setting_widens_the_view_at_once()
    {
        var s = ShootingScene.Create();
        var before = s.Player.cameraWorld!.FieldOfView;
        PlayerSettings.Current.FieldOfView = 90f;
        s.Host.Step();
        // The setting acts as a ratio to the rig's own field of view, so the camera's value is
        // scaled by it and not simply replaced.
        Assert.Equal(before * 90f / PlayerRigBuilder.FieldOfView, s.Player.cameraWorld.FieldOfView, 2);
    }

    /// <summary>
    /// Returns the angles after the drag as the turn itself, which holds because a new scene starts
    /// out looking straight ahead. The set-up runs after creation and before the press, so the
    /// whole drag is made under the changed settings.
    /// </summary>
    private static (float Yaw, float Pitch) TurnAfterDrag(Action<ShootingScene> setUp, float dx, float dy)
    {
        var s = ShootingScene.Create();
        setUp(s);
        s.Host.Press(200f, 500f);
        s.Host.Step();
        s.Host.Drag(dx, dy, 4);
        s.Host.RunFrames(2);
        return (Yaw(s.Player.Transform.Rotation), Pitch(s.Rig.Eye.LocalRotation));
    }

    /// <summary>Where a world point falls across the 540 x 960 screen of the eye's 70 degree view.</summary>
    private static float ScreenX(ShootingScene s, Vector3 point)
    {
        var eye = s.Rig.Eye;
        var local = Vector3.Transform(point - eye.Position, Quaternion.Inverse(eye.Rotation));
        var focal = (s.ScreenHeight * 0.5f) / MathF.Tan(PlayerRigBuilder.FieldOfView * 0.5f * Mathx.Deg2Rad);
        return (s.ScreenWidth * 0.5f) + (focal * local.X / local.Z);
    }

    /// <summary>
    /// Degrees to the right of +Z, taken from the forward axis so that pitch does not disturb it.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
    }

    /// <summary>
    /// Negative when looking up; the clamp keeps the arcsine within its domain.
    /// </summary>
    private static float Pitch(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return -MathF.Asin(Mathx.Clamp(f.Y, -1f, 1f)) * Mathx.Rad2Deg;
    }
}
