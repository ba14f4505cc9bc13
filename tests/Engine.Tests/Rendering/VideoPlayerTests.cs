/*
 * Checks the playback clock of a video player against host frames, with one player that ends and
 * one that loops. The first follows scaled time and the second unscaled time, so a pause tells
 * them apart. Positions are read as a fraction of the clip's length.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class VideoPlayerTests
{
    [Fact]
    public void A_clip_plays_for_its_length_then_stops_and_a_looping_one_goes_round()
    {
        var host = new HeadlessHost();
        var once = new GameObject("logo").AddComponent<VideoPlayer>();
        once.Length = 1f;
        var loop = new GameObject("loop").AddComponent<VideoPlayer>();
        loop.Length = 0.5f;
        loop.IsLooping = true;
        loop.UnscaledTime = true;
        var ends = 0;
        var rounds = 0;
        once.LoopPointReached += _ => ends++;
        loop.LoopPointReached += _ => rounds++;
        // Playing already, without a call to Play.
        Assert.True(once.IsPlaying);

        host.RunFrames(30);
        Assert.True(once.IsPlaying);
        Assert.InRange(once.NormalizedTime, 0.45f, 0.55f);

        // The pause holds the first clip near its middle while the looping one, on unscaled time,
        // runs on.
        host.Instance.Time.TimeScale = 0f;
        host.RunFrames(30);
        Assert.InRange(once.NormalizedTime, 0.45f, 0.55f);
        host.Instance.Time.TimeScale = 1f;

        host.RunFrames(40);
        Assert.False(once.IsPlaying);
        // 70 unpaused frames pass the 60-frame length; the position rests at exactly 1 and the end
        // is reported once.
        Assert.Equal(1f, once.NormalizedTime);
        Assert.Equal(1, ends);
        Assert.True(loop.IsPlaying);
        // The loop saw all 100 frames. At 30 frames a round it passes its end at about 30, 60 and
        // 90, so three times.
        Assert.Equal(3, rounds);

        // Stop followed by Play rewinds a finished clip, so it does not continue from its end.
        once.Stop();
        once.Play();
        host.RunFrames(1);
        Assert.True(once.IsPlaying);
        Assert.True(once.NormalizedTime < 0.1f);
    }
}
