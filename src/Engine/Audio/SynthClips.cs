/*
 * Clips are requested by name. Get looks the name up in a shared cache and on a miss calls Create,
 * which picks a generator, fills a float buffer, removes its offset, scales it to a peak and wraps
 * it as an AudioClip. One-shot generators either compute the whole sound in one loop or mix small
 * building blocks (ticks, slides, rustles, bells) into a buffer by adding at a start time. The
 * music blocks wrap past the end of the buffer instead of stopping there. Randomness comes from a
 * seed held in a local variable and passed by reference, so generators share no mutable state and
 * can run in parallel, but the order of calls within one decides its samples.
 */
namespace Engine.Audio;

/// <summary>
/// The game's sounds, synthesised in code at start-up (there are no audio files): a layered gunshot per weapon
/// model (body, crack, tail) and far versions of the enemies' shots, reloads timed to their animation, impacts,
/// an explosion, interface clicks, a coin, a chest, level-complete and game-over jingles and two seamless music
/// loops. Deterministic: the same name gives the same samples. All clips are mono at <see cref="SampleRate"/>,
/// centred on zero and peak at or below 0.9. The generators are compiled fully optimised from their first call:
/// they run once, at start-up, where the first, unoptimised tier would make their loops several times slower.
/// </summary>
public static class SynthClips
{
    /// <summary>
    /// Generators turn seconds into samples by multiplying by this and truncating, so 0.05 s is
    /// 2205 samples. They divide by it as a float to get back to seconds, since an integer division
    /// would give 0 for the whole first second.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>
    /// These strings serve as cache key, recipe key and clip name at once. Lookups are ordinal, so
    /// a different case is a different, unknown name.
    /// </summary>
    public const string Shot = "shot";
    public const string ShotHeavy = "shot_heavy";
    public const string ShotEnemy = "shot_enemy";
    public const string ShotEnemyFar = "shot_enemy_far";
    public const string ShotEnemyHeavy = "shot_enemy_heavy";
    public const string ShotEnemyHeavyFar = "shot_enemy_heavy_far";
    public const string Reload = "reload";
    public const string Impact = "impact";
    public const string ImpactHead = "impact_head";
    public const string ImpactDirt = "impact_dirt";
    public const string Explosion = "explosion";
    public const string Click = "click";
    public const string Coin = "coin";
    public const string ChestOpen = "chest_open";
    public const string LevelComplete = "level_complete";
    public const string GameOver = "game_over";
    public const string Holster = "holster";
    public const string Unholster = "unholster";
    public const string FireEmpty = "fire_empty";
    public const string SlideRelease = "slide_release";
    public const string MusicMenu = "music_menu";
    public const string MusicGameplay = "music_gameplay";

    /// <summary>Prefix of the reload clips made for a reload length: "reload_mag_1.40" lasts 1.4 s.</summary>
    public const string ReloadStepsPrefix = "reload_mag_";

    // Gunshot layers by clip name: the body (a falling low tone), the crack (bright noise, a few ms) and the
    // tail (dark noise ringing out). Light guns are bright and short, heavy ones deep and long.
    private static readonly Dictionary<string, ShotRecipe> Shots = new(StringComparer.Ordinal)
    {
        [Shot] = new(150f, 0.8f, 0.05f, 1f, 0.006f, 0.35f, 0.18f, 0.35f, 11),
        [ShotHeavy] = new(70f, 1.2f, 0.09f, 0.9f, 0.008f, 0.25f, 0.42f, 0.45f, 12),
        ["shot_rookie"] = new(165f, 0.7f, 0.045f, 1f, 0.005f, 0.4f, 0.16f, 0.3f, 101),
        ["shot_longshot"] = new(110f, 0.9f, 0.06f, 1.1f, 0.007f, 0.5f, 0.5f, 0.45f, 102),
        ["shot_breaker"] = new(75f, 1.2f, 0.09f, 0.9f, 0.008f, 0.25f, 0.45f, 0.5f, 103),
        ["shot_judge"] = new(58f, 1.4f, 0.11f, 1f, 0.01f, 0.3f, 0.62f, 0.55f, 104),
        ["shot_viper"] = new(180f, 0.6f, 0.035f, 0.9f, 0.004f, 0.6f, 0.14f, 0.25f, 105),
        ["shot_hornet"] = new(210f, 0.5f, 0.03f, 0.85f, 0.0035f, 0.65f, 0.11f, 0.22f, 106),
        ["shot_buzzsaw"] = new(240f, 0.45f, 0.025f, 0.8f, 0.003f, 0.7f, 0.08f, 0.2f, 107),
        ["shot_tempest"] = new(125f, 0.85f, 0.05f, 1f, 0.006f, 0.45f, 0.28f, 0.35f, 108),
        [ShotEnemy] = new(130f, 0.8f, 0.05f, 0.9f, 0.006f, 0.45f, 0.22f, 0.35f, 13),
        [ShotEnemyHeavy] = new(80f, 1.1f, 0.08f, 0.8f, 0.008f, 0.3f, 0.38f, 0.45f, 14),
    };

    // Far shots: the same gun heard from across the yard, the crack gone, the rest low-passed and quieter.
    private static readonly Dictionary<string, string> FarShots = new(StringComparer.Ordinal)
    {
        [ShotEnemyFar] = ShotEnemy,
        [ShotEnemyHeavyFar] = ShotEnemyHeavy,
    };

    /// <summary>
    /// The Lazy wrapper is what makes each clip render once. GetOrAdd may run its factory on
    /// several threads in a race but keeps one Lazy, and that Lazy lets one thread run Create while
    /// the others wait. It also keeps an exception, so asking again for an unknown name throws the
    /// same error without a new attempt.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new(StringComparer.Ordinal);

    /// <summary>Names of every fixed clip <see cref="Create"/> knows (reload clips are made by length on request).</summary>
    public static IReadOnlyList<string> Names { get; } = BuildNames();

    /// <summary>Builds every fixed clip, by name (in parallel: the music loops take the longest), through the shared cache.</summary>
    public static Dictionary<string, AudioClip> CreateAll()
    {
        // Each parallel iteration writes its own slot, so no lock is needed. The dictionary is
        // filled afterwards on one thread because Dictionary does not support concurrent writes.
        var clips = new AudioClip[Names.Count];
        Parallel.For(0, Names.Count, i => clips[i] = Get(Names[i]));
        var all = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            all[clip.Name] = clip;
        }

        return all;
    }

    /// <summary>True when <see cref="Create"/> can make a clip of that name.</summary>
    public static bool Knows(string name) => Names.Contains(name) || TryReloadLength(name, out _, out _);

    /// <summary>
    /// One clip by name, synthesised once per process and shared (clips are immutable, so every game instance
    /// and thread may use the same one).
    /// </summary>
    public static AudioClip Get(string name) => Cache.GetOrAdd(name, n => new Lazy<AudioClip>(() => Create(n))).Value;

    /// <summary>The name of the reload clip for a reload of <paramref name="seconds"/> (with the slide pull when <paramref name="empty"/>).</summary>
    public static string ReloadStepsName(float seconds, bool empty) =>
        ReloadStepsPrefix + (empty ? "empty_" : string.Empty) + seconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Builds one clip by name (a new clip every call; <see cref="Get"/> shares them).</summary>
    public static AudioClip Create(string name)
    {
        // Lookups go from the recipe table to the far shots, then reload names that carry a
        // length, then the fixed names. The plain "reload" lacks the "reload_mag_" prefix, so it
        // reaches the switch and is rendered at 1.4 s.
        float[] samples;
        var peak = 0.9f;
        if (Shots.TryGetValue(name, out var recipe))
        {
            samples = Gunshot(recipe);
        }
        else if (FarShots.TryGetValue(name, out var near))
        {
            // The near gun is rendered again from its recipe, not taken from the cache. Its level
            // does not matter, because the filters and echo are linear and Normalize sets the
            // final peak to 0.4 whatever they took away.
            samples = Distant(Gunshot(Shots[near]));
            peak = 0.4f;
        }
        else if (TryReloadLength(name, out var seconds, out var empty))
        {
            samples = ReloadSteps(seconds, empty);
            peak = 0.7f;
        }
        else
        {
            samples = name switch
            {
                Reload => ReloadSteps(1.4f, false),
                Impact => Thud(0.14f, 150f, 0.2f, 21),
                ImpactHead => Thud(0.18f, 190f, 0.7f, 22),
                ImpactDirt => Thud(0.2f, 90f, 0.5f, 23),
                Explosion => ExplosionSound(),
                Click => ClickSound(),
                Coin => CoinSound(),
                ChestOpen => ChestSound(),
                LevelComplete => Jingle(true),
                GameOver => Jingle(false),
                Holster => Cloth(0.3f, 1500f, 0.7f, 61),
                Unholster => Cloth(0.35f, 2200f, 1f, 62),
                FireEmpty => DryClick(),
                SlideRelease => SlideSound(),
                MusicMenu => Music(false),
                MusicGameplay => Music(true),
                _ => throw new ArgumentException("No synthesised clip is called " + name, nameof(name)),
            };
            // Peaks set how loud the clips are against each other, as each is scaled to its own.
            // The explosion, coin, chest and both jingles take the default. An unknown name has
            // already thrown in the switch above, so it cannot reach this default.
            peak = name switch
            {
                MusicMenu or MusicGameplay => 0.6f,
                Impact or ImpactHead or ImpactDirt => 0.6f,
                Click or FireEmpty => 0.5f,
                Holster or Unholster or SlideRelease => 0.5f,
                Reload => 0.7f,
                _ => 0.9f,
            };
        }

        // The offset must go before scaling. In the other order, a clip scaled to a peak of 0.9
        // with a mean of -0.1 would be shifted up to 1.0, past its limit.
        RemoveDc(samples);
        Normalize(samples, peak);
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>
    /// Runs from the initialiser of Names. Static initialisers run in the order they are written,
    /// so both shot tables have to stay above Names or they would still be null here. A new fixed
    /// clip needs an entry in this list as well as in Create, or CreateAll will skip it.
    /// </summary>
    private static string[] BuildNames()
    {
        var names = new List<string>(Shots.Keys);
        names.AddRange(FarShots.Keys);
        names.AddRange(new[]
        {
            Reload, Impact, ImpactHead, ImpactDirt, Explosion, Click, Coin, ChestOpen, LevelComplete, GameOver,
            Holster, Unholster, FireEmpty, SlideRelease, MusicMenu, MusicGameplay,
        });
        return names.ToArray();
    }

    /// <summary>
    /// Splits a reload name into its length and the empty flag: "reload_mag_empty_1.40" gives 1.4
    /// and true. When it returns false the out values may already be partly filled, so callers must
    /// ignore them.
    /// </summary>
    private static bool TryReloadLength(string name, out float seconds, out bool empty)
    {
        seconds = 0f;
        empty = false;
        if (!name.StartsWith(ReloadStepsPrefix, StringComparison.Ordinal))
        {
            return false;
        }

        var rest = name.AsSpan(ReloadStepsPrefix.Length);
        if (rest.StartsWith("empty_"))
        {
            empty = true;
            // Six is the length of "empty_"; the two must change together.
            rest = rest[6..];
        }

        // The range check also turns away NaN, which fails both comparisons, and it bounds the
        // buffer: 10 s plus the 0.12 s margin is about 446,000 samples. Differently written
        // lengths such as "1.4" and "1.40" both parse, but they are separate cache entries.
        return float.TryParse(rest, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds)
            && seconds is >= 0.2f and <= 10f;
    }

    /// <summary>How a gunshot is layered.</summary>
    private readonly record struct ShotRecipe(
        float BodyHz,
        float BodyGain,
        float BodyDecay,
        float CrackGain,
        float CrackDecay,
        float CrackBrightness,
        float TailSeconds,
        float TailGain,
        uint Seed);

    /// <summary>
    /// Adds three layers and a short click in one pass. One noise value per sample feeds both the
    /// crack and the tail through different filters, whose state carries over from sample to
    /// sample.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float[] Gunshot(in ShotRecipe r)
    {
        // The extra 0.08 s leaves room for the tail to die away and for the final fade. With a
        // TailSeconds of 0.18 the clip lasts 0.26 s.
        var n = (int)((r.TailSeconds + 0.08f) * SampleRate);
        var s = new float[n];
        var rng = r.Seed;
        var hpPrev = 0f;
        var hp = 0f;
        var tailLp = 0f;
        var tailLp2 = 0f;
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var noise = Noise(ref rng);

            // Crack: high-passed noise, gone within a few milliseconds.
            hp = r.CrackBrightness * (hp + noise - hpPrev);
            // Stored after use, because the high-pass needs the difference between this noise
            // value and the previous one.
            hpPrev = noise;
            // The last factor ramps up over 0.4 ms, about 18 samples, so the crack starts from
            // zero.
            var crack = hp * r.CrackGain * MathF.Exp(-t / r.CrackDecay) * MathF.Min(1f, t / 0.0004f);

            // Body: a low tone falling from 2.5 times its pitch, the punch of the charge.
            var freq = r.BodyHz * (1f + (1.5f * MathF.Exp(-t * 40f)));
            // The phase is summed in cycles because the pitch changes all the time; multiplying
            // time by the current pitch would bend it wrongly. For a BodyHz of 150 the tone starts
            // at 375 Hz, is near 233 Hz after 25 ms and settles at 150 Hz.
            phase += freq / SampleRate;
            var body = MathF.Sin(phase * MathF.Tau) * r.BodyGain * MathF.Exp(-t / r.BodyDecay) * MathF.Min(1f, t / 0.001f);

            // Tail: dark noise that darkens further as it rings out, with a soft rise after the blast.
            var cutoff = (0.18f * MathF.Exp(-t * 6f)) + 0.015f;
            // Two one-pole low-passes in a row give a steeper cut than one. The coefficient falls
            // from 0.195 towards 0.015, which darkens the sound and also weakens it; the factor of
            // 6 below makes up for part of that.
            tailLp += (noise - tailLp) * cutoff;
            tailLp2 += (tailLp - tailLp2) * cutoff;
            var rise = MathF.Min(1f, t / 0.012f);
            var tail = tailLp2 * 6f * r.TailGain * rise * MathF.Exp(-t / (r.TailSeconds * 0.28f));

            // Thirty samples, about 0.7 ms, falling from 0.5 to zero. The other layers are all
            // zero at the first sample because of their ramps, so this gives the shot its hard
            // edge.
            var click = i < 30 ? (1f - (i / 30f)) * 0.5f : 0f;
            s[i] = crack + body + tail + click;
        }

        FadeOut(s, 0.02f);
        return s;
    }

    /// <summary>A shot heard from far: low-passed twice, a few milliseconds late, with a longer, softer tail.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float[] Distant(float[] near)
    {
        var delay = (int)(0.006f * SampleRate);
        // The added 0.15 s holds the late start (6 ms) and the first echo (90 ms), which would
        // otherwise be cut off.
        var s = new float[near.Length + (int)(0.15f * SampleRate)];
        var lp = 0f;
        var lp2 = 0f;
        var echo = (int)(0.09f * SampleRate);
        for (var i = 0; i < s.Length; i++)
        {
            // Reads silence before the delayed shot begins and after it ends, while the filters
            // and the echo keep ringing.
            var x = i - delay >= 0 && i - delay < near.Length ? near[i - delay] : 0f;
            lp += (x - lp) * 0.06f;
            lp2 += (lp - lp2) * 0.08f;
            s[i] = lp2;
            if (i >= echo)
            {
                // The sample read back already contains its own echo, so repeats build on each
                // other every 90 ms at 0.35, then about 0.12, then 0.04. The filter state is kept
                // apart in lp2, so echoes are not filtered again.
                s[i] += s[i - echo] * 0.35f;
            }
        }

        FadeOut(s, 0.05f);
        return s;
    }

    // A magazine change timed to the reload animation of that length: the release click and the magazine
    // sliding out (22 % to 38 %), the new one sliding in and seated with a clack (50 % to 58 %, when the
    // magazine fills), and for an empty magazine the slide snapping home (80 %).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float[] ReloadSteps(float seconds, bool empty)
    {
        // The buffer runs 0.12 s past the reload, so sounds near the end can ring out. A 1.4 s
        // reload gives 1.52 s, with the release click at about 0.31 s and the seating clack at
        // about 0.81 s.
        var n = (int)((seconds + 0.12f) * SampleRate);
        var s = new float[n];
        // The same generator state passes through each step below, so adding, removing or
        // reordering a step changes the noise of those after it.
        var rng = empty ? 33u : 31u;
        Cloth(s, 0f, 0.16f, 1200f, 0.25f, ref rng);
        MetalTick(s, 0.22f * seconds, 2400f, 0.5f, ref rng);
        Slide(s, 0.24f * seconds, 0.14f * seconds, ref rng);
        // Ends at 57 % of the reload, just before the clack at 58 %. Moving one without the other
        // opens a gap between the magazine sliding and seating.
        Slide(s, 0.48f * seconds, 0.09f * seconds, ref rng);
        MetalTick(s, 0.58f * seconds, 1500f, 1f, ref rng);
        // The 25 ms gap is fixed, not scaled, so the two ticks sound like one mechanical clack at
        // any reload length.
        MetalTick(s, (0.58f * seconds) + 0.025f, 2900f, 0.5f, ref rng);
        if (empty)
        {
            // The slide noise runs from 74 % to 79 % and leads into the snap at 80 %, which is
            // 1.12 s into a 1.4 s reload.
            Slide(s, 0.74f * seconds, 0.05f * seconds, ref rng);
            MetalTick(s, 0.8f * seconds, 1900f, 0.9f, ref rng);
            MetalTick(s, (0.8f * seconds) + 0.015f, 3300f, 0.6f, ref rng);
        }

        FadeOut(s, 0.03f);
        return s;
    }

    /// <summary>
    /// Mixes a metallic tick into the buffer: a noise burst that dies in a few milliseconds over a
    /// ringing tone that lasts longer. It adds to what is there, so ticks may overlap, and it stops
    /// at the end of the buffer. The start time must not be negative.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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

    /// <summary>
    /// Mixes in a scrape whose level follows half a sine, so it starts and ends at zero. A length
    /// that truncates to zero samples adds nothing, and the loop never reaches the division by len.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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
            // Subtracting the low-passed noise leaves its upper part, a thin hiss without rumble.
            bp = noise - lp;
            var env = MathF.Sin(u * MathF.PI) * 0.25f;
            s[start + i] += bp * env;
        }
    }

    /// <summary>
    /// An impact made of dull noise, a falling tone and a sharp snap, where the crack argument sets
    /// the level of the snap.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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
            // The squared time term makes the pitch fall as freq * (1 - 3t): 90 Hz has dropped to
            // 36 Hz at 0.2 s. It would reach zero at a third of a second and then climb again, so
            // longer thuds need another formula.
            var body = MathF.Sin(t * freq * MathF.Tau * (1f - (t * 1.5f))) * MathF.Exp(-t / 0.04f);
            var snap = noise * crack * MathF.Exp(-t / 0.008f);
            s[i] = (lp * 1.5f * MathF.Exp(-t / 0.05f)) + body + snap;
        }

        return s;
    }

    /// <summary>
    /// Layers a bright burst that darkens, a long rumble and a sub-bass tone falling from 95 Hz
    /// towards 35 Hz, all behind one 4 ms attack.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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
            // Summing noise gives a deep rumble. The factor of 0.995 leaks the sum away so that it
            // cannot wander far from zero.
            brown = (brown + (noise * 0.05f)) * 0.995f;
            lp += (noise - lp) * (0.25f * MathF.Exp(-t * 4f) + 0.02f);
            phase += (35f + (60f * MathF.Exp(-t * 6f))) / SampleRate;
            var sub = MathF.Sin(phase * MathF.Tau) * MathF.Exp(-t / 0.35f);
            var attack = MathF.Min(1f, t / 0.004f);
            s[i] = attack * ((lp * 1.2f * MathF.Exp(-t / 0.25f)) + (brown * 3f * MathF.Exp(-t / 0.6f)) + sub);
        }

        return s;
    }

    /// <summary>
    /// A tone and its octave, the octave dying twice as fast. Both sines start at zero, and after
    /// 50 ms the level is about 0.2 %, so the clip needs no fade at either end.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float[] CoinSound()
    {
        var n = (int)(0.45f * SampleRate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            // Picks the note and its start time: at 0.1 s this is the second note, 0.025 s into
            // its own envelope. The envelope uses that local time, while the sine keeps running on
            // clip time.
            var (freq, t0) = t < 0.075f ? (987.77f, 0f) : (1318.51f, 0.075f);
            var local = t - t0;
            var env = MathF.Exp(-local / (t < 0.075f ? 0.05f : 0.14f)) * MathF.Min(1f, local / 0.002f);
            var x = MathF.Sin(t * freq * MathF.Tau);
            // The sign of the sine is a square wave at the same pitch; a little of it adds the
            // hard, metallic edge.
            s[i] = env * ((0.7f * x) + (0.3f * MathF.Sign(x) * 0.5f));
        }

        return s;
    }

    // Two bars per chord, 4 chords, 120 bpm: 8 s, rendered with wrap-around so the loop is seamless.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float[] Music(bool driving)
    {
        // A beat is 0.5 s, so 16 beats give 352,800 samples. The length must stay a whole number
        // of beats, or the rhythm would stumble where the loop restarts.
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
            // Each chord holds for four beats, so chords start at 0, 2, 4 and 6 s.
            var start = c * 4 * beat;
            foreach (var st in chords[c])
            {
                // Soft pad an octave up.
                Note(s, start, 4 * beat, 220f * Semi(st), driving ? 0.07f : 0.1f, 0.25f, 0.6f, true);
            }

            // The bass takes the first entry of the chord, an octave below A2 as the zero point:
            // 55 Hz for entry 0, about 73.4 Hz for entry 5. Reordering a chord's entries therefore
            // changes the bass line.
            var root = 55f * Semi(chords[c][0]);
            for (var b = 0; b < (driving ? 8 : 4); b++)
            {
                // Eight half beats or four whole beats fill the same four beats. In the driving
                // version each second step jumps up an octave.
                var step = driving ? beat / 2f : beat;
                var f = driving && b % 2 == 1 ? root * 2f : root;
                Note(s, start + (b * step), step * 0.9f, f, driving ? 0.35f : 0.28f, 0.005f, 0.08f, false);
            }
        }

        for (var b = 0; b < 16; b++)
        {
            var at = b * beat;
            // The driving loop has a kick on each beat, the menu loop on every other one. Hats
            // between the beats play in both, and the driving loop adds a longer hat on the odd
            // beats.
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

        // Returned without a fade, which would leave an audible dip each time the loop comes
        // round.
        return s;
    }

    /// <summary>
    /// Equal-tempered ratio: 12 semitones double the pitch, and negative values lower it, so -4
    /// gives about 0.79.
    /// </summary>
    private static float Semi(int semitones) => MathF.Pow(2f, semitones / 12f);

    /// <summary>
    /// Adds one note, wrapping round the end of the buffer. The last pad starts at 6 s and lasts
    /// 2.6 s with its release, so its final 0.6 s lands at the start of the loop, as if the
    /// previous round were still ringing.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Note(float[] s, float at, float seconds, float freq, float gain, float attack, float release, bool pad)
    {
        var start = (int)(at * SampleRate);
        var len = (int)((seconds + release) * SampleRate);
        for (var i = 0; i < len; i++)
        {
            var t = i / (float)SampleRate;
            // Rises in a straight line, holds, then decays to about 8 % by the end of the release.
            // The attack must be above zero: a zero gives 0 / 0 at the first sample, and that NaN
            // would spread to the whole clip through RemoveDc.
            var env = MathF.Min(1f, t / attack) * (t > seconds ? MathF.Exp(-(t - seconds) / (release * 0.4f)) : 1f);
            // The pad adds a second voice 0.4 % sharp, which drifts against the first and makes a
            // slow swell, a little under once a second at 220 Hz. Dividing by 1.5 keeps the pair
            // within -1 to 1. The bass adds its octave instead.
            var x = pad
                ? (MathF.Sin(t * freq * MathF.Tau) + (0.5f * MathF.Sin(t * freq * 1.004f * MathF.Tau))) / 1.5f
                : MathF.Sin(t * freq * MathF.Tau) + (0.3f * MathF.Sin(t * freq * 2f * MathF.Tau));
            s[(start + i) % s.Length] += x * env * gain;
        }
    }

    /// <summary>
    /// A sine dropping from 135 Hz towards 45 Hz, with the phase summed because the pitch moves. It
    /// wraps like Note.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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

    /// <summary>
    /// Noise less its previous value, which keeps mainly the highest frequencies. It runs for five
    /// decay times, when less than 1 % is left, so a decay of 0.06 lasts 0.3 s.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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

    /// <summary>
    /// A complete clip built on the overload below: the rustle fills the first 80 % and a tick
    /// falls at 70 %, while the rustle is fading. At 0.3 s and a tone of 1500 the tick comes at
    /// 0.21 s and rings at 2400 Hz.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float[] Cloth(float seconds, float tone, float gain, uint seed)
    {
        var s = new float[(int)(seconds * SampleRate)];
        var rng = seed;
        Cloth(s, 0f, seconds * 0.8f, tone, gain, ref rng);
        MetalTick(s, seconds * 0.7f, tone * 1.6f, 0.35f * gain, ref rng);
        FadeOut(s, 0.02f);
        return s;
    }

    // A rustle: band-passed noise swelling and fading (the weapon moving in the hands).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Cloth(float[] s, float at, float seconds, float tone, float gain, ref uint rng)
    {
        var start = (int)(at * SampleRate);
        var len = (int)(seconds * SampleRate);
        var lp = 0f;
        var slow = 0f;
        // Turns a cut-off in hertz into a one-pole coefficient: 1500 Hz gives about 0.21. The cap,
        // reached above roughly 6300 Hz, keeps the filter stable, as the formula has no upper
        // limit.
        var k = MathF.Min(0.9f, tone / SampleRate * MathF.Tau);
        for (var i = 0; i < len && start + i < s.Length; i++)
        {
            var u = i / (float)len;
            var noise = Noise(ref rng);
            lp += (noise - lp) * k;
            // Follows the slow part of the filtered noise; taking it away below leaves the band
            // between the two filters.
            slow += (lp - slow) * 0.02f;
            // The half sine makes the rustle swell and fade, and the last factor wavers between
            // 0.2 and 1 about three and a half times, so it sounds like folds moving and not like
            // steady hiss.
            s[start + i] += (lp - slow) * gain * MathF.Sin(u * MathF.PI) * (0.6f + (0.4f * MathF.Sin(u * 23f)));
        }
    }

    /// <summary>
    /// Two ticks 12 ms apart, the second lower and softer. It would ring slightly past the 90 ms
    /// buffer, so MetalTick cuts it and the fade smooths the end.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float[] DryClick()
    {
        var s = new float[(int)(0.09f * SampleRate)];
        var rng = 71u;
        MetalTick(s, 0f, 3100f, 0.8f, ref rng);
        MetalTick(s, 0.012f, 1900f, 0.4f, ref rng);
        FadeOut(s, 0.01f);
        return s;
    }

    /// <summary>
    /// Uses the same tick pitches, gains and 15 ms gap as the end of an empty reload, so the two
    /// sound alike. Change them together.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float[] SlideSound()
    {
        var s = new float[(int)(0.25f * SampleRate)];
        var rng = 72u;
        Slide(s, 0f, 0.06f, ref rng);
        MetalTick(s, 0.06f, 1900f, 0.9f, ref rng);
        MetalTick(s, 0.075f, 3300f, 0.6f, ref rng);
        FadeOut(s, 0.02f);
        return s;
    }

    // A chest: a wooden creak rising in pitch, the latch, then a bright shimmer of the reward.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float[] ChestSound()
    {
        var n = (int)(1.2f * SampleRate);
        var s = new float[n];
        var rng = 81u;
        var phase = 0f;
        // This length, the 0.35 in the envelope below and the latch at 0.36 s belong together: the
        // creak must have faded before the latch sounds.
        var creak = (int)(0.35f * SampleRate);
        for (var i = 0; i < creak; i++)
        {
            var t = i / (float)SampleRate;
            phase += (180f + (260f * t)) / SampleRate;
            // The fraction of the phase, stretched to -1 to 1, is a sawtooth. Its pitch climbs
            // from 180 Hz to 271 Hz over the creak.
            var saw = (phase % 1f * 2f) - 1f;
            // Cutting off the negative half of a 70 Hz sine breaks the tone into 70 short bursts a
            // second, which is what makes it creak.
            var grain = MathF.Max(0f, MathF.Sin(t * 70f * MathF.Tau));
            s[i] += saw * grain * 0.25f * MathF.Sin(t / 0.35f * MathF.PI);
        }

        MetalTick(s, 0.36f, 1400f, 1f, ref rng);
        float[] notes = { 1046.5f, 1318.5f, 1568f, 2093f };
        for (var k = 0; k < notes.Length; k++)
        {
            // The bells start at 0.42, 0.49, 0.56 and 0.63 s. The last would end at 1.23 s, past
            // the 1.2 s clip, so Bell stops at the buffer end and the fade covers the cut.
            Bell(s, 0.42f + (k * 0.07f), 0.6f, notes[k], 0.32f);
        }

        FadeOut(s, 0.05f);
        return s;
    }

    // Level complete: a rising major arpeggio and a held chord; game over: a falling minor line and a low hit.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float[] Jingle(bool win)
    {
        var n = (int)((win ? 1.9f : 2.1f) * SampleRate);
        var s = new float[n];
        if (win)
        {
            float[] line = { 523.25f, 659.25f, 783.99f, 1046.5f };
            for (var k = 0; k < line.Length; k++)
            {
                Bell(s, k * 0.12f, 0.5f, line[k], 0.45f);
            }

            foreach (var f in new[] { 523.25f, 659.25f, 783.99f, 1046.5f })
            {
                // The chord starts while the arpeggio still rings and ends at 1.8 s, inside the
                // 1.9 s clip.
                Bell(s, 0.5f, 1.3f, f, 0.28f);
            }
        }
        else
        {
            float[] line = { 440f, 415.3f, 392f, 329.63f };
            for (var k = 0; k < line.Length; k++)
            {
                // The fourth note is held for 1.2 s, from 0.84 s to 2.04 s, just within the 2.1 s
                // clip.
                Bell(s, k * 0.28f, k == 3 ? 1.2f : 0.45f, line[k], 0.4f);
            }

            var phase = 0f;
            // 0.84 s is three steps of 0.28 s, so the low hit lands with the last note. A change
            // to the note spacing has to be made here too.
            var at = (int)(0.84f * SampleRate);
            for (var i = 0; at + i < n; i++)
            {
                var t = i / (float)SampleRate;
                phase += (55f + (40f * MathF.Exp(-t * 8f))) / SampleRate;
                s[at + i] += MathF.Sin(phase * MathF.Tau) * 0.6f * MathF.Exp(-t / 0.4f) * MathF.Min(1f, t / 0.005f);
            }
        }

        FadeOut(s, 0.08f);
        return s;
    }

    /// <summary>
    /// Mixes in a struck note and stops at the buffer end. The decay scales with the length,
    /// leaving about 6 % at the end. The third partial is at 3.01 times the pitch, slightly out of
    /// tune, for a bell-like shimmer.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Bell(float[] s, float at, float seconds, float freq, float gain)
    {
        var start = (int)(at * SampleRate);
        var len = (int)(seconds * SampleRate);
        for (var i = 0; i < len && start + i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / (seconds * 0.35f));
            var x = MathF.Sin(t * freq * MathF.Tau) + (0.35f * MathF.Sin(t * freq * 2f * MathF.Tau)) + (0.12f * MathF.Sin(t * freq * 3.01f * MathF.Tau));
            s[start + i] += x * env * gain;
        }
    }

    // The last milliseconds go to zero, so a clip never ends on a step.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void FadeOut(float[] s, float seconds)
    {
        // A fade longer than the clip is shortened to fit, so the index below cannot go negative.
        var len = Math.Min(s.Length, (int)(seconds * SampleRate));
        for (var i = 0; i < len; i++)
        {
            // Counts back from the end: the last sample is multiplied by 0, and the factor grows
            // towards 1 further in. A four-sample fade gives 0, 0.25, 0.5 and 0.75.
            s[s.Length - 1 - i] *= i / (float)len;
        }
    }

    // Takes out any offset from zero (noise filters drift); for loops it keeps the seam, as the shift is constant.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void RemoveDc(float[] s)
    {
        if (s.Length == 0)
        {
            return;
        }

        // Summed in double because a music loop has over 350,000 samples, and a float total would
        // lose the small ones as it grows.
        var sum = 0.0;
        foreach (var x in s)
        {
            sum += x;
        }

        var mean = (float)(sum / s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            s[i] -= mean;
        }
    }

    /// <summary>
    /// A xorshift generator giving values from -1 to 1 and advancing the caller's state. The state
    /// must not be zero: zero stays zero and each result would be -1, so give each new sound a
    /// non-zero seed.
    /// </summary>
    private static float Noise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue * 2f) - 1f;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Normalize(float[] s, float peak)
    {
        var max = 0f;
        foreach (var x in s)
        {
            max = MathF.Max(max, MathF.Abs(x));
        }

        // A silent clip stays as it is; dividing by a zero maximum would fill it with NaN.
        if (max <= 0f)
        {
            return;
        }

        // One factor for the whole clip keeps its shape: a maximum of 2.25 with a peak of 0.9
        // gives 0.4. Quiet clips are raised in the same way.
        var k = peak / max;
        for (var i = 0; i < s.Length; i++)
        {
            s[i] *= k;
        }
    }
}
