using System.Numerics;
using Engine;

namespace Game;

/// <summary>Which node a motion layer moves: the camera rig or the item (weapon) holder.</summary>
public enum MotionType
{
    Camera = 0,
    Item = 1,
}

/// <summary>How a <see cref="MotionApplier"/> writes its sum: in place of the node's local pose, or on top of it.</summary>
public enum ApplyMode
{
    Override = 0,
    Add = 1,
}

/// <summary>Three curves, one per axis; any other count of curves reads as zero.</summary>
public static class AxisCurves
{
    public static Vector3 Evaluate(List<Curve>? curves, float t) =>
        curves is { Count: 3 } c && c[0] is not null && c[1] is not null && c[2] is not null
            ? new Vector3(c[0].Evaluate(t), c[1].Evaluate(t), c[2].Evaluate(t))
            : Vector3.Zero;
}

/// <summary>Location and rotation curves over time or shots, each with a multiplier and the spring that follows them.</summary>
public sealed class ACurves
{
    internal float locationMultiplier = 1f;
    internal SpringSettings locationSpring = SpringSettings.Default();
    internal List<Curve> locationCurves = new();
    internal float rotationMultiplier = 1f;
    internal SpringSettings rotationSpring = SpringSettings.Default();
    internal List<Curve> rotationCurves = new();

    public Vector3 EvaluateLocation(float t) => AxisCurves.Evaluate(locationCurves, t);

    public Vector3 EvaluateRotation(float t) => AxisCurves.Evaluate(rotationCurves, t);

    /// <summary>The most keys any of the six curves has.</summary>
    public int MaxKeyCount()
    {
        var k = 0;
        for (var i = 0; i < locationCurves.Count; i++)
        {
            k = Math.Max(k, locationCurves[i]?.Length ?? 0);
        }

        for (var i = 0; i < rotationCurves.Count; i++)
        {
            k = Math.Max(k, rotationCurves[i]?.Length ?? 0);
        }

        return k;
    }
}

/// <summary>The player's feel: the tuning of the camera's and the weapon's layers.</summary>
public sealed class FeelManager : Component
{
    internal FeelPreset? preset;

    public FeelPreset? Preset
    {
        get => preset;
        set => preset = value;
    }
}

/// <summary>The camera's feel and the weapon's feel.</summary>
public sealed class FeelPreset
{
    internal Feel cameraFeel = new();
    internal Feel itemFeel = new();

    public Feel GetFeel(MotionType motionType) => motionType switch
    {
        MotionType.Camera => cameraFeel,
        MotionType.Item => itemFeel,
        _ => throw new ArgumentOutOfRangeException(nameof(motionType), motionType, "not a motion type"),
    };
}

/// <summary>One node's feel in each stance.</summary>
public sealed class Feel
{
    private static readonly int RunningId = Animator.StringToHash("Running");
    private static readonly int AimId = Animator.StringToHash("Aim");
    private static readonly int CrouchingId = Animator.StringToHash("Crouching");

    internal FeelState standing;
    internal FeelState crouching;
    internal FeelState aiming;
    internal FeelState running;

    /// <summary>The stance the character's animator shows: running, else aiming, else crouching, else standing.</summary>
    public FeelState GetState(Animator? characterAnimator)
    {
        if (characterAnimator is null)
        {
            return standing;
        }

        if (characterAnimator.GetBool(RunningId))
        {
            return running;
        }

        if (characterAnimator.GetBool(AimId))
        {
            return aiming;
        }

        return characterAnimator.GetBool(CrouchingId) ? crouching : standing;
    }
}

/// <summary>The tuning of one stance.</summary>
public struct FeelState
{
    internal FeelStateOffset? offset;
    internal SwayData? swayData;
    internal ACurves? jumpingCurves;
    internal ACurves? fallingCurves;
    internal ACurves? landingCurves;
}

/// <summary>A standing offset of a stance and the springs that carry the node to it.</summary>
public sealed class FeelStateOffset
{
    internal Vector3 offsetLocation;
    internal SpringSettings springSettingsLocation = SpringSettings.Default();
    internal Vector3 offsetRotation;
    internal SpringSettings springSettingsRotation = SpringSettings.Default();
}

/// <summary>How the node trails the look and the movement input.</summary>
public sealed class SwayData
{
    internal SwayType look = new();
    internal SwayType movement = new();
    internal SpringSettings springSettings = SpringSettings.Default();
}

public sealed class SwayType
{
    internal SwayDirection horizontal;
    internal SwayDirection vertical;
}

/// <summary>Curves of one input axis (in -1..1) to location and rotation offsets, with their multipliers.</summary>
public struct SwayDirection
{
    internal float locationMultiplier;
    internal List<Curve>? locationCurves;
    internal float rotationMultiplier;
    internal List<Curve>? rotationCurves;
}

/// <summary>What the motion layers ask of a weapon model's animation data.</summary>
public abstract class ItemAnimationDataBehaviour : Component
{
    public abstract RecoilData? GetCameraRecoilData();

    public abstract RecoilData? GetWeaponRecoilData();

    public abstract RecoilData? GetRecoilData(MotionType motionType);

    public abstract LowerData? GetLowerData();

    public abstract LeaningData? GetLeaningData();

    public abstract ItemOffsets? GetItemOffsets();
}

/// <summary>A weapon model's offsets, lowering, leaning and recoil, read by the motion layers.</summary>
public sealed class ItemAnimationData : ItemAnimationDataBehaviour
{
    internal ItemOffsets? itemOffsets;
    internal LowerData? lowerData;
    internal LeaningData? leaningData;
    internal RecoilData? cameraRecoilData;
    internal RecoilData? weaponRecoilData;

    public override RecoilData? GetCameraRecoilData() => cameraRecoilData;

    public override RecoilData? GetWeaponRecoilData() => weaponRecoilData;

    public override RecoilData? GetRecoilData(MotionType motionType) =>
        motionType == MotionType.Item ? weaponRecoilData : cameraRecoilData;

    public override LowerData? GetLowerData() => lowerData;

    public override LeaningData? GetLeaningData() => leaningData;

    public override ItemOffsets? GetItemOffsets() => itemOffsets;
}

/// <summary>Where the weapon sits in each stance, and how far the action offset moves it.</summary>
public sealed class ItemOffsets
{
    internal Vector3 standingLocation;
    internal Vector3 standingRotation;
    internal Vector3 aimingLocation;
    internal Vector3 aimingRotation;
    internal Vector3 runningLocation;
    internal Vector3 runningRotation;
    internal Vector3 crouchingLocation;
    internal Vector3 crouchingRotation;
    internal Vector3 actionLocation;
    internal Vector3 actionRotation;
}

/// <summary>Where a lowered weapon goes and how it gets there.</summary>
public sealed class LowerData
{
    internal SpringSettings interpolation = SpringSettings.Default();
    internal Vector3 locationOffset;
    internal Vector3 rotationOffset;
}

/// <summary>Leaning curves over the "Leaning Input" parameter, for the weapon and the camera, aiming or not.</summary>
public sealed class LeaningData
{
    internal ACurves itemAiming = new();
    internal ACurves itemStanding = new();
    internal ACurves cameraAiming = new();
    internal ACurves cameraStanding = new();
}

/// <summary>Recoil over the shots of a burst, standing and aiming.</summary>
public sealed class RecoilData
{
    internal float standingStateMultiplier = 1f;
    internal ACurves? standingState;
    internal float aimingStateMultiplier = 1f;
    internal ACurves? aimingState;
}
