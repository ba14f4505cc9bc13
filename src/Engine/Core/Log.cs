using System.Text;

namespace Engine;

public enum LogLevel
{
    /// <summary>Lines only for chasing a fault; dropped before they are built unless the log's level lets them through.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context, int Frame, DateTime UtcTime);

/// <summary>Receives log lines.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>A sink that buffers lines and hands them on when asked (once a frame).</summary>
public interface IBufferedLogSink : ILogSink
{
    void Flush();
}

/// <summary>
/// The log of one game instance, fanning out to its sinks. Logging never throws into the caller: a sink that
/// fails (a log file on a full or vanished disk, a closed stream) is dropped, and the other sinks get one
/// error line saying so.
/// </summary>
public sealed class LogHub
{
    /// <summary>How many start-up lines are kept for outputs attached later.</summary>
    private const int EarlyCapacity = 512;

    private readonly List<ILogSink> sinks = new();
    private List<LogEntry>? early = new();

    public int ErrorCount { get; private set; }

    /// <summary>
    /// Lines below this level are dropped at the call, before any entry, time stamp or text is made.
    /// Info by default, so debug lines cost one comparison when they are off.
    /// </summary>
    public LogLevel Level { get; set; } = LogLevel.Info;

    /// <summary>Whether debug lines are written; test it before building a debug line's text.</summary>
    public bool DebugEnabled => Level <= LogLevel.Debug;

    public int WarningCount { get; private set; }

    /// <summary>Frame number stamped on lines; the instance sets it.</summary>
    internal Func<int>? FrameSource { get; set; }

    /// <summary>
    /// Adds an output. Until the first <see cref="Flush"/> (the end of the first frame) a new output is first
    /// handed the lines written so far: what the instance says while it is being built (an unreadable
    /// preference file, say) reaches the outputs that the front end attaches afterwards.
    /// </summary>
    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        sinks.Add(sink);
        if (early is null)
        {
            return;
        }

        for (var i = 0; i < early.Count; i++)
        {
            try
            {
                sink.Write(early[i]);
            }
            catch (Exception e)
            {
                Drop(sink, e);
                return;
            }
        }
    }

    /// <summary>Hands buffered lines on (the frame loop calls this at the end of every frame).</summary>
    public void Flush()
    {
        early = null;
        for (var i = 0; i < sinks.Count; i++)
        {
            if (sinks[i] is IBufferedLogSink b)
            {
                try
                {
                    b.Flush();
                }
                catch (Exception e)
                {
                    Drop(b, e);
                    i--;
                }
            }
        }
    }

    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    /// <summary>A line for chasing faults only; nothing happens while the level is above debug.</summary>
    public void Debug(string message, EngineObject? context = null)
    {
        if (Level <= LogLevel.Debug)
        {
            Write(LogLevel.Debug, message, context);
        }
    }

    /// <summary>
    /// A debug line built from an interpolated string: the holes are not formatted at all while debug lines
    /// are off.
    /// </summary>
    public void Debug(EngineObject? context, [System.Runtime.CompilerServices.InterpolatedStringHandlerArgument("")] ref DebugLineHandler message)
    {
        if (message.Enabled)
        {
            Write(LogLevel.Debug, message.ToStringAndClear(), context);
        }
    }

    public void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);

    public void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);

    public void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    public void Exception(Exception e, EngineObject? context = null) =>
        Write(LogLevel.Error, e.GetType().Name + ": " + e.Message + Environment.NewLine + e.StackTrace, context);

    public void Write(LogLevel level, string message, EngineObject? context)
    {
        if (level < Level)
        {
            return;
        }

        if (level == LogLevel.Error)
        {
            ErrorCount++;
        }
        else if (level == LogLevel.Warning)
        {
            WarningCount++;
        }

        var frame = FrameSource?.Invoke() ?? GameInstance.CurrentOrNull?.Time.FrameCount ?? 0;
        var entry = new LogEntry(level, message, context?.Name, frame, DateTime.UtcNow);
        if (early is { Count: < EarlyCapacity })
        {
            early.Add(entry);
        }

        for (var i = 0; i < sinks.Count; i++)
        {
            var sink = sinks[i];
            try
            {
                sink.Write(entry);
            }
            catch (Exception e)
            {
                Drop(sink, e);
                i--;
            }
        }
    }

    private void Drop(ILogSink sink, Exception e)
    {
        sinks.Remove(sink);
        Write(LogLevel.Error, $"Log output {sink.GetType().Name} stopped after a failure: {e.GetType().Name}: {e.Message}", null);
    }

    public static string Format(in LogEntry e)
    {
        var sb = new StringBuilder(e.Message.Length + 48);
        // ISO 8601 in UTC, so lines from a bug report line up with other machines' clocks.
        sb.Append(e.UtcTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
        sb.Append(" [").Append(e.Level switch { LogLevel.Error => "error", LogLevel.Warning => "warn", LogLevel.Debug => "debug", _ => "info" }).Append("] ");
        sb.Append('#').Append(e.Frame).Append(' ');
        if (e.Context is not null)
        {
            sb.Append('(').Append(e.Context).Append(") ");
        }

        sb.Append(e.Message);
        return sb.ToString();
    }
}

/// <summary>Static log facade over the current instance's log (lines go nowhere when there is none).</summary>
public static class Log
{
    /// <summary>A debug line on the current instance's log; free while its level is above debug.</summary>
    public static void Debug(string message, EngineObject? context = null) => GameInstance.CurrentOrNull?.Log.Debug(message, context);

    public static void Info(string message, EngineObject? context = null) => GameInstance.CurrentOrNull?.Log.Info(message, context);

    public static void Warning(string message, EngineObject? context = null) => GameInstance.CurrentOrNull?.Log.Warning(message, context);

    public static void Error(string message, EngineObject? context = null) => GameInstance.CurrentOrNull?.Log.Error(message, context);
}

/// <summary>
/// Builds the text of a debug line only when the log will keep it; while debug lines are off the compiler's
/// calls into it do nothing, so no hole is formatted and nothing is allocated.
/// </summary>
[System.Runtime.CompilerServices.InterpolatedStringHandler]
public ref struct DebugLineHandler
{
    private System.Runtime.CompilerServices.DefaultInterpolatedStringHandler inner;

    public DebugLineHandler(int literalLength, int formattedCount, LogHub log, out bool enabled)
    {
        Enabled = enabled = log.DebugEnabled;
        inner = enabled ? new System.Runtime.CompilerServices.DefaultInterpolatedStringHandler(literalLength, formattedCount, System.Globalization.CultureInfo.InvariantCulture) : default;
    }

    public bool Enabled { get; }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);

    public void AppendFormatted(string? value) => inner.AppendFormatted(value);

    public string ToStringAndClear() => inner.ToStringAndClear();
}

/// <summary>Keeps log lines in memory (tests, the in-game console).</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    private readonly int capacity;

    public MemoryLogSink(int capacity = 10_000)
    {
        this.capacity = capacity;
    }

    public IReadOnlyList<LogEntry> Entries => entries;

    public void Write(in LogEntry entry)
    {
        lock (entries)
        {
            if (entries.Count >= capacity)
            {
                entries.RemoveAt(0);
            }

            entries.Add(entry);
        }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (entries)
        {
            foreach (var e in entries)
            {
                if ((level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    public int Count(LogLevel level)
    {
        var n = 0;
        lock (entries)
        {
            foreach (var e in entries)
            {
                if (e.Level == level)
                {
                    n++;
                }
            }
        }

        return n;
    }

    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
        }
    }
}

/// <summary>Writes lines to standard error.</summary>
public sealed class StderrLogSink : ILogSink
{
    private readonly LogLevel minimum;

    public StderrLogSink(LogLevel minimum = LogLevel.Info)
    {
        this.minimum = minimum;
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level >= minimum)
        {
            Console.Error.WriteLine(LogHub.Format(entry));
        }
    }
}

/// <summary>
/// Writes one run's lines to a file: flushed at once after a warning or an error, and at the end of any frame
/// that wrote lines, so a killed run keeps everything up to its last frame. Each run starts a fresh file; the
/// files of earlier runs are kept as name.1.log (the last run) up to name.N.log and older ones are deleted.
/// Only one process writes a file (the data-folder lock sees to that). A disk that fills up or vanishes makes a write throw (the log then
/// drops this output and says so on the others) but never makes closing the file throw.
/// </summary>
public sealed class FileLogSink : IBufferedLogSink, IDisposable
{
    /// <summary>Files kept in all: this run's and the four before it.</summary>
    public const int DefaultRunsKept = 5;

    private readonly Stream stream;
    private readonly StreamWriter writer;
    private bool pending;
    private bool disposed;

    /// <summary>Opens <paramref name="path"/> for this run, first moving earlier runs' files down the line.</summary>
    public FileLogSink(string path, int runsKept = DefaultRunsKept)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        Path = path;
        Rotate(path, Math.Max(1, runsKept));
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer = new StreamWriter(stream, new UTF8Encoding(false), 64 * 1024);
    }

    /// <summary>Writes to a given stream (tests give one that fails like a full disk).</summary>
    internal FileLogSink(string path, Stream stream)
    {
        Path = path;
        this.stream = stream;
        writer = new StreamWriter(stream, new UTF8Encoding(false), 64 * 1024);
    }

    public string Path { get; }

    /// <summary>The file an earlier run wrote: 1 is the last run's.</summary>
    public static string EarlierRunPath(string path, int runsAgo)
    {
        var dir = System.IO.Path.GetDirectoryName(path) ?? string.Empty;
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        var ext = System.IO.Path.GetExtension(path);
        return System.IO.Path.Combine(dir, name + "." + runsAgo.ToString(System.Globalization.CultureInfo.InvariantCulture) + ext);
    }

    public void Write(in LogEntry entry)
    {
        writer.WriteLine(LogHub.Format(entry));
        if (entry.Level >= LogLevel.Warning)
        {
            writer.Flush();
            pending = false;
        }
        else
        {
            pending = true;
        }
    }

    public void Flush()
    {
        if (pending)
        {
            pending = false;
            writer.Flush();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Lines that could not be written are lost with the disk; closing must not end the run with a crash.
            try
            {
                stream.Dispose();
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // The handle is released by the runtime either way.
            }
        }
    }

    private static void Rotate(string path, int runsKept)
    {
        try
        {
            var oldest = EarlierRunPath(path, runsKept - 1);
            if (runsKept == 1)
            {
                File.Delete(path);
                return;
            }

            File.Delete(oldest);
            for (var n = runsKept - 2; n >= 1; n--)
            {
                var from = EarlierRunPath(path, n);
                if (File.Exists(from))
                {
                    File.Move(from, EarlierRunPath(path, n + 1), overwrite: true);
                }
            }

            if (File.Exists(path))
            {
                File.Move(path, EarlierRunPath(path, 1), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keeping old runs is a courtesy; this run's file is opened (or refused) below either way.
        }
    }
}
