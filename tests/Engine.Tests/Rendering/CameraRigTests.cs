/*
 * Runs a camera brain in a headless host and checks the pose it gives the real camera. Virtual
 * cameras only describe a pose, a priority and a field of view; on a host step the brain picks the
 * live one, blends towards it and writes the result to the Camera beside it. The tests therefore
 * change virtual cameras first, step the host, and then read the Camera's transform. The frame
 * counts assume 60 steps to a second.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CameraRigTests
{
    /// <summary>
    /// Holds one host with a tagged main camera and its brain. The host is made before the game
    /// objects, whose constructors take no host argument.
    /// </summary>
    private sealed class Rig
    {
        public Rig(float blend = 1f)
        {
            Host = new HeadlessHost();
            var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            Camera = go.AddComponent<Camera>();
            Brain = go.AddComponent<CameraBrain>();
            Brain.DefaultBlendTime = blend;
        }

        public HeadlessHost Host { get; }

        public Camera Camera { get; }

        public CameraBrain Brain { get; }

        /// <summary>
        /// Cameras added with the default priority tie, so the order of the calls then decides
        /// which one wins.
        /// </summary>
        public VirtualCamera Add(string name, Vector3 position, int priority = 10, float fov = 60f)
        {
            var v = new GameObject(name).AddComponent<VirtualCamera>();
            v.Transform.Position = position;
            v.Priority = priority;
            v.FieldOfView = fov;
            return v;
        }
    }

    [Fact]
    public void The_first_live_camera_is_taken_at_once()
    {
        // The blend time is one second here, yet the pose must arrive in a single step: with no
        // earlier camera there is nothing to blend from.
        var rig = new Rig();
        var a = rig.Add("a", new Vector3(1f, 2f, 3f), fov: 40f);
        rig.Host.Step();
        Assert.Equal(new Vector3(1f, 2f, 3f), rig.Camera.Transform.Position);
        Assert.Equal(40f, rig.Camera.FieldOfView);
        Assert.Same(a, rig.Brain.ActiveVirtualCamera);
        Assert.True(a.IsLive);
    }

    [Fact]
    public void The_highest_priority_wins_and_the_latest_enabled_breaks_a_tie()
    {
        // A blend time of zero makes a switch complete within one step.
        var rig = new Rig(0f);
        var low = rig.Add("low", Vector3.Zero, 5);
        var high = rig.Add("high", Vector3.One, 20);
        rig.Host.Step();
        Assert.Same(high, rig.Brain.ActiveVirtualCamera);
        var other = rig.Add("other", Vector3.UnitX, 20);
        rig.Host.Step();
        Assert.Same(other, rig.Brain.ActiveVirtualCamera);
        // Disabling both cameras of priority 20 leaves the one of priority 5, so a lower priority
        // still wins when nothing above it is enabled.
        other.Enabled = false;
        high.Enabled = false;
        rig.Host.Step();
        Assert.Same(low, rig.Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_switch_blends_with_ease_in_and_out_over_the_blend_time()
    {
        var rig = new Rig(1f);
        var a = rig.Add("a", Vector3.Zero);
        rig.Host.Step();
        rig.Add("b", new Vector3(10f, 0f, 0f));
        a.Enabled = false;
        rig.Host.Step();
        Assert.True(rig.Brain.IsBlending);
        // The step that starts the blend still shows the old pose, so the 30 frames that follow
        // reach the middle of the one-second blend, x = 5.
        Assert.Equal(0f, rig.Camera.Transform.Position.X, 3);
        rig.Host.RunFrames(30);
        Assert.Equal(5f, rig.Camera.Transform.Position.X, 1);
        rig.Host.RunFrames(6);
        var x = rig.Camera.Transform.Position.X;
        // 36 of 60 frames is t = 0.6. A smoothstep curve, for instance, gives 0.648 there, or x =
        // 6.48, inside the range.
        Assert.InRange(x, 5.9f, 6.6f);
        rig.Host.RunFrames(30);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(10f, rig.Camera.Transform.Position.X, 3);
    }

    [Fact]
    public void The_ease_is_smooth_at_both_ends()
    {
        Assert.Equal(0f, CameraBrain.Ease(CameraBlendStyle.EaseInOut, 0f));
        Assert.Equal(0.5f, CameraBrain.Ease(CameraBlendStyle.EaseInOut, 0.5f), 5);
        Assert.Equal(1f, CameraBrain.Ease(CameraBlendStyle.EaseInOut, 1f));
        // Below the straight line near the start means a slow beginning. A cut has no ramp at all
        // and is already at 1 for t = 0.1.
        Assert.True(CameraBrain.Ease(CameraBlendStyle.EaseInOut, 0.1f) < 0.1f);
        Assert.Equal(1f, CameraBrain.Ease(CameraBlendStyle.Cut, 0.1f));
    }

    [Fact]
    public void Noise_shakes_the_camera_in_proportion_to_its_amplitude_gain()
    {
        var rig = new Rig(0f);
        var a = rig.Add("a", Vector3.Zero);
        var noise = a.GameObject.AddComponent<CameraNoise>();
        // The noise component was added after the virtual camera had been enabled, so switching it
        // off and on runs its enabling again with the noise present.
        a.Enabled = false;
        a.Enabled = true;
        noise.AmplitudeGain = 0f;
        rig.Host.RunFrames(10);
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.Position);
        Assert.True(Quat.Angle(Quaternion.Identity, rig.Camera.Transform.Rotation) < 1e-3f);
        noise.AmplitudeGain = 2f;
        var moved = false;
        // Noise may pass close to zero in a given frame, so one frame above 0.2 degrees among the
        // 30 is enough.
        for (var i = 0; i < 30; i++)
        {
            rig.Host.Step();
            moved |= Quat.Angle(Quaternion.Identity, rig.Camera.Transform.Rotation) > 0.2f;
        }

        Assert.True(moved);
        noise.AmplitudeGain = 0f;
        rig.Host.Step();
        // With the gain back at zero one step must restore the pose, which fails if shake is added
        // onto the camera's last rotation instead of the clean pose.
        Assert.True(Quat.Angle(Quaternion.Identity, rig.Camera.Transform.Rotation) < 1e-3f, "the shake leaves nothing behind");
    }

    [Fact]
    public void Follow_and_look_at_targets_move_the_pose()
    {
        var rig = new Rig(0f);
        var target = new GameObject("bullet").Transform;
        target.Position = new Vector3(0f, 0f, 20f);
        var v = rig.Add("bullet cam", Vector3.Zero);
        v.Follow = target;
        v.FollowOffset = new Vector3(0f, 0.5f, -2f);
        v.LookAt = target;
        rig.Host.Step();
        // Target plus offset: z = 20 - 2 = 18 and y = 0 + 0.5.
        Assert.Equal(new Vector3(0f, 0.5f, 18f), rig.Camera.Transform.Position);
        var forward = rig.Camera.Transform.Forward;
        // From the camera the target lies at (0, -0.5, 2), which normalises to about (0, -0.24,
        // 0.97): mostly forward and slightly down.
        Assert.True(forward.Z > 0.9f && forward.Y < 0f, forward.ToString());
    }
}
