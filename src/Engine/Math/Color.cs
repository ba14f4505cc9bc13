/*
 * Holds a colour as four floats and works on each component separately; neither the constructor
 * nor the operators clamp, so results may leave 0..1. Byte components and hex text both enter
 * through FromBytes, the hex text first being packed into one 32-bit value. Color32 turns the
 * floats back into bytes, and that is where values outside 0..1 are cut off.
 */
namespace Engine;

/// <summary>A linear RGBA colour with components in 0..1 (values above 1 are allowed for emissive light).</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Builds a colour from 0..255 byte components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional). Returns false on malformed text.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Set before the checks, so a caller that ignores a false result is left with opaque
        // white.
        color = White;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var span = text.AsSpan();
        if (span[0] == '#')
        {
            span = span[1..];
        }

        if (span.Length != 6 && span.Length != 8)
        {
            return false;
        }

        if (!uint.TryParse(span, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        // Six digits carry no alpha, so an opaque one is appended and both lengths share the
        // RRGGBBAA layout: "#FF8000" parses to 0xFF8000 and becomes 0xFF8000FF.
        if (span.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, System.Math.Clamp(t, 0f, 1f));

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>
    /// Scales alpha along with the colour: White * 0.5f has alpha 0.5. Follow it with WithAlpha
    /// when the opacity must stay.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance, shared by both operators and the object overload; a
    /// colour with a NaN component is unequal even to itself.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
