/*
 * Exercises the camera manager, the first-person look and the third-to-first-person handover on a
 * headless game that is stepped frame by frame. Each test builds its own ShootingScene, acts
 * through the static managers, the look component or simulated pointer input, runs frames so the
 * change takes effect, and then reads the state back. A pointer test presses and steps once before
 * it drags, so that the press is a frame of its own. Yaw and Pitch turn rotations into degrees for
 * the checks, while Record and ScaleAt sample the time scale during a swing.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game;

namespace Game.Tests.Player;

/// <summary>Camera kinds with their one-step history, the noise shake, the bullet camera; the look limits and the Eagle Eye swing.</summary>
public sealed class CameraTests
{
    [Fact]
    public void One_kind_is_live_at_a_time_and_the_history_is_one_step_deep()
    {
        var s = ShootingScene.Create(startPlay: false);
        s.Host.RunFrames(2);
        var m = s.Cameras;
        Assert.Equal(CameraType.Intro, m.CurrentCameraType);
        Assert.Equal(CameraType.Intro, m.PreviousCamera);

        CameraManager.ChangeCamera(CameraType.Gameplay);
        // The repeated change still writes the history, so the previous kind becomes Gameplay
        // instead of staying Intro.
        CameraManager.ChangeCamera(CameraType.Gameplay);
        Assert.Equal(CameraType.Gameplay, m.PreviousCamera);
        Assert.Same(s.Rig.GameplayCamera, m.CurrentCamera);

        CameraManager.ChangeCamera(CameraType.Chest);
        for (var i = 0; i < m.cameras.Length; i++)
        {
            Assert.Equal(i == (int)CameraType.Chest, m.cameras[i]!.Enabled);
        }

        CameraManager.OpenPreviousCamera();
        Assert.Equal(CameraType.Gameplay, m.CurrentCameraType);
        // Going back swaps the current and previous kinds, so a second call returns to Chest and
        // does not reach further into the past.
        CameraManager.OpenPreviousCamera();
        Assert.Equal(CameraType.Chest, m.CurrentCameraType);

        // The rendering camera follows the live one.
        s.Host.RunFrames(120);
        var chest = m.cameras[(int)CameraType.Chest]!.State;
        Assert.True(Vector3.Distance(chest.Position, m.mainCamera!.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_shake_starts_at_a_fifth_of_its_intensity_and_dies_out_over_its_time_and_the_next_one_replaces_it()
    {
        var s = ShootingScene.Create();
        var noise = s.Rig.GameplayCamera.GetComponent<CameraNoise>()!;
        // The first argument is the time in seconds, the second the intensity: intensity 1 gives a
        // gain of 0.2. Six frames of 1/60 s are 0.1 s, half the time, so the gain has fallen in a
        // straight line to 0.1.
        CameraManager.Shake(0.2f, 1f);
        Assert.Equal(0.2f, noise.AmplitudeGain, 4);
        s.Host.RunFrames(6);
        Assert.Equal(0.1f, noise.AmplitudeGain, 2);

        // The first shake still has 0.1 s left here. Twelve frames later the gain is 0.4 * 0.8 =
        // 0.32, which is possible only if the new shake brought its own time along with its
        // intensity.
        CameraManager.Shake(1f, 2f);
        Assert.Equal(0.4f, noise.AmplitudeGain, 4);
        s.Host.RunFrames(12);
        Assert.True(noise.AmplitudeGain > 0.3f);
        s.Host.RunFrames(60);
        Assert.Equal(0f, noise.AmplitudeGain, 4);

        // A kind without noise: nothing happens.
        CameraManager.ChangeCamera(CameraType.Intro);
        CameraManager.Shake(1f, 5f);
        // The noise read here belongs to the gameplay camera, which is no longer live, so the
        // check also shows that a shake does not reach a camera in the background.
        Assert.Equal(0f, noise.AmplitudeGain, 4);
    }

    [Fact]
    public void The_bullet_camera_follows_its_target_and_cuts_there()
    {
        var s = ShootingScene.Create();
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(3f, 2f, 20f);
        target.Transform.Rotation = Quat.Euler(0f, 30f, 0f);
        CameraManager.SwitchToBulletCamera(target.Transform);
        Assert.Equal(CameraType.Bullet, s.Cameras.CurrentCameraType);
        Assert.Same(target.Transform, s.Cameras.cameras[(int)CameraType.Bullet]!.Follow);

        // A single frame has to be enough: a blend from the gameplay camera would still be on its
        // way.
        s.Host.Step();
        Assert.True(Vector3.Distance(target.Transform.Position, s.Cameras.mainCamera!.Transform.Position) < 0.01f);
    }

    [Fact]
    public void The_first_person_rig_takes_over_two_seconds_into_play_once_only()
    {
        var s = ShootingScene.Create(startPlay: false);
        s.Host.RunFrames(3);
        var hand = s.Rig.Transition;
        Assert.False(hand.didTransition);
        Assert.True(s.Rig.ThirdPerson.ActiveSelf);
        Assert.False(s.Rig.FirstPerson.ActiveSelf);

        GameManager.GameStarted();
        s.Host.Step();
        Assert.True(hand.didTransition);
        // With the step above this makes about 1.92 s, just short of the two-second handover; the
        // next 0.15 s carries it to about 2.07 s.
        s.Host.RunSeconds(1.9f);
        Assert.False(hand.IsTransitionFinished);
        Assert.True(s.Rig.ThirdPerson.ActiveSelf);
        s.Host.RunSeconds(0.15f);
        Assert.True(hand.IsTransitionFinished);
        Assert.True(s.Rig.FirstPerson.ActiveSelf);
        Assert.False(s.Rig.ThirdPerson.ActiveSelf);
        Assert.All(hand.tpcSkin, r => Assert.Equal(0f, r.Material.Alpha, 3));

        // Leaving play and coming back does not run it again.
        s.Rig.ThirdPerson.SetActive(true);
        GameManager.CurrentState = GameStates.GameOver;
        s.Host.Step();
        GameManager.CurrentState = GameStates.Gameplay;
        s.Host.RunSeconds(3f);
        Assert.True(s.Rig.ThirdPerson.ActiveSelf);
    }

    [Fact]
    public void A_long_drag_right_stops_the_yaw_at_the_limit_and_dragging_back_turns_at_once()
    {
        var s = ShootingScene.Create();
        var look = s.Rig.Look;
        look.xClamp = new Vector2(-60f, 60f);
        look.sensitivity = new Vector2(10f, 10f);
        s.Host.Press(270f, 480f);
        s.Host.Step();
        // The drag is far longer than the limit needs, so most of it is surplus that must be
        // thrown away.
        s.Host.Drag(3000f, 0f, 60);
        s.Host.RunFrames(20);
        Assert.Equal(60f, Yaw(s.Player.Transform.Rotation), 1);

        // Only 40 pixels back must bring the yaw under 58. If the surplus of the long drag were
        // stored beyond the limit, it would have to be undone first and the view would stay at 60.
        s.Host.Drag(-40f, 0f, 2);
        s.Host.RunFrames(5);
        Assert.True(Yaw(s.Player.Transform.Rotation) < 58f);
    }

    [Fact]
    public void A_wild_flick_across_the_window_in_one_frame_turns_to_the_limits_without_rolling_the_view()
    {
        var s = ShootingScene.Create();

        // At the authored sensitivity (the player's default turns less), the flick is past the one-frame cap.
        PlayerSettings.Current.AimSensitivity = 1f;
        s.Host.Press(270f, 480f);
        s.Host.Step();
        // The pointer jumps 269 pixels left and 480 up within one frame, so yaw and pitch are both
        // driven hard together.
        s.Host.MoveTo(1f, 960f);
        s.Host.RunFrames(30);

        Assert.Equal(-70f, Yaw(s.Player.Transform.Rotation), 1);
        // The eye's right axis stays level as long as there is no roll, whatever the yaw and pitch
        // are.
        Assert.True(Vector3.Dot(s.Rig.Eye.Right, Vector3.UnitY) is > -0.001f and < 0.001f);
        Assert.True(s.Rig.Eye.Forward.Y > 0f);
    }

    [Fact]
    public void Dragging_up_looks_up_within_the_pitch_limits()
    {
        var s = ShootingScene.Create();
        s.Rig.Look.yClamp = new Vector2(-20f, 25f);
        s.Host.Press(270f, 480f);
        s.Host.Step();
        s.Host.Drag(0f, 2000f, 40);
        s.Host.RunFrames(20);
        var forward = s.Rig.Eye.Forward;
        Assert.True(forward.Y > 0f);
        // Looking up is negative pitch, so an upward drag ends at the lower number of yClamp, -20,
        // and not at 25. The pitch sits in the eye's local rotation, while the yaw turns the
        // player.
        Assert.Equal(-20f, Pitch(s.Rig.Eye.LocalRotation), 1);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Looking_at_the_chests_or_running_Eagle_Eye_freezes_the_look(bool chest, bool eagleEye)
    {
        var s = ShootingScene.Create();
        s.Player.SetLookAtChest(chest);
        s.Player.isEagleEyeInProgress = eagleEye;
        var before = s.Player.Transform.Rotation;
        s.Host.Press(270f, 480f);
        s.Host.Step();
        s.Host.Drag(300f, 200f, 10);
        s.Host.RunFrames(5);
        Assert.True(Quat.Angle(before, s.Player.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void The_last_bullet_swing_slows_time_along_its_curve_and_leaves_it_at_one_hundredth()
    {
        // Short frames give closely spaced samples, so ScaleAt finds one near the progress it is
        // asked for.
        var s = ShootingScene.Create(frameSeconds: 1f / 240f);
        var target = new GameObject("Head");
        target.Transform.Position = new Vector3(8f, 1.85f, 12f);
        var look = s.Rig.Look;
        var samples = new List<(float P, float Scale)>();
        var routine = look.EagleEyeAimRoutine(target.Transform, true);
        look.StartRoutine(Record(routine, look, samples));
        // The frame cap keeps a swing that never finishes from hanging the run.
        s.Host.RunUntil(() => look.timer > look.aimTotalTime, 200_000);
        s.Host.Step();

        Assert.Equal(0.01f, s.Game.Time.TimeScale);
        Assert.True(ScaleAt(samples, 0.25f) > 0.99f);
        Assert.InRange(ScaleAt(samples, 0.5f), 0.75f, 0.85f);
        Assert.InRange(ScaleAt(samples, 0.75f), 0.2f, 0.3f);

        // The targets now point at the head.
        var aim = Vector3.Transform(Vector3.UnitZ, Quaternion.Normalize(look.rotationCharacter));
        var flat = Vector3.Normalize(new Vector3(8f, 0f, 12f));
        Assert.True(Vector3.Dot(aim, flat) > 0.9999f);

        // The pitch target is a pure pitch at the head's elevation as seen from the camera.
        var toHead = target.Transform.Position - s.Rig.Eye.Position;
        var pitchAim = Vector3.Transform(Vector3.UnitZ, Quaternion.Normalize(look.rotationCamera));
        Assert.Equal(0f, pitchAim.X, 4);
        var elevation = MathF.Atan2(toHead.Y, MathF.Sqrt((toHead.X * toHead.X) + (toHead.Z * toHead.Z)));
        Assert.Equal(elevation, MathF.Atan2(pitchAim.Y, pitchAim.Z), 3);
    }

    [Fact]
    public void A_swing_to_a_head_straight_behind_stops_at_the_limit_and_the_look_still_answers_the_drag()
    {
        var s = ShootingScene.Create();
        var look = s.Rig.Look;
        var target = new GameObject("Head");
        // A half turn has a quaternion W of 0, and the limit form divides by W, so this direction
        // is the one that could produce NaN.
        target.Transform.Position = s.Player.Transform.Position + new Vector3(0f, 1.85f, -12f);
        var swing = look.StartRoutine(look.EagleEyeAimRoutine(target.Transform, false));
        s.Host.RunUntil(() => !swing.IsRunning, 600);
        s.Host.RunFrames(60);

        var yaw = Yaw(s.Player.Transform.Rotation);
        Assert.False(float.IsNaN(yaw));
        // Straight behind is equally far both ways, so either side is accepted.
        Assert.Equal(70f, MathF.Abs(yaw), 1);
        Assert.False(float.IsNaN(look.rotationCharacter.X) || float.IsNaN(look.rotationCharacter.Z));

        PlayerSettings.Current.AimSensitivity = 1f;
        s.Host.Press(270f, 480f);
        s.Host.Step();
        // The drag runs against the sign of the yaw, back towards the middle.
        s.Host.Drag(-MathF.Sign(yaw) * 60f, 0f, 5);
        s.Host.RunFrames(10);
        Assert.True(MathF.Abs(Yaw(s.Player.Transform.Rotation)) < 65f);
    }

    [Fact]
    public void The_limit_function_clamps_pitch_and_yaw_in_half_angle_tangent_form()
    {
        var s = ShootingScene.Create();
        var look = s.Rig.Look;
        look.yClamp = new Vector2(-30f, 30f);
        look.xClamp = new Vector2(-45f, 45f);
        // Clamp returns the rotation scaled to W = 1, which leaves the tangent of half the angle
        // in X or Y. At a pitch of 10 degrees X is tan(5°), about 0.087. Normalizing restores a
        // usable rotation.
        var clamped = Quaternion.Normalize(look.Clamp(Quat.Euler(50f, 0f, 0f)));
        Assert.Equal(30f, Pitch(clamped), 2);
        clamped = Quaternion.Normalize(look.Clamp(Quat.Euler(0f, -80f, 0f)));
        Assert.Equal(-45f, Yaw(clamped), 2);
        var inside = look.Clamp(Quat.Euler(10f, 0f, 0f));
        Assert.Equal(1f, inside.W);
        Assert.Equal(10f, Pitch(Quaternion.Normalize(inside)), 2);
    }

    /// <summary>
    /// Passes a routine through one step at a time and notes progress and time scale after each
    /// step, so a sample holds what that step has just set. The inner value is yielded on
    /// unchanged, which keeps the routine's own waits.
    /// </summary>
    private static IEnumerator<object?> Record(System.Collections.IEnumerator inner, CameraLook look, List<(float, float)> samples)
    {
        while (inner.MoveNext())
        {
            samples.Add((Mathx.Clamp01(look.timer / look.animTime), GameInstance.Current.Time.TimeScale));
            yield return inner.Current;
        }
    }

    /// <summary>
    /// Returns the scale of the first sample at or past progress p, which relies on samples being
    /// in rising order. If none reaches p the last one is used, so the list must not be empty.
    /// </summary>
    private static float ScaleAt(List<(float P, float Scale)> samples, float p)
    {
        for (var i = 0; i < samples.Count; i++)
        {
            if (samples[i].P >= p)
            {
                return samples[i].Scale;
            }
        }

        return samples[^1].Scale;
    }

    /// <summary>
    /// Heading of the rotated forward axis: 0 along +Z, 90 along +X, within -180 to 180. The
    /// rotation must be unit length.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
    }

    /// <summary>
    /// Height of the rotated forward axis as an angle, negated so that looking down is positive.
    /// The clamp keeps a rounding error just past 1 from turning the arcsine into NaN.
    /// </summary>
    private static float Pitch(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return -MathF.Asin(Mathx.Clamp(f.Y, -1f, 1f)) * Mathx.Rad2Deg;
    }
}
