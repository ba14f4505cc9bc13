namespace Engine;

/// <summary>
/// The recent runs kept for bug reports: a folder holding at most <see cref="Keep"/> replay files (and at
/// most <see cref="MaxTotalBytes"/> of them), the oldest dropped first when a new one starts. Files are
/// named by their start time, so their names sort by age.
/// </summary>
public static class ReplayRing
{
    public const string FolderName = "replays";
    public const string Extension = ".wsreplay";
    public const int Keep = 3;
    public const long MaxTotalBytes = 24L * 1024 * 1024;

    /// <summary>Makes room for a new run in <paramref name="folder"/> and returns the new file's path (not yet created).</summary>
    public static string NextPath(string folder, DateTime utcNow)
    {
        Directory.CreateDirectory(folder);
        var stamp = utcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, "run-" + stamp + Extension);
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, "run-" + stamp + "-" + n + Extension);
        }

        Trim(folder, Keep - 1, MaxTotalBytes);
        return path;
    }

    /// <summary>Deletes the oldest replays until at most <paramref name="keep"/> remain within <paramref name="maxBytes"/>.</summary>
    public static void Trim(string folder, int keep, long maxBytes)
    {
        var files = List(folder);
        long total = 0;
        for (var i = 0; i < files.Count; i++)
        {
            total += files[i].Length;
        }

        for (var i = 0; i < files.Count && (files.Count - i > keep || total > maxBytes); i++)
        {
            try
            {
                total -= files[i].Length;
                files[i].Delete();
            }
            catch (IOException)
            {
                // Still open elsewhere (another running copy of the game): it goes next time.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The replays in the folder, oldest first.</summary>
    public static List<FileInfo> List(string folder)
    {
        var list = new List<FileInfo>();
        if (!Directory.Exists(folder))
        {
            return list;
        }

        foreach (var f in new DirectoryInfo(folder).GetFiles("*" + Extension))
        {
            list.Add(f);
        }

        list.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }
}
