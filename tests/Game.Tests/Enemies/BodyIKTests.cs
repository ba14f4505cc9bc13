/*
 * Drives CharacterIKController on a small body built by hand and on each enemy build, and reads
 * the outcome from the animator's IK weights, the target transforms and the joints. Each test
 * creates its HeadlessHost before any game object, then advances time through it, since weights,
 * fades and tweens move only as frames run. The weight and pose tests step once before they start,
 * after which the shared weight has its start value. The last test goes from grip through aim to
 * death on enemies cloned from a template.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Enemies;

/// <summary>The IK controller's weights, poses and targets, and the body IK authored on every enemy build.</summary>
public sealed class BodyIKTests
{
    /// <summary>A small body (head, both arms, both legs) with an animator, a rig over it and a controller with targets.</summary>
    private sealed class Body
    {
        /// <summary>
        /// Parts and startWeight are set here, before any frame has run, and a test can still
        /// change the hint and weight switches between construction and its first step.
        /// </summary>
        public Body(CharacterIKController.IKParts parts)
        {
            Root = new GameObject("Body");
            var hips = Joint(Root.Transform, "Hips", new Vector3(0f, 1f, 0f));
            Joint(hips, "Head", new Vector3(0f, 0.7f, 0f));
            // Left is negative x. Each limb is three nested joints: the arm spans 0.3 + 0.3 = 0.6
            // and the leg 0.45 + 0.45 = 0.9, which limits how far a target may lie.
            foreach (var (side, x) in new[] { ("L", -0.3f), ("R", 0.3f) })
            {
                Joint(Joint(Joint(hips, "Arm" + side, new Vector3(x, 0.5f, 0f)), "Fore" + side, new Vector3(0f, -0.3f, 0f)), "Hand" + side, new Vector3(0f, -0.3f, 0f));
                Joint(Joint(Joint(hips, "Leg" + side, new Vector3(x * 0.5f, 0f, 0f)), "Shin" + side, new Vector3(0f, -0.45f, 0f)), "Foot" + side, new Vector3(0f, -0.45f, 0f));
            }

            var c = new AnimatorController("body");
            c.AddLayer("Base").AddState("Still");
            Animator = Root.AddComponent<Animator>();
            Animator.Controller = c;
            // Paths start below the animator's own object and must match the joint names made
            // above; renaming a joint there means renaming it here.
            Animator.Rig = new AvatarRig
            {
                Head = "Hips/Head",
                LeftHand = new IKChain("Hips/ArmL", "Hips/ArmL/ForeL", "Hips/ArmL/ForeL/HandL"),
                RightHand = new IKChain("Hips/ArmR", "Hips/ArmR/ForeR", "Hips/ArmR/ForeR/HandR"),
                LeftFoot = new IKChain("Hips/LegL", "Hips/LegL/ShinL", "Hips/LegL/ShinL/FootL"),
                RightFoot = new IKChain("Hips/LegR", "Hips/LegR/ShinR", "Hips/LegR/ShinR/FootR"),
            };
            IK = Root.AddComponent<CharacterIKController>();
            IK.Parts = parts;
            IK.startWeight = 0.25f;
            var targets = Joint(Root.Transform, "Targets", Vector3.Zero);
            IK.Head = Joint(targets, "Look", new Vector3(0f, 1.7f, 3f));
            // Within reach: the shoulder is at (-0.3, 1.5, 0), so the target is about 0.37 away
            // from it and the arm is 0.6 long. A target out of reach would break the test that
            // expects the hand on it.
            IK.HandLeft = Joint(targets, "HandLeft", new Vector3(-0.2f, 1.3f, 0.3f));
            IK.HandRight = Joint(targets, "HandRight", new Vector3(0.2f, 1.3f, 0.3f));
            IK.FootLeft = Joint(targets, "FootLeft", new Vector3(-0.15f, 0.2f, 0.3f));
            IK.FootRight = Joint(targets, "FootRight", new Vector3(0.15f, 0.2f, 0.3f));
            // Hints lie off the line of the limb to show which way it bends: elbows outward and
            // back, knees forward.
            IK.HandLeftHint = Joint(targets, "ElbowLeft", new Vector3(-0.8f, 1.2f, -0.3f));
            IK.HandRightHint = Joint(targets, "ElbowRight", new Vector3(0.8f, 1.2f, -0.3f));
            IK.FootLeftHint = Joint(targets, "KneeLeft", new Vector3(-0.15f, 0.6f, 1f));
            IK.FootRightHint = Joint(targets, "KneeRight", new Vector3(0.15f, 0.6f, 1f));
        }

        public GameObject Root { get; }

        public Animator Animator { get; }

        public CharacterIKController IK { get; }

        /// <summary>
        /// The position is local to the parent, and returning the transform lets calls nest into a
        /// limb.
        /// </summary>
        private static Transform Joint(Transform parent, string name, Vector3 at)
        {
            var go = new GameObject(name, parent);
            go.Transform.LocalPosition = at;
            return go.Transform;
        }
    }

    [Fact]
    public void Only_the_chosen_parts_get_goals_and_a_limb_without_its_own_weight_follows_the_shared_one()
    {
        var host = new HeadlessHost();
        // The hint of the right hand is switched on below although that hand is not among the
        // parts; its weight must still stay 0.
        var body = new Body(CharacterIKController.IKParts.HandLeft | CharacterIKController.IKParts.FootRight);
        body.IK.useHandLeftHint = true;
        body.IK.useFootRightHint = true;
        body.IK.useFootRightWeight = true;
        body.IK.footRightWeight = 0.8f;
        body.IK.useHandRightHint = true;
        host.Step();

        var a = body.Animator;
        Assert.Equal(0.25f, body.IK.GetWeight(CharacterIKController.WeightType.General));
        Assert.Equal(0.25f, a.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(0.25f, a.GetIKHintPositionWeight(AvatarIKHint.LeftElbow));
        Assert.Equal(0.8f, a.GetIKPositionWeight(AvatarIKGoal.RightFoot));
        // The knee hint follows the shared weight of 0.25 even though its foot has a weight of its
        // own, 0.8.
        Assert.Equal(0.25f, a.GetIKHintPositionWeight(AvatarIKHint.RightKnee));
        Assert.Equal(0f, a.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0f, a.GetIKHintPositionWeight(AvatarIKHint.RightElbow));
        Assert.Equal(0f, a.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(0f, a.GetLookAtWeight());

        body.IK.SetWeight(1f, CharacterIKController.WeightType.General);
        host.Step();
        Assert.Equal(1f, a.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(0.8f, a.GetIKPositionWeight(AvatarIKGoal.RightFoot));
        // At full weight the solved hand has to sit on its target, to within a thousandth of a
        // unit.
        Assert.True(Vector3.Distance(body.Root.Transform.Find("Hips/ArmL/ForeL/HandL")!.Position, body.IK.HandLeft!.Position) < 1e-3f);
    }

    [Fact]
    public void The_head_weight_is_set_at_once_the_others_tween_and_KillWeight_stops_the_last_tween()
    {
        var host = new HeadlessHost();
        var body = new Body(CharacterIKController.IKParts.Head | CharacterIKController.IKParts.HandLeft);
        host.Step();
        var ik = body.IK;

        // A duration of one second is passed, yet the value is read back with no frame in between.
        ik.SetWeight(0.5f, 1f, CharacterIKController.WeightType.Head);
        Assert.Equal(0.5f, ik.GetWeight(CharacterIKController.WeightType.Head));

        ik.SetWeight(0.5f, 1f, CharacterIKController.WeightType.HandLeft);
        host.RunSeconds(0.5f);
        // The wide range only shows that the fade is under way at half time; the exact curve is
        // checked in the next test.
        Assert.InRange(ik.GetWeight(CharacterIKController.WeightType.HandLeft), 0.05f, 0.49f);
        // 0.5 + 0.55 seconds passes the one-second end by a small margin.
        host.RunSeconds(0.55f);
        Assert.Equal(0.5f, ik.GetWeight(CharacterIKController.WeightType.HandLeft), 4);

        ik.SetWeight(1f, 1f, CharacterIKController.WeightType.General);
        host.RunSeconds(0.3f);
        ik.KillWeight();
        var stopped = ik.GetWeight(CharacterIKController.WeightType.General);
        host.RunSeconds(1f);
        Assert.Equal(stopped, ik.GetWeight(CharacterIKController.WeightType.General));
        // The shared weight started at 0.25, so a value from 0.3 to 0.99 shows that the fade had
        // begun and had not finished when it was stopped.
        Assert.InRange(stopped, 0.3f, 0.99f);
    }

    [Fact]
    public void A_weight_fade_follows_the_tween_curve_frame_by_frame_replaces_a_fade_of_the_same_weight_and_allocates_nothing()
    {
        var host = new HeadlessHost();
        var body = new Body(CharacterIKController.IKParts.HandLeft | CharacterIKController.IKParts.HandRight);
        host.Step();
        var ik = body.IK;
        const CharacterIKController.WeightType general = CharacterIKController.WeightType.General;

        // The fade an aiming enemy used to get from a tween: the same start, ease and end, frame by frame.
        var reference = ik.GetWeight(general);
        Tweening.To(() => reference, v => reference = v, 1f, 0.35f);
        ik.SetWeight(1f, 0.35f, general);
        // 0.35 seconds is 21 frames at 60 a second, so 25 steps cover the whole fade and the
        // frames after its end.
        for (var i = 0; i < 25; i++)
        {
            host.Step();
            Assert.Equal(reference, ik.GetWeight(general));
            // The left hand has no weight of its own switched on, so the animator must get the
            // shared value in the same frame.
            Assert.Equal(reference, body.Animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        }

        Assert.Equal(1f, reference);

        // A second fade of a weight takes over from the first instead of fighting it.
        ik.SetWeight(0f, 1f, CharacterIKController.WeightType.HandRight);
        host.RunSeconds(0.2f);
        ik.SetWeight(0.5f, 0.1f, CharacterIKController.WeightType.HandRight);
        host.RunSeconds(1.2f);
        Assert.Equal(0.5f, ik.GetWeight(CharacterIKController.WeightType.HandRight));

        // Aiming and dying again and again: the fades make no garbage.
        var least = long.MaxValue;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            ik.KillWeight();
            ik.SetWeight(1f, 0.35f, general);
            // Ten frames are about 0.17 of the 0.35 seconds, so the next KillWeight interrupts a
            // running fade; the 12 frames further down outlast the 0.15-second fades.
            host.RunFrames(10);
            ik.KillWeight();
            ik.SetWeight(0f, 0.15f, general);
            ik.SetWeight(0f, 0.15f, CharacterIKController.WeightType.HandLeft);
            host.RunFrames(12);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        Assert.Equal(0f, ik.GetWeight(CharacterIKController.WeightType.HandLeft));
    }

    /// <summary>
    /// The limit of 0.01 belongs to the instant side, as does a negative duration; 0.02 is already
    /// tweened.
    /// </summary>
    public static TheoryData<float, bool> PoseDurations => new()
    {
        { 0f, true },
        { 0.01f, true },
        { -0.01f, true },
        { 0.02f, false },
        { 1f, false },
    };

    [Theory]
    [MemberData(nameof(PoseDurations))]
    public void A_pose_is_placed_at_once_within_a_hundredth_of_a_second_and_tweened_otherwise(float duration, bool instant)
    {
        var host = new HeadlessHost();
        var body = new Body(CharacterIKController.IKParts.HandLeft);
        host.Step();
        var pose = new IkPosition();
        // This entry carries a position only, while the next one also switches on a rotation.
        pose.Data.Add(new IkTransformData(IkPosition.IKTransformType.HandLeft, new Vector3(-0.1f, 1.1f, 0.4f)));
        pose.Data.Add(new IkTransformData(IkPosition.IKTransformType.ElbowLeft, new Vector3(-0.6f, 1f, 0f), true, Quat.Euler(0f, 45f, 0f)));

        Assert.Equal(duration, body.IK.SetPose(pose, duration));
        // No frame has run since SetPose, so the target is at its goal only if it was placed at
        // once.
        Assert.Equal(instant, body.IK.HandLeft!.LocalPosition == new Vector3(-0.1f, 1.1f, 0.4f));
        Assert.Equal(instant, body.IK.HandLeftHint!.LocalPosition == new Vector3(-0.6f, 1f, 0f));
        // Three tweens: the hand's position, the elbow's position and the elbow's rotation.
        Assert.Equal(instant ? 0 : 3, body.IK.poseTweens.Count);

        // The duration can be negative, so its absolute value is used; the extra 0.05 seconds lets
        // a tween finish.
        host.RunSeconds(MathF.Abs(duration) + 0.05f);
        Assert.True(Vector3.Distance(body.IK.HandLeft.LocalPosition, new Vector3(-0.1f, 1.1f, 0.4f)) < 1e-4f);
        Assert.True(Quat.Angle(body.IK.HandLeftHint.LocalRotation, Quat.Euler(0f, 45f, 0f)) < 0.05f);
    }

    [Fact]
    public void A_second_pose_kills_the_tweens_of_the_first()
    {
        var host = new HeadlessHost();
        var body = new Body(CharacterIKController.IKParts.HandLeft);
        host.Step();
        var first = new IkPosition();
        // The first pose moves the left hand and the second only the right, so the left hand stops
        // only if SetPose kills earlier tweens for targets it does not itself move.
        first.Data.Add(new IkTransformData(IkPosition.IKTransformType.HandLeft, new Vector3(-1f, 2f, 1f)));
        var second = new IkPosition();
        second.Data.Add(new IkTransformData(IkPosition.IKTransformType.HandRight, new Vector3(0.4f, 1f, 0.2f)));

        body.IK.SetPose(first, 1f);
        // Copied, because the second SetPose may change the controller's own list.
        var tweens = body.IK.poseTweens.ToList();
        host.RunSeconds(0.3f);
        var stoppedAt = body.IK.HandLeft!.LocalPosition;
        body.IK.SetPose(second, 1f);
        Assert.All(tweens, t => Assert.False(t.IsActive));
        host.RunSeconds(1.1f);
        Assert.Equal(stoppedAt, body.IK.HandLeft.LocalPosition);
        Assert.True(Vector3.Distance(body.IK.HandRight!.LocalPosition, new Vector3(0.4f, 1f, 0.2f)) < 1e-4f);
    }

    [Fact]
    public void CreateTargets_builds_the_default_markers_once()
    {
        var host = new HeadlessHost();
        // The markers are looked for under the enemy's parent, not under the enemy itself, so the
        // enemy needs a parent here.
        var parent = new GameObject("Enemy Holder");
        var go = new GameObject("Enemy", parent.Transform);
        var ik = go.AddComponent<CharacterIKController>();
        ik.CreateTargets();

        var targets = parent.Transform.Find("IKTargetParent")!;
        Assert.Same(targets.GameObject, ik.targetParent);
        // One marker for the head and two each for hands, elbows, feet and knees.
        Assert.Equal(9, targets.ChildCount);
        Assert.Equal(new Vector3(-0.1f, 0.35f, 0.06f), ik.FootLeftHint!.LocalPosition);
        Assert.Equal("KneeLeft", ik.FootLeftHint.Name);
        Assert.Equal(new Vector3(0f, 1.1f, 0.35f), ik.Head!.LocalPosition);
        Assert.Equal(new Vector3(0.1f), ik.HandRight!.LocalScale);
        Assert.Same(targets, ik.HandRightHint!.Parent);

        // The second call must leave the nine markers alone and log one error.
        ik.CreateTargets();
        Assert.Equal(9, targets.ChildCount);
        Assert.Single(host.LogLines, l => l.Level == LogLevel.Error && l.Message == "You Create already please delete!!");
    }

    /// <summary>
    /// Equal minimum and maximum waits make the pause between attacks a constant 1 second.
    /// </summary>
    private static EnemyTuning Tuning(string build) => new()
    {
        Name = build,
        Type = EnemyType.Basic,
        Build = build,
        IsTank = build == "tank",
        MaxHealth = 100f,
        AttackWaitTimeMin = 1f,
        AttackWaitTimeMax = 1f,
        RunSpeed = 4f,
        Scale = 1f,
        Body = new Color(0.3f, 0.4f, 0.3f),
        Accent = new Color(0.2f, 0.2f, 0.2f),
        Skin = new Color(0.8f, 0.6f, 0.5f),
        Weapon = new Color(0.1f, 0.1f, 0.1f),
    };

    [Theory]
    [InlineData("soldier")]
    [InlineData("runner")]
    [InlineData("brute")]
    [InlineData("boss")]
    [InlineData("tank")]
    public void Every_build_holds_its_weapon_with_both_hands_looks_up_to_aim_and_lets_go_when_it_dies(string build)
    {
        var host = new HeadlessHost();
        var template = EnemyBuilds.Build(Tuning(build), new Shapes());
        // The checks run on a clone, so the controller's targets and the joints found by path must
        // belong together in the copy, not only in the template.
        var go = EngineObject.Instantiate(template, null);
        var enemy = go.GetComponent<EnemyController>()!;
        var ik = go.GetComponent<CharacterIKController>()!;
        var handL = go.Transform.Find("Hips/Spine/ArmL/ForearmL/HandL")!;
        var handR = go.Transform.Find("Hips/Spine/ArmR/ForearmR/HandR")!;
        host.RunFrames(10);

        Assert.True(Vector3.Distance(handL.Position, ik.HandLeft!.Position) < 0.02f, build + " left hand off its grip by " + Vector3.Distance(handL.Position, ik.HandLeft.Position));
        Assert.True(Vector3.Distance(handR.Position, ik.HandRight!.Position) < 0.02f, build + " right hand off its grip by " + Vector3.Distance(handR.Position, ik.HandRight.Position));
        // The hands are on their grips while the shared weight is 0, so the grip does not depend
        // on the shared weight, which rises only for aiming.
        Assert.Equal(0f, ik.GetWeight(CharacterIKController.WeightType.General));

        // The state is set directly, which skips the walk to a target point; half a second leaves
        // time for the weight to fade in.
        enemy.CurrentState = EnemyController.States.Attack;
        host.RunSeconds(0.5f);
        Assert.Equal(1f, ik.GetWeight(CharacterIKController.WeightType.General), 3);
        Assert.Equal(1f, go.GetComponent<Animator>()!.GetLookAtWeight(), 3);

        enemy.Die(false);
        host.RunSeconds(0.3f);
        // All three weights must fall to 0: if a hand weight stayed up, the dead body would keep
        // reaching for its weapon.
        Assert.Equal(0f, ik.GetWeight(CharacterIKController.WeightType.General));
        Assert.Equal(0f, ik.GetWeight(CharacterIKController.WeightType.HandLeft));
        Assert.Equal(0f, ik.GetWeight(CharacterIKController.WeightType.HandRight));
        // Also fails when a build logged an IK problem at warning level or above, even if its
        // hands happened to be in place.
        Assert.Equal(0, host.LogLines.Count(l => l.Level >= LogLevel.Warning && l.Message.StartsWith("IK on", StringComparison.Ordinal)));
    }
}
