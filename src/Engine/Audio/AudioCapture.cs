using System.Text;

namespace Engine.Audio;

/// <summary>
/// Listens to every voice the game starts and can mix them offline into one track, as they would have sounded:
/// each voice at its volume and pitch from the moment it started, with every later change, pause and stop, on
/// the clock it is given (the game's unscaled time, which a fixed-step run makes exact). Calls are passed on to
/// an inner backend, so a run is heard and captured at once; with no device the inner backend is silent and the
/// capture still works. Meant for tests and bug reports: recording a voice allocates.
/// </summary>
public sealed class AudioCapture : IAudioBackend
{
    private readonly IAudioBackend inner;
    private readonly Func<double> clock;
    private readonly List<CapturedVoice> voices = new();
    private readonly Dictionary<int, CapturedVoice> live = new();

    public AudioCapture(IAudioBackend? inner, Func<double> clock, int sampleRate = SynthClips.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        this.inner = inner ?? NullAudioBackend.Instance;
        this.clock = clock;
        SampleRate = sampleRate;
    }

    /// <summary>Whether the inner backend is heard (the capture itself always records).</summary>
    public bool IsAvailable => inner.IsAvailable;

    public int SampleRate { get; }

    /// <summary>Every voice started so far, in the order they started.</summary>
    public IReadOnlyList<CapturedVoice> Voices => voices;

    public void Start(int voice, AudioClip clip, in VoiceSettings settings)
    {
        var now = clock();
        if (live.Remove(voice, out var old))
        {
            old.EndTime = now;
        }

        var v = new CapturedVoice(clip, now);
        v.Changes.Add(new VoiceChange(now, settings, false));
        voices.Add(v);
        live[voice] = v;
        inner.Start(voice, clip, settings);
    }

    public void Update(int voice, in VoiceSettings settings)
    {
        if (live.TryGetValue(voice, out var v))
        {
            v.Changes.Add(new VoiceChange(clock(), settings, v.Changes[^1].Paused));
        }

        inner.Update(voice, settings);
    }

    public void Pause(int voice)
    {
        SetPaused(voice, true);
        inner.Pause(voice);
    }

    public void Resume(int voice)
    {
        SetPaused(voice, false);
        inner.Resume(voice);
    }

    public void Stop(int voice)
    {
        if (live.Remove(voice, out var v))
        {
            v.EndTime = clock();
        }

        inner.Stop(voice);
    }

    public void Tick() => inner.Tick();

    /// <summary>How many captured voices played a clip of that name.</summary>
    public int CountOf(string clipName)
    {
        var n = 0;
        foreach (var v in voices)
        {
            if (v.Clip.Name == clipName)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Mixes every voice into one mono track from time 0 to <paramref name="until"/> (the clock's time now when
    /// null). Samples are summed without limiting; <see cref="WriteWav"/> clips them.
    /// </summary>
    public float[] Mix(double? until = null)
    {
        var end = until ?? clock();
        var n = (int)Math.Max(0, Math.Ceiling(end * SampleRate));
        var mix = new float[n];
        foreach (var v in voices)
        {
            Render(v, mix, end);
        }

        return mix;
    }

    /// <summary>Writes a mix as a 16-bit mono WAV file; returns how many samples had to be clipped.</summary>
    public int WriteWav(string path, float[] mix) => WavFile.Write(path, mix, SampleRate);

    /// <summary>A line for the log: voices, length, peak and loudness, and the voices per clip.</summary>
    public string Describe(float[] mix)
    {
        var level = AudioLevel.Of(mix, 0, mix.Length);
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var v in voices)
        {
            counts[v.Clip.Name] = counts.GetValueOrDefault(v.Clip.Name) + 1;
        }

        var sb = new StringBuilder();
        sb.Append(voices.Count).Append(" voices, ")
            .Append((mix.Length / (double)SampleRate).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append(" s, peak ")
            .Append(level.PeakDb.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)).Append(" dB, RMS ")
            .Append(level.RmsDb.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)).Append(" dB; ");
        var first = true;
        foreach (var (name, count) in counts)
        {
            sb.Append(first ? string.Empty : ", ").Append(name).Append(' ').Append(count);
            first = false;
        }

        return sb.ToString();
    }

    private void SetPaused(int voice, bool paused)
    {
        if (live.TryGetValue(voice, out var v))
        {
            v.Changes.Add(new VoiceChange(clock(), v.Changes[^1].Settings, paused));
        }
    }

    private void Render(CapturedVoice v, float[] mix, double until)
    {
        var clip = v.Clip.Samples;
        if (clip.Length == 0)
        {
            return;
        }

        var stop = Math.Min(v.EndTime ?? until, until);
        var from = (long)Math.Round(v.StartTime * SampleRate);
        var to = Math.Min(mix.Length, (long)Math.Round(stop * SampleRate));
        var ratio = v.Clip.SampleRate / (double)SampleRate;
        var position = 0.0;
        var change = 0;
        for (var i = from; i < to; i++)
        {
            var t = i / (double)SampleRate;
            while (change + 1 < v.Changes.Count && v.Changes[change + 1].Time <= t)
            {
                change++;
            }

            var c = v.Changes[change];
            if (c.Paused)
            {
                continue;
            }

            if (position >= clip.Length)
            {
                if (!c.Settings.Loop)
                {
                    break;
                }

                position %= clip.Length;
            }

            var k = (int)position;
            var frac = (float)(position - k);
            var next = k + 1 < clip.Length ? clip[k + 1] : (c.Settings.Loop ? clip[0] : 0f);
            mix[i] += (clip[k] + ((next - clip[k]) * frac)) * c.Settings.Volume;
            position += Math.Max(0f, c.Settings.Pitch) * ratio;
        }
    }
}

/// <summary>One voice of a capture: its clip, when it started and stopped, and every change of its settings.</summary>
public sealed class CapturedVoice
{
    internal CapturedVoice(AudioClip clip, double startTime)
    {
        Clip = clip;
        StartTime = startTime;
    }

    public AudioClip Clip { get; }

    public double StartTime { get; }

    /// <summary>When it was stopped (or ended), or null while it still plays.</summary>
    public double? EndTime { get; internal set; }

    /// <summary>The settings it started with, then each change, with the time it came.</summary>
    public List<VoiceChange> Changes { get; } = new();

    public VoiceSettings FirstSettings => Changes[0].Settings;

    public override string ToString() => Clip.Name + " @" + StartTime.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A voice's settings from <see cref="Time"/> on.</summary>
public readonly record struct VoiceChange(double Time, VoiceSettings Settings, bool Paused);

/// <summary>Peak and RMS of a stretch of samples, linear and in decibels (full scale 1.0).</summary>
public readonly record struct AudioLevel(float Peak, float Rms)
{
    public float PeakDb => ToDb(Peak);

    public float RmsDb => ToDb(Rms);

    public static AudioLevel Of(float[] samples, int from, int to)
    {
        from = Math.Clamp(from, 0, samples.Length);
        to = Math.Clamp(to, from, samples.Length);
        var peak = 0f;
        var sum = 0.0;
        for (var i = from; i < to; i++)
        {
            var x = samples[i];
            peak = MathF.Max(peak, MathF.Abs(x));
            sum += x * x;
        }

        return new AudioLevel(peak, to > from ? (float)Math.Sqrt(sum / (to - from)) : 0f);
    }

    private static float ToDb(float x) => x <= 1e-5f ? -100f : 20f * MathF.Log10(x);
}

/// <summary>Writes 16-bit PCM mono WAV files.</summary>
public static class WavFile
{
    /// <summary>The file's bytes; <paramref name="clipped"/> counts samples beyond full scale that were limited.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, out int clipped)
    {
        var n = samples.Length;
        var data = new byte[44 + (n * 2)];
        var span = data.AsSpan();
        "RIFF"u8.CopyTo(span);
        BitConverter.TryWriteBytes(span[4..], 36 + (n * 2));
        "WAVEfmt "u8.CopyTo(span[8..]);
        BitConverter.TryWriteBytes(span[16..], 16);
        BitConverter.TryWriteBytes(span[20..], (short)1);
        BitConverter.TryWriteBytes(span[22..], (short)1);
        BitConverter.TryWriteBytes(span[24..], sampleRate);
        BitConverter.TryWriteBytes(span[28..], sampleRate * 2);
        BitConverter.TryWriteBytes(span[32..], (short)2);
        BitConverter.TryWriteBytes(span[34..], (short)16);
        "data"u8.CopyTo(span[36..]);
        BitConverter.TryWriteBytes(span[40..], n * 2);
        clipped = 0;
        for (var i = 0; i < n; i++)
        {
            var x = samples[i];
            if (!float.IsFinite(x))
            {
                x = 0f;
            }

            if (x > 1f || x < -1f)
            {
                clipped++;
            }

            var s = (short)Math.Clamp((int)MathF.Round(x * 32767f), -32768, 32767);
            BitConverter.TryWriteBytes(span[(44 + (i * 2))..], s);
        }

        return data;
    }

    /// <summary>Writes the file (its folder is created); returns the clipped sample count.</summary>
    public static int Write(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        var bytes = Encode(samples, sampleRate, out var clipped);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        File.WriteAllBytes(path, bytes);
        return clipped;
    }
}
