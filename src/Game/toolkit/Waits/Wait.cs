namespace Game;

/// <summary>
/// A timed callback driven by the <see cref="QuarroWait"/> scheduler: a plain object, not a scene object.
/// Make one with <see cref="JustWait(float)"/> (or <see cref="CreateWait"/>), attach callbacks with the
/// fluent calls of <see cref="WaitExtensions"/> and forget it; the scheduler ticks it once per frame (or per
/// physics step after <see cref="WaitExtensions.RunOnFixedUpdate"/>) and retires it when it is done.
/// A caller's reference is only a handle: pausing, resuming or killing a finished wait changes its flags
/// and nothing else.
/// <para>
/// This type shadows the engine's routine waits inside the game's namespace, so the routine yields are
/// forwarded here too (<see cref="Seconds"/>, <see cref="Until"/> ...) and routine code reads the same.
/// </para>
/// </summary>
public class Wait
{
    /// <summary>Group number inside a sequence; 0 outside any sequence.</summary>
    public int ID;

    /// <summary>True for a <see cref="WaitSequence"/>.</summary>
    public bool IsSequence;

    /// <summary>Member of a sequence: ticked only through it.</summary>
    public bool IsSequencePart;

    /// <summary>Length of one run, in seconds.</summary>
    public float Duration;

    /// <summary>Time left in the current run; counts down and may end below 0.</summary>
    public float DurationLeft;

    /// <summary>Called on every tick that leaves time, with the time left (not the progress).</summary>
    public Action<float>? OnUpdateAction;

    /// <summary>Called when a run ends.</summary>
    public Action? OnEndAction;

    /// <summary>Called at each step of a stepped wait.</summary>
    public Action? OnStepPlayAction;

    /// <summary>Called on every tick that leaves time, before <see cref="OnUpdateAction"/>.</summary>
    public Action? OnPlayAction;

    /// <summary>Called on ticks at the very start of a run.</summary>
    public Action? OnStartAction;

    /// <summary>The wait is ticked; false means paused or killed.</summary>
    public bool IsActive;

    /// <summary>The wait was killed and will be retired.</summary>
    public bool IsCanceled;

    /// <summary>Ticked in the physics-step pass instead of the frame pass.</summary>
    public bool IsFixedUpdate;

    /// <summary>Step callbacks are on.</summary>
    public bool IsUseStep;

    /// <summary>Seconds between steps.</summary>
    public float DoStep;

    /// <summary>Steps fired so far in this run (whole numbers).</summary>
    public float CurrentStep;

    /// <summary>Steps in one run.</summary>
    public int StepCount;

    /// <summary>Repeating is on.</summary>
    public bool IsRepeat;

    /// <summary>Further runs still to come; -1 means forever.</summary>
    public int RepeatsLeft;

    /// <summary><see cref="OnPlayAction"/> is on.</summary>
    public bool IsOnPlay;

    /// <summary>The singular id this wait holds.</summary>
    public int SingularID;

    /// <summary>The wait holds a singular id.</summary>
    public bool IsSingular;

    /// <summary><see cref="OnStartAction"/> is on.</summary>
    public bool IsOnStart;

    // True while this wait's id is in the scheduler's singular list. IsSingular outlives a reset (it is
    // part of the wait's record), so releasing goes by this flag: an id is given back once, never twice,
    // and a later holder of the same id keeps it.
    internal bool holdsSingularId;

    private static readonly Action<float> Nothing = static _ => { };

    /// <summary>Resume a routine on the next frame (same as yielding null).</summary>
    public static object? NextFrame => null;

    /// <summary>Makes and registers a wait of <paramref name="duration"/> seconds; see <see cref="QuarroWait.CreateWait"/>.</summary>
    public static Wait CreateWait(float duration, Action<float> OnUpdate) => QuarroWait.CreateWait(duration, OnUpdate);

    /// <summary>A wait of <paramref name="duration"/> seconds with no update callback of its own.</summary>
    public static Wait JustWait(float duration) => QuarroWait.CreateWait(duration, Nothing);

    /// <summary>
    /// A wait with <paramref name="step"/> evenly spaced steps, due at elapsed 0, d, 2d ... (step - 1) d =
    /// <paramref name="duration"/>; attach the step callback with <see cref="WaitExtensions.OnStepPlay"/>.
    /// <paramref name="step"/> must be at least 2.
    /// </summary>
    public static Wait JustWait(float duration, int step)
    {
        var wait = JustWait(duration);
        wait.IsUseStep = true;
        wait.DoStep = duration / (step - 1);
        wait.CurrentStep = 0;
        wait.StepCount = step;
        return wait;
    }

    /// <summary>Routine yield: resume after scaled seconds.</summary>
    public static Engine.WaitSeconds Seconds(float seconds) => Engine.Wait.Seconds(seconds);

    /// <summary>Routine yield: resume after real seconds.</summary>
    public static Engine.WaitSeconds SecondsRealtime(float seconds) => Engine.Wait.SecondsRealtime(seconds);

    /// <summary>Routine yield: resume once the condition is true.</summary>
    public static Engine.WaitCondition Until(Func<bool> condition) => Engine.Wait.Until(condition);

    /// <summary>Routine yield: resume once the condition is false.</summary>
    public static Engine.WaitCondition While(Func<bool> condition) => Engine.Wait.While(condition);
}

/// <summary>
/// Waits chained into numbered groups that run one group after another (see
/// <see cref="WaitSequenceExtensions"/>). Created idle by <see cref="QuarroWait.WaitSequence"/>; nothing runs
/// until <see cref="WaitSequenceExtensions.Run"/>. Callbacks, repeats and steps set on the sequence object
/// itself are never used: a sequence ends silently.
/// </summary>
public class WaitSequence : Wait
{
    /// <summary>The members that have not finished, in the order they were added.</summary>
    internal List<Wait> sequencedWaits = new();

    /// <summary>The highest group number handed out by Append.</summary>
    internal int lastID = -1;

    /// <summary>The group now running.</summary>
    internal int currentID;

    // Reused by the scheduler's sequence step so that ticking a group allocates nothing.
    internal readonly List<Wait> groupScratch = new();

    public WaitSequence()
    {
        IsSequence = true;
    }

    /// <summary>A new list of the members of the current group, in member order.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public List<Wait> currentWaits
    {
        get
        {
            var list = new List<Wait>();
            for (var i = 0; i < sequencedWaits.Count; i++)
            {
                if (sequencedWaits[i].ID == currentID)
                {
                    list.Add(sequencedWaits[i]);
                }
            }

            return list;
        }
    }

    /// <summary>The members that have not finished (read-only view, for inspection).</summary>
    public IReadOnlyList<Wait> SequencedWaits => sequencedWaits;

    public int LastID => lastID;

    public int CurrentID => currentID;
}
