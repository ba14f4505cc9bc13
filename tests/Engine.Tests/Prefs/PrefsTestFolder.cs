namespace Engine.Tests.Prefs;

/// <summary>A fresh folder under the system temporary folder, deleted with everything in it on dispose.</summary>
internal sealed class PrefsTestFolder : IDisposable
{
    public PrefsTestFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>The preference file's path inside the folder (not created).</summary>
    public string File => System.IO.Path.Combine(Path, "prefs.json");

    public string[] FilesMatching(string pattern) =>
        Directory.GetFiles(Path, pattern).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
