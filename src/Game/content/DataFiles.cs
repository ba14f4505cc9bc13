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
            var text = File.ReadAllText(path);
            if (!DataSchemas.Check(path, fileName, text, report))
            {
                // What the schema rejects is not read further: the loader's own checks would only repeat it.
                return null;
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
            var place = e.LineNumber is { } line
                ? "line " + (line + 1).ToString(CultureInfo.InvariantCulture) + ", column " + ((e.BytePositionInLine ?? 0) + 1).ToString(CultureInfo.InvariantCulture)
                : "file";
            report.Error(fileName, place, "cannot be read: " + FirstSentence(e.Message));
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

    private static string FirstSentence(string message)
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

    /// <summary>Writes every mistake to the game's log as an error.</summary>
    public void WriteTo(LogHub log)
    {
        for (var i = 0; i < errors.Count; i++)
        {
            log.Error("Data file " + errors[i]);
        }
    }
}
