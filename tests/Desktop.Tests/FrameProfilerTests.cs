/*
 * Feeds a FrameProfiler a hand-made run of frames and checks the figures it gives back by phase,
 * level and wave, and what it does once its table is full.
 */
namespace Desktop.Tests;

public sealed class FrameProfilerTests
{
    [Fact]
    public void Figures_count_only_the_asked_frames_and_a_full_table_keeps_its_first_rows()
    {
        // Room for 12, but 13 frames follow: 1 menu, 8 wave, 1 play and 3 on level 2. The last
        // one, 11 ms, is dropped.
        var p = new FrameProfiler(12);
        var frame = 0;
        void Add(string phase, int level, int wave, double ms, long bytes) =>
            p.Record(++frame, new FrameTag(phase, level, wave), ms, default, bytes, 0, 0, 0);

        Add("menu", 1, 0, 50, 900);
        for (var i = 1; i <= 8; i++)
        {
            Add(FrameTag.WavePhase, 1, i <= 4 ? 1 : 2, i, i == 2 ? 100 : 0);
        }

        Add("play", 1, 0, 30, 0);
        Add(FrameTag.WavePhase, 2, 1, 7, 0);
        Add(FrameTag.WavePhase, 2, 1, 9, 0);
        Add(FrameTag.WavePhase, 2, 1, 11, 0);

        // With times 1 to 8 ms the median is the lower middle value, 4, not 4.5, so worst over
        // median is 8 / 4 = 2.
        var waves = p.Stats(FrameTag.WavePhase, 1);
        Assert.Equal((8, 4.0, 8.0, 8.0, 8.0), (waves.Frames, waves.Median, waves.P95, waves.P99, waves.Max));
        Assert.Equal((100L, 1), (waves.Bytes, waves.FramesThatAllocated));
        Assert.Equal(2.0, waves.WorstOverMedian);

        var later = p.Stats(FrameTag.WavePhase, 1, fromWave: 2);
        Assert.Equal((4, 0L), (later.Frames, later.Bytes));

        // The menu is not play; the pause between waves is.
        var play = p.PlayStats(1);
        Assert.Equal((9, 30.0), (play.Frames, play.Max));
        Assert.Equal([1, 2], p.Levels());

        Assert.Equal(12, p.Count);
        Assert.Equal(1, p.Dropped);
        Assert.Contains(p.Report(), l => l.Contains("1 frames after the first 12 were not recorded", StringComparison.Ordinal));
    }
}
