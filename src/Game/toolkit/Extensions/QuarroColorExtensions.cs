using EngineColor = Engine.Color;

namespace Game;

/// <summary>Colour helpers: alpha and channel swaps, vertex-colour lists, HSV conversion.</summary>
public static class QuarroColorExtensions
{
    /// <summary>The colour with its alpha replaced.</summary>
    public static EngineColor ChangeAlpha(this EngineColor color, float a) => new(color.R, color.G, color.B, a);

    /// <summary><paramref name="color2"/>'s red, green and blue with <paramref name="color"/>'s alpha.</summary>
    public static EngineColor ChangeColor(this EngineColor color, EngineColor color2) => new(color2.R, color2.G, color2.B, color.A);

    /// <summary>
    /// The first vertex colour, white when there is none. The engine's meshes are shape descriptions without
    /// colours of their own, so these work on the vertex-colour list a caller keeps for a mesh.
    /// </summary>
    public static EngineColor GetMeshColor(this IReadOnlyList<EngineColor>? vertexColors) =>
        vertexColors is null || vertexColors.Count == 0 ? EngineColor.White : vertexColors[0];

    /// <summary>Sets every vertex colour.</summary>
    public static void ChangeMeshColor(this IList<EngineColor> vertexColors, EngineColor color)
    {
        for (var i = 0; i < vertexColors.Count; i++)
        {
            vertexColors[i] = color;
        }
    }

    /// <summary>The HSV form (hue, saturation, value in 0..1) of a colour.</summary>
    public static ColorHSV ToHSV(this EngineColor color) => new(color);

    /// <summary>The colour of hue, saturation and value in 0..1 (the usual six-sector conversion).</summary>
    public static EngineColor HsvToRgb(float h, float s, float v, float a = 1f)
    {
        if (s <= 0f)
        {
            return new EngineColor(v, v, v, a);
        }

        var sector = h * 6f;
        var i = (int)MathF.Floor(sector);
        var f = sector - i;
        var p = v * (1f - s);
        var q = v * (1f - (s * f));
        var t = v * (1f - (s * (1f - f)));
        return (((i % 6) + 6) % 6) switch
        {
            0 => new EngineColor(v, t, p, a),
            1 => new EngineColor(q, v, p, a),
            2 => new EngineColor(p, v, t, a),
            3 => new EngineColor(p, q, v, a),
            4 => new EngineColor(t, p, v, a),
            _ => new EngineColor(v, p, q, a),
        };
    }

    /// <summary>Hue, saturation and value in 0..1 of a colour.</summary>
    public static void RgbToHsv(EngineColor color, out float h, out float s, out float v)
    {
        var max = MathF.Max(color.R, MathF.Max(color.G, color.B));
        var min = MathF.Min(color.R, MathF.Min(color.G, color.B));
        var delta = max - min;
        v = max;
        s = max <= 0f ? 0f : delta / max;
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }

        if (max == color.R)
        {
            h = (color.G - color.B) / delta;
        }
        else if (max == color.G)
        {
            h = 2f + ((color.B - color.R) / delta);
        }
        else
        {
            h = 4f + ((color.R - color.G) / delta);
        }

        h /= 6f;
        if (h < 0f)
        {
            h += 1f;
        }
    }
}

/// <summary>
/// A colour as hue, saturation, value and alpha, each kept in 0..1: hue wraps around the colour circle
/// (its fractional part is kept), the others are clamped.
/// </summary>
public struct ColorHSV : IEquatable<ColorHSV>
{
    private float hue;
    private float saturation;
    private float value;
    private float alpha;

    public ColorHSV(float h, float s, float v, float a = 1f)
    {
        hue = Wrap(h);
        saturation = Clamp01(s);
        value = Clamp01(v);
        alpha = Clamp01(a);
    }

    /// <summary>Hue in degrees, the others in percent.</summary>
    public ColorHSV(int h, int s, int v, int a = 100)
        : this(h / 360f, s / 100f, v / 100f, a / 100f)
    {
    }

    public ColorHSV(EngineColor color)
    {
        QuarroColorExtensions.RgbToHsv(color, out var h, out var s, out var v);
        hue = Wrap(h);
        saturation = Clamp01(s);
        value = Clamp01(v);
        alpha = Clamp01(color.A);
    }

#pragma warning disable IDE1006 // the toolkit's documented short names
    public float h
    {
        readonly get => hue;
        set => hue = Wrap(value);
    }

    public float s
    {
        readonly get => saturation;
        set => saturation = Clamp01(value);
    }

    public float v
    {
        readonly get => this.value;
        set => this.value = Clamp01(value);
    }

    public float a
    {
        readonly get => alpha;
        set => alpha = Clamp01(value);
    }
#pragma warning restore IDE1006

    public static implicit operator EngineColor(ColorHSV c) => c.ToColor();

    public static implicit operator ColorHSV(EngineColor c) => new(c);

    public static bool operator ==(ColorHSV left, ColorHSV right) => left.Equals(right);

    public static bool operator !=(ColorHSV left, ColorHSV right) => !left.Equals(right);

    public readonly EngineColor ToColor() => QuarroColorExtensions.HsvToRgb(hue, saturation, value, alpha);

    /// <summary>
    /// A blend along the shorter way round the colour circle (the result wrapped into 0..1); saturation,
    /// value and alpha blend linearly. t is clamped to 0..1.
    /// </summary>
    public static ColorHSV Lerp(ColorHSV c1, ColorHSV c2, float t)
    {
        t = Clamp01(t);
        var h1 = c1.hue;
        var h2 = c2.hue;
        if (h2 - h1 > 0.5f)
        {
            h1 += 1f;
        }
        else if (h1 - h2 > 0.5f)
        {
            h2 += 1f;
        }

        return new ColorHSV(
            h1 + ((h2 - h1) * t),
            c1.saturation + ((c2.saturation - c1.saturation) * t),
            c1.value + ((c2.value - c1.value) * t),
            c1.alpha + ((c2.alpha - c1.alpha) * t));
    }

    /// <summary>The hue-aware blend of two colours.</summary>
    public static EngineColor Lerp(EngineColor c1, EngineColor c2, float t) => Lerp(new ColorHSV(c1), new ColorHSV(c2), t).ToColor();

    public readonly bool Equals(ColorHSV other) =>
        hue == other.hue && saturation == other.saturation && value == other.value && alpha == other.alpha;

    public override readonly bool Equals(object? obj) => obj is ColorHSV other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(hue, saturation, value, alpha);

    public override readonly string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "HSVA({0:0.###}, {1:0.###}, {2:0.###}, {3:0.###})", hue, saturation, value, alpha);

    private static float Wrap(float h) => Clamp01(h - MathF.Floor(h));

    private static float Clamp01(float x) => x < 0f ? 0f : (x > 1f ? 1f : (float.IsNaN(x) ? 0f : x));
}

/// <summary>A colour as hue in degrees (0..360) and saturation and value in 0..1.</summary>
public class HSV
{
    public float H;
    public float S;
    public float V;

    public HSV()
    {
    }

    public HSV(float h, float s, float v)
    {
        H = h;
        S = s;
        V = v;
    }

    /// <summary>The hue as a fraction of the colour circle (0..1).</summary>
    public float NormalizedH => H / 360f;

    /// <summary>The colour for these values (opaque).</summary>
    public EngineColor ColorRGB => QuarroColorExtensions.HsvToRgb(NormalizedH - MathF.Floor(NormalizedH), S, V);
}
