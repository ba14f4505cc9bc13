using System.Globalization;

namespace Engine;

// The disk side of the store: opening the file (and setting an unreadable one aside) and replacing it.
public sealed partial class PreferenceStore
{
    /// <summary>Temporary files are named file name + this + process id + "-" + store number.</summary>
    internal const string TempInfix = ".tmp-";

    /// <summary>An unreadable file is renamed to file name + this + a UTC time stamp (+ "-n" when taken).</summary>
    internal const string CorruptInfix = ".corrupt-";

    /// <summary>A file whose key was read as another kind is copied to file name + this + a UTC time stamp.</summary>
    internal const string KindInfix = ".kind-";

    /// <summary>After the n-th failed write in a row, the next 2^(n-1) - 1 flushes are skipped (capped).</summary>
    private const int MaxBackoffShift = 10;

    private static int storesOpened;

    private readonly string? directory;
    private readonly string? fileName;
    private readonly string? tempPath;
    private readonly List<string> orderedKeys = [];
    private readonly MemoryStream fileBytes = new(4096);
    private System.Text.Json.Utf8JsonWriter? fileJson;
    private bool folderReady;
    private int failureStreak;
    private int flushesToSkip;

    /// <summary>Writes attempted and completed since the store opened (for tests).</summary>
    internal int WriteAttempts { get; private set; }

    internal int WritesCompleted { get; private set; }

    /// <summary>The temporary file this store writes before renaming it over the preference file.</summary>
    internal string? TempPath => tempPath;

    private void Load(Func<DateTimeOffset> utcNow)
    {
        DeleteLeftoverTempFiles();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath!);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e)
        {
            SetAside(utcNow, "it could not be read: " + e.Message);
            return;
        }

        if (!PrefsFileFormat.TryRead(bytes, entries, out string reason))
        {
            SetAside(utcNow, reason);
        }
    }

    /// <summary>
    /// Renames the unreadable file to a name not yet taken, so nothing is lost and the next write starts a
    /// fresh file; logs one line either way.
    /// </summary>
    private void SetAside(Func<DateTimeOffset> utcNow, string reason)
    {
        entries.Clear();
        reason = OneLine(reason);
        string stamp = utcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseTarget = FilePath + CorruptInfix + stamp;
        string target = baseTarget;
        for (int attempt = 1; attempt <= 1000; attempt++)
        {
            if (!File.Exists(target) && !Directory.Exists(target))
            {
                try
                {
                    File.Move(FilePath!, target, overwrite: false);
                    logError($"Preferences file '{FilePath}' is unreadable ({reason}); moved it aside to '{target}' and continuing from defaults.");
                    tellPlayer("Saved progress could not be read and was set aside as " + Path.GetFileName(target) + "; the game starts fresh.");
                    return;
                }
                catch (IOException) when (File.Exists(target))
                {
                    // Taken between the check and the move: try the next name.
                }
                catch (Exception e)
                {
                    logError($"Preferences file '{FilePath}' is unreadable ({reason}) and could not be moved aside ({OneLine(e.Message)}); continuing from defaults.");
                    tellPlayer("Saved progress could not be read; the game starts fresh.");
                    return;
                }
            }

            target = baseTarget + "-" + attempt.ToString(CultureInfo.InvariantCulture);
        }

        logError($"Preferences file '{FilePath}' is unreadable ({reason}) and no free name was found to move it aside; continuing from defaults.");
    }

    /// <summary>A writer killed between creating its temporary file and renaming it leaves the file behind.</summary>
    private void DeleteLeftoverTempFiles()
    {
        try
        {
            foreach (string leftover in Directory.EnumerateFiles(directory!, fileName + TempInfix + "*"))
            {
                TryDelete(leftover);
            }
        }
        catch (Exception)
        {
            // No folder yet, or one we cannot list: nothing to clean, and the first write will say what is wrong.
        }
    }

    private bool TryWrite()
    {
        WriteAttempts++;
        try
        {
            Serialize();
            WriteFile(fileBytes.GetBuffer(), (int)fileBytes.Length);
        }
        catch (Exception e)
        {
            WriteFailed(e);
            return false;
        }

        dirty = false;
        WriteSucceeded();
        return true;
    }

    /// <summary>The whole file's text, made in a buffer kept by the store (a save in play costs no garbage).</summary>
    private void Serialize()
    {
        orderedKeys.Clear();
        foreach (string key in entries.Keys)
        {
            orderedKeys.Add(key);
        }

        orderedKeys.Sort(StringComparer.Ordinal);
        fileBytes.SetLength(0);
        fileJson ??= PrefsFileFormat.NewWriter(fileBytes);
        PrefsFileFormat.Write(fileJson, fileBytes, entries, orderedKeys);
    }

    /// <summary>Replaces the file with <paramref name="length"/> bytes of <paramref name="text"/>; throws what the disk throws.</summary>
    private void WriteFile(byte[] text, int length)
    {
        // The folder is made at the first write and again after a failed one (it may have gone).
        if (!folderReady)
        {
            Directory.CreateDirectory(directory!);
            folderReady = true;
        }

        using (var handle = File.OpenHandle(tempPath!, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            RandomAccess.Write(handle, new ReadOnlySpan<byte>(text, 0, length), 0);
            RandomAccess.FlushToDisk(handle);
        }

        File.Move(tempPath!, FilePath!, overwrite: true);

        // The rename is only durable once the folder's entry is on disk too.
        DirectorySync.TryFlush(directory!);
    }

    private void WriteFailed(Exception e)
    {
        TryDelete(tempPath!);
        folderReady = false;
        dirty = true;
        failureStreak++;
        flushesToSkip = (1 << Math.Min(failureStreak - 1, MaxBackoffShift)) - 1;
        if (failureStreak == 1)
        {
            logError($"Preferences could not be saved to '{FilePath}' ({e.GetType().Name}: {OneLine(e.Message)}); keeping the values in memory and retrying later.");
            tellPlayer("Progress cannot be saved right now (" + OneLine(e.Message) + "); the game keeps trying.");
        }
    }

    private void WriteSucceeded()
    {
        failureStreak = 0;
        flushesToSkip = 0;
        WritesCompleted++;
    }

    /// <summary>
    /// A key read as another kind than it holds answers the default, and the next write would replace the
    /// value: the first time per key, the file as it stands is copied aside (prefs.json.kind-time) and a
    /// warning names the key, so nothing is lost silently.
    /// </summary>
    private void WarnOtherKind(string key, PrefValue value, string wanted)
    {
        if (!kindWarned.Add(key))
        {
            return;
        }

        var held = value.Kind switch
        {
            PrefKind.Int => "an int (" + value.IntValue.ToString(CultureInfo.InvariantCulture) + ")",
            PrefKind.Float => "a float (" + value.FloatValue.ToString("R", CultureInfo.InvariantCulture) + ")",
            _ => "a string",
        };
        var copy = string.Empty;
        if (FilePath is not null && File.Exists(FilePath))
        {
            var target = FilePath + KindInfix + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            try
            {
                if (!File.Exists(target))
                {
                    File.Copy(FilePath, target);
                }

                copy = "; the file as it was is kept as '" + target + "'";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                copy = "; no copy could be kept (" + OneLine(e.Message) + ")";
            }
        }

        logError($"Preference '{key}' holds {held}, not {wanted}; the default is used{copy}.");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // Best effort: a leftover temporary file is ignored and cleaned the next time the store opens.
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
