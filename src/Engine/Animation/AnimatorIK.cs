using System.Numerics;

namespace Engine;

/// <summary>The limb ends an IK pass can move.</summary>
public enum AvatarIKGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}

/// <summary>The middle joints whose target decides which way a limb bends.</summary>
public enum AvatarIKHint
{
    LeftKnee = 0,
    RightKnee = 1,
    LeftElbow = 2,
    RightElbow = 3,
}

/// <summary>
/// A component on an animator's object that sets IK goals. The animator calls it once per animated frame,
/// after the clips have posed the body and before the late updates, then solves the goals it set.
/// </summary>
public interface IAnimatorIK
{
    /// <summary>Set the look-at and limb goals of this frame (they start every frame at weight 0).</summary>
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// Three joints of a limb, by their paths under the animator's object (as clips name them): the root
/// (shoulder or hip), the middle (elbow or knee) and the end (hand or foot).
/// </summary>
public sealed class IKChain
{
    public IKChain(string root, string middle, string end)
    {
        Root = root;
        Middle = middle;
        End = end;
    }

    public string Root { get; }

    public string Middle { get; }

    public string End { get; }
}

/// <summary>
/// Which joints of an animated body the IK pass moves, by path under the animator's object: the head for the
/// look-at, and a chain per limb. Paths make one rig serve every copy of a template (each animator finds its
/// own joints). A joint that is not found is reported once and the goals that need it are ignored.
/// </summary>
public sealed class AvatarRig
{
    /// <summary>The joint the look-at turns; its +Z is where it faces.</summary>
    public string? Head { get; init; }

    public IKChain? LeftHand { get; init; }

    public IKChain? RightHand { get; init; }

    public IKChain? LeftFoot { get; init; }

    public IKChain? RightFoot { get; init; }

    /// <summary>Most degrees the look-at turns the head away from its animated facing.</summary>
    public float LookAtLimitDegrees { get; init; } = 75f;

    internal IKChain? Chain(int goal) => (AvatarIKGoal)goal switch
    {
        AvatarIKGoal.LeftFoot => LeftFoot,
        AvatarIKGoal.RightFoot => RightFoot,
        AvatarIKGoal.LeftHand => LeftHand,
        _ => RightHand,
    };
}

/// <summary>The analytic two-bone solver and the look-at used by the animator's IK pass (pure geometry, no state).</summary>
public static class TwoBoneIK
{
    /// <summary>Shorter bones than this (metres) cannot be solved.</summary>
    public const float MinBoneLength = 1e-4f;

    /// <summary>What stopped a solve; the pose is left as it was.</summary>
    public enum Fault
    {
        None = 0,
        MissingJoint,
        ZeroLengthBone,
        TargetAtRoot,
        HintOnLine,
        NotFinite,
    }

    /// <summary>
    /// Where the middle joint goes so that a chain of bone lengths <paramref name="upper"/> and
    /// <paramref name="lower"/> from <paramref name="root"/> reaches toward <paramref name="target"/>, bent
    /// toward <paramref name="pole"/> (a direction; only its part across the root-target line counts). A target
    /// out of reach stretches the chain straight toward it; one nearer than the bones allow folds it as far as
    /// it goes. Also answers the point the end reaches.
    /// </summary>
    public static Fault SolveMiddle(Vector3 root, float upper, float lower, Vector3 target, Vector3 pole, Vector3 fallbackPole, out Vector3 middle, out Vector3 end)
    {
        middle = default;
        end = default;
        if (!(upper >= MinBoneLength) || !(lower >= MinBoneLength))
        {
            return Fault.ZeroLengthBone;
        }

        var toTarget = target - root;
        var distance = toTarget.Length();
        if (!float.IsFinite(distance))
        {
            return Fault.NotFinite;
        }

        if (distance < MinBoneLength)
        {
            return Fault.TargetAtRoot;
        }

        var axis = toTarget / distance;
        var fault = Fault.None;
        var bend = pole - (axis * Vector3.Dot(pole, axis));
        if (bend.LengthSquared() < 1e-10f)
        {
            // The hint lies on the root-target line and says nothing about the plane: bend as before.
            fault = Fault.HintOnLine;
            bend = fallbackPole - (axis * Vector3.Dot(fallbackPole, axis));
            if (bend.LengthSquared() < 1e-10f)
            {
                bend = Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            }
        }

        bend = Vector3.Normalize(bend);
        var reach = Math.Clamp(distance, MathF.Abs(upper - lower) + 1e-5f, upper + lower - 1e-5f);
        var cos = ((upper * upper) + (reach * reach) - (lower * lower)) / (2f * upper * reach);
        cos = Math.Clamp(cos, -1f, 1f);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
        middle = root + (axis * (cos * upper)) + (bend * (sin * upper));
        end = root + (axis * reach);
        return fault;
    }

    /// <summary>
    /// Turns a limb chain so its end reaches toward <paramref name="target"/> by <paramref name="weight"/>,
    /// bending toward <paramref name="hint"/> by <paramref name="hintWeight"/> (else in the plane it already
    /// bends in). Rotates the root and middle joints only; nothing is written when the answer is not a fault
    /// of <see cref="Fault.None"/> or <see cref="Fault.HintOnLine"/>.
    /// </summary>
    public static Fault Solve(Transform root, Transform middle, Transform end, Vector3 target, float weight, Vector3 hint, float hintWeight)
    {
        var a = root.Position;
        var b = middle.Position;
        var c = end.Position;
        var upper = Vector3.Distance(a, b);
        var lower = Vector3.Distance(b, c);
        var goal = Vector3.Lerp(c, target, Math.Clamp(weight, 0f, 1f));
        var current = b - a;
        var towardHint = hint - a;
        var pole = hintWeight > 0f ? Vector3.Lerp(current, towardHint, Math.Clamp(hintWeight, 0f, 1f)) : current;
        var fault = SolveMiddle(a, upper, lower, goal, pole, current, out var m, out var e);
        if (fault is not (Fault.None or Fault.HintOnLine))
        {
            return fault;
        }

        var q1 = Quat.FromToRotation(b - a, m - a);
        var rootRotation = Quaternion.Normalize(q1 * root.Rotation);
        if (!Finite(rootRotation))
        {
            return Fault.NotFinite;
        }

        root.Rotation = rootRotation;
        var b2 = middle.Position;
        var c2 = end.Position;
        var q2 = Quat.FromToRotation(c2 - b2, e - b2);
        var middleRotation = Quaternion.Normalize(q2 * middle.Rotation);
        if (!Finite(middleRotation))
        {
            return Fault.NotFinite;
        }

        middle.Rotation = middleRotation;
        return fault;
    }

    /// <summary>Turns a joint's +Z toward a point by a weight, at most <paramref name="limitDegrees"/> away from where it faced.</summary>
    public static Fault LookAt(Transform joint, Vector3 point, float weight, float limitDegrees)
    {
        var from = joint.Position;
        var to = point - from;
        var length = to.Length();
        if (!float.IsFinite(length))
        {
            return Fault.NotFinite;
        }

        if (length < MinBoneLength)
        {
            return Fault.TargetAtRoot;
        }

        var facing = joint.Forward;
        var turn = Quat.FromToRotation(facing, to / length);
        var limited = Quat.RotateTowards(Quaternion.Identity, turn, MathF.Max(0f, limitDegrees));
        var rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, limited, Math.Clamp(weight, 0f, 1f)) * joint.Rotation);
        if (!Finite(rotation))
        {
            return Fault.NotFinite;
        }

        joint.Rotation = rotation;
        return Fault.None;
    }

    internal static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
