using System.Text.Json;
using Engine;

namespace Game;

/// <summary>
/// Whole objects saved as JSON files named after a key in the game's persistent data folder (the folder of
/// the preference file unless <see cref="DataFolder"/> is set), with the extension ".qro". Serialisation
/// uses System.Text.Json with public fields included; nothing in a file can name a type to create.
/// <para>
/// A key is one plain file name: a key with a path separator, "..", a drive or root, or a character that
/// is not allowed in file names is refused with an error line, and nothing is read or written. Writes go
/// to a temporary file beside the target that then replaces it in one rename, so a file is always either
/// the old or the new value, never a mix (a shorter new value never keeps the tail of a longer old one).
/// Failures are logged and reported by the return value; they never throw into the frame.
/// </para>
/// </summary>
public static class QuarroDataTools
{
    /// <summary>The extension of data files.</summary>
    public const string Extension = ".qro";

    /// <summary>Separator between the data folder and a file name.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    internal static readonly string folderName = "/";

    private const string TempInfix = ".tmp-";

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    private static readonly char[] InvalidChars = BuildInvalidChars();

    /// <summary>
    /// The folder data files live in: the value set here, else the folder of the preference file; null when
    /// neither exists (preferences kept in memory), in which case every operation is refused with an error.
    /// </summary>
    public static string? DataFolder
    {
        get
        {
            var game = GameInstance.Current;
            var set = game.GetState<DataFolderState>().Folder;
            if (set is not null)
            {
                return set;
            }

            var prefs = game.Prefs.FilePath;
            return prefs is null ? null : Path.GetDirectoryName(prefs);
        }

        set => GameInstance.Current.GetState<DataFolderState>().Folder = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>Creates (or replaces) the file of <paramref name="fileName"/> with <paramref name="data"/>; false when refused or failed.</summary>
    public static bool Create<T>(T data, string fileName)
    {
        if (!TryResolve(fileName, out var path))
        {
            return false;
        }

        return Write(data, path, fileName);
    }

    /// <summary>Writes <paramref name="data"/> over the file (or creates it); it reads back as exactly the new value.</summary>
    public static bool Save<T>(T data, string fileName) => Create(data, fileName);

    /// <summary>The file's value; <paramref name="defaultData"/> when it is missing, unreadable or the key is refused.</summary>
    public static T Load<T>(string fileName, T defaultData)
    {
        if (!TryResolve(fileName, out var path) || !File.Exists(path))
        {
            return defaultData;
        }

        try
        {
            var bytes = File.ReadAllBytes(path);
            return JsonSerializer.Deserialize<T>(bytes, Options) ?? defaultData;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            Log.Error("Data file '" + fileName + "' could not be read (" + e.Message.ReplaceLineEndings(" ") + "); using the default.");
            return defaultData;
        }
    }

    /// <summary>Whether the file exists (false for a refused key).</summary>
    public static bool IsFileExists(string fileName) => TryResolve(fileName, out var path) && File.Exists(path);

    /// <summary>Deletes the file; a missing file is not an error. False when refused or failed.</summary>
    public static bool Delete(string fileName)
    {
        if (!TryResolve(fileName, out var path))
        {
            return false;
        }

        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Data file '" + fileName + "' could not be deleted (" + e.Message.ReplaceLineEndings(" ") + ").");
            return false;
        }
    }

    /// <summary>The full path of a key's file, or null (with an error line) when the key is refused.</summary>
    public static string? GetPath(string fileName) => TryResolve(fileName, out var path) ? path : null;

    /// <summary>Why a key cannot name a data file, or null when it can.</summary>
    internal static string? KeyProblem(string? fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName))
        {
            return "it is empty";
        }

        if (fileName.Contains("..", StringComparison.Ordinal))
        {
            return "it contains \"..\"";
        }

        if (fileName.AsSpan().IndexOfAny(InvalidChars) >= 0)
        {
            return "it contains a path separator or a character not allowed in file names";
        }

        if (Path.IsPathRooted(fileName))
        {
            return "it is a rooted path";
        }

        if (fileName != fileName.Trim() || fileName.EndsWith('.'))
        {
            return "it starts or ends with a space or ends with a dot";
        }

        return null;
    }

    private static bool TryResolve(string? fileName, out string path)
    {
        path = string.Empty;
        var problem = KeyProblem(fileName);
        var folder = problem is null ? DataFolder : null;
        if (problem is null && folder is null)
        {
            problem = "there is no persistent data folder (preferences are kept in memory)";
        }

        if (problem is null)
        {
            var full = Path.GetFullPath(folder + folderName + fileName + Extension);
            var root = Path.GetFullPath(folder!);
            if (!string.Equals(Path.GetDirectoryName(full), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal))
            {
                problem = "it would leave the data folder";
            }
            else
            {
                path = full;
                return true;
            }
        }

        Log.Error("Data file key '" + Printable(fileName) + "' is refused: " + problem + ". Nothing was read or written.");
        return false;
    }

    private static bool Write<T>(T data, string path, string fileName)
    {
        var directory = Path.GetDirectoryName(path)!;
        var temp = path + TempInfix + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(data, Options);
            Directory.CreateDirectory(directory);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or JsonException or InvalidOperationException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception)
            {
                // Best effort: a leftover temporary file is harmless; it never has the data file's name.
            }

            Log.Error("Data file '" + fileName + "' could not be saved (" + e.Message.ReplaceLineEndings(" ") + ").");
            return false;
        }
    }

    // A refused key is echoed in the log: control characters are written as escapes, so a key with a line
    // break cannot start a line of its own.
    private static string Printable(string? key)
    {
        if (key is null || !key.AsSpan().ContainsAnyInRange('\0', '\u001f'))
        {
            return key ?? string.Empty;
        }

        var text = new System.Text.StringBuilder(key.Length + 8);
        foreach (var c in key)
        {
            if (c < ' ')
            {
                text.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append(c);
            }
        }

        return text.ToString();
    }

    private static char[] BuildInvalidChars()
    {
        // The file-name characters refused on any desktop system, not only this one, so a key valid here is
        // valid everywhere: separators of every kind, the reserved characters, and control characters.
        var set = new HashSet<char>(Path.GetInvalidFileNameChars()) { '/', '\\', ':', '*', '?', '"', '<', '>', '|' };
        for (var c = '\0'; c < ' '; c++)
        {
            set.Add(c);
        }

        return [.. set];
    }

    private sealed class DataFolderState
    {
        public string? Folder;
    }
}
