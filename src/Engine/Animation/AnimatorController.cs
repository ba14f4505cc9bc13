namespace Engine;

/// <summary>The kinds of animator parameter.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition using it switches off again (consumed).</summary>
    Trigger,
}

/// <summary>A named parameter with its starting value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }

    public int NameHash { get; }

    public AnimatorParameterType Type { get; }

    /// <summary>Starting value (bools and triggers: 1 for on).</summary>
    public float DefaultValue { get; }
}

/// <summary>
/// An animation state machine built in code: parameters, and layers of states joined by transitions.
/// One controller can drive any number of <see cref="Animator"/>s; each keeps its own parameter values and
/// playback. Change the controller's structure before the animators using it start, or call
/// <see cref="Animator.Rebind"/> after.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorControllerLayer> layers = new();
    private readonly Dictionary<int, int> parameterIndex = new();

    public AnimatorController(string name = "")
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => layers;

    /// <summary>Bumped on structural changes so animators re-bind.</summary>
    internal int Version { get; private set; }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>Adds a layer. The first layer is the base (always full weight); later ones override it where they animate, by their weight.</summary>
    public AnimatorControllerLayer AddLayer(string name, float defaultWeight = 1f)
    {
        var layer = new AnimatorControllerLayer(this, name, layers.Count == 0 ? 1f : defaultWeight);
        layers.Add(layer);
        Changed();
        return layer;
    }

    /// <summary>The index of a parameter by name hash, or -1.</summary>
    public int ParameterIndex(int nameHash) => parameterIndex.TryGetValue(nameHash, out var i) ? i : -1;

    public int LayerIndex(string name)
    {
        for (var i = 0; i < layers.Count; i++)
        {
            if (string.Equals(layers[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    internal void Changed() => Version++;

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        var p = new AnimatorParameter(name, type, value);
        if (parameterIndex.ContainsKey(p.NameHash))
        {
            throw new InvalidOperationException($"Animator parameter '{name}' is already defined on controller '{Name}'.");
        }

        parameterIndex[p.NameHash] = parameters.Count;
        parameters.Add(p);
        Changed();
        return this;
    }
}

/// <summary>A layer: its states, the transitions from any state, the default state and the weight.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorStateTransition> anyStateTransitions = new();

    internal AnimatorControllerLayer(AnimatorController controller, string name, float defaultWeight)
    {
        Controller = controller;
        Name = name;
        DefaultWeight = defaultWeight;
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    public float DefaultWeight { get; }

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    /// <summary>Adds a state playing a motion (or nothing: an empty state leaves the layer's pose to the layers below).</summary>
    public AnimatorState AddState(string name, Motion? motion = null)
    {
        var s = new AnimatorState(this, name, motion, states.Count);
        states.Add(s);
        DefaultState ??= s;
        Controller.Changed();
        return s;
    }

    /// <summary>A transition that may leave whatever state is playing (checked before the state's own).</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination, true);
        anyStateTransitions.Add(t);
        Controller.Changed();
        return t;
    }

    public AnimatorState? FindState(int nameHash)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].NameHash == nameHash)
            {
                return states[i];
            }
        }

        return null;
    }
}

/// <summary>A state: the motion it plays, its speed (optionally times a float parameter), tag and transitions.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> transitions = new();
    private readonly List<StateMachineBehaviour> behaviours = new();
    private string? speedParameter;
    private bool? loop;

    internal AnimatorState(AnimatorControllerLayer layer, string name, Motion? motion, int index)
    {
        Layer = layer;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Motion = motion;
        Index = index;
    }

    public AnimatorControllerLayer Layer { get; }

    public string Name { get; }

    public int NameHash { get; }

    public Motion? Motion { get; set; }

    /// <summary>Play rate; 1 is the motion's own speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter multiplying <see cref="Speed"/> (for example "RunSpeed" or "DeathSpeed"), or null.</summary>
    public string? SpeedParameter
    {
        get => speedParameter;
        set
        {
            speedParameter = value;
            SpeedParameterHash = value is null ? 0 : Animator.StringToHash(value);
        }
    }

    public int SpeedParameterHash { get; private set; }

    /// <summary>Whether the state loops; taken from its motion unless set.</summary>
    public bool Loop
    {
        get => loop ?? Motion?.Loop ?? false;
        set => loop = value;
    }

    /// <summary>A free label tested by <see cref="AnimatorStateInfo.IsTag"/>.</summary>
    public string Tag { get; set; } = string.Empty;

    public IReadOnlyList<AnimatorStateTransition> Transitions => transitions;

    public IReadOnlyList<StateMachineBehaviour> Behaviours => behaviours;

    internal int Index { get; }

    /// <summary>A transition out of this state, checked in the order added.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination, false);
        transitions.Add(t);
        Layer.Controller.Changed();
        return t;
    }

    /// <summary>Attaches a behaviour told when the state is entered, updated and left (shared by every animator using the controller).</summary>
    public AnimatorState AddBehaviour(StateMachineBehaviour behaviour)
    {
        behaviours.Add(behaviour);
        return this;
    }

    public override string ToString() => $"State({Name})";
}

/// <summary>How a transition condition compares a parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool or trigger is on.</summary>
    If,

    /// <summary>Bool is off.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a transition.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, int ParameterHash, float Threshold, string Parameter);

/// <summary>
/// A way from one state to another: it fires when all its conditions hold (and, with an exit time, when the
/// state's normalised time passes it: every loop for an exit time below 1), then cross-fades over its duration
/// (seconds, or a fraction of the source state's length when <see cref="FixedDuration"/> is off), starting the
/// destination at <see cref="Offset"/> (normalised). Triggers it tests are consumed when it fires.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> conditions = new();

    internal AnimatorStateTransition(AnimatorState destination, bool fromAnyState)
    {
        Destination = destination;
        FromAnyState = fromAnyState;
    }

    public AnimatorState Destination { get; }

    public bool FromAnyState { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1f;

    public float Duration { get; set; } = 0.1f;

    public bool FixedDuration { get; set; } = true;

    public float Offset { get; set; }

    /// <summary>For transitions from any state: may it restart the state already playing? Off by default.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(mode, Animator.StringToHash(parameter), threshold, parameter));
        Destination.Layer.Controller.Changed();
        return this;
    }

    /// <summary>Fires when a bool or trigger is on.</summary>
    public AnimatorStateTransition If(string parameter) => When(parameter, AnimatorConditionMode.If);

    public AnimatorStateTransition IfNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot);

    public AnimatorStateTransition Greater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);

    public AnimatorStateTransition Less(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);

    /// <summary>Waits for the source state to pass a normalised time (every loop when below 1).</summary>
    public AnimatorStateTransition AfterExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Cross-fade length in seconds (or, with <paramref name="fixedSeconds"/> off, a fraction of the source state).</summary>
    public AnimatorStateTransition WithDuration(float duration, bool fixedSeconds = true)
    {
        Duration = duration;
        FixedDuration = fixedSeconds;
        return this;
    }

    public AnimatorStateTransition WithOffset(float normalizedOffset)
    {
        Offset = normalizedOffset;
        return this;
    }

    public AnimatorStateTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        return this;
    }
}

/// <summary>
/// Code told when a state is entered (at the start of the transition into it, or when played), every evaluation
/// while it plays, and when it is left (at the end of the transition out of it). One instance is attached to a
/// state and shared by all animators that use the controller: keep per-animator data keyed by the animator.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}

/// <summary>What a layer is playing: the state, its normalised time (whole passes plus the fraction) and length.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float length, float speedMultiplier)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Length = length;
        SpeedMultiplier = speedMultiplier;
    }

    /// <summary>The state, or null for an empty info (no state, or no transition going on).</summary>
    public AnimatorState? State { get; }

    public string Name => State?.Name ?? string.Empty;

    public int ShortNameHash => State?.NameHash ?? 0;

    public int NameHash => ShortNameHash;

    /// <summary>Passes so far: 0.5 is half way through the first, 2.25 a quarter into the third.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds for one pass at speed 1.</summary>
    public float Length { get; }

    public float Speed => State?.Speed ?? 0f;

    /// <summary>The value of the state's speed parameter (1 when it has none).</summary>
    public float SpeedMultiplier { get; }

    public bool Loop => State?.Loop ?? false;

    public bool IsName(string name) => State is not null && string.Equals(State.Name, name, StringComparison.Ordinal);

    public bool IsTag(string tag) => State is not null && string.Equals(State.Tag, tag, StringComparison.Ordinal);
}
