/*
 * Exercises a state machine driven by an enum and a small behaviour tree. The state tests register
 * callbacks that append to a log, so the order of start, update and end can be compared as a list.
 * ChangeState only records the target; the old state ends and the new one starts in the next
 * RunMachine or RunMixedMachine call. The tree tests call Process once per tick and compare the
 * statuses returned, relying on each node to remember its position between ticks.
 */
using Engine;
using Game;
using static Game.QuarroNode;

namespace Game.Tests.Toolkit;

public sealed class StateMachineTests
{
    /// <summary>
    /// The numeric values matter: a state is stored in States at the number of its enum member,
    /// here 0 to 2.
    /// </summary>
    private enum S
    {
        A,
        B,
        C,
    }

    private sealed class Fixture
    {
        public readonly List<string> Log = new();
        public readonly QuarroStateMachine Machine = QuarroStateMachine.CreateStateMachine(typeof(S));

        public Fixture(bool mixedBFixed = false)
        {
            foreach (var s in new[] { S.A, S.B, S.C })
            {
                var name = s.ToString();
                Machine.CreateQuarroState(s, () => Log.Add(name + ".start"), () => Log.Add(name + ".update"), () => Log.Add(name + ".end"));
            }

            // Index 1 is B. The flag can be set only after the loop has created the states.
            Machine.States[1].IsRunOnFixedUpdate = mixedBFixed;
        }

        /// <summary>
        /// Copies before clearing, since returning Log itself would hand out a list that is emptied
        /// at once. Each check then sees only the events since the last one.
        /// </summary>
        public List<string> Take()
        {
            var copy = new List<string>(Log);
            Log.Clear();
            return copy;
        }
    }

    [Fact]
    public void States_sit_at_their_numbers_and_init_runs_only_once()
    {
        var f = new Fixture();
        Assert.Equal(new[] { 0, 1, 2 }, new[] { f.Machine.States[0].StateNo, f.Machine.States[1].StateNo, f.Machine.States[2].StateNo });
        Assert.True(f.Machine.States[2].IsStateEqual(S.C));
        Assert.True(f.Machine.States[2].IsStateEqual((Enum)S.C));

        f.Machine.Init(S.A);
        // Ignored, because the machine is already in a state: A does not end and B does not start.
        f.Machine.Init(S.B);
        Assert.Equal(new[] { "A.start" }, f.Take());
        Assert.Equal(0, f.Machine.CurrentState);

        f.Machine.ChangeState((Enum)S.C);
        f.Machine.RunMachine();
        Assert.Equal(new[] { "A.end", "C.start", "C.update" }, f.Take());
    }

    [Fact]
    public void A_step_ends_the_old_state_starts_the_new_one_and_updates_it_and_changes_collapse()
    {
        var f = new Fixture();
        f.Machine.Init(S.A);
        f.Take();

        f.Machine.ChangeState(S.B);
        f.Machine.RunMachine();
        Assert.Equal(new[] { "A.end", "B.start", "B.update" }, f.Take());
        f.Machine.RunMachine();
        Assert.Equal(new[] { "B.update" }, f.Take());

        // Only the last request before a run counts. It names B, which is already running, so
        // nothing ends or restarts and C is never entered.
        f.Machine.ChangeState(S.C);
        f.Machine.ChangeState(S.B);
        f.Machine.RunMachine();
        Assert.Equal(new[] { "B.update" }, f.Take());
    }

    [Fact]
    public void A_start_callback_that_changes_state_hands_the_update_to_the_new_target()
    {
        var log = new List<string>();
        var m = new QuarroStateMachine(typeof(S));
        m.CreateQuarroState(S.A, () => log.Add("A.start"), () => log.Add("A.update"), () => log.Add("A.end"));
        // Asks for another state from inside its own start callback, while the machine is still
        // carrying out the change to B.
        m.CreateQuarroState(S.B, () => { log.Add("B.start"); m.ChangeState(S.C); }, () => log.Add("B.update"), () => log.Add("B.end"));
        m.CreateQuarroState(S.C, () => log.Add("C.start"), () => log.Add("C.update"), () => log.Add("C.end"));
        m.Init(S.A);
        log.Clear();

        m.ChangeState(S.B);
        m.RunMachine();
        // The update goes to the state now requested, so C is updated before its start has run and
        // B gets no update. The next run completes the change with B.end and C.start.
        Assert.Equal(new[] { "A.end", "B.start", "C.update" }, log);
        log.Clear();
        m.RunMachine();
        Assert.Equal(new[] { "B.end", "C.start", "C.update" }, log);
    }

    [Fact]
    public void States_without_callbacks_report_that_nothing_ran()
    {
        var m = new QuarroStateMachine(typeof(S));
        var bare = m.CreateQuarroState(S.A);
        // Evaluation stops at the first true, so a false result means that all three calls
        // reported nothing to run.
        Assert.False(bare.RunStart() || bare.RunUpdate() || bare.RunEnd());
        var ran = 0;
        // A callback can also be attached after the state has been created.
        bare.OnUpdate(() => ran++);
        Assert.True(bare.RunUpdate());
        Assert.Equal(1, ran);
        Assert.Equal(2, QuarroStateMachine.ConvertToInt(S.C));
        Assert.Equal(2, QuarroStateMachine.ConvertToInt((Enum)S.C));
    }

    [Fact]
    public void A_mixed_machine_runs_each_callback_in_its_own_pass_and_ends_the_old_state_once()
    {
        var f = new Fixture(mixedBFixed: true);
        f.Machine.Init(S.A);
        f.Take();

        // False is the frame pass and true the physics pass. A is not marked for fixed update, so
        // only the first call updates it.
        f.Machine.RunMixedMachine(false);
        f.Machine.RunMixedMachine(true);
        Assert.Equal(new[] { "A.update" }, f.Take());

        // A (frame pass) to B (physics pass): A ends in the frame pass, even when several frame passes come
        // before the next physics step, and B starts and updates in the physics pass.
        f.Machine.ChangeState(S.B);
        f.Machine.RunMixedMachine(false);
        f.Machine.RunMixedMachine(false);
        f.Machine.RunMixedMachine(true);
        Assert.Equal(new[] { "A.end", "B.start", "B.update" }, f.Take());
        f.Machine.RunMixedMachine(false);
        f.Machine.RunMixedMachine(true);
        Assert.Equal(new[] { "B.update" }, f.Take());

        // Back to A: B ends in the physics pass, A starts in the frame pass.
        f.Machine.ChangeState(S.A);
        f.Machine.RunMixedMachine(true);
        f.Machine.RunMixedMachine(false);
        Assert.Equal(new[] { "B.end", "A.start", "A.update" }, f.Take());
    }

    [Fact]
    public void Sequences_move_one_child_per_tick_and_retry_a_failing_child()
    {
        var seq = QuarroSequence.CreateSequence("s")
            .CreateLeaf("1", () => Status.Success)
            .CreateLeaf("2", () => Status.Success)
            .CreateLeaf("3", () => Status.Success);
        // Each tick runs one child. Success of a child that is not the last is reported as
        // Running, the last one gives Success, and the fourth tick begins again at the first
        // child.
        Assert.Equal(new[] { Status.Running, Status.Running, Status.Success, Status.Running }, Tick(seq, 4));

        var second = 0;
        var failing = QuarroSequence.CreateSequence("f")
            .CreateLeaf("ok", () => Status.Success)
            .CreateLeaf("no", () => { second++; return Status.Failure; });
        // The first tick passes "ok". The next two both run "no", because a failure leaves the
        // position at index 1 instead of starting over.
        Assert.Equal(new[] { Status.Running, Status.Failure, Status.Failure }, Tick(failing, 3));
        Assert.Equal(2, second);
        Assert.Equal(1, failing.CurrentChild);
    }

    [Fact]
    public void Selectors_move_on_after_a_failure_and_start_over_after_a_success()
    {
        var first = 0;
        var sel = QuarroSelector.CreateSelector("sel")
            .CreateLeaf("no", () => { first++; return Status.Failure; })
            .CreateLeaf("yes", () => Status.Success);
        // The first child fails while another is left, so the tick reports Running. The second
        // succeeds and resets the position, so the third tick runs the first child again and its
        // count reaches 2.
        Assert.Equal(new[] { Status.Running, Status.Success, Status.Running }, Tick(sel, 3));
        Assert.Equal(2, first);

        var none = QuarroSelector.CreateSelector("none").CreateLeaf("a", () => Status.Failure).CreateLeaf("b", () => Status.Failure);
        // Only when the last child has failed does the selector itself report Failure.
        Assert.Equal(new[] { Status.Running, Status.Failure }, Tick(none, 2));
        // A leaf with no function counts as failed instead of throwing.
        Assert.Equal(Status.Failure, QuarroLeaf.CreateLeaf("empty", null!).Process());
    }

    [Fact]
    public void The_tree_ticks_its_current_child_and_logs_its_outline_depth_first()
    {
        var host = new HeadlessHost();
        var tree = QuarroBehaviourTree.CreateTree("Root");
        var main = tree.CreateSequence("Main");
        // CreateSelector returns the new child, while CreateLeaf returns the node it was called
        // on. Front and Back therefore both land under Door, and Van has to be added through main.
        main.CreateSelector("Door").CreateLeaf("Front", () => Status.Failure).CreateLeaf("Back", () => Status.Success);
        main.CreateLeaf("Van", () => Status.Success);
        // Logs the outline as one message, with one dash for each level below the root.
        tree.Init();
        Assert.Contains(host.LogLines, e => e.Level == LogLevel.Info && e.Message == "Root\n-Main\n--Door\n---Front\n---Back\n--Van\n");

        // Door: Front fails (Running), Back succeeds (sequence moves on: Running), Van succeeds.
        Assert.Equal(new[] { Status.Running, Status.Running, Status.Success }, Tick(tree, 3));
    }

    /// <summary>
    /// Ticks the node n times and keeps the statuses in order. The node is not reset first, so a
    /// second call would carry on where this one stopped.
    /// </summary>
    private static Status[] Tick(QuarroNode node, int n)
    {
        var result = new Status[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = node.Process();
        }

        return result;
    }
}
