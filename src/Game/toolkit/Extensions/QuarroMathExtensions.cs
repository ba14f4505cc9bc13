using System.Numerics;

namespace Game;

/// <summary>Number helpers: integer powers, ranges and tolerances, rescaling, list-index arithmetic.</summary>
public static class QuarroMathExtensions
{
    /// <summary><paramref name="val"/> multiplied by itself <paramref name="pow"/> times; 1 when pow is 0 or less.</summary>
    public static float Pow(this float val, int pow)
    {
        var result = 1f;
        for (var i = 0; i < pow; i++)
        {
            result *= val;
        }

        return result;
    }

    public static int Pow(this int val, int pow)
    {
        var result = 1;
        for (var i = 0; i < pow; i++)
        {
            result *= val;
        }

        return result;
    }

    public static double Pow(this double val, int pow)
    {
        var result = 1.0;
        for (var i = 0; i < pow; i++)
        {
            result *= val;
        }

        return result;
    }

    /// <summary>Inclusive: min ≤ x ≤ max; exclusive: min &lt; x &lt; max.</summary>
    public static bool Between(this int x, int min, int max, bool inclusive) =>
        inclusive ? x >= min && x <= max : x > min && x < max;

    /// <summary>As the int form, after putting min and max in order.</summary>
    public static bool Between(this float x, float min, float max, bool inclusive)
    {
        if (min > max)
        {
            (min, max) = (max, min);
        }

        return inclusive ? x >= min && x <= max : x > min && x < max;
    }

    /// <summary>number − tolerance ≤ x ≤ number + tolerance.</summary>
    public static bool IsEqual(this float x, float number, float tolerance) => x >= number - tolerance && x <= number + tolerance;

    /// <summary>The difference is below the smallest positive float.</summary>
    public static bool Approximately(this float x, float n) => MathF.Abs(x - n) < float.Epsilon;

    /// <summary>start + (end − start) × t.</summary>
    public static double Lerp(this float t, double start, double end) => start + ((end - start) * t);

    /// <summary>(cos, sin) of the angle in degrees.</summary>
    public static Vector2 DegreeToDirection(this float deg)
    {
        var rad = deg * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(rad), MathF.Sin(rad));
    }

    /// <summary>(current − min) ÷ (max − min) × 100.</summary>
    public static float Percentage(this float current, float min, float max) => (current - min) / (max - min) * 100f;

    public static double Percentage(this double current, double min, double max) => (current - min) / (max - min) * 100.0;

    public static int Inverse(this int x) => -x;

    public static float Inverse(this float x) => -x;

    public static double Inverse(this double x) => -x;

    /// <summary>1 − value, for a value in 0..1.</summary>
    /// <exception cref="ArgumentException">The value is outside 0..1.</exception>
    public static float Complement(this float value)
    {
        if (value < 0f || value > 1f || float.IsNaN(value))
        {
            throw new ArgumentException("Expects value between in range 0 to 1.");
        }

        return 1f - value;
    }

    /// <inheritdoc cref="Complement(float)"/>
    public static double Complement(this double value)
    {
        if (value < 0.0 || value > 1.0 || double.IsNaN(value))
        {
            throw new ArgumentException("Expects value between in range 0 to 1.");
        }

        return 1.0 - value;
    }

    /// <summary>min ≤ value ≤ max.</summary>
    public static bool InRange(this int value, int min, int max) => value >= min && value <= max;

    /// <summary>(value − min) ÷ (max − min), not clamped.</summary>
    public static float Normalize(this float value, float min, float max) => (value - min) / (max - min);

    /// <summary>value rescaled from min..max to targetMin..targetMax, not clamped.</summary>
    public static float Map(this float value, float min, float max, float targetMin, float targetMax) =>
        targetMin + ((value - min) / (max - min) * (targetMax - targetMin));

    /// <summary>floor((value mod (arraySize × repeatCount)) ÷ repeatCount); the value itself when the product is 0.</summary>
    public static int CalculateLimitedIndex(this int value, int arraySize, int repeatCount)
    {
        var product = arraySize * repeatCount;
        if (product == 0)
        {
            return value;
        }

        // In double precision: every int is exact there, while a float would round quotients above 2^24.
        return (int)Math.Floor((double)(value % product) / repeatCount);
    }

    /// <summary>index while it is below arraySize; else arraySize − repeatCount + ((index + 1) mod repeatCount).</summary>
    public static int CalculateRepeatIndex(this int index, int arraySize, int repeatCount) =>
        index < arraySize ? index : arraySize - repeatCount + ((index + 1) % repeatCount);
}
