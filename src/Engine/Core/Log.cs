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
    private readonly List<ILogSink> sinks = new();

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

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    /// <summary>Hands buffered lines on (the frame loop calls this at the end of every frame).</summary>
    public void Flush()
    {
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
        sb.Append(e.UtcTime.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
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
/// Appends lines to a file: flushed at once after a warning or an error, and at the end of any frame that
/// wrote lines, so a killed run keeps everything up to its last frame.
/// </summary>
public sealed class FileLogSink : IBufferedLogSink, IDisposable
{
    private readonly StreamWriter writer;
    private bool pending;

    public FileLogSink(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        Path = path;
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        writer.WriteLine(LogHub.Format(entry));
        if (entry.Level != LogLevel.Info)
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

    public void Dispose() => writer.Dispose();
}
