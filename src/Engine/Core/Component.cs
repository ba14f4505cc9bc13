using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>.
/// <para>
/// Hooks and the frame order (one call of <see cref="GameInstance.RunFrame"/>):
/// input is sampled; pending <see cref="Start"/> calls run (a component created during a frame gets its
/// Start at the beginning of the next frame, before its first <see cref="Update"/>); fixed steps run
/// (<see cref="FixedUpdate"/>, then physics and trigger contacts, capped per frame, with the raw delta
/// clamped); <see cref="Update"/> of every active component in creation order; routines are resumed;
/// tweens advance; <see cref="LateUpdate"/>; objects created and destroyed this frame are committed
/// (destroy hooks run here); then the host draws and preferences are flushed if they changed.
/// </para>
/// <para>
/// <see cref="Awake"/> runs once, when the component first finds itself on an object that is active in a
/// scene (for scene builders and copies of templates: after the whole tree is built), followed by
/// <see cref="OnEnable"/> when enabled. Deactivating the object (or disabling the component) calls
/// <see cref="OnDisable"/>; deactivating or destroying stops its routines silently. <see cref="OnDestroy"/>
/// runs at the commit point for components whose Awake ran.
/// </para>
/// </summary>
public abstract class Component : EngineObject
{
    private static readonly ConcurrentDictionary<Type, HookFlags> HookCache = new();
    private GameObject? gameObject;
    private bool enabled = true;

    protected Component()
        : base(GameInstance.CurrentOrNull!, string.Empty)
    {
    }

    [Flags]
    internal enum HookFlags
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
        Trigger = 8,
    }

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>Enabled components receive updates; the switch calls OnEnable and OnDisable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (gameObject is not null)
            {
                Owner.Lifecycle.OnEnabledChanged(this);
            }
        }
    }

    /// <summary>Enabled, on an object active in its scene, and not being destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject is not null && gameObject.ActiveInHierarchy && !DestroyRequested;

    public string Tag => GameObject.Tag;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    internal bool AwakeQueued { get; set; }

    internal bool Registered { get; set; }

    internal HookFlags Hooks { get; private set; }

    internal List<Routine>? Routines { get; set; }

    internal void Bind(GameObject go)
    {
        gameObject = go;
        Owner = go.Owner;
        Name = go.Name;
        Hooks = HookCache.GetOrAdd(GetType(), ComputeHooks);
    }

    /// <summary>Binds a copy to its new object without registering it yet.</summary>
    internal void BindForCopy(GameObject go)
    {
        gameObject = go;
        Owner = go.Owner;
    }

    /// <summary>
    /// Called on each component of a copy prepared ahead of its moment (see <see cref="EngineObject.PrepareCopies"/>),
    /// once its tree is built and long before it is handed out: engine components build here the buffers they
    /// would otherwise build in play. No hook of the game's runs here, and the copy's state must stay what a
    /// fresh copy's would be.
    /// </summary>
    internal virtual void PrepareCopy()
    {
    }

    /// <summary>
    /// Called on each component of a prepared copy after the engine's own preparation, outside every scene
    /// and before Awake. A component may build here the tables its Start would build (so they are not made
    /// in play), as long as what the copy does once handed out stays what a fresh copy would do: Start
    /// still runs, and must build them itself when this did not (a copy made in play is never prepared).
    /// </summary>
    public virtual void OnCopyPrepared()
    {
    }

    /// <summary>Shallow copy used by object copies; the engine resets its own bookkeeping afterwards.</summary>
    internal Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c.gameObject = null;
        c.Awoken = false;
        c.Started = false;
        c.EnabledCalled = false;
        c.AwakeQueued = false;
        c.Registered = false;
        c.Routines = null;
        c.DestroyRequested = false;
        c.Destroyed = false;
        c.TearingDown = false;
        c.ForgetForCopy();
        return c;
    }

    /// <summary>
    /// Clears, on a fresh shallow copy, what the engine's own components keep about being themselves (a
    /// reference to themselves would be pointed at the copy by the copy's remapping, so they use flags).
    /// </summary>
    internal virtual void ForgetForCopy()
    {
    }

    public virtual void Awake()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void FixedUpdate()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    /// <summary>Called by physics when another collider starts touching a trigger on this object (or this object's trigger).</summary>
    public virtual void OnTriggerEnter(Collider other)
    {
    }

    public virtual void OnTriggerStay(Collider other)
    {
    }

    public virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Owner.Routines.Start(this, routine);

    /// <summary>
    /// A routine handle that runs nothing yet, for <see cref="StartRoutine(Routine?, IEnumerator)"/>. Made ahead
    /// (in <see cref="OnCopyPrepared"/>, say), it lets a copy start its routines in play without allocating.
    /// </summary>
    public Routine PrepareRoutine() => Owner.Routines.Prepare(this);

    /// <summary>
    /// Starts a routine on a handle of this component, stopping what the handle ran; answers the handle that
    /// runs it (a new one when <paramref name="handle"/> is null, another component's, or still listed by the
    /// runner: running until now, or ended since the last pass).
    /// The body may be an enumerator the caller restarts rather than a new one.
    /// </summary>
    public Routine StartRoutine(Routine? handle, IEnumerator routine) => Owner.Routines.Run(this, handle, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            Owner.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => Owner.Routines.StopAll(this);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    private static HookFlags ComputeHooks(Type t)
    {
        var flags = HookFlags.None;
        if (Overrides(t, nameof(Update)))
        {
            flags |= HookFlags.Update;
        }

        if (Overrides(t, nameof(LateUpdate)))
        {
            flags |= HookFlags.LateUpdate;
        }

        if (Overrides(t, nameof(FixedUpdate)))
        {
            flags |= HookFlags.FixedUpdate;
        }

        if (Overrides(t, nameof(OnTriggerEnter)) || Overrides(t, nameof(OnTriggerStay)) || Overrides(t, nameof(OnTriggerExit)))
        {
            flags |= HookFlags.Trigger;
        }

        return flags;
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
            ?? t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, [typeof(Collider)]);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
