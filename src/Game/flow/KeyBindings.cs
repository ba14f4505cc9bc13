using Engine;

namespace Game;

/// <summary>What a rebindable key does.</summary>
public enum KeyAction
{
    Reload,
    PreviousWeapon,
    NextWeapon,
    Grenade,
    Knife,
    Inspect,
    Holster,
    Run,
    EagleEye,
    LockCursor,
    Pause,
    Fullscreen,
    Console,
    Count,
}

/// <summary>Why a binding was not taken.</summary>
public enum BindResult
{
    Bound,
    UnknownKey,
    Conflict,
}

/// <summary>
/// One key per action, kept in the preference store as the key's name under "Keys.&lt;action&gt;". A key
/// another action already uses is refused (the player frees it first, or resets), and so is a name that is
/// no key of ours; a stored binding of either kind is dropped back to the default with one log line.
/// </summary>
public sealed class KeyBindings
{
    public const string KeyPrefix = "Keys.";

    private static readonly Key[] Defaults =
    [
        Key.R, Key.Q, Key.E, Key.G, Key.V, Key.I, Key.H, Key.LeftShift, Key.F, Key.L, Key.Escape, Key.F11, Key.Grave,
    ];

    private static readonly string[] StoreKeys = BuildStoreKeys();
    private static readonly string[] Labels =
    [
        "RELOAD", "PREVIOUS WEAPON", "NEXT WEAPON", "GRENADE", "KNIFE", "INSPECT", "HOLSTER", "RUN (HOLD)",
        "EAGLE EYE", "LOCK VIEW", "PAUSE", "FULLSCREEN", "LOG CONSOLE",
    ];

    private readonly Key[] keys = (Key[])Defaults.Clone();
    private GameInstance? owner;

    /// <summary>Raised after a binding changed.</summary>
    public event Action? Changed;

    public static Key DefaultOf(KeyAction action) => Defaults[(int)action];

    /// <summary>The caption of an action in the settings panel.</summary>
    public static string LabelOf(KeyAction action) => Labels[(int)action];

    /// <summary>The key of an action.</summary>
    public Key this[KeyAction action] => keys[(int)action];

    /// <summary>The action bound to a key, or <see cref="KeyAction.Count"/> when none is.</summary>
    public KeyAction ActionOf(Key key)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            if (keys[i] == key)
            {
                return (KeyAction)i;
            }
        }

        return KeyAction.Count;
    }

    /// <summary>Whether the action's key went down this frame.</summary>
    public bool Pressed(InputState input, KeyAction action) => input.GetKeyDown(keys[(int)action]);

    /// <summary>Binds by key name (as stored, e.g. "F" or "LeftShift").</summary>
    public BindResult Bind(KeyAction action, string keyName)
    {
        if (!TryParse(keyName, out var key))
        {
            return BindResult.UnknownKey;
        }

        return Bind(action, key, out _);
    }

    /// <summary>Binds a key to an action; a key held by another action is refused and that action named.</summary>
    public BindResult Bind(KeyAction action, Key key, out KeyAction holder)
    {
        holder = KeyAction.Count;
        if (action is < 0 or >= KeyAction.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(action));
        }

        if (key is <= Key.None or >= Key.Count)
        {
            return BindResult.UnknownKey;
        }

        var other = ActionOf(key);
        if (other != KeyAction.Count && other != action)
        {
            holder = other;
            return BindResult.Conflict;
        }

        if (keys[(int)action] != key)
        {
            keys[(int)action] = key;
            owner?.Prefs.SetString(StoreKeys[(int)action], key.ToString());
            Changed?.Invoke();
        }

        return BindResult.Bound;
    }

    /// <summary>Every action back to its default key; the stored bindings are removed.</summary>
    public void ResetToDefaults()
    {
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = Defaults[i];
            owner?.Prefs.DeleteKey(StoreKeys[i]);
        }

        Changed?.Invoke();
    }

    /// <summary>The display name of a key.</summary>
    public static string NameOf(Key key) => key switch
    {
        Key.Escape => "ESC",
        Key.Grave => "` (GRAVE)",
        Key.LeftShift => "LEFT SHIFT",
        Key.LeftControl => "LEFT CTRL",
        Key.Backspace => "BACKSPACE",
        Key.Alpha1 => "1",
        Key.Alpha2 => "2",
        Key.Alpha3 => "3",
        Key.Alpha4 => "4",
        _ => key.ToString().ToUpperInvariant(),
    };

    internal void Load(GameInstance game)
    {
        owner = game;
        for (var i = 0; i < keys.Length; i++)
        {
            var storeKey = StoreKeys[i];
            if (!game.Prefs.HasKey(storeKey))
            {
                continue;
            }

            var name = game.Prefs.GetString(storeKey, string.Empty);
            if (!TryParse(name, out var key))
            {
                game.Log.Warning("settings: " + storeKey + " names no key (\"" + name + "\"); back to " + Defaults[i]);
                game.Prefs.DeleteKey(storeKey);
                continue;
            }

            keys[i] = key;
        }

        // Only a hand-edited file can make two actions share a key (binding refuses it): start from the defaults.
        if (HasDuplicate())
        {
            game.Log.Warning("settings: two actions share a key; every key back to its default");
            for (var i = 0; i < keys.Length; i++)
            {
                keys[i] = Defaults[i];
                game.Prefs.DeleteKey(StoreKeys[i]);
            }
        }
    }

    private bool HasDuplicate()
    {
        for (var i = 0; i < keys.Length; i++)
        {
            for (var j = i + 1; j < keys.Length; j++)
            {
                if (keys[i] == keys[j])
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool TryParse(string? name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name) || !char.IsAsciiLetter(name[0]))
        {
            // Digits would parse as enum numbers; only names count.
            return false;
        }

        return Enum.TryParse(name, false, out key) && key is > Key.None and < Key.Count;
    }

    private static string[] BuildStoreKeys()
    {
        var names = new string[(int)KeyAction.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = KeyPrefix + (KeyAction)i;
        }

        return names;
    }
}
