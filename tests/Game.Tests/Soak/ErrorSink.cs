using Engine;

namespace Game.Tests.Soak;

/// <summary>Counts every error of a long run (the host's own capture keeps only the latest lines) and keeps the first few.</summary>
internal sealed class ErrorSink : ILogSink
{
    private readonly List<string> first = new();

    public int Count { get; private set; }

    public void Write(in LogEntry entry)
    {
        if (entry.Level != LogLevel.Error)
        {
            return;
        }

        Count++;
        if (first.Count < 20)
        {
            first.Add("frame " + entry.Frame + ": " + entry.Message + (entry.Context is null ? string.Empty : " (" + entry.Context + ")"));
        }
    }

    public override string ToString() => Count + " errors logged\n" + string.Join("\n", first);
}
