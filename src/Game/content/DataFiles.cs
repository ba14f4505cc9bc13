using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Game;

/// <summary>
/// Reads the designers' data files (content/data/*.json, copied next to the program) and reports every
/// authoring mistake with its file and place as an error at load time. A file that is missing or cannot be
/// read leaves its built-in defaults in place, so the game still starts.
/// </summary>
public static class DataFiles
{
    public const string SettingsFile = "settings.json";
    public const string EnemiesFile = "enemies.json";
    public const string LevelsFile = "levels.json";
    public const string WavesFile = "waves.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The folder the data files are copied to next to the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", "data");

    // Files whose text is being read and checked against its schema on a worker thread, by full path.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<(string Text, DataReport Report, bool Conforms)>> Prefetched = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading every data file of <paramref name="directory"/> and checking it against its schema, each on
    /// a worker thread, so that the check (most of the cost of a cold start's loading) runs while the files
    /// before it are turned into the game's data. <see cref="Read{T}"/> then takes a file's result, or reads it
    /// itself as before when none was started (a file that cannot be read is read again there, for its message).
    /// Pair with <see cref="EndPrefetch"/>.
    /// </summary>
    public static void Prefetch(string directory)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(directory, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return;
        }

        // One worker takes the files in the order the loaders ask for them (the settings first): the checks
        // share their code, and several threads compiling the same code at once only wait for each other.
        Array.Sort(files, (a, b) => LoadOrder(a).CompareTo(LoadOrder(b)));
        var previous = Task.CompletedTask;
        foreach (var path in files)
        {
            if (path.EndsWith(DataSchemas.Suffix, StringComparison.Ordinal))
            {
                continue;
            }

            var full = path;
            var after = previous;
            var task = after.ContinueWith(
                _ =>
                {
                    var text = File.ReadAllText(full);
                    var report = new DataReport();
                    return (text, report, DataSchemas.Check(full, Path.GetFileName(full), text, report));
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
            Prefetched[full] = task;
            previous = task;
        }
    }

    private static int LoadOrder(string path) => Path.GetFileName(path) switch
    {
        SettingsFile => 0,
        EnemiesFile => 1,
        LevelsFile => 2,
        WavesFile => 3,
        _ => 4,
    };

    /// <summary>Forgets what <see cref="Prefetch"/> started for <paramref name="directory"/> and nobody read (waiting for it first).</summary>
    public static void EndPrefetch(string directory)
    {
        foreach (var (path, task) in Prefetched)
        {
            if (string.Equals(Path.GetDirectoryName(path), Path.TrimEndingDirectorySeparator(directory), StringComparison.Ordinal) && Prefetched.TryRemove(path, out _))
            {
                try
                {
                    task.Wait();
                }
                catch (AggregateException)
                {
                    // A file nobody asked for: its problem is nobody's.
                }
            }
        }
    }

    /// <summary>Reads one data file into <typeparamref name="T"/>; null (and an error in the report) when it cannot.</summary>
    public static T? Read<T>(string directory, string fileName, DataReport report)
        where T : class
    {
        var path = Path.Combine(directory, fileName);
        if (!File.Exists(path))
        {
            report.Error(fileName, "file", "is missing (looked for " + path + ")");
            return null;
        }

        try
        {
            string text;
            if (Prefetched.TryRemove(path, out var early))
            {
                // Read and checked on a worker thread while the files before it were being loaded.
                var done = early.GetAwaiter().GetResult();
                report.AddFrom(done.Report);
                if (!done.Conforms)
                {
                    return null;
                }

                text = done.Text;
            }
            else
            {
                text = File.ReadAllText(path);
                if (!DataSchemas.Check(path, fileName, text, report))
                {
                    // What the schema rejects is not read further: the loader's own checks would only repeat it.
                    return null;
                }
            }

            var value = JsonSerializer.Deserialize<T>(text, Options);
            if (value is null)
            {
                report.Error(fileName, "file", "is empty");
            }

            return value;
        }
        catch (JsonException e)
        {
            report.Error(fileName, PlaceOf(e), "cannot be read: " + FirstSentence(e.Message));
            return null;
        }
        catch (IOException e)
        {
            report.Error(fileName, "file", "cannot be read: " + e.Message);
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            report.Error(fileName, "file", "cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>"#rrggbb" or "#rrggbbaa"; reports and answers magenta for anything else.</summary>
    public static Color ParseColor(string? text, string file, string place, DataReport report)
    {
        if (text is { Length: 7 or 9 } && text[0] == '#'
            && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            if (text.Length == 7)
            {
                v = (v << 8) | 0xFF;
            }

            return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        }

        report.Error(file, place, "colour \"" + text + "\" is not written #rrggbb");
        return new Color(1f, 0f, 1f, 1f);
    }

    public static Vector3 ParseVector3(float[]? values, string file, string place, DataReport report, Vector3 fallback)
    {
        if (values is null)
        {
            return fallback;
        }

        if (values.Length != 3)
        {
            report.Error(file, place, "needs three numbers [x, y, z]");
            return fallback;
        }

        return new Vector3(values[0], values[1], values[2]);
    }

    /// <summary>Enemy-type letters as in the spawn moments ("BFSO"); other characters are reported.</summary>
    public static List<EnemyType> ParseTypes(string? letters, string file, string place, DataReport report)
    {
        var list = new List<EnemyType>();
        if (string.IsNullOrEmpty(letters))
        {
            report.Error(file, place, "accepts no enemy type (write letters B, F, S, O)");
            return list;
        }

        for (var i = 0; i < letters.Length; i++)
        {
            var c = letters[i];
            if (c is not ('B' or 'F' or 'S' or 'O'))
            {
                report.Error(file, place, "letter '" + c + "' is not an enemy type (B, F, S, O)");
                continue;
            }

            var type = WaveSpawnMoment.NameToEnemy(c);
            if (!list.Contains(type))
            {
                list.Add(type);
            }
        }

        return list;
    }

    public static bool TryParseType(string? name, out EnemyType type)
    {
        type = EnemyType.Basic;
        return name is not null && Enum.TryParse(name, ignoreCase: false, out type) && Enum.IsDefined(type);
    }

    /// <summary>Where a JSON mistake is, as designers count: "line 3, column 12" (from 1), or "file".</summary>
    internal static string PlaceOf(JsonException e) => e.LineNumber is { } line
        ? "line " + (line + 1).ToString(CultureInfo.InvariantCulture) + ", column " + ((e.BytePositionInLine ?? 0) + 1).ToString(CultureInfo.InvariantCulture)
        : "file";

    /// <summary>The first sentence of a parser's message (the rest repeats the path and position).</summary>
    internal static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..(cut + 1)] : message;
    }
}

/// <summary>Authoring mistakes found while loading data files, each with its file and place.</summary>
public sealed class DataReport
{
    private readonly List<string> errors = new();

    public IReadOnlyList<string> Errors => errors;

    public bool HasErrors => errors.Count > 0;

    /// <summary>Adds "file, place: problem".</summary>
    public void Error(string file, string place, string problem) => errors.Add(file + ", " + place + ": " + problem);

    /// <summary>Adds every mistake of <paramref name="other"/>, in its order.</summary>
    public void AddFrom(DataReport other) => errors.AddRange(other.errors);

    /// <summary>Writes every mistake to the game's log as an error.</summary>
    public void WriteTo(LogHub log)
    {
        for (var i = 0; i < errors.Count; i++)
        {
            log.Error("Data file " + errors[i]);
        }
    }
}
