namespace Engine;

/// <summary>Runs during fixed steps, after the components' FixedUpdate (physics, trigger contacts).</summary>
public interface IFixedStepSystem
{
    void FixedStep(float dt);
}

/// <summary>Runs every frame before the components' Update (navigation, input-driven systems).</summary>
public interface IPreUpdateSystem
{
    void PreUpdate();
}

/// <summary>Runs every frame after routines and tweens, before LateUpdate (animation, particles).</summary>
public interface IPostUpdateSystem
{
    void PostUpdate();
}

/// <summary>Runs every frame after LateUpdate, before the commit (camera brains, trails, canvas layout).</summary>
public interface ILateSystem
{
    void AfterLateUpdate();
}

/// <summary>
/// One running game: its scenes and objects, clock, input, log, random source, routines, tweens,
/// preferences, singletons and per-instance state. Code reaches it through the ambient
/// <see cref="Current"/>, which the frame loop and the host set, so tests can run instances side by side.
/// </summary>
public sealed class GameInstance
{
    [ThreadStatic]
    private static GameInstance? current;

    private readonly Dictionary<Type, object> states = new();
    private readonly List<IFixedStepSystem> fixedSystems = new();
    private readonly List<IPreUpdateSystem> preSystems = new();
    private readonly List<IPostUpdateSystem> postSystems = new();
    private readonly List<ILateSystem> lateSystems = new();
    private readonly List<DelayedDestroy> delayedDestroys = new();
    private readonly List<Action<EngineObject>> destroyListeners = new();
    private long nextObjectId;
    private double fixedAccumulator;

    public GameInstance(GameInstanceOptions? options = null)
    {
        options ??= new GameInstanceOptions();
        var previous = current;
        current = this;
        try
        {
            Time = new TimeState();
            Log = new LogHub();
            Log.FrameSource = () => Time.FrameCount;
            Random = new GameRandom(options.Seed);
            Input = new InputState(options.InputBackend);
            Lifecycle = new Lifecycle(this);
            Scenes = new SceneManager(this);
            Routines = new RoutineRunner(this);
            Cloner = new Cloner(this);
            Tweens = new TweenRunner(this);
            Notices = new PlayerNotices();
            Prefs = new PreferenceStore(options.PreferencesPath, msg => Log.Error(msg), text => Notices.Post(text));
        }
        finally
        {
            _ = previous;
            current = this;
        }
    }

    /// <summary>The instance the running code belongs to on this thread.</summary>
    public static GameInstance Current => current ?? throw new InvalidOperationException("No game instance is current on this thread.");

    public static GameInstance? CurrentOrNull => current;

    public TimeState Time { get; }

    public LogHub Log { get; }

    /// <summary>Messages the front end shows the player once (see <see cref="PlayerNotices"/>).</summary>
    public PlayerNotices Notices { get; }

    public GameRandom Random { get; }

    public InputState Input { get; }

    public SceneManager Scenes { get; }

    public RoutineRunner Routines { get; }

    public TweenRunner Tweens { get; }

    public PreferenceStore Prefs { get; set; }

    /// <summary>Set by the host on quit; singletons clear their registration.</summary>
    public bool IsQuitting { get; private set; }

    internal Lifecycle Lifecycle { get; }

    internal Cloner Cloner { get; }

    internal bool BuildingTemplate { get; set; }

    /// <summary>Number of components with an every-frame hook (diagnostics).</summary>
    public int UpdatingComponentCount => Lifecycle.UpdateCount;

    /// <summary>Makes this instance the ambient one on the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Per-instance storage for what a single-instance game would keep in statics.</summary>
    public T GetState<T>()
        where T : class, new()
    {
        if (!states.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            states[typeof(T)] = s;
        }

        return (T)s;
    }

    public bool TryGetState<T>(out T? state)
        where T : class
    {
        if (states.TryGetValue(typeof(T), out var s))
        {
            state = (T)s;
            return true;
        }

        state = null;
        return false;
    }

    /// <summary>Registers a frame system by the hook interfaces it implements.</summary>
    public void AddSystem(object system)
    {
        if (system is IFixedStepSystem f && !fixedSystems.Contains(f))
        {
            fixedSystems.Add(f);
        }

        if (system is IPreUpdateSystem p && !preSystems.Contains(p))
        {
            preSystems.Add(p);
        }

        if (system is IPostUpdateSystem u && !postSystems.Contains(u))
        {
            postSystems.Add(u);
        }

        if (system is ILateSystem l && !lateSystems.Contains(l))
        {
            lateSystems.Add(l);
        }
    }

    /// <summary>Returns the registered system of a type, creating and registering it on first use.</summary>
    public T GetSystem<T>()
        where T : class, new()
    {
        if (!states.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            states[typeof(T)] = s;
            AddSystem(s);
        }

        return (T)s;
    }

    /// <summary>Called when an object or component is torn down (physics and renderers drop it).</summary>
    public void AddDestroyListener(Action<EngineObject> listener) => destroyListeners.Add(listener);

    /// <summary>
    /// Runs one frame: time, input, starts, fixed steps, updates, routines, tweens, late updates, then the
    /// commit of creations and destructions. The host draws after this and then calls <see cref="EndFrame"/>.
    /// </summary>
    public void RunFrame(float rawDelta)
    {
        current = this;
        if (float.IsNaN(rawDelta) || rawDelta < 0f)
        {
            rawDelta = 0f;
        }

        var dt = MathF.Min(rawDelta, TimeState.MaxRawDelta);
        var time = Time;
        time.FrameCount++;
        time.UnscaledDeltaTime = dt;
        time.UnscaledTime += dt;
        time.DeltaTime = dt * time.TimeScale;
        time.Time += time.DeltaTime;

        Input.BeginFrame();
        Lifecycle.Commit();
        Lifecycle.RunStarts();

        fixedAccumulator += time.DeltaTime;
        var steps = 0;
        var fixedDt = time.FixedDeltaTime;
        while (fixedAccumulator >= fixedDt && steps < TimeState.MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= fixedDt;
            steps++;
            time.InFixedStep = true;
            time.FixedTime += fixedDt;
            var saved = time.DeltaTime;
            time.DeltaTime = fixedDt;
            Lifecycle.RunFixedUpdates();
            for (var i = 0; i < fixedSystems.Count; i++)
            {
                fixedSystems[i].FixedStep(fixedDt);
            }

            time.DeltaTime = saved;
            time.InFixedStep = false;
        }

        if (steps == TimeState.MaxFixedStepsPerFrame && fixedAccumulator > fixedDt)
        {
            // A hitch: drop the backlog rather than spiral.
            fixedAccumulator = 0;
        }

        for (var i = 0; i < preSystems.Count; i++)
        {
            preSystems[i].PreUpdate();
        }

        Lifecycle.RunUpdates();
        Routines.ResumeAll();
        Tweens.Advance();
        for (var i = 0; i < postSystems.Count; i++)
        {
            postSystems[i].PostUpdate();
        }

        Lifecycle.RunLateUpdates();
        for (var i = 0; i < lateSystems.Count; i++)
        {
            lateSystems[i].AfterLateUpdate();
        }

        RunDelayedDestroys();
        Lifecycle.Commit();
    }

    /// <summary>End of the frame, after drawing: preferences are written if they changed.</summary>
    public void EndFrame()
    {
        current = this;
        Prefs.FlushIfDirty();
        Log.Flush();
    }

    /// <summary>True once the game asked to end the run (a quit button); the front end closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the front end to end the run after this frame; preferences are written at once, so nothing is lost if the exit is abrupt.</summary>
    public void RequestQuit()
    {
        QuitRequested = true;
        Prefs.Save();
    }

    /// <summary>Quit: clears singleton registrations and writes preferences.</summary>
    public void Quit()
    {
        current = this;
        IsQuitting = true;
        Prefs.Save();
    }

    internal long NextObjectId() => ++nextObjectId;

    internal void RequestDestroy(EngineObject obj) => Lifecycle.RequestDestroy(obj);

    internal void ScheduleDestroy(EngineObject obj, float delay) =>
        delayedDestroys.Add(new DelayedDestroy(obj, Time.Time + delay));

    internal void NotifyDestroyed(EngineObject obj)
    {
        for (var i = 0; i < destroyListeners.Count; i++)
        {
            destroyListeners[i](obj);
        }
    }

    private void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0)
        {
            return;
        }

        var now = Time.Time;
        var w = 0;
        for (var i = 0; i < delayedDestroys.Count; i++)
        {
            var d = delayedDestroys[i];
            if (d.Target.DestroyRequested)
            {
                continue;
            }

            if (d.Due <= now)
            {
                Lifecycle.RequestDestroy(d.Target);
                continue;
            }

            delayedDestroys[w++] = d;
        }

        delayedDestroys.RemoveRange(w, delayedDestroys.Count - w);
    }

    private readonly record struct DelayedDestroy(EngineObject Target, double Due);
}

/// <summary>How to build a game instance.</summary>
public sealed class GameInstanceOptions
{
    public int Seed { get; set; } = 12345;

    public IInputBackend? InputBackend { get; set; }

    /// <summary>Preference file; null keeps preferences in memory only.</summary>
    public string? PreferencesPath { get; set; }
}
