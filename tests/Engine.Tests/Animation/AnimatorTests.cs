/*
 * Checks the animator's playback: transitions, parameters, cross-fades, blend trees, layers, rest
 * poses and waking from inactive. Most tests build a Rig around a controller whose clips hold the
 * arm at a fixed pitch, so the arm's angle tells which clip plays and how strongly. Parameters and
 * Play calls are set first, and a host step then evaluates the controller and writes the pose, so
 * an angle is read only after a step. Frames count as 1/60 second and the clips last one second,
 * which turns frame counts into normalized times.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>A rig: root with a "Body" child that has an "Arm" child; the arm's pitch shows which clip plays.</summary>
    private sealed class Rig
    {
        public Rig(AnimatorController controller)
        {
            Root = new GameObject("rig");
            Body = new GameObject("Body", Root.Transform).Transform;
            Arm = new GameObject("Arm", Body).Transform;
            Arm.LocalPosition = new Vector3(0.3f, 1.2f, 0);
            Animator = Root.AddComponent<Animator>();
            Animator.Controller = controller;
        }

        public GameObject Root { get; }

        public Transform Body { get; }

        public Transform Arm { get; }

        public Animator Animator { get; }

        public float ArmPitch => Pitch(Arm.LocalRotation);
    }

    /// <summary>
    /// Brings the pitch into a signed range so that it compares with the clips' angles: a reading
    /// of 280 becomes -80.
    /// </summary>
    private static float Pitch(Quaternion q)
    {
        var e = Quat.ToEuler(q).X;
        return e > 180f ? e - 360f : e;
    }

    /// <summary>A still pose: the arm pitched by some degrees.</summary>
    private static AnimationClip ArmAt(string name, float pitch, bool loop = true) =>
        new AnimationClip(name, loop).SetEulerKeys("Body/Arm", new Vector3Key(0f, new Vector3(pitch, 0, 0)), new Vector3Key(1f, new Vector3(pitch, 0, 0)));

    /// <summary>
    /// Idle plays first. Shoot can start from any state, runs its one second and returns to Idle,
    /// and the bool moves between Idle and Run. Durations of 0 make a transition complete in the
    /// step that takes it, which the tests' step counts depend on.
    /// </summary>
    private static AnimatorController IdleShootRun()
    {
        var c = new AnimatorController("enemy");
        c.AddTrigger("Shoot").AddBool("Running").AddFloat("RunSpeed", 1f);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", ArmAt("idle", 0f));
        var shoot = layer.AddState("Shoot", ArmAt("shoot", -80f, loop: false));
        var run = layer.AddState("Run", ArmAt("run", 40f));
        // Run's playback rate follows this parameter, whose default of 1 leaves it at normal
        // speed.
        run.SpeedParameter = "RunSpeed";
        layer.AddAnyStateTransition(shoot).If("Shoot").WithDuration(0f);
        shoot.AddTransition(idle).AfterExitTime(1f).WithDuration(0f);
        idle.AddTransition(run).If("Running").WithDuration(0f);
        run.AddTransition(idle).IfNot("Running").WithDuration(0f);
        return c;
    }

    [Fact]
    public void Triggers_and_bools_drive_transitions_and_a_fired_trigger_is_consumed()
    {
        var host = new HeadlessHost();
        var rig = new Rig(IdleShootRun());
        host.Step();
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, rig.ArmPitch, 2);

        rig.Animator.SetBool("Running", true);
        host.Step();
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Run"));
        Assert.Equal(40f, rig.ArmPitch, 1);

        rig.Animator.SetTrigger("Shoot");
        host.Step();
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Shoot"));
        // GetBool on a trigger tells whether it is still pending; taking the transition must have
        // cleared it.
        Assert.False(rig.Animator.GetBool("Shoot"));
        Assert.Equal(-80f, rig.ArmPitch, 1);

        // The one-second shot ends by its exit time, then Idle, then straight to Run (the bool is still on).
        host.RunFrames(58);
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Shoot"));
        host.RunFrames(2);
        // Asks only that the shot is over, as the passage through Idle to Run is completed by the
        // next step.
        Assert.False(rig.Animator.GetCurrentStateInfo(0).IsName("Shoot"));
        host.Step();
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Run"));

        rig.Animator.SetBool("Running", false);
        host.Step();
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Idle"));

        // Set twice before a frame: one shot, and the trigger does not linger.
        rig.Animator.SetTrigger("Shoot");
        rig.Animator.SetTrigger("Shoot");
        host.Step();
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Shoot"));
        // 70 frames outlast one shot but not two, so a trigger left over from the second call
        // would still show Shoot here.
        host.RunFrames(70);
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Idle"));

        // A trigger reset before evaluation never fires.
        rig.Animator.SetTrigger("Shoot");
        rig.Animator.ResetTrigger("Shoot");
        host.Step();
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Missing_or_unknown_names_leave_the_animator_playing_instead_of_throwing()
    {
        var host = new HeadlessHost();
        var rig = new Rig(IdleShootRun());
        host.Step();
        // Null and unknown names must be harmless in each of these calls: the state stays Idle and
        // no error is logged.
        rig.Animator.SetTrigger(null!);
        rig.Animator.SetFloat(null!, 1f);
        rig.Animator.Play(null!);
        rig.Animator.CrossFade("No Such State", 0.1f);
        rig.Animator.SetBool("No Such Bool", true);
        host.Step();
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void A_speed_parameter_scales_the_state_and_the_animator_speed_scales_everything()
    {
        var host = new HeadlessHost();
        var rig = new Rig(IdleShootRun());
        // Without the bool, the Run to Idle transition would fire on the first step and end the
        // state under test.
        rig.Animator.SetBool("Running", true);
        rig.Animator.Play("Run", 0, 0f);
        rig.Animator.SetFloat("RunSpeed", 2f);
        host.RunFrames(30);
        // Half a second at double speed plays one full second of the clip.
        Assert.Equal(1f, rig.Animator.GetCurrentStateInfo(0).NormalizedTime, 2);
        Assert.Equal(2f, rig.Animator.GetCurrentStateInfo(0).SpeedMultiplier);

        rig.Animator.Speed = 0.5f;
        host.RunFrames(30);
        // Both factors multiply: 0.5 s x 2 x 0.5 adds 0.5. The time of a looping state keeps
        // counting past 1 instead of wrapping.
        Assert.Equal(1.5f, rig.Animator.GetCurrentStateInfo(0).NormalizedTime, 2);

        // Stopped time stops the animator too.
        host.Instance.Time.TimeScale = 0f;
        host.RunFrames(30);
        Assert.Equal(1.5f, rig.Animator.GetCurrentStateInfo(0).NormalizedTime, 2);
    }

    [Fact]
    public void Damped_floats_ease_towards_the_value_and_plain_sets_are_immediate()
    {
        var host = new HeadlessHost();
        var rig = new Rig(IdleShootRun());
        var a = rig.Animator;
        var values = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            // The easing advances by the time step passed in, not by host frames, so 60 calls make
            // one second without a single step.
            a.SetFloat("RunSpeed", 3f, 0.2f, 1f / 60f);
            values.Add(a.GetFloat("RunSpeed"));
        }

        // From 1 towards 3: rises every step, never past the target, nearly there after a second.
        for (var i = 1; i < values.Count; i++)
        {
            Assert.True(values[i] >= values[i - 1] && values[i] <= 3f);
        }

        // After three calls, 0.05 s against a damping time of 0.2 s, the value must have moved but
        // not yet be half-way.
        Assert.InRange(values[2], 1.01f, 2f);
        Assert.InRange(values[^1], 2.95f, 3f);

        a.SetFloat("RunSpeed", 0.5f);
        Assert.Equal(0.5f, a.GetFloat("RunSpeed"));
        // A damping time of 0 means no easing: the value is there at once.
        a.SetFloat("RunSpeed", 1f, 0f, 1f / 60f);
        Assert.Equal(1f, a.GetFloat("RunSpeed"));

        // Unknown names warn once and read 0.
        a.SetFloat("Nope", 1f);
        a.SetFloat("Nope", 2f);
        Assert.Equal(0f, a.GetFloat("Nope"));
        // Two sets and one read of the unknown name leave a single log line.
        Assert.Equal(1, host.LogLines.Count(l => l.Message.Contains("Nope", StringComparison.Ordinal)));
    }

    [Fact]
    public void Cross_fades_blend_the_poses_and_report_both_states()
    {
        var host = new HeadlessHost();
        var c = new AnimatorController();
        var layer = c.AddLayer("Base");
        layer.AddState("Low", ArmAt("low", 0f));
        layer.AddState("High", ArmAt("high", 80f));
        var rig = new Rig(c);
        host.Step();

        rig.Animator.CrossFadeInFixedTime("High", 0.5f, 0);
        // The fade begins inside the call: before any step the old state is still current and the
        // new one is already next.
        Assert.True(rig.Animator.IsInTransition(0));
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Low"));
        Assert.True(rig.Animator.GetNextStateInfo(0).IsName("High"));

        // 15 of the fade's 30 frames is half-way, about 40 degrees between 0 and 80.
        host.RunFrames(15);
        Assert.InRange(rig.ArmPitch, 35f, 45f);
        // 31 frames in all, one more than the fade needs, so that rounding of the time steps
        // cannot leave it unfinished.
        host.RunFrames(16);
        Assert.False(rig.Animator.IsInTransition(0));
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("High"));
        Assert.Equal(80f, rig.ArmPitch, 1);
        // Once the fade has ended there is no next state, and the info is the default value.
        Assert.Equal(default, rig.Animator.GetNextStateInfo(0).State);

        // Normalised duration: a fifth of the one-second state; a fade started mid-fade starts from the pose then.
        rig.Animator.CrossFade("Low", 0.2f, 0);
        host.RunFrames(6);
        var mid = rig.ArmPitch;
        // Six of the twelve frames give about 40 degrees; the range is wide because only the next
        // comparison with mid has to be close.
        Assert.InRange(mid, 30f, 55f);
        rig.Animator.CrossFadeInFixedTime("High", 0.2f, 0);
        host.Step();
        // One frame of a twelve-frame fade moves a twelfth of the way from mid to 80. Starting
        // from Low's pose instead would give about 7 degrees, and a jump to High would give 80,
        // both outside the range.
        Assert.InRange(rig.ArmPitch, mid - 1f, mid + 20f);
        host.RunFrames(12);
        Assert.Equal(80f, rig.ArmPitch, 1);
    }

    [Fact]
    public void Play_switches_at_once_restarts_with_a_time_and_otherwise_carries_on()
    {
        var host = new HeadlessHost();
        var rig = new Rig(IdleShootRun());
        // Keeps the Run to Idle transition from ending the state while its time is checked.
        rig.Animator.SetBool("Running", true);
        rig.Animator.Play("Run");
        host.RunFrames(30);
        Assert.Equal(0.5f, rig.Animator.GetCurrentStateInfo(0).NormalizedTime, 2);
        // Asking for the state that already plays, with no time given, leaves its time alone. Only
        // the explicit time in the later call restarts it.
        rig.Animator.Play("Run");
        Assert.Equal(0.5f, rig.Animator.GetCurrentStateInfo(0).NormalizedTime, 2);
        rig.Animator.Play("Run", 0, 0.25f);
        Assert.Equal(0.25f, rig.Animator.GetCurrentStateInfo(0).NormalizedTime, 2);
        rig.Animator.Play("Nope");
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Run"));
        Assert.Equal(1, host.LogLines.Count(l => l.Message.Contains("Nope", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_one_dimensional_blend_tree_mixes_its_clips_by_the_parameter()
    {
        var host = new HeadlessHost();
        var c = new AnimatorController();
        c.AddFloat("DeathBlend").AddFloat("DeathMirrorBlend");
        // Thresholds 0, 1 and 2 belong to the three poses, and a value between two of them mixes
        // those neighbours.
        var left = new BlendTree1D("DeathBlend").Add(ArmAt("a", 0f), 0f).Add(ArmAt("b", 40f), 1f).Add(ArmAt("c", 60f), 2f);
        var mirrored = new BlendTree1D("DeathBlend").Add(ArmAt("a2", 0f), 0f).Add(ArmAt("b2", -40f), 1f).Add(ArmAt("c2", -60f), 2f);
        // The children are trees themselves: the outer parameter mixes the results of two trees
        // that both read "DeathBlend".
        var tree = new BlendTree1D("DeathMirrorBlend").Add(left, 0f).Add(mirrored, 1f);
        c.AddLayer("Base").AddState("Death", tree);
        var rig = new Rig(c);

        // A blend of 1.5 lies half-way between 40 and 60 and gives 50. Values of 5 and -1 are held
        // to the end poses, 60 and 0. A mirror value of 0.5 at blend 2 mixes 60 with -60 to 0.
        var cases = new (float Blend, float Mirror, float Pitch)[]
        {
            (0f, 0f, 0f), (0.5f, 0f, 20f), (1f, 0f, 40f), (1.5f, 0f, 50f), (2f, 0f, 60f), (5f, 0f, 60f), (-1f, 0f, 0f),
            (1f, 1f, -40f), (2f, 1f, -60f), (2f, 0.5f, 0f),
        };
        foreach (var (blend, mirror, pitch) in cases)
        {
            rig.Animator.SetFloat("DeathBlend", blend);
            rig.Animator.SetFloat("DeathMirrorBlend", mirror);
            host.Step();
            Assert.True(MathF.Abs(pitch - rig.ArmPitch) < 0.5f, $"blend {blend}, mirror {mirror}: pitch {rig.ArmPitch}, expected {pitch}");
        }
    }

    [Fact]
    public void An_override_layer_blends_over_the_base_only_where_it_animates()
    {
        var host = new HeadlessHost();
        var c = new AnimatorController();
        var baseLayer = c.AddLayer("Base");
        // The base animates the body's position and the arm's rotation, while the overlay's clip
        // has only the arm. The body thus shows whether the overlay leaves alone what it does not
        // animate.
        var bob = new AnimationClip("bob", true)
            .SetPositionKeys("Body", KeyInterpolation.Linear, new Vector3Key(0f, new Vector3(0, 0.1f, 0)), new Vector3Key(1f, new Vector3(0, 0.1f, 0)))
            .SetEulerKeys("Body/Arm", new Vector3Key(0f, new Vector3(10, 0, 0)));
        baseLayer.AddState("Walk", bob);
        var overlay = c.AddLayer("Overlay", 0.5f);
        // The overlay starts in a state without a clip, which must leave the base's 10 degrees
        // untouched in spite of the layer's weight.
        overlay.AddState("Empty");
        overlay.AddState("Aim", ArmAt("aim", 90f));
        var rig = new Rig(c);
        host.Step();
        Assert.Equal(10f, rig.ArmPitch, 1);
        Assert.Equal(0.1f, rig.Body.LocalPosition.Y, 3);

        rig.Animator.Play("Aim", rig.Animator.GetLayerIndex("Overlay"));
        host.Step();
        // Half weight between the base's 10 and the overlay's 90: 10 + 80 x 0.5 = 50.
        Assert.Equal(50f, rig.ArmPitch, 1);
        Assert.Equal(0.1f, rig.Body.LocalPosition.Y, 3);

        rig.Animator.SetLayerWeight(1, 1f);
        host.Step();
        Assert.Equal(90f, rig.ArmPitch, 1);
        Assert.Equal("Overlay", rig.Animator.GetLayerName(1));
        Assert.Equal(1f, rig.Animator.GetLayerWeight(1));
        Assert.Equal(1f, rig.Animator.GetLayerWeight(0));

        // The rest of the arm (its local position) is not animated by anyone and keeps its rest value.
        Assert.Equal(new Vector3(0.3f, 1.2f, 0), rig.Arm.LocalPosition);
    }

    [Fact]
    public void Curves_drive_single_properties_and_leave_the_others_at_rest()
    {
        var host = new HeadlessHost();
        // Only Y has a curve, rising from the rest height 1.2 to 2.2 in one second, so frame 30 is
        // near 1.7 and X must keep its rest value 0.3.
        var clip = new AnimationClip("lift", false).SetCurve("Body/Arm", ClipProperty.LocalPositionY, Curve.Linear(0f, 1.2f, 1f, 2.2f));
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Lift", clip);
        var rig = new Rig(c);
        host.RunFrames(30);
        Assert.Equal(0.3f, rig.Arm.LocalPosition.X, 4);
        Assert.InRange(rig.Arm.LocalPosition.Y, 1.65f, 1.75f);
        // 90 frames in all run past the end of a clip that does not loop, so the last value is
        // held.
        host.RunFrames(60);
        Assert.Equal(2.2f, rig.Arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_transform_taken_out_of_the_rig_is_let_go()
    {
        var host = new HeadlessHost();
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Hold", new AnimationClip("hold", true).SetPositionKeys("Body/Arm", new Vector3Key(0f, new Vector3(0, 1, 0.5f))));
        var rig = new Rig(c);
        host.Step();
        Assert.Equal(new Vector3(0, 1, 0.5f), rig.Arm.LocalPosition);
        // The arm leaves the path "Body/Arm". An animator that still held on to it would write (0,
        // 1, 0.5) over the position set next.
        rig.Arm.SetParent(null);
        rig.Arm.Position = new Vector3(5, 0, 5);
        host.RunFrames(3);
        Assert.Equal(new Vector3(5, 0, 5), rig.Arm.Position);
    }

    [Fact]
    public void Copies_of_an_animated_template_play_independently()
    {
        var host = new HeadlessHost();
        var rig = new Rig(IdleShootRun());
        // The copy is taken from the root, so it has its own animator and its own arm. The bool
        // set on one must not reach the other, and each animator must pose the arm under its own
        // root.
        var copy = EngineObject.Instantiate(rig.Root);
        var copyAnimator = copy.GetComponent<Animator>()!;
        host.Step();
        copyAnimator.SetBool("Running", true);
        host.Step();
        Assert.True(copyAnimator.GetCurrentStateInfo(0).IsName("Run"));
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(40f, Pitch(copy.Transform.Find("Body/Arm")!.LocalRotation), 1);
        Assert.Equal(0f, rig.ArmPitch, 1);
    }

    [Fact]
    public void The_rig_may_be_built_after_the_animator_and_a_new_controller_keeps_the_rest_pose()
    {
        var host = new HeadlessHost();
        var root = new GameObject("rig");
        var animator = root.AddComponent<Animator>();
        animator.Controller = IdleShootRun();
        // Set while the rig has no parts yet; the choice of state and the bool must last until the
        // first step finds the arm.
        animator.SetBool("Running", true);
        animator.Play("Run");

        // The parts come after (as a builder would add them).
        var body = new GameObject("Body", root.Transform).Transform;
        var arm = new GameObject("Arm", body).Transform;
        // Five degrees is the arm's rest pose, in place before the first step lets a clip
        // overwrite it.
        arm.LocalRotation = Quat.Euler(5, 0, 0);
        host.Step();
        Assert.Equal(40f, Pitch(arm.LocalRotation), 1);

        // The weapon's controller moves only the body: the arm goes back to its own rest pose, not the old clip's.
        var other = new AnimatorController();
        other.AddLayer("Base").AddState("Sway", new AnimationClip("sway", true).SetPositionKeys("Body", new Vector3Key(0f, new Vector3(0, 0.2f, 0))));
        animator.Controller = other;
        host.Step();
        // The new controller has no track for the arm, so it must return to 5 degrees and not stay
        // at the old clip's 40.
        Assert.Equal(5f, Pitch(arm.LocalRotation), 1);
        Assert.Equal(0.2f, body.LocalPosition.Y, 3);
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>Counts the clip's step events.</summary>
    private sealed class StepCounter : Component
    {
        public int Steps;

        public void Step() => Steps++;
    }

    [Fact]
    public void An_animator_built_inactive_and_shown_in_play_wakes_with_fresh_playback_without_allocating()
    {
        // The first-person arms: built inactive at the level's load, their parameters set then, shown later.
        var host = new HeadlessHost();
        var c = new AnimatorController("arms");
        c.AddFloat("Speed", 1f);
        // The swing goes from 0 to 40 degrees over a second, so the arm's angle shows how far
        // playback has come. The event at time 0 shows whether the start was passed.
        var swing = new AnimationClip("swing", true)
            .SetEulerKeys("Arm", new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, new Vector3(40f, 0f, 0f)))
            .AddEvent(0f, nameof(StepCounter.Step));
        c.AddLayer("Base").AddState("Swing", swing);
        var rigs = new List<(GameObject Holder, Animator Animator, Transform Arm)>();
        // A rig can wake for the first time only once, so the measurement is repeated over five
        // rigs instead of over five runs of one.
        for (var i = 0; i < 5; i++)
        {
            var holder = new GameObject("holder " + i);
            // Switched off before the body is attached, so the animator is added and set up under
            // an inactive parent.
            holder.SetActive(false);
            var body = new GameObject("body", holder.Transform);
            var arm = new GameObject("Arm", body.Transform).Transform;
            arm.LocalPosition = new Vector3(0.3f, 1.4f, 0f);
            var a = body.AddComponent<Animator>();
            a.Controller = c;
            body.AddComponent<StepCounter>();
            // This value must be lost on waking: the checks below expect the default of 1 again.
            // No state uses "Speed" as its rate, so it does not change the timing.
            a.SetFloat("Speed", 3f);
            rigs.Add((holder, a, arm));
        }

        // A rig that was never inactive, for what a new animator does.
        var fresh = new GameObject("fresh");
        var freshArm = new GameObject("Arm", fresh.Transform).Transform;
        freshArm.LocalPosition = new Vector3(0.3f, 1.4f, 0f);
        var freshAnimator = fresh.AddComponent<Animator>();
        freshAnimator.Controller = c;
        fresh.AddComponent<StepCounter>();
        // Disabled so that the two host frames do not advance it; only the direct Evaluate call
        // moves it, by the same 0.25 s as the rigs.
        freshAnimator.Enabled = false;
        host.RunFrames(2);
        freshAnimator.Evaluate(0.25f);

        var least = long.MaxValue;
        foreach (var (holder, a, _) in rigs)
        {
            // The count covers waking and the first evaluation together. Taking the least of the
            // five drops one-off allocations made by the runtime.
            var before = GC.GetAllocatedBytesForCurrentThread();
            holder.SetActive(true);
            a.Evaluate(0.25f);
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        foreach (var (_, a, arm) in rigs)
        {
            // As a new animator would: parameters from their defaults, the state from its start, the event fired.
            Assert.Equal(1f, a.GetFloat("Speed"));
            // A quarter second of a one-second clip gives 0.25, which holds only if playback
            // starts at 0 on waking.
            Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
            Assert.Equal(Pitch(freshArm.LocalRotation), Pitch(arm.LocalRotation), 3);
            // The event at time 0 is heard once, in the first evaluation after waking.
            Assert.Equal(1, a.GetComponent<StepCounter>()!.Steps);
        }

        Assert.Equal(0, host.ErrorCount);
    }
}
