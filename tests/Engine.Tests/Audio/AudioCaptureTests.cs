/*
 * Checks AudioCapture, which logs voice calls against a clock and later renders them to samples,
 * and WavFile, which stores such samples. The mix tests set a hand-driven clock before each call,
 * because the capture reads the time through its delegate when a voice starts, changes, pauses or
 * stops. Constant-valued clips make a mixed sample a plain sum of clip value times volume, so one
 * index shows which voices sound at that moment. The WAV test writes a real temporary file and
 * reads its bytes back.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>The offline mix of what a run played: each voice at its time, volume and pitch, with its changes.</summary>
public sealed class AudioCaptureTests
{
    /// <summary>
    /// At 1000 samples a second, a mix index is the time in milliseconds: mix[160] is 0.16 s.
    /// </summary>
    private const int Rate = 1000;

    private static AudioClip Dc(string name, int samples, float value = 0.5f)
    {
        var s = new float[samples];
        Array.Fill(s, value);
        return new AudioClip(name, s, Rate);
    }

    private sealed class Clock
    {
        public double Now { get; set; }
    }

    [Fact]
    public void Voices_are_placed_at_their_start_with_their_volume_and_end_with_their_clip_or_their_stop()
    {
        var clock = new Clock();
        var inner = new RecordingAudioBackend();
        var capture = new AudioCapture(inner, () => clock.Now, Rate);

        clock.Now = 0.1;
        capture.Start(1, Dc("a", 100), new VoiceSettings(0.5f, 1f, 1f, false));
        clock.Now = 0.15;
        capture.Start(2, Dc("b", 1000), new VoiceSettings(1f, 1f, 1f, false));
        clock.Now = 0.18;
        capture.Update(2, new VoiceSettings(0.25f, 1f, 1f, false));
        clock.Now = 0.3;
        capture.Stop(2);
        clock.Now = 0.5;
        // The mix runs from time 0 to the clock's present value, so 0.5 s gives 500 samples.
        var mix = capture.Mix();

        Assert.Equal(500, mix.Length);
        Assert.Equal(0f, mix[99]);
        Assert.Equal(0.25f, mix[120], 4);                 // a alone, at half volume
        Assert.Equal(0.75f, mix[160], 4);                 // a and b overlap
        Assert.Equal(0.125f + 0.25f, mix[190], 4);        // b turned down at 0.18
        Assert.Equal(0.125f, mix[250], 4);                // a ended with its 100 samples at 0.2
        Assert.Equal(0f, mix[300]);                       // b stopped
        Assert.Equal(2, inner.StartCount("a") + inner.StartCount("b"));
        Assert.Equal(1, capture.CountOf("b"));
    }

    [Fact]
    public void Pitch_pauses_and_loops_shape_the_mix()
    {
        var clock = new Clock();
        var capture = new AudioCapture(null, () => clock.Now, Rate);

        // Pitch 2 plays a 100-sample clip in 50 output samples.
        capture.Start(1, Dc("fast", 100), new VoiceSettings(1f, 2f, 1f, false));

        // A loop of 10 samples keeps going; a pause holds it from 0.3 to 0.4.
        capture.Start(2, Dc("loop", 10, 0.25f), new VoiceSettings(1f, 1f, 1f, true));
        // By now the fast clip has ended: index 40 sums 0.5 and 0.25, while index 60 holds the
        // loop's 0.25 alone.
        clock.Now = 0.3;
        capture.Pause(2);
        clock.Now = 0.4;
        capture.Resume(2);
        clock.Now = 0.6;
        var mix = capture.Mix();

        Assert.Equal(0.75f, mix[40], 4);
        Assert.Equal(0.25f, mix[60], 4);
        Assert.Equal(0.25f, mix[250], 4);
        Assert.Equal(0f, mix[350]);
        Assert.Equal(0.25f, mix[450], 4);
        // The loop was paused and resumed but not stopped, so its voice has no end time even after
        // mixing.
        Assert.Null(capture.Voices[1].EndTime);
    }

    [Fact]
    public void The_wav_file_holds_the_mix_limited_to_full_scale()
    {
        var path = Path.Combine(Path.GetTempPath(), "ws-capture-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var clipped = WavFile.Write(path, new[] { 0f, 0.5f, -0.5f, 1.5f, float.NaN }, 8000);
            var bytes = File.ReadAllBytes(path);
            // Only 1.5 counts as clipped; NaN is written as 0 and left out of the count.
            Assert.Equal(1, clipped);
            Assert.Equal(44 + 10, bytes.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(8000, BitConverter.ToInt32(bytes, 24));
            // Samples are two bytes each after 44 header bytes, so sample 1 is at 46, sample 3 at
            // 50 and sample 4 at 52. Half scale is 16383.5, hence both neighbours are accepted.
            Assert.InRange(BitConverter.ToInt16(bytes, 46), (short)16383, (short)16384);
            Assert.Equal(short.MaxValue, BitConverter.ToInt16(bytes, 50));
            Assert.Equal(0, BitConverter.ToInt16(bytes, 52));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
