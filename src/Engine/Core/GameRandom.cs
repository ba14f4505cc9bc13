using System.Numerics;

namespace Engine;

/// <summary>
/// The one seedable random source of a game instance (xoshiro128** generator), so a run can be repeated
/// from its seed.
/// </summary>
public sealed class GameRandom
{
    private uint s0;
    private uint s1;
    private uint s2;
    private uint s3;

    public GameRandom(int seed)
    {
        Reseed(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        var x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    /// <summary>Uniform in [0, 1] (both ends included).</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>Integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (uint)(maxExclusive - minInclusive);
        return minInclusive + (int)(NextUInt() % span);
    }

    /// <summary>Float in [min, max] (both ends included).</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    public Vector2 InsideUnitCircle
    {
        get
        {
            var a = Range(0f, MathF.PI * 2f);
            var r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            var z = Range(-1f, 1f);
            var a = Range(0f, MathF.PI * 2f);
            var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    public uint NextUInt()
    {
        var result = RotL(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotL(s3, 11);
        return result;
    }

    /// <summary>The generator's whole state, for the state hash of a replay.</summary>
    internal (uint S0, uint S1, uint S2, uint S3) State => (s0, s1, s2, s3);

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>Static facade over the current instance's random source.</summary>
public static class Rng
{
    public static float Value => GameInstance.Current.Random.Value;

    public static int Range(int minInclusive, int maxExclusive) => GameInstance.Current.Random.Range(minInclusive, maxExclusive);

    public static float Range(float min, float max) => GameInstance.Current.Random.Range(min, max);

    public static Vector2 InsideUnitCircle => GameInstance.Current.Random.InsideUnitCircle;

    public static Vector3 InsideUnitSphere => GameInstance.Current.Random.InsideUnitSphere;

    public static Vector3 OnUnitSphere => GameInstance.Current.Random.OnUnitSphere;
}
