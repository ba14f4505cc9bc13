/*
 * Covers three guards on saved progress. PreferenceStore copies the file when a key is read as the
 * wrong kind; the HeadlessHost's instance posts a notice for the player when an unreadable file
 * was set aside; DataFolderLock lets one holder at a time have a data folder. The first two tests
 * write the file by hand before building anything, since the store reads it when it opens.
 */
namespace Engine.Tests.Prefs;

/// <summary>What keeps a player's progress safe around the store: kinds read wrongly, the folder lock, notices.</summary>
public sealed class ProgressSafetyTests : IDisposable
{
    private readonly PrefsTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_key_read_as_another_kind_keeps_a_copy_of_the_file_and_says_so_once()
    {
        File.WriteAllText(folder.File, """{"CurrentLevel": {"t": "float", "v": 3.0}}""");
        var errors = new List<string>();
        var store = new PreferenceStore(folder.File, errors.Add);

        // A float read as an int gives the default, even for 3.0, and the second read adds no
        // further log line or copy.
        Assert.Equal(0, store.GetInt("CurrentLevel", 0));
        Assert.Equal(0, store.GetInt("CurrentLevel", 0));
        var line = Assert.Single(errors);
        Assert.Contains("'CurrentLevel' holds a float (3), not an int", line, StringComparison.Ordinal);

        // The value a later write replaces is still on disk in the copy.
        var copy = Assert.Single(folder.FilesMatching("prefs.json.kind-*"));
        Assert.Contains("\"float\"", File.ReadAllText(Path.Combine(folder.Path, copy)), StringComparison.Ordinal);
        // This replaces the float in the real file; the copy must not follow.
        store.SetInt("CurrentLevel", 0);
        Assert.True(store.Save());
        Assert.Contains("\"float\"", File.ReadAllText(Path.Combine(folder.Path, copy)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_player_is_told_once_when_progress_was_set_aside()
    {
        // Not valid JSON, so building the host's instance moves it aside before the first step.
        File.WriteAllText(folder.File, "{ torn");
        var host = new HeadlessHost(new HeadlessHostOptions { DataDir = folder.Path });
        host.Step();
        var notice = Assert.Single(host.Instance.Notices.Posted);
        Assert.Contains("set aside", notice, StringComparison.Ordinal);
        Assert.Equal(notice, host.Instance.Notices.TakeNext());
        Assert.Null(host.Instance.Notices.TakeNext());
        // The log line written while the instance was built reaches the capture attached after it.
        Assert.True(host.LogCapture.Contains("moved it aside", LogLevel.Error));
    }

    [Fact]
    public void A_data_folder_is_held_by_one_game_at_a_time()
    {
        var data = Path.Combine(folder.Path, "data");
        using (var first = DataFolderLock.TryAcquire(data, "first game", out var h1, out var p1))
        {
            Assert.NotNull(first);
            Assert.Null(h1);
            Assert.Null(p1);

            // Null has two meanings, told apart by the out values: holder is set when someone has
            // the folder, problem when it cannot be used. The lock also refuses a second taker in
            // the same process.
            Assert.Null(DataFolderLock.TryAcquire(data, "second game", out var holder, out var problem));
            Assert.Null(problem);
            Assert.Contains("pid " + Environment.ProcessId, holder, StringComparison.Ordinal);
            Assert.Contains("first game", holder, StringComparison.Ordinal);
        }

        // Released with the first: the next game takes it.
        using var again = DataFolderLock.TryAcquire(data, "third game", out _, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_file_in_place_of_the_data_folder_is_a_problem_not_a_holder()
    {
        var notFolder = Path.Combine(folder.Path, "file");
        File.WriteAllText(notFolder, string.Empty);
        Assert.Null(DataFolderLock.TryAcquire(notFolder, "game", out var holder, out var problem));
        Assert.Null(holder);
        Assert.Contains("is a file", problem, StringComparison.Ordinal);
    }
}
