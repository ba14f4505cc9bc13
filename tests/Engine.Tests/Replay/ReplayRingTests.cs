/*
 * Checks how ReplayRing hands out replay paths and prunes a folder by run count and by total size.
 * The tests write real files into a temp folder named with a fresh GUID, and xUnit builds a new
 * instance per test, so no test sees another's files.
 */
using Engine;

namespace Engine.Tests.Replay;

public sealed class ReplayRingTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ring-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Throws if the folder does not exist, so a test has to create it, either directly or through
    /// NextPath.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_ring_keeps_the_last_three_runs_and_drops_the_oldest()
    {
        var start = new DateTime(2026, 12, 25, 10, 0, 0, DateTimeKind.Utc);
        var made = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var path = ReplayRing.NextPath(folder, start.AddMinutes(i));
            File.WriteAllText(path, "run " + i);
            made.Add(Path.GetFileName(path));
        }

        // Another file in the folder is not a replay and is left alone.
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");
        // No file is written for this path; the call itself prunes ahead of the new run, so runs 3
        // and 4 remain and leave room for a third.
        ReplayRing.NextPath(folder, start.AddMinutes(9));
        Assert.Equal(made.Skip(3), ReplayRing.List(folder).Select(f => f.Name));
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
    }

    [Fact]
    public void Two_runs_started_in_the_same_instant_get_two_files()
    {
        var now = new DateTime(2026, 12, 25, 10, 0, 0, DateTimeKind.Utc);
        var a = ReplayRing.NextPath(folder, now);
        File.WriteAllText(a, "a");
        Assert.NotEqual(a, ReplayRing.NextPath(folder, now));
    }

    [Fact]
    public void Runs_over_the_size_cap_are_dropped_oldest_first()
    {
        Directory.CreateDirectory(folder);
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, "run-" + i + ReplayRing.Extension), new byte[1000]);
        }

        // Three files make 3000 bytes; dropping run-0 leaves 2000, which fits under 2500.
        ReplayRing.Trim(folder, keep: 3, maxBytes: 2500);
        Assert.Equal(["run-1" + ReplayRing.Extension, "run-2" + ReplayRing.Extension], ReplayRing.List(folder).Select(f => f.Name));
    }
}
