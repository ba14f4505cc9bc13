namespace Engine.Audio;

/// <summary>
/// The game's sounds, synthesised in code at start-up (there are no audio files): gunshots, reloads, impacts,
/// an explosion, interface clicks, a coin pick-up and two seamless music loops. Deterministic: the same call
/// gives the same samples. All clips are mono at <see cref="SampleRate"/> and peak at or below 0.9.
/// </summary>
public static class SynthClips
{
    public const int SampleRate = 44100;

    public const string Shot = "shot";
    public const string ShotHeavy = "shot_heavy";
    public const string ShotEnemy = "shot_enemy";
    public const string Reload = "reload";
    public const string Impact = "impact";
    public const string ImpactHead = "impact_head";
    public const string ImpactDirt = "impact_dirt";
    public const string Explosion = "explosion";
    public const string Click = "click";
    public const string Coin = "coin";
    public const string MusicMenu = "music_menu";
    public const string MusicGameplay = "music_gameplay";

    /// <summary>Names of every clip <see cref="Create"/> knows.</summary>
    public static IReadOnlyList<string> Names { get; } = new[]
    {
        Shot, ShotHeavy, ShotEnemy, Reload, Impact, ImpactHead, ImpactDirt, Explosion, Click, Coin, MusicMenu, MusicGameplay,
    };

    /// <summary>Builds every clip, by name (in parallel: the music loops take the longest).</summary>
    public static Dictionary<string, AudioClip> CreateAll()
    {
        var clips = new AudioClip[Names.Count];
        Parallel.For(0, Names.Count, i => clips[i] = Create(Names[i]));
        var all = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            all[clip.Name] = clip;
        }

        return all;
    }

    /// <summary>Builds one clip by name.</summary>
    public static AudioClip Create(string name)
    {
        var samples = name switch
        {
            Shot => Gunshot(0.42f, 1f, 1f, 11),
            ShotHeavy => Gunshot(0.7f, 0.7f, 1.4f, 12),
            ShotEnemy => Gunshot(0.3f, 1.5f, 0.6f, 13),
            Reload => ReloadSound(),
            Impact => Thud(0.14f, 150f, 0.2f, 21),
            ImpactHead => Thud(0.18f, 190f, 0.7f, 22),
            ImpactDirt => Thud(0.2f, 90f, 0.5f, 23),
            Explosion => ExplosionSound(),
            Click => ClickSound(),
            Coin => CoinSound(),
            MusicMenu => Music(false),
            MusicGameplay => Music(true),
            _ => throw new ArgumentException("No synthesised clip is called " + name, nameof(name)),
        };
        Normalize(samples, name.StartsWith("music", StringComparison.Ordinal) ? 0.6f : 0.9f);
        return new AudioClip(name, samples, SampleRate);
    }

    private static float[] Gunshot(float seconds, float brightness, float weight, uint seed)
    {
        var n = (int)(seconds * SampleRate);
        var s = new float[n];
        var rng = seed;
        var lp = 0f;
        var lp2 = 0f;
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var noise = Noise(ref rng);
            // Cutoff falls as the blast dies: bright crack, then a dull tail.
            var cutoff = MathF.Min(0.95f, (0.6f * brightness * MathF.Exp(-t * 18f)) + 0.04f);
            lp += (noise - lp) * cutoff;
            lp2 += (lp - lp2) * 0.5f;
            var crack = lp2 * MathF.Exp(-t / 0.05f);
            var tail = lp2 * 0.25f * MathF.Exp(-t / (0.16f * weight));
            var freq = 55f + (110f * MathF.Exp(-t * 30f));
            phase += freq / SampleRate;
            var thump = MathF.Sin(phase * MathF.Tau) * MathF.Exp(-t / (0.07f * weight)) * 0.9f * weight;
            var click = i < 40 ? (1f - (i / 40f)) * 0.8f : 0f;
            s[i] = crack + tail + thump + click;
        }

        return s;
    }

    private static float[] ReloadSound()
    {
        var n = (int)(0.75f * SampleRate);
        var s = new float[n];
        var rng = 31u;
        MetalTick(s, 0.00f, 2400f, 0.5f, ref rng);
        Slide(s, 0.12f, 0.22f, ref rng);
        MetalTick(s, 0.40f, 1700f, 0.9f, ref rng);
        MetalTick(s, 0.46f, 2900f, 0.6f, ref rng);
        return s;
    }

    private static void MetalTick(float[] s, float at, float ring, float gain, ref uint rng)
    {
        var start = (int)(at * SampleRate);
        var len = (int)(0.08f * SampleRate);
        var hp = 0f;
        var prev = 0f;
        for (var i = 0; i < len && start + i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var noise = Noise(ref rng);
            hp = 0.85f * (hp + noise - prev);
            prev = noise;
            var env = MathF.Exp(-t / 0.006f);
            var tone = MathF.Sin(t * ring * MathF.Tau) * MathF.Exp(-t / 0.03f) * 0.5f;
            s[start + i] += gain * ((hp * env) + tone);
        }
    }

    private static void Slide(float[] s, float at, float seconds, ref uint rng)
    {
        var start = (int)(at * SampleRate);
        var len = (int)(seconds * SampleRate);
        var bp = 0f;
        var lp = 0f;
        for (var i = 0; i < len && start + i < s.Length; i++)
        {
            var u = i / (float)len;
            var noise = Noise(ref rng);
            lp += (noise - lp) * 0.3f;
            bp = noise - lp;
            var env = MathF.Sin(u * MathF.PI) * 0.25f;
            s[start + i] += bp * env;
        }
    }

    private static float[] Thud(float seconds, float freq, float crack, uint seed)
    {
        var n = (int)(seconds * SampleRate);
        var s = new float[n];
        var rng = seed;
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var noise = Noise(ref rng);
            lp += (noise - lp) * 0.12f;
            var body = MathF.Sin(t * freq * MathF.Tau * (1f - (t * 1.5f))) * MathF.Exp(-t / 0.04f);
            var snap = noise * crack * MathF.Exp(-t / 0.008f);
            s[i] = (lp * 1.5f * MathF.Exp(-t / 0.05f)) + body + snap;
        }

        return s;
    }

    private static float[] ExplosionSound()
    {
        var n = (int)(1.8f * SampleRate);
        var s = new float[n];
        var rng = 41u;
        var brown = 0f;
        var lp = 0f;
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var noise = Noise(ref rng);
            brown = (brown + (noise * 0.05f)) * 0.995f;
            lp += (noise - lp) * (0.25f * MathF.Exp(-t * 4f) + 0.02f);
            phase += (35f + (60f * MathF.Exp(-t * 6f))) / SampleRate;
            var sub = MathF.Sin(phase * MathF.Tau) * MathF.Exp(-t / 0.35f);
            var attack = MathF.Min(1f, t / 0.004f);
            s[i] = attack * ((lp * 1.2f * MathF.Exp(-t / 0.25f)) + (brown * 3f * MathF.Exp(-t / 0.6f)) + sub);
        }

        return s;
    }

    private static float[] ClickSound()
    {
        var n = (int)(0.05f * SampleRate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            s[i] = (MathF.Sin(t * 1800f * MathF.Tau) * MathF.Exp(-t / 0.008f)) + (MathF.Sin(t * 3600f * MathF.Tau) * 0.3f * MathF.Exp(-t / 0.004f));
        }

        return s;
    }

    private static float[] CoinSound()
    {
        var n = (int)(0.45f * SampleRate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var (freq, t0) = t < 0.075f ? (987.77f, 0f) : (1318.51f, 0.075f);
            var local = t - t0;
            var env = MathF.Exp(-local / (t < 0.075f ? 0.05f : 0.14f)) * MathF.Min(1f, local / 0.002f);
            var x = MathF.Sin(t * freq * MathF.Tau);
            s[i] = env * ((0.7f * x) + (0.3f * MathF.Sign(x) * 0.5f));
        }

        return s;
    }

    // Two bars per chord, 4 chords, 120 bpm: 8 s, rendered with wrap-around so the loop is seamless.
    private static float[] Music(bool driving)
    {
        const float bpm = 120f;
        var beat = 60f / bpm;
        var n = (int)(16 * beat * SampleRate);
        var s = new float[n];
        var rng = driving ? 51u : 52u;
        // Semitones from A2 (110 Hz): menu A minor - F - C - G; gameplay D minor - Bb - F - C.
        int[][] chords = driving
            ? new[] { new[] { 5, 8, 12 }, new[] { 1, 5, 8 }, new[] { 8, 12, 15 }, new[] { 3, 7, 10 } }
            : new[] { new[] { 0, 3, 7 }, new[] { -4, 0, 3 }, new[] { 3, 7, 10 }, new[] { -2, 2, 5 } };
        for (var c = 0; c < 4; c++)
        {
            var start = c * 4 * beat;
            foreach (var st in chords[c])
            {
                // Soft pad an octave up.
                Note(s, start, 4 * beat, 220f * Semi(st), driving ? 0.07f : 0.1f, 0.25f, 0.6f, true);
            }

            var root = 55f * Semi(chords[c][0]);
            for (var b = 0; b < (driving ? 8 : 4); b++)
            {
                var step = driving ? beat / 2f : beat;
                var f = driving && b % 2 == 1 ? root * 2f : root;
                Note(s, start + (b * step), step * 0.9f, f, driving ? 0.35f : 0.28f, 0.005f, 0.08f, false);
            }
        }

        for (var b = 0; b < 16; b++)
        {
            var at = b * beat;
            if (driving || b % 2 == 0)
            {
                Kick(s, at);
            }

            if (driving && b % 2 == 1)
            {
                Hat(s, at, 0.35f, 0.06f, ref rng);
            }

            Hat(s, at + (beat / 2f), driving ? 0.18f : 0.1f, 0.02f, ref rng);
        }

        return s;
    }

    private static float Semi(int semitones) => MathF.Pow(2f, semitones / 12f);

    private static void Note(float[] s, float at, float seconds, float freq, float gain, float attack, float release, bool pad)
    {
        var start = (int)(at * SampleRate);
        var len = (int)((seconds + release) * SampleRate);
        for (var i = 0; i < len; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Min(1f, t / attack) * (t > seconds ? MathF.Exp(-(t - seconds) / (release * 0.4f)) : 1f);
            var x = pad
                ? (MathF.Sin(t * freq * MathF.Tau) + (0.5f * MathF.Sin(t * freq * 1.004f * MathF.Tau))) / 1.5f
                : MathF.Sin(t * freq * MathF.Tau) + (0.3f * MathF.Sin(t * freq * 2f * MathF.Tau));
            s[(start + i) % s.Length] += x * env * gain;
        }
    }

    private static void Kick(float[] s, float at)
    {
        var start = (int)(at * SampleRate);
        var len = (int)(0.25f * SampleRate);
        var phase = 0f;
        for (var i = 0; i < len; i++)
        {
            var t = i / (float)SampleRate;
            phase += (45f + (90f * MathF.Exp(-t * 35f))) / SampleRate;
            s[(start + i) % s.Length] += MathF.Sin(phase * MathF.Tau) * MathF.Exp(-t / 0.09f) * 0.5f;
        }
    }

    private static void Hat(float[] s, float at, float gain, float decay, ref uint rng)
    {
        var start = (int)(at * SampleRate);
        var len = (int)(decay * 5f * SampleRate);
        var prev = 0f;
        for (var i = 0; i < len; i++)
        {
            var t = i / (float)SampleRate;
            var noise = Noise(ref rng);
            var hp = noise - prev;
            prev = noise;
            s[(start + i) % s.Length] += hp * 0.5f * gain * MathF.Exp(-t / decay);
        }
    }

    private static float Noise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue * 2f) - 1f;
    }

    private static void Normalize(float[] s, float peak)
    {
        var max = 0f;
        foreach (var x in s)
        {
            max = MathF.Max(max, MathF.Abs(x));
        }

        if (max <= 0f)
        {
            return;
        }

        var k = peak / max;
        for (var i = 0; i < s.Length; i++)
        {
            s[i] *= k;
        }
    }
}
