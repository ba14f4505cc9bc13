/*
 * Checks that clip events reach component methods by name and that state behaviours hear a state
 * begin and end. Build makes a rig with a "Body" child, two listening components and an Animator.
 * The components record what they hear, with the frame number where timing matters, while Cue
 * records enter and exit calls. A test builds a controller, runs the headless host for a counted
 * number of frames at 60 a second and compares the record with the exact expected calls, so the
 * order and number of host steps are part of what is asserted.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animation;

public sealed class AnimationEventTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();

        public void Step() => Calls.Add($"Step@{Owner.Time.FrameCount}");

        public void Fill(int amount) => Calls.Add($"Fill({amount})@{Owner.Time.FrameCount}");

        public void Volume(float v) => Calls.Add($"Volume({v})");

        public void Say(string s) => Calls.Add($"Say({s})");

        /// <summary>
        /// The event carries no bool: an int parameter of 1 arrives here as True, which the
        /// one-shot test relies on.
        /// </summary>
        public void Knife(bool on) => Calls.Add($"Knife({on})");

        public void Whole(AnimationEvent e) => Calls.Add($"Whole({e.FunctionName},{e.IntParameter})");
    }

    /// <summary>Hears the same name: every component with the method is called.</summary>
    private sealed class Second : Component
    {
        public int Steps;

        public void Step() => Steps++;
    }

    private sealed class Cue : StateMachineBehaviour
    {
        public readonly List<string> Calls = new();

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add("enter:" + stateInfo.Name);

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add("exit:" + stateInfo.Name);
    }

    private static (Animator Animator, Receiver Receiver, Second Second) Build(AnimatorController c)
    {
        var go = new GameObject("rig");
        // The child's name has to match the "Body" path in Clip, or the clip would have nothing to
        // move.
        new GameObject("Body", go.Transform);
        var receiver = go.AddComponent<Receiver>();
        var second = go.AddComponent<Second>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = c;
        return (animator, receiver, second);
    }

    /// <summary>
    /// Keys at 0 and 1 make the clip one second long, so at 60 frames a second normalized time 0.5
    /// falls on frame 30.
    /// </summary>
    private static AnimationClip Clip(string name, bool loop) =>
        new AnimationClip(name, loop).SetPositionKeys("Body", new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, Vector3.UnitY));

    [Fact]
    public void Events_fire_once_per_pass_on_the_frame_that_crosses_them_including_loop_wraps()
    {
        var host = new HeadlessHost();
        var run = Clip("run", loop: true).AddEvent(0f, "Fill", intParameter: 7).AddEventAtNormalizedTime(0.5f, "Step");
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Run", run);
        var (_, receiver, second) = Build(c);

        // 60 frames a second, one-second loop: the start event on frame 1, the half-way event on frame 30.
        host.RunFrames(125);
        // The loop wraps at frames 60 and 120, so the start event repeats there. The half-way
        // event comes at 30 and 90, and its next turn, frame 150, lies beyond the 125 frames run.
        Assert.Equal(
            new[] { "Fill(7)@1", "Step@30", "Fill(7)@60", "Step@90", "Fill(7)@120" },
            receiver.Calls);
        Assert.Equal(2, second.Steps);
    }

    [Fact]
    public void A_one_shot_clip_fires_its_events_once_even_when_it_holds_at_the_end()
    {
        var host = new HeadlessHost();
        var reload = Clip("reload", loop: false).AddEvent(0.5f, "Volume", floatParameter: 0.25f).AddEvent(1f, "Say", stringParameter: "done")
            .AddEvent(1f, "Knife", intParameter: 1).AddEvent(1f, "Whole", intParameter: 3).AddEvent(0.2f, "NobodyHears");
        var c = new AnimatorController();
        var layer = c.AddLayer("Base");
        // Idle is added first and has no clip, so Reload stays silent until Play asks for it.
        layer.AddState("Idle");
        layer.AddState("Reload", reload);
        var (animator, receiver, _) = Build(c);
        host.Step();
        animator.Play("Reload", 0, 0f);
        // 150 frames are 2.5 seconds: the clip ends after one second and is then held, when its
        // end events must not repeat.
        host.RunFrames(150);
        Assert.Equal(new[] { "Volume(0.25)", "Say(done)", "Knife(True)", "Whole(Whole,3)" }, receiver.Calls);
        // The event without a listener costs one log line and does not stop the others.
        Assert.Equal(1, host.LogLines.Count(l => l.Message.Contains("NobodyHears", StringComparison.Ordinal)));

        // Played again from the start: they fire again.
        animator.Play("Reload", 0, 0f);
        host.RunFrames(70);
        // Four calls from the first pass and four from the second, as 70 frames again run past the
        // one-second end.
        Assert.Equal(8, receiver.Calls.Count);
    }

    [Fact]
    public void Disabled_receivers_are_skipped_and_new_components_are_found()
    {
        var host = new HeadlessHost();
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Run", Clip("run", true).AddEventAtNormalizedTime(0.5f, "Step"));
        var (animator, receiver, second) = Build(c);
        receiver.Enabled = false;
        // Frame 40 is past the event at frame 30 and short of the next one at frame 90.
        host.RunFrames(40);
        Assert.Empty(receiver.Calls);
        Assert.Equal(1, second.Steps);

        var late = animator.GameObject.AddComponent<Second>();
        // Frames 41 to 100 hold just the crossing at 90, so the late component counts one and the
        // older one reaches two.
        host.RunFrames(60);
        Assert.Equal(1, late.Steps);
        Assert.Equal(2, second.Steps);
    }

    [Fact]
    public void State_behaviours_hear_enter_and_exit_at_the_ends_of_a_cross_fade()
    {
        var host = new HeadlessHost();
        var cue = new Cue();
        var c = new AnimatorController();
        var layer = c.AddLayer("Base");
        layer.AddState("Idle", Clip("idle", true));
        layer.AddState("Fire", Clip("fire", false)).AddBehaviour(cue);
        var (animator, _, _) = Build(c);
        host.Step();

        animator.CrossFade("Fire", 0.05f, 0, 0f);
        // No frame has run since CrossFade, so the enter call must come from inside CrossFade
        // itself.
        Assert.Equal(new[] { "enter:Fire" }, cue.Calls);
        // The fade lasts 0.05 of a one-second clip, three frames, so five frames see it finished.
        host.RunFrames(5);

        // Fire again while firing: a new enter at once; the old pass exits.
        animator.CrossFade("Fire", 0.05f, 0, 0f);
        Assert.Equal(new[] { "enter:Fire", "enter:Fire" }, cue.Calls);
        host.RunFrames(5);
        Assert.Equal(new[] { "enter:Fire", "enter:Fire", "exit:Fire" }, cue.Calls);

        animator.Play("Idle", 0, 0f);
        // Play cuts without a fade, so the exit is heard before any further frame. Idle has no
        // behaviour and adds nothing to the count.
        Assert.Equal("exit:Fire", cue.Calls[^1]);
        Assert.Equal(4, cue.Calls.Count);
    }
}
