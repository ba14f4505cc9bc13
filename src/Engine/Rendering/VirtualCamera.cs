using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// An authored camera position the rendering camera can follow (the camera rig's "virtual camera"). The
/// enabled virtual camera with the highest <see cref="Priority"/> is live (the most recently enabled wins a
/// tie); the <see cref="CameraBrain"/> on the rendering camera moves to it with a blend. The pose is the
/// object's transform, or, with <see cref="Follow"/>, the target's position plus <see cref="FollowOffset"/>
/// (in the target's frame), and with <see cref="LookAt"/>, turned to face that target.
/// A <see cref="CameraNoise"/> on the same object shakes it while it is live.
/// </summary>
public sealed class VirtualCamera : Component
{
    public int Priority { get; set; } = 10;

    /// <summary>Vertical field of view in degrees that the rendering camera takes while this is live.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Follow target, or null to stay at the object's own position.</summary>
    public Transform? Follow { get; set; }

    /// <summary>Offset from <see cref="Follow"/>, in the target's local frame.</summary>
    public Vector3 FollowOffset { get; set; }

    /// <summary>Target to face, or null to keep the object's own rotation.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>Seconds of the blend into this camera; negative uses the brain's default.</summary>
    public float BlendInTime { get; set; } = -1f;

    /// <summary>Order of the last enable (ties in priority go to the latest).</summary>
    internal long ActivationStamp { get; private set; }

    /// <summary>The noise component on the same object (looked up on enable).</summary>
    public CameraNoise? Noise { get; private set; }

    /// <summary>The pose this camera asks for now (without noise).</summary>
    public CameraPose State
    {
        get
        {
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            if (Follow.Alive())
            {
                position = Follow!.Position + Vector3.Transform(FollowOffset, Follow.Rotation);
            }

            if (LookAt.Alive())
            {
                var d = LookAt!.Position - position;
                if (d.LengthSquared() > 1e-10f)
                {
                    rotation = Quat.LookRotation(d, Vector3.UnitY);
                }
            }

            return new CameraPose(position, rotation, FieldOfView, 0f, 0f);
        }
    }

    /// <summary>True while this is the camera the brain follows.</summary>
    public bool IsLive => RenderWorld.Of(Owner).LiveVirtualCamera == this;

    public override void OnEnable()
    {
        ActivationStamp = RenderWorld.Of(Owner).NextStamp();
        Noise = GetComponent<CameraNoise>();
        RenderWorld.Of(Owner).Add(this);
    }

    public override void OnDisable() => RenderWorld.Of(Owner).Remove(this);

    public override void OnDestroy() => RenderWorld.Of(Owner).Remove(this);
}

/// <summary>
/// Shake of a virtual camera: smooth pseudo-random motion (sums of sines at unrelated rates).
/// <see cref="AmplitudeGain"/> scales its size (what camera shakes animate; 0 is still) and
/// <see cref="FrequencyGain"/> its speed. Deterministic: the same frame times give the same motion.
/// </summary>
public sealed class CameraNoise : Component
{
    private float phase;

    /// <summary>Multiplier of the amplitudes; 0 turns the shake off.</summary>
    public float AmplitudeGain { get; set; } = 1f;

    /// <summary>Multiplier of the rates.</summary>
    public float FrequencyGain { get; set; } = 1f;

    /// <summary>Peak offset in local units along each camera axis at gain 1.</summary>
    public Vector3 PositionAmplitude { get; set; } = new(0.02f, 0.02f, 0f);

    /// <summary>Peak turn in degrees about each camera axis (pitch, yaw, roll) at gain 1.</summary>
    public Vector3 RotationAmplitude { get; set; } = new(1.5f, 1.5f, 0.8f);

    /// <summary>Base rate in cycles per second at gain 1.</summary>
    public float Frequency { get; set; } = 1.5f;

    /// <summary>Advances the noise clock.</summary>
    internal void Advance(float dt) => phase += dt * Frequency * FrequencyGain * MathF.Tau;

    /// <summary>Applies the current shake to a pose.</summary>
    internal CameraPose Apply(in CameraPose pose)
    {
        var g = AmplitudeGain;
        if (g == 0f)
        {
            return pose;
        }

        var p = phase;
        var rx = Wave(p, 1.00f, 0.3f) * RotationAmplitude.X * g;
        var ry = Wave(p, 0.83f, 1.7f) * RotationAmplitude.Y * g;
        var rz = Wave(p, 0.61f, 2.9f) * RotationAmplitude.Z * g;
        var local = new Vector3(Wave(p, 1.13f, 4.1f) * PositionAmplitude.X, Wave(p, 0.97f, 5.3f) * PositionAmplitude.Y, Wave(p, 0.71f, 0.9f) * PositionAmplitude.Z) * g;
        var rotation = pose.Rotation * Quat.Euler(rx, ry, rz);
        return pose with { Position = pose.Position + Vector3.Transform(local, pose.Rotation), Rotation = rotation };
    }

    private static float Wave(float p, float rate, float offset) =>
        (0.6f * MathF.Sin((p * rate) + offset)) + (0.4f * MathF.Sin((p * rate * 2.31f) + (offset * 1.7f)));
}
