namespace Engine;

/// <summary>A colour in four bytes, as a mesh's vertex colours and a texture's pixels store it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static Color32 White => new(255, 255, 255, 255);

    /// <summary>
    /// Each channel clamped to 0..1, times 255, rounded to the nearest integer with halves to even (so 0.5 of
    /// a step never drifts one way over many conversions).
    /// </summary>
    public static Color32 From(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    public Color ToColor() => Color.FromBytes(R, G, B, A);

    private static byte Channel(float v)
    {
        if (float.IsNaN(v))
        {
            return 0;
        }

        return (byte)MathF.Round(System.Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
    }
}
