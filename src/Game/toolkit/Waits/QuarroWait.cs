using Engine;

namespace Game;

/// <summary>
/// The one scheduler of every <see cref="Wait"/>: created by the first factory call on an object named
/// "Quarro Wait" that survives scene loads. Each frame it ticks the frame waits, each physics step the
/// physics-step waits, firing callbacks in this order within one tick: start, steps, play, update; or, on
/// the tick that ends a run: start, steps, end, then repeat or finish. Finished and killed waits are
/// dropped from <see cref="ActiveWaits"/> and blanked at the end of the pass, so the walk over the list
/// never copies it and waits created by callbacks are ticked in the same walk.
/// <para>
/// The lists and switches the game reaches as class-wide state belong to the running game instance.
/// </para>
/// </summary>
public sealed class QuarroWait : Component
{
    /// <summary>The nominal frame length used by step bursts (1/60 s as a 32-bit float).</summary>
    public const float StepTimeDefault = 0.016666668f;

    /// <summary>The size of <see cref="PoolOfWaits"/> that is reported as an error.</summary>
    internal const int PoolWarnSize = 512;

    // Nothing draws from the pool of retired physics-step waits; it is trimmed to this size so a long run
    // of physics-step waits cannot grow it without end.
    internal const int PoolKeepSize = 1024;

    internal int activeWaitCount;
    internal int pooledWaitCount;

    /// <summary>Size of <see cref="ActiveWaits"/> at the start of the last pass.</summary>
    public int ActiveWaitCount => activeWaitCount;

    /// <summary>Size of <see cref="PoolOfWaits"/> at the start of the last pass.</summary>
    public int PooledWaitCount => pooledWaitCount;

    /// <summary>The scheduler component, or null before the first wait.</summary>
    public static QuarroWait? Instance
    {
        get
        {
            var s = State;
            return s.Instance.Alive() ? s.Instance : null;
        }
    }

    /// <summary>The singular ids now held.</summary>
    public static List<int> SingularIDS => State.SingularIDS;

    /// <summary>Every registered wait and sequence member, in registration order.</summary>
    public static List<Wait> ActiveWaits => State.ActiveWaits;

    /// <summary>The retirement queue of the frame pass.</summary>
    public static List<Wait> DeletedWaits => State.DeletedWaits;

    /// <summary>The retirement queue of the physics-step pass.</summary>
    public static List<Wait> DeletedFixedWaits => State.DeletedFixedWaits;

    /// <summary>Waits retired by the physics-step pass (kept for inspection, never drawn from).</summary>
    public static List<Wait> PoolOfWaits => State.PoolOfWaits;

    /// <summary>True (the default): waits run on scaled time; false: on real time.</summary>
    public static bool IsUseTimeScale
    {
        get => State.IsUseTimeScale;
        set => State.IsUseTimeScale = value;
    }

    private static WaitSchedulerState State => GameInstance.Current.GetState<WaitSchedulerState>();

    /// <summary>
    /// Makes and registers a running wait of <paramref name="duration"/> seconds, creating the scheduler
    /// first when there is none. <paramref name="onUpdateAction"/> receives the time left on every tick
    /// that leaves time.
    /// </summary>
    public static Wait CreateWait(float duration, Action<float> onUpdateAction)
    {
        var s = EnsureScheduler();
        var wait = new Wait
        {
            OnUpdateAction = onUpdateAction,
            Duration = duration,
            DurationLeft = duration,
            IsActive = true,
        };
        s.ActiveWaits.Add(wait);
        return wait;
    }

    /// <summary>Makes and registers an idle, empty sequence; it runs once <see cref="WaitSequenceExtensions.Run"/> is called.</summary>
    public static WaitSequence WaitSequence()
    {
        var s = EnsureScheduler();
        var sequence = new WaitSequence { lastID = 0, currentID = 0, IsActive = false };
        s.ActiveWaits.Add(sequence);
        return sequence;
    }

    /// <summary>Kills the wait: no callback of it fires afterwards; it is retired by the next pass.</summary>
    public static void Kill(Wait wait)
    {
        wait.IsActive = false;
        wait.IsCanceled = true;
    }

    /// <summary>Kills the members of the sequence's current group, then the sequence.</summary>
    public static void Kill(WaitSequence wait)
    {
        var members = wait.sequencedWaits;
        for (var i = 0; i < members.Count; i++)
        {
            if (members[i].ID == wait.currentID)
            {
                Kill(members[i]);
            }
        }

        Kill((Wait)wait);
    }

    /// <summary>Kills every registered wait, sequences and their members included; quiet before the first wait.</summary>
    public static void KillAll()
    {
        var s = State;
        if (!s.Instance.Alive())
        {
            return;
        }

        var list = s.ActiveWaits;
        for (var i = 0; i < list.Count; i++)
        {
            Kill(list[i]);
        }
    }

    /// <summary>Sets whether all waits run on scaled (true) or real (false) time.</summary>
    public static void UseTimeScale(bool use) => State.IsUseTimeScale = use;

    /// <summary>Registers this component as the scheduler, unless a live one is registered already.</summary>
    public override void Awake() => Register(this);

    /// <summary>The frame pass.</summary>
    public override void Update()
    {
        var s = Owner.GetState<WaitSchedulerState>();
        if (s.Instance != this)
        {
            return;
        }

        var time = Owner.Time;
        RunPass(s, false, s.IsUseTimeScale ? time.DeltaTime : time.UnscaledDeltaTime);
    }

    /// <summary>The physics-step pass.</summary>
    public override void FixedUpdate()
    {
        var s = Owner.GetState<WaitSchedulerState>();
        if (s.Instance != this)
        {
            return;
        }

        var time = Owner.Time;
        var step = time.FixedDeltaTime;
        if (!s.IsUseTimeScale)
        {
            // One physics step stands for FixedDeltaTime of scaled time, so this much real time.
            step = time.TimeScale > 0f ? step / time.TimeScale : 0f;
        }

        RunPass(s, true, step);
    }

    internal static void ReleaseSingular(Wait wait)
    {
        if (!wait.holdsSingularId)
        {
            return;
        }

        wait.holdsSingularId = false;
        GameInstance.Current.GetState<WaitSchedulerState>().SingularIDS.Remove(wait.SingularID);
    }

    private static WaitSchedulerState EnsureScheduler()
    {
        var s = State;
        if (!s.Instance.Alive())
        {
            var go = new GameObject("Quarro Wait");
            var scheduler = go.AddComponent<QuarroWait>();

            // Awake is deferred while a scene is being built; the scheduler must exist at once.
            Register(scheduler);
        }

        return s;
    }

    private static void Register(QuarroWait scheduler)
    {
        var game = scheduler.Owner;
        var s = game.GetState<WaitSchedulerState>();
        if (s.Instance == scheduler || s.Instance.Alive())
        {
            // Already this one, or another live scheduler runs the waits: a second one stays idle rather
            // than tick every wait twice.
            return;
        }

        s.Instance = scheduler;
        s.ActiveWaits = new List<Wait>();
        s.DeletedWaits = new List<Wait>();
        s.DeletedFixedWaits = new List<Wait>();
        s.SingularIDS = new List<int>();
        s.PoolOfWaits = new List<Wait>();
        game.Scenes.DontDestroyOnLoad(scheduler.GameObject);
    }

    private void RunPass(WaitSchedulerState s, bool fixedPass, float step)
    {
        activeWaitCount = s.ActiveWaits.Count;
        pooledWaitCount = s.PoolOfWaits.Count;
        if (pooledWaitCount == PoolWarnSize)
        {
            Owner.Log.Error("Pooled Wait 512'yi aştı!!!!!!", this);
        }

        CoreLoop(s, fixedPass, step);

        if (!fixedPass)
        {
            var deleted = s.DeletedWaits;
            for (var i = 0; i < deleted.Count; i++)
            {
                s.ActiveWaits.Remove(deleted[i]);
                deleted[i].Reset();
            }

            deleted.Clear();
            return;
        }

        var deletedFixed = s.DeletedFixedWaits;
        if (deletedFixed.Count == 0)
        {
            return;
        }

        for (var i = 0; i < deletedFixed.Count; i++)
        {
            s.ActiveWaits.Remove(deletedFixed[i]);
            deletedFixed[i].Reset();
        }

        s.PoolOfWaits.AddRange(deletedFixed);
        deletedFixed.Clear();
        if (s.PoolOfWaits.Count > PoolKeepSize)
        {
            s.PoolOfWaits.RemoveRange(0, s.PoolOfWaits.Count - PoolKeepSize);
        }
    }

    private void CoreLoop(WaitSchedulerState s, bool fixedPass, float step)
    {
        var list = s.ActiveWaits;
        if (list.Count == 0)
        {
            return;
        }

        // The count is read on every step: waits registered by callbacks are ticked in this same walk.
        for (var i = 0; i < list.Count; i++)
        {
            var wait = list[i];
            if (wait.IsFixedUpdate != fixedPass)
            {
                continue;
            }

            if (wait.IsCanceled)
            {
                // A killed wait never ticks again, even if someone calls Play on it.
                Retire(s, wait);
                continue;
            }

            try
            {
                if (wait.IsSequence && wait is WaitSequence sequence)
                {
                    SequenceStep(s, sequence, step);
                }
                else if (!wait.IsSequencePart)
                {
                    SingleStep(s, wait, null, step);
                }
            }
            catch (Exception e)
            {
                // One faulty callback must not stall every other wait; its wait is dropped.
                Owner.Log.Exception(e, this);
                Kill(wait);
            }
        }
    }

    private void SequenceStep(WaitSchedulerState s, WaitSequence sequence, float step)
    {
        if (!sequence.IsActive)
        {
            return;
        }

        var group = sequence.groupScratch;
        TakeGroup(sequence, group);
        if (group.Count == 0)
        {
            if (sequence.currentID < sequence.lastID)
            {
                sequence.currentID++;
                TakeGroup(sequence, group);
            }
            else if (sequence.currentID == sequence.lastID)
            {
                group.Clear();
                Retire(s, sequence);
                return;
            }
        }

        for (var i = 0; i < group.Count; i++)
        {
            var member = group[i];
            try
            {
                SingleStep(s, member, sequence, step);
            }
            catch (Exception e)
            {
                Owner.Log.Exception(e, this);
                Kill(member);
                sequence.sequencedWaits.Remove(member);
            }
        }

        group.Clear();
    }

    // The members of the current group, in member order. Killed members (and members blanked by a reset)
    // no longer count, so a killed member cannot hold its group, and the sequence, forever.
    private static void TakeGroup(WaitSequence sequence, List<Wait> group)
    {
        group.Clear();
        var members = sequence.sequencedWaits;
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m.ID == sequence.currentID && m.IsSequencePart && !m.IsCanceled)
            {
                group.Add(m);
            }
        }
    }

    private static void SingleStep(WaitSchedulerState s, Wait wait, WaitSequence? sequence, float step)
    {
        if (!wait.IsActive)
        {
            return;
        }

        // A callback may kill its own wait: from then on none of its callbacks fires, not even later in
        // this tick.
        if (wait.IsOnStart && wait.Duration - wait.DurationLeft < 0.001f)
        {
            wait.OnStartAction?.Invoke();
            if (wait.IsCanceled)
            {
                return;
            }
        }

        wait.DurationLeft -= step;
        if (wait.IsUseStep)
        {
            StepCheck(wait);
            if (wait.IsCanceled)
            {
                return;
            }
        }

        if (wait.DurationLeft > 0f)
        {
            if (wait.IsOnPlay)
            {
                wait.OnPlayAction?.Invoke();
                if (wait.IsCanceled)
                {
                    return;
                }
            }

            wait.OnUpdateAction?.Invoke(wait.DurationLeft);
            return;
        }

        wait.OnEndAction?.Invoke();
        RepeatCheck(s, wait, sequence);
    }

    private static void StepCheck(Wait wait)
    {
        var elapsed = wait.Duration - wait.DurationLeft;
        if (wait.DoStep * wait.CurrentStep > elapsed)
        {
            return;
        }

        if (wait.DoStep >= StepTimeDefault)
        {
            wait.CurrentStep += 1f;
            wait.OnStepPlayAction?.Invoke();
            return;
        }

        // Steps closer than a frame: fire one frame's worth at once.
        if (wait.DoStep + StepTimeDefault <= 0f)
        {
            return;
        }

        var sum = 0f;
        while (wait.CurrentStep < wait.StepCount)
        {
            wait.CurrentStep += 1f;
            wait.OnStepPlayAction?.Invoke();
            sum += wait.DoStep;
            if (wait.IsCanceled || !(sum < wait.DoStep + StepTimeDefault))
            {
                break;
            }
        }
    }

    private static void RepeatCheck(WaitSchedulerState s, Wait wait, WaitSequence? sequence)
    {
        if (wait.IsRepeat && (wait.RepeatsLeft > 0 || wait.RepeatsLeft == -1))
        {
            if (wait.RepeatsLeft > 0)
            {
                wait.RepeatsLeft--;
            }

            wait.DurationLeft = wait.Duration;
            if (wait.IsUseStep)
            {
                wait.CurrentStep = 0f;
            }

            return;
        }

        if (sequence is not null && wait.IsSequencePart)
        {
            sequence.sequencedWaits.Remove(wait);
        }

        ReleaseSingular(wait);
        Retire(s, wait);
    }

    private static void Retire(WaitSchedulerState s, Wait wait)
    {
        s.DeletedWaits.Add(wait);
        if (wait.IsFixedUpdate)
        {
            s.DeletedFixedWaits.Add(wait);
        }
    }
}

/// <summary>The scheduler's class-wide state, kept per game instance.</summary>
internal sealed class WaitSchedulerState
{
    public QuarroWait? Instance;
    public List<int> SingularIDS = new();
    public List<Wait> ActiveWaits = new();
    public List<Wait> DeletedWaits = new();
    public List<Wait> DeletedFixedWaits = new();
    public List<Wait> PoolOfWaits = new();
    public bool IsUseTimeScale = true;
}
