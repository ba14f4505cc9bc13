using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Schema;

namespace Game;

/// <summary>
/// Checks a data file against the JSON Schema kept beside it (<c>enemies.json</c> against
/// <c>enemies.schema.json</c>). The schemas are the designers' documentation of the files too: an editor
/// given the schema completes and checks as they type. Every problem goes to the report with the file, the
/// JSON path of the value and what was expected; an unknown property names the nearest known one.
/// </summary>
public static class DataSchemas
{
    /// <summary>The schema file of a data file: name.json is checked against name.schema.json.</summary>
    public const string Suffix = ".schema.json";

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly EvaluationOptions Evaluation = new() { OutputFormat = OutputFormat.List };

    // Parsed schemas by path and text, so repeated loads (every test, every reload) parse each once.
    private static readonly ConcurrentDictionary<string, (string Text, JsonSchema Schema)> Cache = new(StringComparer.Ordinal);

    /// <summary>The schema's path for a data file's path.</summary>
    public static string SchemaPathFor(string dataPath) =>
        Path.Combine(Path.GetDirectoryName(dataPath) ?? string.Empty, Path.GetFileNameWithoutExtension(dataPath) + Suffix);

    /// <summary>
    /// Checks <paramref name="text"/> (the content of <paramref name="fileName"/>) against the schema beside
    /// it. True when the file conforms or has no schema; false with every problem in the report otherwise.
    /// </summary>
    public static bool Check(string dataPath, string fileName, string text, DataReport report)
    {
        var schemaPath = SchemaPathFor(dataPath);
        if (!File.Exists(schemaPath))
        {
            return true;
        }

        (string Text, JsonSchema Schema) entry;
        try
        {
            entry = Load(schemaPath);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            report.Error(Path.GetFileName(schemaPath), "file", "is not a usable JSON Schema: " + e.Message);
            return false;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, ReadOptions);
        }
        catch (JsonException e)
        {
            report.Error(fileName, DataFiles.PlaceOf(e), "is not JSON: " + DataFiles.FirstSentence(e.Message));
            return false;
        }

        using (document)
        {
            var results = entry.Schema.Evaluate(document.RootElement, Evaluation);
            if (results.IsValid)
            {
                return true;
            }

            var before = report.Errors.Count;
            Collect(results, fileName, PropertyNames(entry.Text), report);
            if (report.Errors.Count == before)
            {
                report.Error(fileName, "$", "does not match " + Path.GetFileName(schemaPath));
            }

            return false;
        }
    }

    /// <summary>Levenshtein distance, for "did you mean" on misspelt property names.</summary>
    public static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }

            (previous, current) = (current, previous);
        }

        return previous[b.Length];
    }

    /// <summary>The known name nearest to <paramref name="name"/>, or null when none is close.</summary>
    public static string? Nearest(string name, IReadOnlyList<string> known)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        for (var i = 0; i < known.Count; i++)
        {
            var d = Distance(name, known[i]);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = known[i];
            }
        }

        return best is not null && bestDistance <= Math.Max(2, name.Length / 3) ? best : null;
    }

    private static (string Text, JsonSchema Schema) Load(string schemaPath)
    {
        var text = File.ReadAllText(schemaPath);
        if (Cache.TryGetValue(schemaPath, out var cached) && cached.Text == text)
        {
            return cached;
        }

        var schema = JsonSchema.FromText(text, new BuildOptions { SchemaRegistry = new SchemaRegistry() });
        var entry = (text, schema);
        Cache[schemaPath] = entry;
        return entry;
    }

    /// <summary>Every property name the schema declares (for "did you mean"; only wanted when a file is wrong).</summary>
    private static string[] PropertyNames(string schemaText)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        CollectPropertyNames(JsonNode.Parse(schemaText), names);
        return names.ToArray();
    }

    private static void CollectPropertyNames(JsonNode? node, SortedSet<string> names)
    {
        if (node is JsonObject o)
        {
            foreach (var (key, value) in o)
            {
                if (key == "properties" && value is JsonObject props)
                {
                    foreach (var (name, _) in props)
                    {
                        names.Add(name);
                    }
                }

                CollectPropertyNames(value, names);
            }
        }
        else if (node is JsonArray a)
        {
            foreach (var item in a)
            {
                CollectPropertyNames(item, names);
            }
        }
    }

    private static void Collect(EvaluationResults results, string fileName, string[] names, DataReport report)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var detail in Flatten(results))
        {
            if (detail.Errors is not { Count: > 0 } errors)
            {
                continue;
            }

            var pointer = detail.InstanceLocation.ToString();
            var path = ToJsonPath(pointer);
            var evaluation = detail.EvaluationPath.ToString();
            string line;
            if (evaluation.EndsWith("/additionalProperties", StringComparison.Ordinal) || evaluation.Contains("/additionalProperties/", StringComparison.Ordinal))
            {
                var property = LastSegment(pointer);
                var near = Nearest(property, names);
                line = fileName + "|" + path + "|unknown property \"" + property + "\"" + (near is null ? string.Empty : " (did you mean \"" + near + "\"?)");
            }
            else
            {
                var sb = new StringBuilder();
                foreach (var (keyword, message) in errors)
                {
                    if (sb.Length > 0)
                    {
                        sb.Append("; ");
                    }

                    sb.Append(Describe(keyword, message));
                }

                line = fileName + "|" + path + "|" + sb;
            }

            if (seen.Add(line))
            {
                var parts = line.Split('|', 3);
                report.Error(parts[0], parts[1], parts[2]);
            }
        }
    }

    private static IEnumerable<EvaluationResults> Flatten(EvaluationResults results)
    {
        yield return results;
        if (results.Details is null)
        {
            yield break;
        }

        foreach (var d in results.Details)
        {
            foreach (var inner in Flatten(d))
            {
                yield return inner;
            }
        }
    }

    private static string Describe(string keyword, string message) => keyword switch
    {
        "pattern" => message + " (see the property's description in the schema)",
        _ => message,
    };

    /// <summary>"/templates/0/maxHealth" as "$.templates[0].maxHealth".</summary>
    internal static string ToJsonPath(string pointer)
    {
        var sb = new StringBuilder("$");
        foreach (var raw in pointer.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var segment = raw.Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal);
            if (int.TryParse(segment, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                sb.Append('[').Append(segment).Append(']');
            }
            else
            {
                sb.Append('.').Append(segment);
            }
        }

        return sb.ToString();
    }

    private static string LastSegment(string pointer)
    {
        var cut = pointer.LastIndexOf('/');
        var segment = cut >= 0 ? pointer[(cut + 1)..] : pointer;
        return segment.Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal);
    }
}
