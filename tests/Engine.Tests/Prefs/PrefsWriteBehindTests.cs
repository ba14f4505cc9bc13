namespace Engine.Tests.Prefs;

/// <summary>A window's store writes behind the frame: the file still ends up whole, current and never lost.</summary>
public sealed class PrefsWriteBehindTests : IDisposable
{
    private readonly PrefsTestFolder folder = new();
    private readonly List<string> errors = [];

    public void Dispose() => folder.Dispose();

    private PreferenceStore Open(string? path = null) => new(path ?? folder.File, errors.Add) { WritesBehind = true };

    private static PreferenceStore Reopen(string path) => new(path, _ => { });

    [Fact]
    public void Changes_made_while_a_write_is_under_way_reach_the_file_and_save_waits_for_the_disk()
    {
        var store = Open();
        for (var kill = 1; kill <= 200; kill++)
        {
            store.SetInt("CurrencyMoney", kill * 10);
            store.FlushIfDirty();
        }

        // A quit saves at once: whatever the writer was doing, the last value is on disk when it returns.
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.Equal(2000, Reopen(folder.File).GetInt("CurrencyMoney"));
        Assert.Empty(errors);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(folder.File)!, "*" + PreferenceStore.TempInfix + "*"));
    }

    [Fact]
    public void A_flush_in_play_costs_the_frame_no_garbage()
    {
        var store = Open();
        store.SetInt("CurrencyMoney", 1);
        store.FlushIfDirty();
        Assert.True(store.Save());

        // Writing in the frame opens a file each time (never less than a handle's worth of garbage); behind the
        // frame a flush makes none. A rare runtime event on the thread (a method's tier-up) is not the store's.
        var allocating = new List<long>();
        for (var kill = 2; kill < 40; kill++)
        {
            store.SetInt("CurrencyMoney", kill);
            var before = GC.GetAllocatedBytesForCurrentThread();
            store.FlushIfDirty();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                allocating.Add(bytes);
            }

            Assert.True(store.Save());
        }

        Assert.True(allocating.Count <= 2, $"{allocating.Count} of 38 flushes allocated: {string.Join(", ", allocating)} B");
    }

    [Fact]
    public void A_write_that_fails_behind_the_frame_is_logged_once_kept_and_retried()
    {
        var blocker = Path.Combine(Path.GetDirectoryName(folder.File)!, "in-the-way");
        File.WriteAllText(blocker, "a file where the folder should be");
        var path = Path.Combine(blocker, "prefs.json");
        var store = Open(path);
        store.SetInt("CurrentLevel", 4);
        store.FlushIfDirty();
        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        Assert.Single(errors);

        File.Delete(blocker);
        for (var frame = 0; frame < 100 && store.WritesCompleted == 0; frame++)
        {
            store.FlushIfDirty();
            Thread.Sleep(1);
        }

        Assert.True(store.Save());
        Assert.Equal(4, Reopen(path).GetInt("CurrentLevel"));
        Assert.Single(errors);
    }
}
