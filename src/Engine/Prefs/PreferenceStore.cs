namespace Engine;

/// <summary>
/// The engine's key-value preference store: ints, floats and strings under string keys, kept in one JSON
/// file (format: <see cref="PrefsFileFormat"/>) in the user's data folder (<see cref="DataPaths"/>).
/// <para>
/// Values keep their kind. A key holds one int, one float or one string; reading it as another kind gives
/// the default passed to the getter (as common engines do: <c>GetFloat</c> of an int key is not a
/// conversion), while <see cref="HasKey"/> is true for a key of any kind and setting a key with another
/// kind replaces its value and kind. Floats are stored bit for bit (including -0, the infinities and NaN,
/// whose payload is not kept).
/// </para>
/// <para>
/// Writes are coalesced: a setter that changes something only marks the store dirty, and the frame loop's
/// <see cref="FlushIfDirty"/> at the end of the frame writes the whole file once, however many values
/// changed. The file is replaced atomically (a temporary file in the same folder, flushed to disk, renamed
/// over the old one, then the folder flushed), so a crash, a kill or a power cut leaves either the old or
/// the new file, never a torn or empty one. A write that fails logs one error line for the whole run of
/// failures, keeps every value in memory and is retried by later flushes (backing off while it keeps
/// failing); nothing is ever thrown into the frame. A file that cannot be read when the store opens is
/// moved aside under a new name (<c>prefs.json.corrupt-20261223T091500Z</c>), logged once as an error, and
/// the store starts empty, so play goes on from defaults.
/// </para>
/// <para>
/// Game thread only, no locks (a window's store may do its disk work on a writer thread of its own: <see cref="WritesBehind"/>). Keys and values are case- and culture-sensitive exact strings. One store
/// per file: two stores (or processes) writing the same file each replace the other's file whole.
/// </para>
/// </summary>
public sealed partial class PreferenceStore
{
    private readonly Dictionary<string, PrefValue> entries = new(StringComparer.Ordinal);
    private readonly Action<string> logError;
    private readonly Action<string> tellPlayer;
    private readonly HashSet<string> kindWarned = new(StringComparer.Ordinal);
    private bool dirty;

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>, reading the file now when it exists.
    /// With a null path the store lives in memory only and never touches the disk.
    /// </summary>
    /// <param name="filePath">The preference file; its folder is created on the first write.</param>
    /// <param name="logError">Receives one line per problem (an unreadable file, a failed write), with the paths.</param>
    /// <param name="tellPlayer">Receives a short text for the player when progress was set aside or cannot be saved.</param>
    public PreferenceStore(string? filePath, Action<string> logError, Action<string>? tellPlayer = null)
        : this(filePath, logError, static () => DateTimeOffset.UtcNow, tellPlayer)
    {
    }

    internal PreferenceStore(string? filePath, Action<string> logError, Func<DateTimeOffset> utcNow, Action<string>? tellPlayer = null)
    {
        ArgumentNullException.ThrowIfNull(logError);
        this.logError = logError;
        this.tellPlayer = tellPlayer ?? (static _ => { });
        if (filePath is null)
        {
            return;
        }

        FilePath = Path.GetFullPath(filePath);
        directory = Path.GetDirectoryName(FilePath)!;
        fileName = Path.GetFileName(FilePath);
        tempPath = FilePath + TempInfix + Environment.ProcessId + "-" + Interlocked.Increment(ref storesOpened);
        Load(utcNow);
    }

    /// <summary>The full path of the preference file; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True while some change has not reached the file yet (always false in memory).</summary>
    public bool IsDirty => dirty;

    /// <summary>Number of keys stored, of every kind.</summary>
    internal int Count => entries.Count;

    /// <summary>The stored values, in no particular order (the state hash combines them order-free).</summary>
    internal Dictionary<string, PrefValue> Entries => entries;

    /// <summary>The int stored under <paramref name="key"/>, or the default when it is missing or not an int.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return TryRead(key, PrefKind.Int, out PrefValue value) ? value.IntValue : defaultValue;
    }

    /// <summary>The float stored under <paramref name="key"/>, or the default when it is missing or not a float.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return TryRead(key, PrefKind.Float, out PrefValue value) ? value.FloatValue : defaultValue;
    }

    /// <summary>The string stored under <paramref name="key"/>, or the default when it is missing or not a string.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return TryRead(key, PrefKind.String, out PrefValue value) ? value.StringValue! : defaultValue;
    }

    /// <summary>Stores an int under <paramref name="key"/>, replacing any value of any kind.</summary>
    public void SetInt(string key, int value) => Set(key, PrefValue.FromInt(value));

    /// <summary>Stores a float under <paramref name="key"/>, replacing any value of any kind.</summary>
    public void SetFloat(string key, float value) => Set(key, PrefValue.FromFloat(value));

    /// <summary>
    /// Stores a string under <paramref name="key"/>, replacing any value of any kind. A lone surrogate in
    /// the text (not valid UTF-16, so not storable in a UTF-8 file) is replaced by U+FFFD at once, so the
    /// value read back now is the value read back after a restart.
    /// </summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefValue.FromString(Utf16Text.IsValid(value) ? value : Utf16Text.ReplaceLoneSurrogates(value)));
    }

    /// <summary>True when <paramref name="key"/> holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.ContainsKey(key);
    }

    /// <summary>Removes <paramref name="key"/> and its value; a missing key is not an error.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.Remove(key))
        {
            MarkDirty();
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        if (entries.Count > 0)
        {
            entries.Clear();
            MarkDirty();
        }
    }

    /// <summary>
    /// Raised by <see cref="Save"/> before it writes (at a quit, for one), so that a value kept elsewhere for a
    /// while, as the game keeps the money of a wave in play, is stored in time to be written.
    /// </summary>
    public event Action? Saving;

    /// <summary>
    /// Writes the file now if anything changed, without waiting for the end of the frame (and without
    /// waiting out the back-off after failed writes). Returns false when the write failed (it was logged and
    /// the values are kept); true when the file is up to date or the store lives in memory.
    /// </summary>
    public bool Save()
    {
        Saving?.Invoke();
        WaitForWriter();
        return !dirty || TryWrite();
    }

    /// <summary>
    /// Writes the file if anything changed since the last write. The frame loop calls this once at the end
    /// of every frame; when nothing changed it does nothing and allocates nothing.
    /// </summary>
    public void FlushIfDirty()
    {
        if (writer is not null)
        {
            TakeWriterResult();
        }

        if (!dirty)
        {
            return;
        }

        if (flushesToSkip > 0)
        {
            flushesToSkip--;
            return;
        }

        if (writer is not null)
        {
            StartWriteBehind();
        }
        else
        {
            TryWrite();
        }
    }

    /// <summary>The value under <paramref name="key"/> when it holds <paramref name="kind"/>; another kind is told once (see WarnOtherKind).</summary>
    private bool TryRead(string key, PrefKind kind, out PrefValue value)
    {
        if (!entries.TryGetValue(key, out value))
        {
            return false;
        }

        if (value.Kind != kind)
        {
            WarnOtherKind(key, value, kind switch { PrefKind.Int => "an int", PrefKind.Float => "a float", _ => "a string" });
            return false;
        }

        return true;
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Utf16Text.IsValid(key))
        {
            throw new ArgumentException("A preference key must be valid UTF-16 text (it has a lone surrogate).", nameof(key));
        }

        if (entries.TryGetValue(key, out PrefValue old) && old == value)
        {
            return;
        }

        entries[key] = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        if (FilePath is not null)
        {
            dirty = true;
        }
    }
}
