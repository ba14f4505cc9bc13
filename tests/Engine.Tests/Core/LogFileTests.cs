/*
 * Exercises the file output of the log: a new file per run with older runs kept beside it, the
 * text layout of a line, and what happens when writing fails. The tests drive LogHub with a
 * FileLogSink. xUnit makes a new instance per test, so each gets its own temporary folder name,
 * which Dispose cleans up.
 */
namespace Engine.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wave-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so tests that never create the folder end
        // quietly too.
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Each_run_gets_a_fresh_file_and_the_last_five_runs_are_kept()
    {
        var path = Path.Combine(dir, "game.log");
        for (var run = 1; run <= 7; run++)
        {
            var log = new LogHub();
            // The sink is disposed at the end of each pass, so one run's file is closed before the
            // next run opens the same path.
            using var sink = new FileLogSink(path);
            log.AddSink(sink);
            log.Info("run " + run);
            log.Flush();
        }

        Assert.Equal(5, Directory.GetFiles(dir).Length);
        Assert.Contains("run 7", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.DoesNotContain("run 6", File.ReadAllText(path), StringComparison.Ordinal);
        // Runs 6 down to 3 are the earlier ones: ago 1 reads run 6 and ago 4 reads run 3.
        for (var ago = 1; ago <= 4; ago++)
        {
            Assert.Contains("run " + (7 - ago), File.ReadAllText(FileLogSink.EarlierRunPath(path, ago)), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Lines_carry_an_iso_date_in_utc()
    {
        var line = LogHub.Format(new LogEntry(LogLevel.Warning, "m", null, 3, new DateTime(2026, 12, 25, 9, 5, 7, 120, DateTimeKind.Utc)));
        Assert.Equal("2026-12-25T09:05:07.120Z [warn] #3 m", line);
    }

    [Fact]
    public void A_full_disk_drops_the_file_output_and_closing_it_does_not_throw()
    {
        var log = new LogHub();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var sink = new FileLogSink("full.log", new FullDisk());
        log.AddSink(sink);
        log.Info("buffered");
        // The error forces the write, so the disk's exception surfaces here and is reported to the
        // sink that still works.
        log.Error("flushed at once, and the disk is full");
        Assert.True(memory.Contains("stopped after a failure", LogLevel.Error));
        sink.Dispose();
        sink.Dispose();
    }

    /// <summary>Takes bytes into nowhere and fails every flush, as a file on a full disk does.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");

        public override void Flush() => throw new IOException("No space left on device");
    }
}
