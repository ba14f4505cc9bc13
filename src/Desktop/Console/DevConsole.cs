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
        var maxRows = System.Math.Max(1, (int)((height * 0.45f) / lineHeight));
        var textWidth = MathF.Max(size * 4f, width - 16f);
        lock (lines)
        {
            // Long lines wrap onto further rows: take the newest lines that fit, then draw them oldest first.
            var rows = 0;
            var taken = 0;
            while (taken < count)
            {
                var need = RowsOf(fonts, lines[Index(taken)], size, textWidth);
                if (taken > 0 && rows + need > maxRows)
                {
                    break;
                }

                rows += need;
                taken++;
            }

            rows = System.Math.Min(rows, maxRows);
            Raylib.DrawRectangle(0, 0, width, (int)((rows + 1) * lineHeight), new Raylib_cs.Color(10, 14, 20, 215));
            fonts.Draw("developer console  (` to close)", new Vector2(8f, 2f), size, 0f, new Raylib_cs.Color(150, 200, 255, 255), true);
            var row = 0;
            for (var t = taken - 1; t >= 0 && row < rows; t--)
            {
                var index = Index(t);
                var line = lines[index];
                var color = levels[index] switch
                {
                    LogLevel.Error => new Raylib_cs.Color(255, 120, 110, 255),
                    LogLevel.Warning => new Raylib_cs.Color(255, 210, 120, 255),
                    _ => new Raylib_cs.Color(220, 225, 230, 255),
                };
                for (var start = 0; start < line.Length && row < rows; row++)
                {
                    var end = SegmentEnd(fonts, line, start, size, textWidth);
                    fonts.Draw(line.AsSpan(start, end - start), new Vector2(8f, (row + 1) * lineHeight), size, 0f, color, false);
                    start = end;
                }
            }
        }
    }

    /// <summary>The buffer slot of the line <paramref name="back"/> places before the newest.</summary>
    private int Index(int back) => (head - 1 - back + (2 * Capacity)) % Capacity;

    private static int RowsOf(FontSet fonts, string line, float size, float width)
    {
        var rows = 0;
        for (var start = 0; start < line.Length; rows++)
        {
            start = SegmentEnd(fonts, line, start, size, width);
        }

        return System.Math.Max(1, rows);
    }

    /// <summary>Where the row that starts at <paramref name="start"/> ends: after the last space that fits, else at the first glyph that does not.</summary>
    private static int SegmentEnd(FontSet fonts, string line, int start, float size, float width)
    {
        var w = 0f;
        var lastSpace = -1;
        for (var i = start; i < line.Length; i++)
        {
            w += fonts.MeasureWidth(line.AsSpan(i, 1), size, false);
            if (w > width && i > start)
            {
                return lastSpace > start ? lastSpace + 1 : i;
            }

            if (line[i] == ' ')
            {
                lastSpace = i;
            }
        }

        return line.Length;
    }
}
