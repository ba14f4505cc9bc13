using System.Numerics;

namespace Engine;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: slows and stops with the time scale.</summary>
    Normal,

    /// <summary>Real time: interface animation that plays while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters, state machines per layer, cross-fades,
/// clip events and state behaviours, and the resulting pose written to the child transforms the clips name.
/// <para>
/// Animators are evaluated by the animation system after Update, routines and tweens (before LateUpdate), with
/// the frame's scaled time (or real time, see <see cref="UpdateMode"/>) times <see cref="Speed"/>. Parameter
/// changes and <see cref="Play(string, int, float)"/>/<see cref="CrossFade(string, float, int, float)"/> made
/// during Update are therefore seen in the same frame's pose. Play and CrossFade switch at once (and call the
/// state behaviours at once); transitions by conditions are checked during evaluation. During a cross-fade
/// <see cref="GetCurrentStateInfo"/> reports the state being left and <see cref="GetNextStateInfo"/> the one
/// being entered.
/// </para>
/// <para>
/// Poses: the first layer sets every animated transform (a transform its states leave alone gets its rest
/// pose, the pose it had when the animator first bound); each later layer overrides, by its weight, only the
/// transforms its current states animate. A transform that is moved out from under the animator (a dropped
/// weapon) is let go. Nothing allocates per frame once bound.
/// </para>
/// </summary>
public sealed partial class Animator : Component
{
    private AnimatorController? controller;
    private Runtime? rt;
    private Dictionary<(Transform, TrackKind), Vector4>? restCache;
    private bool preparedPlayback;

    // True when this animator made the playback, rest table and IK state it holds: a copy holds its
    // original's until it wakes, and must neither reset nor use them.
    private bool ownsState;

    /// <summary>
    /// The state machine to play. Setting it puts the transforms the old one animated back to their rest pose
    /// (the pose they had when this animator first animated them) and starts every layer of the new one in its
    /// default state with default parameters.
    /// </summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller != value)
            {
                // What the old controller animated goes back to rest; the new one poses what it animates.
                rt?.RestoreRest();
                controller = value;
                rt = null;

                // The playback is made now, while the object is being built (behind a loading screen, mostly),
                // and not by its first evaluation in play; the joints are still found at that evaluation.
                Bound();
            }
        }
    }

    /// <summary>Play-rate factor for the whole animator.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Number of layers of the controller (0 without one).</summary>
    public int LayerCount => controller?.Layers.Count ?? 0;

    /// <summary>True when a controller is set.</summary>
    public bool HasController => controller is not null;

    /// <summary>A stable id for a parameter or state name (use it in hot paths instead of strings).</summary>
    public static int StringToHash(string? name)
    {
        // FNV-1a over the UTF-16 code units: deterministic across runs and processes. No name hashes as the
        // empty one, which no parameter or state has, so it is reported as unknown instead of throwing.
        name ??= string.Empty;
        var h = 2166136261u;
        for (var i = 0; i < name.Length; i++)
        {
            h = (h ^ name[i]) * 16777619u;
        }

        return (int)h;
    }

    public override void Awake()
    {
        // A copy (of a template or a live enemy) plays on its own: never share the original's playback. A
        // prepared copy keeps the playback and IK state built for it alone, still unbound and at their defaults.
        // State this animator made itself before it woke (an object built inactive and shown in play, whose
        // parameters were set at the level's load) starts again from its defaults, as a new one would, but
        // without being made again.
        if (!ownsState)
        {
            rt = null;
            restCache = null;
            ik = new IKState();
            ownsState = true;
        }
        else if (!preparedPlayback)
        {
            rt?.Reset();
            restCache?.Clear();
            ik.Reset();
            Bound();
        }

        ikBoundTo = null;
        preparedPlayback = false;
    }

    internal override void ForgetForCopy()
    {
        ownsState = false;
        preparedPlayback = false;
    }

    internal override void PrepareCopy()
    {
        rt = null;
        restCache = null;
        ikBoundTo = null;
        ik = new IKState();
        ownsState = true;
        Bound();
        preparedPlayback = true;
    }

    public override void OnEnable() => Owner.GetSystem<AnimationSystem>().Add(this);

    public override void OnDisable() => Owner.GetSystem<AnimationSystem>().Remove(this);

    /// <summary>Finds the animated transforms again and takes their current pose as the rest pose; restarts the layers.</summary>
    public void Rebind()
    {
        rt = null;
        restCache = null;
        ikBoundTo = null;
    }

    /// <summary>Advances and applies the animation by a time step (the animation system calls this every frame).</summary>
    public void Evaluate(float deltaTime)
    {
        var r = Bound();
        if (r is null)
        {
            return;
        }

        r.Evaluate(this, deltaTime);
        RunIK(r);
    }

    public int GetLayerIndex(string layerName) => controller?.LayerIndex(layerName) ?? -1;

    public string GetLayerName(int layerIndex) =>
        controller is not null && layerIndex >= 0 && layerIndex < controller.Layers.Count ? controller.Layers[layerIndex].Name : string.Empty;

    public float GetLayerWeight(int layerIndex)
    {
        var r = Bound();
        return r is not null && layerIndex >= 0 && layerIndex < r.Layers.Length ? r.Layers[layerIndex].Weight : 0f;
    }

    /// <summary>Sets a layer's weight (0..1). The first layer always plays at full weight.</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        var r = Bound();
        if (r is not null && layerIndex > 0 && layerIndex < r.Layers.Length)
        {
            r.Layers[layerIndex].Weight = Mathx.Clamp01(weight);
        }
    }

    public bool HasState(int layerIndex, int stateNameHash) =>
        controller is not null && layerIndex >= 0 && layerIndex < controller.Layers.Count && controller.Layers[layerIndex].FindState(stateNameHash) is not null;

    public bool IsInTransition(int layerIndex)
    {
        var r = Bound();
        return r is not null && layerIndex >= 0 && layerIndex < r.Layers.Length && r.Layers[layerIndex].Next is not null;
    }

    /// <summary>The state a layer plays (the one being left during a cross-fade).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex)
    {
        var r = Bound();
        if (r is null || layerIndex < 0 || layerIndex >= r.Layers.Length)
        {
            return default;
        }

        var l = r.Layers[layerIndex];
        if (l.Current is null && l.Next is not null)
        {
            return r.Info(l.Next, l.NextTime);
        }

        return l.Current is null ? default : r.Info(l.Current, l.CurrentTime);
    }

    /// <summary>The state a cross-fade leads to; empty when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layerIndex)
    {
        var r = Bound();
        if (r is null || layerIndex < 0 || layerIndex >= r.Layers.Length || r.Layers[layerIndex].Next is null)
        {
            return default;
        }

        var l = r.Layers[layerIndex];
        return r.Info(l.Next!, l.NextTime);
    }

    /// <summary>
    /// Switches a layer to a state now. With the default time a state already playing carries on; any other
    /// time (0 = its start) restarts it there. Layer -1 means the first layer that has the state.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>
    /// Cross-fades a layer to a state over a fraction of that state's length, starting it at a normalised time
    /// (its start by default). A cross-fade started during another one fades from the pose of that moment.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, false, stateName);

    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(stateNameHash, normalizedTransitionDuration, layer, normalizedTimeOffset, false, null);

    /// <summary>Cross-fades a layer to a state over a duration in seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(StringToHash(stateName), seconds, layer, normalizedTimeOffset, true, stateName);

    public void CrossFadeInFixedTime(int stateNameHash, float seconds, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(stateNameHash, seconds, layer, normalizedTimeOffset, true, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        var r = Bound();
        if (r is null || !r.FindState(this, hash, ref layer, name, out var state))
        {
            return;
        }

        r.Play(this, layer, state!, normalizedTime);
    }

    private void CrossFade(int hash, float duration, int layer, float offset, bool fixedTime, string? name)
    {
        var r = Bound();
        if (r is null || !r.FindState(this, hash, ref layer, name, out var state))
        {
            return;
        }

        var seconds = fixedTime ? duration : duration * r.StateLength(state!);
        r.BeginTransition(this, layer, state!, seconds, float.IsNegativeInfinity(offset) ? 0f : offset);
    }

    private Runtime? Bound()
    {
        if (controller is null)
        {
            return null;
        }

        if (rt is null || rt.Version != controller.Version || !ownsState)
        {
            if (!ownsState)
            {
                // New, or a copy asked before it woke: what a copy holds is its original's.
                restCache = null;
                ikBoundTo = null;
                ik = new IKState();
                ownsState = true;
            }

            rt = new Runtime(controller);

            // Made with the playback (behind a loading screen, mostly), not at the first binding in play: the
            // rest table sized for every channel and the receivers of the clips' events.
            restCache ??= new Dictionary<(Transform, TrackKind), Vector4>(rt.ChannelCount);
            rt.PrepareEvents(this);
        }
        else if (rt.EventsStale(this))
        {
            // A builder added the events' receivers after the controller: found again at its next call.
            rt.PrepareEvents(this);
        }

        return rt;
    }
}
