namespace Game;

/// <summary>
/// A table of states indexed by the numeric values of an enumeration. The owner changes the target state at
/// any time (<see cref="ChangeState(Enum)"/> only records it) and steps the machine once per frame
/// (<see cref="RunMachine"/>): the end callback of the old state, the start callback of the new one and the
/// update callback of the current one run in that order within the step. States are added in number order
/// 0, 1, 2 ... without gaps before <see cref="Init(Enum)"/>; the table is not checked.
/// <para>
/// The generic overloads take the member without boxing it; calls with a concrete enumeration member pick
/// them by themselves.
/// </para>
/// </summary>
public class QuarroStateMachine
{
    internal List<QuarroState> states;
    internal int currentState;
    internal int lastState;
    internal bool isInitDone;

    // Mixed mode: the state whose end callback already ran for the switch now pending (-1: none), so a
    // switch that waits for the other pass does not end the old state twice.
    private int endedState = -1;

    public QuarroStateMachine(Type enumType)
    {
        states = new List<QuarroState>(Enum.GetNames(enumType).Length);
    }

    /// <summary>The states; the position of each equals its number.</summary>
    public IReadOnlyList<QuarroState> States => states;

    /// <summary>Number of the target state.</summary>
    public int CurrentState => currentState;

    /// <summary>Number of the state whose start callback ran last.</summary>
    public int LastState => lastState;

    public bool IsInitDone => isInitDone;

    public static QuarroStateMachine CreateStateMachine(Type enumType) => new(enumType);

    /// <summary>The numeric value of the member.</summary>
    public static int ConvertToInt(Enum e) => Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The numeric value of the member (no boxing).</summary>
    public static int ConvertToInt<TEnum>(TEnum e)
        where TEnum : struct, Enum => EnumValue<TEnum>.ToInt(e);

    /// <summary>Makes a state for the member, adds it and returns it.</summary>
    public QuarroState CreateQuarroState(Enum state) => AddQuarroState(QuarroState.CreateState(state));

    /// <summary>Makes and adds a state with all three callbacks on (none of them may be null).</summary>
    public QuarroState CreateQuarroState(Enum state, Action startAction, Action updateAction, Action endAction) =>
        CreateQuarroState(state).OnStart(startAction).OnUpdate(updateAction).OnEnd(endAction);

    public QuarroState CreateQuarroState<TEnum>(TEnum state)
        where TEnum : struct, Enum => AddQuarroState(QuarroState.CreateState(state));

    public QuarroState CreateQuarroState<TEnum>(TEnum state, Action startAction, Action updateAction, Action endAction)
        where TEnum : struct, Enum => CreateQuarroState(state).OnStart(startAction).OnUpdate(updateAction).OnEnd(endAction);

    /// <summary>Inserts the state at the position of its number.</summary>
    public QuarroState AddQuarroState(QuarroState s)
    {
        states.Insert(s.StateNo, s);
        return s;
    }

    /// <summary>First call only: makes the state current and runs its start callback.</summary>
    public void Init(Enum startState) => Init(ConvertToInt(startState));

    public void Init<TEnum>(TEnum startState)
        where TEnum : struct, Enum => Init(EnumValue<TEnum>.ToInt(startState));

    /// <summary>Records the target; the switch happens at the next step (the last change before it wins).</summary>
    public void ChangeState(Enum targetState) => currentState = ConvertToInt(targetState);

    public void ChangeState<TEnum>(TEnum targetState)
        where TEnum : struct, Enum => currentState = EnumValue<TEnum>.ToInt(targetState);

    /// <summary>True when the target state is that member.</summary>
    public bool IsCurrent<TEnum>(TEnum state)
        where TEnum : struct, Enum => currentState == EnumValue<TEnum>.ToInt(state);

    /// <summary>
    /// One step: on a pending switch, the end of the state whose start ran last, then (reading the target
    /// again) the start of the target; then the update of the target as it is now.
    /// </summary>
    public void RunMachine()
    {
        if (currentState != lastState)
        {
            states[lastState].RunEnd();
            lastState = currentState;
            states[lastState].RunStart();
        }

        states[currentState].RunUpdate();
    }

    /// <summary>
    /// One step of a machine whose states are split between the frame pass (<paramref name="isFixed"/>
    /// false) and the physics-step pass (true): each callback runs in the pass its state belongs to. The old
    /// state ends once, in its own pass; the new one starts and updates in its own pass.
    /// </summary>
    public void RunMixedMachine(bool isFixed)
    {
        if (currentState != lastState)
        {
            var old = states[lastState];
            if (old.isRunOnFixedUpdate == isFixed && endedState != lastState)
            {
                endedState = lastState;
                old.RunEnd();
            }

            var target = currentState;
            var next = states[target];
            if (next.isRunOnFixedUpdate == isFixed)
            {
                lastState = target;
                endedState = -1;
                next.RunStart();
                var now = states[currentState];
                if (now.isRunOnFixedUpdate == isFixed)
                {
                    now.RunUpdate();
                }
            }

            return;
        }

        var current = states[currentState];
        if (current.isRunOnFixedUpdate != isFixed)
        {
            return;
        }

        if (endedState == currentState)
        {
            // Ended for a switch that was taken back before the new state started: enter it again.
            endedState = -1;
            current.RunStart();
        }

        current.RunUpdate();
    }

    private void Init(int start)
    {
        if (isInitDone)
        {
            return;
        }

        currentState = start;
        lastState = start;
        states[start].RunStart();
        isInitDone = true;
    }
}
