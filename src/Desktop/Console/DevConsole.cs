using System.Numerics;
using Desktop.Ui;
using Engine;
using Raylib_cs;

namespace Desktop.Console;

/// <summary>
/// The in-game log console of developer mode: the last lines of the log over the picture, toggled with `.
/// Lines are formatted once when they are logged, so drawing allocates nothing.
/// </summary>
public sealed class DevConsole : ILogSink
{
    private const int Capacity = 64;
    private readonly string[] lines = new string[Capacity];
    private readonly LogLevel[] levels = new LogLevel[Capacity];
    private int head;
    private int count;

    public bool Visible { get; set; }

    public void Write(in LogEntry entry)
    {
        lock (lines)
        {
            lines[head] = LogHub.Format(entry);
            levels[head] = entry.Level;
            head = (head + 1) % Capacity;
            count = System.Math.Min(count + 1, Capacity);
        }
    }

    public void Draw(FontSet fonts, int width, int height)
    {
        if (!Visible)
        {
            return;
        }

        var size = MathF.Max(12f, height / 60f);
        var lineHeight = size * 1.25f;
        var rows = System.Math.Min(count, (int)((height * 0.45f) / lineHeight));
        var panel = (rows + 1) * lineHeight;
        Raylib.DrawRectangle(0, 0, width, (int)panel, new Raylib_cs.Color(10, 14, 20, 215));
        fonts.Draw("developer console  (` to close)", new Vector2(8f, 2f), size, 0f, new Raylib_cs.Color(150, 200, 255, 255), true);
        lock (lines)
        {
            for (var r = 0; r < rows; r++)
            {
                var index = (head - rows + r + Capacity) % Capacity;
                var color = levels[index] switch
                {
                    LogLevel.Error => new Raylib_cs.Color(255, 120, 110, 255),
                    LogLevel.Warning => new Raylib_cs.Color(255, 210, 120, 255),
                    _ => new Raylib_cs.Color(220, 225, 230, 255),
                };
                fonts.Draw(lines[index], new Vector2(8f, (r + 1) * lineHeight), size, 0f, color, false);
            }
        }
    }
}
