namespace Game;

/// <summary>One state of a <see cref="QuarroStateMachine"/>: its number and optional start, update and end callbacks.</summary>
public class QuarroState
{
    /// <summary>The state belongs to the physics-step pass of a mixed machine (owners set it directly).</summary>
    internal bool isRunOnFixedUpdate;

    /// <summary>Numeric value of the enumeration member this state stands for.</summary>
    public int StateNo;

    internal Action? onStartAction;
    internal Action? onUpdateAction;
    internal Action? onEndAction;
    internal bool isStart;
    internal bool isUpdate;
    internal bool isEnd;

    /// <summary>Whether the state runs in the physics-step pass of a mixed machine.</summary>
    public bool IsRunOnFixedUpdate
    {
        get => isRunOnFixedUpdate;
        set => isRunOnFixedUpdate = value;
    }

    /// <summary>A state for the member, with no callbacks.</summary>
    public static QuarroState CreateState(Enum state) => new() { StateNo = QuarroStateMachine.ConvertToInt(state) };

    /// <summary>A state for the member, with no callbacks (no boxing).</summary>
    public static QuarroState CreateState<TEnum>(TEnum state)
        where TEnum : struct, Enum => new() { StateNo = EnumValue<TEnum>.ToInt(state) };
}

/// <summary>Setting and running the callbacks of a <see cref="QuarroState"/>.</summary>
public static class QuarroStateExtensions
{
    public static QuarroState OnStart(this QuarroState state, Action action)
    {
        state.onStartAction = action;
        state.isStart = true;
        return state;
    }

    public static QuarroState OnUpdate(this QuarroState state, Action action)
    {
        state.onUpdateAction = action;
        state.isUpdate = true;
        return state;
    }

    public static QuarroState OnEnd(this QuarroState state, Action action)
    {
        state.onEndAction = action;
        state.isEnd = true;
        return state;
    }

    /// <summary>Invokes the start callback when it is on; true when it ran.</summary>
    public static bool RunStart(this QuarroState state)
    {
        if (!state.isStart)
        {
            return false;
        }

        state.onStartAction!.Invoke();
        return true;
    }

    /// <summary>Invokes the update callback when it is on; true when it ran.</summary>
    public static bool RunUpdate(this QuarroState state)
    {
        if (!state.isUpdate)
        {
            return false;
        }

        state.onUpdateAction!.Invoke();
        return true;
    }

    /// <summary>Invokes the end callback when it is on; true when it ran.</summary>
    public static bool RunEnd(this QuarroState state)
    {
        if (!state.isEnd)
        {
            return false;
        }

        state.onEndAction!.Invoke();
        return true;
    }

    /// <summary>True when the state stands for that member.</summary>
    public static bool IsStateEqual(this QuarroState state, Enum member) => state.StateNo == QuarroStateMachine.ConvertToInt(member);

    /// <summary>True when the state stands for that member (no boxing).</summary>
    public static bool IsStateEqual<TEnum>(this QuarroState state, TEnum member)
        where TEnum : struct, Enum => state.StateNo == EnumValue<TEnum>.ToInt(member);
}
