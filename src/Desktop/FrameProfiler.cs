using System.Globalization;
using System.Text;

namespace Desktop;

/// <summary>What the game was doing in a frame: a fixed label ("menu", "wave" ...), the level number and the wave number (0 outside waves).</summary>
public readonly record struct FrameTag(string Phase, int Level, int Wave)
{
    /// <summary>The label of frames in which enemies of a wave are in play.</summary>
    public const string WavePhase = "wave";

    public static readonly FrameTag None = new("run", 0, 0);
}

/// <summary>Order statistics of a set of frame times.</summary>
public readonly record struct FrameStats(int Frames, double Median, double P95, double P99, double Max, long Bytes, int FramesThatAllocated)
{
    /// <summary>The worst frame over the median (1 when every frame took as long).</summary>
    public double WorstOverMedian => Median > 0 ? Max / Median : 0;

    public double BytesPerFrame => Frames > 0 ? (double)Bytes / Frames : 0;
}

/// <summary>
/// Per-frame record of a window run (<c>--profile FILE</c>): wall time, the frame's phases, bytes allocated
/// on the game thread and garbage collections, with what the game was doing. Rows go into arrays sized at
/// creation, so recording allocates nothing; the CSV is written and the figures printed when the run ends.
/// </summary>
public sealed class FrameProfiler
{
    public const string CsvHeader = "frame,phase,level,wave,wall_ms,update_ms,world_ms,overlay_ms,present_ms,bytes,gen0,gen1,gen2,vertices,streamed,renderers";

    private readonly Row[] rows;
    private int count;
    private int dropped;

    public FrameProfiler(int capacity)
    {
        rows = new Row[Math.Max(1, capacity)];
    }

    public int Count => count;

    /// <summary>Frames not kept because the table was full.</summary>
    public int Dropped => dropped;

    public void Record(int frame, FrameTag tag, double wallMs, in FrameProfile phases, long bytes, int gen0, int gen1, int gen2)
    {
        if (count == rows.Length)
        {
            dropped++;
            return;
        }

        rows[count++] = new Row(frame, tag, wallMs, phases, bytes, gen0, gen1, gen2);
    }

    /// <summary>Frames whose phase and level match (<paramref name="level"/> 0: any level; <paramref name="fromWave"/>: only waves from this number on).</summary>
    public FrameStats Stats(string? phase, int level = 0, int fromWave = 0)
    {
        var times = new List<double>();
        long bytes = 0;
        var allocating = 0;
        for (var i = 0; i < count; i++)
        {
            ref readonly var r = ref rows[i];
            if ((phase is null || r.Tag.Phase == phase) && (level == 0 || r.Tag.Level == level) && r.Tag.Wave >= fromWave)
            {
                times.Add(r.WallMs);
                bytes += r.Bytes;
                if (r.Bytes > 0)
                {
                    allocating++;
                }
            }
        }

        return Summarise(times, bytes, allocating);
    }

    /// <summary>Median, p95, p99 and max (nearest rank) of <paramref name="ms"/>.</summary>
    public static FrameStats Summarise(List<double> ms, long bytes = 0, int allocating = 0)
    {
        if (ms.Count == 0)
        {
            return new FrameStats(0, 0, 0, 0, 0, bytes, allocating);
        }

        var sorted = ms.ToArray();
        Array.Sort(sorted);
        double Rank(double p) => sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * p) - 1, 0, sorted.Length - 1)];
        return new FrameStats(sorted.Length, Rank(0.5), Rank(0.95), Rank(0.99), sorted[^1], bytes, allocating);
    }

    /// <summary>The levels seen, in order of first appearance.</summary>
    public List<int> Levels()
    {
        var levels = new List<int>();
        for (var i = 0; i < count; i++)
        {
            if (rows[i].Tag.Level > 0 && !levels.Contains(rows[i].Tag.Level))
            {
                levels.Add(rows[i].Tag.Level);
            }
        }

        return levels;
    }

    /// <summary>The summary lines printed at the end of the run: per level, play and wave frames, and the bytes of waves after the first.</summary>
    public List<string> Report()
    {
        var lines = new List<string>();
        var ci = CultureInfo.InvariantCulture;
        foreach (var level in Levels())
        {
            var play = Stats(null, level);
            var waves = Stats(FrameTag.WavePhase, level);
            var later = Stats(FrameTag.WavePhase, level, fromWave: 2);
            var playing = PlayStats(level);
            if (playing.Frames == 0 && waves.Frames == 0)
            {
                // Only the menu of the next level was seen: nothing of play to sum up.
                continue;
            }

            lines.Add(string.Create(ci, $"profile: level {level}: wave frames {waves.Frames}: median {waves.Median:0.00} ms, p95 {waves.P95:0.00} ms, p99 {waves.P99:0.00} ms, max {waves.Max:0.00} ms; worst over median {waves.WorstOverMedian:0.00}"));
            lines.Add(string.Create(ci, $"profile: level {level}: frames of play {playing.Frames} (level start to its end): median {playing.Median:0.00} ms, max {playing.Max:0.00} ms, worst over median {playing.WorstOverMedian:0.00}; all {play.Frames} frames of the level, max {play.Max:0.00} ms"));
            lines.Add(string.Create(ci, $"profile: level {level}: bytes in waves {waves.Bytes} ({waves.BytesPerFrame:0.0} per frame, {waves.FramesThatAllocated} frames allocated); after the first wave {later.Bytes} in {later.Frames} frames ({later.BytesPerFrame:0.0} per frame, {later.FramesThatAllocated} frames allocated)"));
        }

        if (dropped > 0)
        {
            lines.Add("profile: " + dropped.ToString(ci) + " frames after the first " + rows.Length.ToString(ci) + " were not recorded");
        }

        return lines;
    }

    /// <summary>Frames of a level from its first frame of play (its waves and the pauses between them) to its end panel.</summary>
    public FrameStats PlayStats(int level)
    {
        var times = new List<double>();
        for (var i = 0; i < count; i++)
        {
            ref readonly var r = ref rows[i];
            if (r.Tag.Level == level && (r.Tag.Phase == FrameTag.WavePhase || r.Tag.Phase == "play"))
            {
                times.Add(r.WallMs);
            }
        }

        return Summarise(times);
    }

    public void WriteCsv(TextWriter w)
    {
        var ci = CultureInfo.InvariantCulture;
        w.WriteLine(CsvHeader);
        var sb = new StringBuilder(160);
        for (var i = 0; i < count; i++)
        {
            ref readonly var r = ref rows[i];
            sb.Clear();
            sb.Append(ci, $"{r.Frame},{r.Tag.Phase},{r.Tag.Level},{r.Tag.Wave},{r.WallMs:0.000},{r.Phases.Update:0.000},{r.Phases.World:0.000},{r.Phases.Overlay:0.000},{r.Phases.Present:0.000},{r.Bytes},{r.Gen0},{r.Gen1},{r.Gen2},{r.Phases.Vertices},{r.Phases.StreamedVertices},{r.Phases.Renderers}");
            w.WriteLine(sb);
        }
    }

    public void WriteCsv(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        using var w = new StreamWriter(full, false, new UTF8Encoding(false));
        WriteCsv(w);
    }

    private readonly record struct Row(int Frame, FrameTag Tag, double WallMs, FrameProfile Phases, long Bytes, int Gen0, int Gen1, int Gen2);
}
