using Engine.Audio;

namespace Game;

/// <summary>The enemies' sounds, synthesised once at start-up (there are no sound files).</summary>
public static class EnemySounds
{
    /// <summary>A short gunshot: a noise crack over a low thump, fast decay. Deterministic.</summary>
    public static AudioClip Gunshot(string name, float pitch, float length)
    {
        const int rate = 22050;
        var n = (int)(rate * length);
        var samples = new float[n];
        var noise = 0x2545F491u;
        var lowPassed = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            var white = WhiteNoise(ref noise);
            lowPassed += (white - lowPassed) * 0.35f;
            var crack = lowPassed * MathF.Exp(-t * 38f);
            var thump = MathF.Sin(2f * MathF.PI * 70f * pitch * t) * MathF.Exp(-t * 18f);
            samples[i] = Math.Clamp((crack * 0.8f) + (thump * 0.6f), -1f, 1f);
        }

        return new AudioClip(name, samples, rate);
    }

    /// <summary>A deep rolling blast for a tank's explosion.</summary>
    public static AudioClip Explosion(string name)
    {
        const int rate = 22050;
        var n = (int)(rate * 1.2f);
        var samples = new float[n];
        var noise = 0x9E3779B9u;
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            var white = WhiteNoise(ref noise);
            lp += (white - lp) * 0.08f;
            samples[i] = Math.Clamp(lp * 2.2f * MathF.Exp(-t * 3.2f), -1f, 1f);
        }

        return new AudioClip(name, samples, rate);
    }

    // One step of a xorshift generator as a sample in [-1, 1]: repeatable noise without the game's random source.
    private static float WhiteNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return ((state & 0xFFFF) / 32767.5f) - 1f;
    }
}
