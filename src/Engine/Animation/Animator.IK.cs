using System.Numerics;

namespace Engine;

/// <summary>
/// The IK pass. With a <see cref="Rig"/> set, every evaluation ends with it: the goals are cleared (all
/// weights 0), each <see cref="IAnimatorIK"/> component on the animator's object sets this frame's goals,
/// and the animator solves them on the rig's joints: the head turns toward the look-at point, and each limb
/// with a goal is bent by the analytic two-bone solver (its elbow or knee hint choosing the plane), then its
/// end takes the goal's rotation by the rotation weight. The clips pose the body afresh every frame, so the
/// IK never accumulates; joints the clips do not turn (hand and foot ends, say) are put back to their built
/// pose first. Bad rigs and goals (a missing joint, a bone of no length, a target at the limb's root, a hint
/// on the line to the goal, numbers that are not finite) leave that part as the clips posed it and are
/// logged once per animator and kind of fault. Nothing allocates per frame.
/// </summary>
public sealed partial class Animator
{
    private const int GoalCount = 4;

    private AvatarRig? rig;
    private AvatarRig? ikBoundTo;
    private IKState ik = new();

    /// <summary>The joints the IK pass moves; none (the default) means no IK pass.</summary>
    public AvatarRig? Rig
    {
        get => rig;
        set
        {
            rig = value;
            ikBoundTo = null;
        }
    }

    public void SetLookAtWeight(float weight) => ik.LookWeight = Sanitize(weight);

    public void SetLookAtPosition(Vector3 position) => ik.LookAt = position;

    public float GetLookAtWeight() => ik.LookWeight;

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => ik.Goals[(int)goal].PositionWeight = Sanitize(weight);

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => ik.Goals[(int)goal].RotationWeight = Sanitize(weight);

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => ik.Goals[(int)goal].Position = position;

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => ik.Goals[(int)goal].Rotation = rotation;

    public void SetIKHintPositionWeight(AvatarIKHint hint, float weight) => ik.Goals[HintGoal(hint)].HintWeight = Sanitize(weight);

    public void SetIKHintPosition(AvatarIKHint hint, Vector3 position) => ik.Goals[HintGoal(hint)].Hint = position;

    public float GetIKPositionWeight(AvatarIKGoal goal) => ik.Goals[(int)goal].PositionWeight;

    public float GetIKRotationWeight(AvatarIKGoal goal) => ik.Goals[(int)goal].RotationWeight;

    public float GetIKHintPositionWeight(AvatarIKHint hint) => ik.Goals[HintGoal(hint)].HintWeight;

    /// <summary>Hints and goals share a slot per limb: knee with foot, elbow with hand.</summary>
    private static int HintGoal(AvatarIKHint hint) => hint switch
    {
        AvatarIKHint.LeftKnee => (int)AvatarIKGoal.LeftFoot,
        AvatarIKHint.RightKnee => (int)AvatarIKGoal.RightFoot,
        AvatarIKHint.LeftElbow => (int)AvatarIKGoal.LeftHand,
        _ => (int)AvatarIKGoal.RightHand,
    };

    private static float Sanitize(float w) => float.IsFinite(w) ? Math.Clamp(w, 0f, 1f) : 0f;

    private static string LimbName(int g) => g switch
    {
        0 => "the left foot",
        1 => "the right foot",
        2 => "the left hand",
        _ => "the right hand",
    };

    private void RunIK(Runtime r)
    {
        var body = rig;
        if (body is null)
        {
            return;
        }

        if (!ReferenceEquals(ikBoundTo, body))
        {
            BindIK(body, r);
        }

        ik.Clear();
        ik.RestoreUnanimated();
        var receivers = ik.Receivers;
        for (var i = 0; i < receivers.Count; i++)
        {
            var receiver = receivers[i];
            if (receiver is Component c && !c.IsActiveAndEnabled)
            {
                continue;
            }

            receiver.OnAnimatorIK(0);
        }

        if (ik.LookWeight > 0f)
        {
            LookAt(body);
        }

        for (var g = 0; g < GoalCount; g++)
        {
            ref var goal = ref ik.Goals[g];
            if (goal.PositionWeight > 0f || goal.RotationWeight > 0f)
            {
                SolveLimb(g, ref goal);
            }
        }
    }

    private void LookAt(AvatarRig body)
    {
        var head = ik.Head;
        if (head is null || head.DestroyRequested)
        {
            if (Unreported(IKFaultBit.MissingHead))
            {
                Report("has a look-at goal but no head joint" + (body.Head is null ? string.Empty : " at '" + body.Head + "'"));
            }

            return;
        }

        var fault = TwoBoneIK.Fault.NotFinite;
        if (TwoBoneIK.Finite(ik.LookAt))
        {
            fault = TwoBoneIK.LookAt(head, ik.LookAt, ik.LookWeight, body.LookAtLimitDegrees);
        }

        if (fault == TwoBoneIK.Fault.NotFinite && Unreported(IKFaultBit.NotFinite))
        {
            Report("could not turn the head toward a look-at point that is not a number");
        }
    }

    private void SolveLimb(int g, ref IKGoal goal)
    {
        var root = ik.Joints[g * 3];
        var middle = ik.Joints[(g * 3) + 1];
        var end = ik.Joints[(g * 3) + 2];
        if (root is null || middle is null || end is null || root.DestroyRequested || middle.DestroyRequested || end.DestroyRequested)
        {
            if (Unreported(IKFaultBit.MissingJoint))
            {
                Report("has a goal for " + LimbName(g) + " but lacks a joint of that limb");
            }

            return;
        }

        if (goal.PositionWeight > 0f)
        {
            var fault = TwoBoneIK.Fault.NotFinite;
            if (TwoBoneIK.Finite(goal.Position) && (goal.HintWeight <= 0f || TwoBoneIK.Finite(goal.Hint)))
            {
                fault = TwoBoneIK.Solve(root, middle, end, goal.Position, goal.PositionWeight, goal.Hint, goal.HintWeight);
            }

            switch (fault)
            {
                case TwoBoneIK.Fault.ZeroLengthBone when Unreported(IKFaultBit.ZeroLength):
                    Report("cannot bend " + LimbName(g) + ": a bone of that limb has no length");
                    break;
                case TwoBoneIK.Fault.TargetAtRoot when Unreported(IKFaultBit.TargetAtRoot):
                    Report("cannot bend " + LimbName(g) + ": its goal is at the limb's root");
                    break;
                case TwoBoneIK.Fault.HintOnLine when goal.HintWeight > 0f && Unreported(IKFaultBit.HintOnLine):
                    Report("bends " + LimbName(g) + " in its animated plane: the hint lies on the line from the root to the goal");
                    break;
                case TwoBoneIK.Fault.NotFinite when Unreported(IKFaultBit.NotFinite):
                    Report("could not bend " + LimbName(g) + " toward a goal that is not a number");
                    break;
            }
        }

        if (goal.RotationWeight > 0f)
        {
            var q = goal.Rotation;
            if (!TwoBoneIK.Finite(q) || q.LengthSquared() < 1e-12f)
            {
                if (Unreported(IKFaultBit.NotFinite))
                {
                    Report("was given a rotation for " + LimbName(g) + " that is not a rotation");
                }

                return;
            }

            end.Rotation = Quaternion.Normalize(Quaternion.Slerp(end.Rotation, Quaternion.Normalize(q), goal.RotationWeight));
        }
    }

    private void BindIK(AvatarRig body, Runtime r)
    {
        ikBoundTo = body;
        ik.Bind(this, body, r);
    }

    private bool Unreported(IKFaultBit bit)
    {
        if ((ik.Reported & bit) != 0)
        {
            return false;
        }

        ik.Reported |= bit;
        return true;
    }

    private void Report(string what) =>
        Owner.Log.Warning("IK on '" + GameObject.Name + "' " + what + "; that part keeps its animated pose.", GameObject);

    [Flags]
    private enum IKFaultBit
    {
        None = 0,
        MissingHead = 1,
        MissingJoint = 2,
        ZeroLength = 4,
        TargetAtRoot = 8,
        HintOnLine = 16,
        NotFinite = 32,
    }

    private struct IKGoal
    {
        public float PositionWeight;
        public float RotationWeight;
        public float HintWeight;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Hint;
    }

    /// <summary>One animator's IK: its joints found from the rig's paths, this frame's goals, the receivers.</summary>
    private sealed class IKState
    {
        public readonly IKGoal[] Goals = new IKGoal[GoalCount];
        // Root, middle and end of each limb, three a goal (a flat array: a two-dimensional one's accessors are
        // compiled at their first use, in the first IK pass of play).
        public readonly Transform?[] Joints = new Transform?[GoalCount * 3];
        public readonly List<IAnimatorIK> Receivers = new(2);
        // Room for every joint of the rig (head and three a limb), so binding never grows it.
        private readonly List<(Transform Joint, Quaternion Pose)> unanimated = new((GoalCount * 3) + 1);

        public Transform? Head { get; private set; }

        public float LookWeight { get; set; }

        public Vector3 LookAt { get; set; }

        public IKFaultBit Reported { get; set; }

        /// <summary>Back to the state of a new one: no joints found, no goals, nothing reported.</summary>
        public void Reset()
        {
            Array.Clear(Goals);
            Array.Clear(Joints);
            Receivers.Clear();
            unanimated.Clear();
            Head = null;
            LookWeight = 0f;
            LookAt = default;
            Reported = IKFaultBit.None;
        }

        public void Clear()
        {
            LookWeight = 0f;
            for (var i = 0; i < Goals.Length; i++)
            {
                Goals[i].PositionWeight = 0f;
                Goals[i].RotationWeight = 0f;
                Goals[i].HintWeight = 0f;
            }
        }

        public void Bind(Animator animator, AvatarRig body, Runtime r)
        {
            var root = animator.Transform;
            Receivers.Clear();
            animator.GameObject.GetComponents(Receivers);
            unanimated.Clear();
            Head = Find(root, body.Head, r);
            for (var g = 0; g < GoalCount; g++)
            {
                var chain = body.Chain(g);
                Joints[g * 3] = Find(root, chain?.Root, r);
                Joints[(g * 3) + 1] = Find(root, chain?.Middle, r);
                Joints[(g * 3) + 2] = Find(root, chain?.End, r);
            }
        }

        public void RestoreUnanimated()
        {
            for (var i = 0; i < unanimated.Count; i++)
            {
                var (joint, pose) = unanimated[i];
                if (!joint.DestroyRequested)
                {
                    joint.LocalRotation = pose;
                }
            }
        }

        private Transform? Find(Transform root, string? path, Runtime r)
        {
            if (path is null)
            {
                return null;
            }

            var joint = path.Length == 0 ? root : root.Find(path);
            if (joint is not null && !r.AnimatesRotation(joint))
            {
                // The clips never turn it: put it back to its built pose before each pass.
                unanimated.Add((joint, joint.LocalRotation));
            }

            return joint;
        }
    }
}
