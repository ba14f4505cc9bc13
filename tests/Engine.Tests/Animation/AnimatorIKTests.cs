/*
 * Checks the animator's inverse kinematics on a three-joint arm and a head. In each pass the
 * animator calls OnAnimatorIK on the Receiver component, which forwards to the Arm fixture, and
 * the fixture hands its current properties back to the animator as goals, hints and weights. A
 * test therefore sets properties on Arm, steps the host and reads joint positions and rotations
 * afterwards. A clip poses the shoulder, elbow and head on each evaluation, and the tests compare
 * the result with that pose or with the geometry of two 0.3 m bones.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animation;

public sealed class AnimatorIKTests
{
    /// <summary>
    /// An arm: shoulder at (0, 1.5, 0) under the root, elbow 0.3 m below it, hand 0.3 m below that, and a head
    /// above; a clip holds the shoulder pitched by <c>shoulderPitch</c> so the pass must work on the clip's pose.
    /// </summary>
    private sealed class Arm : IAnimatorIK
    {
        /// <summary>
        /// A forearm of 0 puts the hand on the elbow, which is how the bad-data test gets its
        /// zero-length bone.
        /// </summary>
        public Arm(float shoulderPitch = 0f, float forearm = 0.3f)
        {
            Root = new GameObject("body");
            Shoulder = new GameObject("Shoulder", Root.Transform).Transform;
            Shoulder.LocalPosition = new Vector3(0f, 1.5f, 0f);
            Elbow = new GameObject("Elbow", Shoulder).Transform;
            Elbow.LocalPosition = new Vector3(0f, -0.3f, 0f);
            Hand = new GameObject("Hand", Elbow).Transform;
            Hand.LocalPosition = new Vector3(0f, -forearm, 0f);
            Head = new GameObject("Head", Root.Transform).Transform;
            Head.LocalPosition = new Vector3(0f, 1.7f, 0f);

            var c = new AnimatorController("arm");
            var layer = c.AddLayer("Base");
            // Both keys of a track are equal, so the pose stands still and a joint moves only
            // through the pass. The hand has no track, which lets a test see whether its rotation
            // is put back.
            var hold = new AnimationClip("hold", loop: true)
                .SetEulerKeys("Shoulder", new Vector3Key(0f, new Vector3(shoulderPitch, 0f, 0f)), new Vector3Key(1f, new Vector3(shoulderPitch, 0f, 0f)))
                .SetEulerKeys("Shoulder/Elbow", new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, Vector3.Zero))
                .SetEulerKeys("Head", new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, Vector3.Zero));
            layer.AddState("Hold", hold);
            Animator = Root.AddComponent<Animator>();
            Animator.Controller = c;
            // Joints are named by their path from the root, the same paths that the clip uses.
            Animator.Rig = new AvatarRig
            {
                Head = "Head",
                RightHand = new IKChain("Shoulder", "Shoulder/Elbow", "Shoulder/Elbow/Hand"),
            };
            // Arm is a plain object, not a component, so the animator cannot find it on the game
            // object. The Receiver stands in between and gets its link only after it has been
            // added.
            Root.AddComponent<Receiver>().Arm = this;
        }

        public GameObject Root { get; }

        public Transform Shoulder { get; }

        public Transform Elbow { get; }

        public Transform Hand { get; }

        public Transform Head { get; }

        public Animator Animator { get; }

        public float Weight { get; set; } = 1f;

        public float HintWeight { get; set; }

        public Vector3 Goal { get; set; }

        public Vector3 Hint { get; set; }

        public float LookWeight { get; set; }

        public Vector3 LookAt { get; set; }

        public Quaternion? HandRotation { get; set; }

        /// <summary>
        /// Sends all the values in every pass, zero weights included, so a property changed between
        /// two steps takes effect in the next one.
        /// </summary>
        public void OnAnimatorIK(int layerIndex)
        {
            var a = Animator;
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, Weight);
            a.SetIKPosition(AvatarIKGoal.RightHand, Goal);
            a.SetIKHintPositionWeight(AvatarIKHint.RightElbow, HintWeight);
            a.SetIKHintPosition(AvatarIKHint.RightElbow, Hint);
            // Without a rotation the weight is 0, so the identity sent next does not turn the
            // hand.
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, HandRotation.HasValue ? Weight : 0f);
            a.SetIKRotation(AvatarIKGoal.RightHand, HandRotation ?? Quaternion.Identity);
            a.SetLookAtWeight(LookWeight);
            a.SetLookAtPosition(LookAt);
        }
    }

    /// <summary>The component the animator finds on its object; it forwards to the fixture.</summary>
    private sealed class Receiver : Component, IAnimatorIK
    {
        public Arm? Arm { get; set; }

        /// <summary>
        /// Arm is null between AddComponent and the assignment that follows it; a call in that time
        /// does nothing.
        /// </summary>
        public void OnAnimatorIK(int layerIndex) => Arm?.OnAnimatorIK(layerIndex);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Goals between 0.2 m and about 0.45 m from the shoulder at (0, 1.5, 0), inside the arm's 0.6
    /// m reach. For example (0.3, 1.2, 0.1) is sqrt(0.09 + 0.09 + 0.01), about 0.44 m, away.
    /// </summary>
    public static TheoryData<float, float, float> Reachable => new()
    {
        { 0.3f, 1.2f, 0.1f },
        { 0.1f, 1.6f, 0.35f },
        { -0.35f, 1.3f, 0.2f },
        { 0f, 1.5f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void A_reachable_goal_is_reached_exactly_with_the_elbow_on_the_hint_side(float x, float y, float z)
    {
        var host = new HeadlessHost();
        var arm = new Arm { Goal = new Vector3(x, y, z), Hint = new Vector3(0f, 1.2f, -1f), HintWeight = 1f };
        host.Step();

        Assert.True(Vector3.Distance(arm.Hand.Position, arm.Goal) < 1e-4f, $"hand at {arm.Hand.Position}");
        // The bones must keep their lengths: the goal is to be met by turning the joints, not by
        // stretching them.
        Assert.Equal(0.3f, Vector3.Distance(arm.Shoulder.Position, arm.Elbow.Position), 4);
        Assert.Equal(0.3f, Vector3.Distance(arm.Elbow.Position, arm.Hand.Position), 4);

        // The elbow bends toward the hint: behind the shoulder-goal line, where the hint is.
        var a = arm.Shoulder.Position;
        var axis = Vector3.Normalize(arm.Goal - a);
        // Removes the part of v that lies along the axis and leaves the sideways part. A positive
        // dot product of two such parts means that elbow and hint are on the same side of the
        // line.
        static Vector3 Across(Vector3 v, Vector3 axis) => v - (axis * Vector3.Dot(v, axis));
        Assert.True(Vector3.Dot(Across(arm.Elbow.Position - a, axis), Across(arm.Hint - a, axis)) > 0f);

        // With the hint in front the same goal bends the other way.
        arm.Hint = new Vector3(0f, 1.2f, 1f);
        host.Step();
        Assert.True(Vector3.Distance(arm.Hand.Position, arm.Goal) < 1e-4f);
        Assert.True(Vector3.Dot(Across(arm.Elbow.Position - a, axis), Across(arm.Hint - a, axis)) > 0f);
    }

    [Fact]
    public void Weights_blend_from_the_clip_pose_and_nothing_accumulates_when_they_drop()
    {
        var host = new HeadlessHost();
        var arm = new Arm(shoulderPitch: -30f) { Goal = new Vector3(0.4f, 1.4f, 0.2f), Hint = new Vector3(0f, 1f, -1f), HintWeight = 1f, Weight = 0f };
        host.Step();
        // With weight 0 this is where the clip alone puts the hand, the base for the blends below.
        var clipHand = arm.Hand.Position;

        arm.Weight = 0.5f;
        host.Step();
        // At half weight the hand itself must be at the midpoint between clip position and goal;
        // blending joint angles would not in general put it there.
        Assert.True(Vector3.Distance(arm.Hand.Position, Vector3.Lerp(clipHand, arm.Goal, 0.5f)) < 1e-4f);

        arm.Weight = 1f;
        arm.HandRotation = Quat.Euler(0f, 90f, 0f);
        host.Step();
        Assert.True(Vector3.Distance(arm.Hand.Position, arm.Goal) < 1e-4f);
        Assert.True(Quat.Angle(arm.Hand.Rotation, Quat.Euler(0f, 90f, 0f)) < 0.1f);

        // Back to 0: the clip's pose, and the hand (which no clip turns) back to its built rotation.
        arm.Weight = 0f;
        host.Step();
        Assert.True(Vector3.Distance(arm.Hand.Position, clipHand) < 1e-5f);
        // The clip would not undo a turn of the hand, so the animator has to restore it when the
        // weight drops.
        Assert.True(Quat.Angle(arm.Hand.LocalRotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void An_unreachable_goal_stretches_the_arm_straight_toward_it()
    {
        var host = new HeadlessHost();
        // The goal is about 3.04 m from the shoulder, five times the arm's 0.6 m length.
        var arm = new Arm { Goal = new Vector3(3f, 1.5f, 0.5f), Hint = new Vector3(0f, 1f, -1f), HintWeight = 1f };
        host.RunFrames(3);
        var a = arm.Shoulder.Position;
        var toGoal = Vector3.Normalize(arm.Goal - a);
        var reached = arm.Hand.Position - a;
        Assert.True(Finite(arm.Hand.Position) && Finite(arm.Elbow.Position));
        Assert.Equal(0.6f, reached.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(reached), toGoal) > 0.9999f);
        // A goal out of reach is ordinary input and must not log a warning, unlike the faults in
        // the bad-data test.
        Assert.Equal(0, host.LogLines.Count(l => l.Level >= LogLevel.Warning));
    }

    [Fact]
    public void The_head_turns_toward_the_look_at_point_by_its_weight_within_its_limit()
    {
        var host = new HeadlessHost();
        // The point is at the head's own height, 1.7, so the turn is pure yaw: equal X and Z
        // offsets give 45 degrees.
        var arm = new Arm { Weight = 0f, LookWeight = 1f, LookAt = new Vector3(2f, 1.7f, 2f) };
        host.Step();
        Assert.True(Vector3.Dot(arm.Head.Forward, Vector3.Normalize(new Vector3(1f, 0f, 1f))) > 0.9999f);

        arm.LookWeight = 0.5f;
        host.Step();
        // Half the weight gives half of the 45 degrees.
        Assert.Equal(22.5f, MathF.Atan2(arm.Head.Forward.X, arm.Head.Forward.Z) * Mathx.Rad2Deg, 1);

        // Straight behind: no more than the rig's limit (75 degrees by default).
        arm.LookWeight = 1f;
        // The small X offset keeps the point from being exactly behind, where left and right would
        // be equally near.
        arm.LookAt = new Vector3(0.01f, 1.7f, -5f);
        host.Step();
        Assert.True(Quat.Angle(arm.Head.Rotation, Quaternion.Identity) <= 75.1f);
    }

    /// <summary>
    /// These strings select the cases in the test's switch and conditions, so a changed spelling
    /// would silently run the arm without its fault.
    /// </summary>
    public static TheoryData<string> BadData => new() { "missing joint", "zero-length bone", "target at the root", "hint on the line", "not a number" };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_data_keeps_the_clip_pose_without_NaN_and_logs_one_line(string fault)
    {
        var host = new HeadlessHost();
        var arm = new Arm(shoulderPitch: -20f, forearm: fault == "zero-length bone" ? 0f : 0.3f)
        {
            Goal = new Vector3(0.2f, 1.3f, 0.3f),
            Hint = new Vector3(0f, 1.2f, -1f),
            HintWeight = 1f,
        };
        switch (fault)
        {
            case "missing joint":
                // No "Wrist" exists under the elbow, so the last joint of the chain cannot be
                // found.
                arm.Animator.Rig = new AvatarRig { RightHand = new IKChain("Shoulder", "Shoulder/Elbow", "Shoulder/Elbow/Wrist") };
                break;
            case "target at the root":
                // This is the shoulder's own position, so the direction from shoulder to goal has
                // zero length.
                arm.Goal = new Vector3(0f, 1.5f, 0f);
                break;
            case "hint on the line":
                // Straight arm, hint on the shoulder-goal line: neither says which way to bend.
                arm.Goal = new Vector3(0f, 1.1f, 0f);
                // The goal is 0.4 m below the shoulder, less than the arm's 0.6 m, so the elbow
                // has to bend although the hint gives no side.
                arm.Hint = new Vector3(0f, 0.5f, 0f);
                break;
            case "not a number":
                arm.Goal = new Vector3(float.NaN, 1.3f, 0.3f);
                arm.LookWeight = 1f;
                // Hand goal and look-at point are both bad here, and still one warning in total is
                // expected.
                arm.LookAt = new Vector3(float.PositiveInfinity, 0f, 0f);
                break;
        }

        host.RunFrames(5);
        foreach (var t in new[] { arm.Shoulder, arm.Elbow, arm.Hand, arm.Head })
        {
            Assert.True(Finite(t.Position), fault + ": " + t.Name + " at " + t.Position);
            Assert.True(float.IsFinite(t.Rotation.W) && float.IsFinite(t.Rotation.X), fault);
        }

        var warnings = host.LogLines.Where(l => l.Level == LogLevel.Warning && l.Message.StartsWith("IK on", StringComparison.Ordinal)).ToList();
        // Five frames meet the same fault, so a warning per frame would fail here.
        Assert.Single(warnings);
        if (fault == "hint on the line")
        {
            // The goal is still reached, in some plane.
            Assert.True(Vector3.Distance(arm.Hand.Position, arm.Goal) < 1e-3f);
        }
        else if (fault != "not a number")
        {
            // The hand must have stayed with the clip, well away from the goal. The NaN case is
            // left out because a distance to NaN compares false with any number.
            Assert.True(Vector3.Distance(arm.Hand.Position, arm.Goal) > 0.05f);
        }
    }

    [Fact]
    public void A_pass_with_goals_allocates_nothing()
    {
        var host = new HeadlessHost();
        var arm = new Arm { Goal = new Vector3(0.3f, 1.2f, 0.1f), Hint = new Vector3(0f, 1.2f, -1f), HintWeight = 1f, LookWeight = 1f, LookAt = new Vector3(1f, 1.7f, 3f) };
        // Frames run first so that the setup work of the first passes is not measured. Evaluate is
        // then called directly, which keeps the host's own work out of the figure.
        host.RunFrames(3);
        Assert.Equal(0, Allocations.SteadyState(() => arm.Animator.Evaluate(1f / 60f)));
    }
}
