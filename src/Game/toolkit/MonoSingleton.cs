using Engine;

namespace Game;

/// <summary>
/// Base of every manager: one registered instance per type, reached through <see cref="Instance"/>.
/// The registry belongs to the running game instance, so separate games (tests) never share managers.
/// An instance whose object was destroyed counts as absent; a later lookup searches the loaded scenes.
/// </summary>
public abstract class MonoSingleton<T> : Component
    where T : MonoSingleton<T>
{
    [ThreadStatic]
    private static T? cached;

    [ThreadStatic]
    private static GameInstance? cachedOwner;

    /// <summary>
    /// The registered instance. When none is registered (or it was destroyed) the loaded scenes are
    /// searched, inactive objects included; when still none, an error is logged and null returned.
    /// </summary>
    public static T Instance
    {
        get
        {
            var game = GameInstance.Current;
            if (cachedOwner == game && cached is not null && cached.IsAlive && !game.IsQuitting)
            {
                return cached;
            }

            var registry = SingletonRegistry.Of(game);
            if (registry.TryGet(typeof(T), out var registered) && registered.IsAlive)
            {
                Cache(game, (T)registered);
                return (T)registered;
            }

            var found = game.Scenes.FindObjectOfType<T>(includeInactive: true);
            if (found is not null && found.IsAlive)
            {
                registry.Set(typeof(T), found);
                Cache(game, found);
                return found;
            }

            game.Log.Error("Cannot find the instance of " + typeof(T).FullName);
            return null!;
        }
    }

    /// <summary>True when a live instance is registered (no search, no log line).</summary>
    public static bool HasInstance => instance is not null;

    /// <summary>
    /// The registered instance of the running game, or null when none is registered or it was destroyed.
    /// Unlike <see cref="Instance"/> it never searches the scenes and never logs.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    protected static T? instance
    {
        get
        {
            var game = GameInstance.CurrentOrNull;
            return game is not null && SingletonRegistry.Of(game).TryGet(typeof(T), out var r) && r.IsAlive ? (T)r : null;
        }
    }

    /// <summary>Registers this object, or logs a duplicate; subclasses call base.Awake() first.</summary>
    public override void Awake()
    {
        var registry = SingletonRegistry.Of(Owner);
        if (!registry.TryGet(typeof(T), out var registered) || !registered.IsAlive)
        {
            registry.Set(typeof(T), this);
            Cache(Owner, (T)this);
        }
        else if (registered != this)
        {
            Owner.Log.Error("Duplicate instance of " + typeof(T).FullName, this);
        }
    }

    /// <summary>Clears the registration when the application quits.</summary>
    public static void ClearOnQuit()
    {
        var game = GameInstance.CurrentOrNull;
        if (game is not null)
        {
            SingletonRegistry.Of(game).Remove(typeof(T));
        }

        cached = null;
        cachedOwner = null;
    }

    private static void Cache(GameInstance game, T value)
    {
        cachedOwner = game;
        cached = value;
    }
}

/// <summary>The singleton registrations of one game instance.</summary>
public sealed class SingletonRegistry
{
    private readonly Dictionary<Type, Component> map = new();
    private bool clearedForQuit;

    /// <summary>
    /// The registrations of a game; once the game is quitting they are cleared (once), so a lookup from
    /// then on searches the scenes again, as after any missing instance.
    /// </summary>
    public static SingletonRegistry Of(GameInstance game)
    {
        var registry = game.GetState<SingletonRegistry>();
        if (game.IsQuitting && !registry.clearedForQuit)
        {
            registry.clearedForQuit = true;
            registry.Clear();
        }

        return registry;
    }

    public bool TryGet(Type type, out Component value) => map.TryGetValue(type, out value!);

    public void Set(Type type, Component value) => map[type] = value;

    public void Remove(Type type) => map.Remove(type);

    /// <summary>Drops every registration (application quit).</summary>
    public void Clear() => map.Clear();
}
