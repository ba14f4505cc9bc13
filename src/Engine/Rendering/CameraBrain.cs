using System.Numerics;

namespace Engine.Rendering;

/// <summary>How the brain moves between two virtual cameras.</summary>
public enum CameraBlendStyle
{
    /// <summary>Jump at once.</summary>
    Cut = 0,

    /// <summary>Smooth start and stop (smoothstep).</summary>
    EaseInOut = 1,

    Linear = 2,
}

/// <summary>
/// Sits on the rendering <see cref="Camera"/> and moves it to the live <see cref="VirtualCamera"/> every frame,
/// after all late updates. When the live camera changes, the brain blends from where the camera was to the
/// new one over <see cref="DefaultBlendTime"/> (or the new camera's own blend time) with
/// <see cref="DefaultBlendStyle"/>; a change during a blend starts the next blend from the mid-blend pose.
/// The live camera's noise is added on top. Blends and noise run on scaled time unless
/// <see cref="IgnoreTimeScale"/> is set.
/// </summary>
public sealed class CameraBrain : Component
{
    private VirtualCamera? live;
    private CameraPose blendFrom;
    private float blendElapsed;
    private float blendDuration;
    private CameraPose output;
    private bool hasOutput;
    private Camera? camera;

    public float DefaultBlendTime { get; set; } = 1f;

    public CameraBlendStyle DefaultBlendStyle { get; set; } = CameraBlendStyle.EaseInOut;

    public bool IgnoreTimeScale { get; set; }

    /// <summary>The virtual camera being followed (or blended to).</summary>
    public VirtualCamera? ActiveVirtualCamera => live;

    /// <summary>True while a blend is running.</summary>
    public bool IsBlending => live is not null && blendElapsed < blendDuration;

    /// <summary>Blend progress 0..1 (1 when not blending).</summary>
    public float BlendProgress => blendDuration <= 0f ? 1f : Mathx.Clamp01(blendElapsed / blendDuration);

    /// <summary>Eased weight of the new camera for a progress <paramref name="t"/> in 0..1.</summary>
    public static float Ease(CameraBlendStyle style, float t)
    {
        t = Mathx.Clamp01(t);
        return style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => t,
            _ => t * t * (3f - (2f * t)),
        };
    }

    public override void OnEnable() => RenderWorld.Of(Owner).Add(this);

    public override void OnDisable() => RenderWorld.Of(Owner).Remove(this);

    public override void OnDestroy() => RenderWorld.Of(Owner).Remove(this);

    /// <summary>Moves the camera; called by the render world after the late updates.</summary>
    internal void Step(VirtualCamera? target)
    {
        camera ??= GetComponent<Camera>();
        var dt = IgnoreTimeScale ? Owner.Time.UnscaledDeltaTime : Owner.Time.DeltaTime;
        if (target is null)
        {
            live = null;
            return;
        }

        if (target != live)
        {
            var duration = target.BlendInTime >= 0f ? target.BlendInTime : DefaultBlendTime;
            if (live is null || !hasOutput || DefaultBlendStyle == CameraBlendStyle.Cut || duration <= 0f)
            {
                blendDuration = 0f;
                blendElapsed = 0f;
            }
            else
            {
                blendFrom = output;
                blendDuration = duration;
                blendElapsed = 0f;
            }

            live = target;
        }
        else
        {
            blendElapsed += dt;
        }

        var pose = target.State;
        if (blendElapsed < blendDuration)
        {
            var w = Ease(DefaultBlendStyle, blendElapsed / blendDuration);
            pose = new CameraPose(
                Vector3.Lerp(blendFrom.Position, pose.Position, w),
                Quaternion.Slerp(blendFrom.Rotation, pose.Rotation, w),
                Mathx.LerpUnclamped(blendFrom.FieldOfView, pose.FieldOfView, w),
                0f,
                0f);
        }

        output = pose;
        hasOutput = true;
        var noise = target.Noise;
        if (noise.Alive() && noise!.Enabled)
        {
            noise.Advance(dt);
            pose = noise.Apply(pose);
        }

        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (camera is not null)
        {
            camera.FieldOfView = pose.FieldOfView;
        }
    }
}
