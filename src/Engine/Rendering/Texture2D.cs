namespace Engine.Rendering;

/// <summary>
/// A picture made in code: a pixel buffer of <see cref="Width"/> x <see cref="Height"/> colours, row 0 at the
/// bottom. The desktop uploads it the first time it is drawn and again only after <see cref="Apply"/> has
/// bumped <see cref="Version"/>, so writing pixels costs nothing on the graphics side until applied.
/// </summary>
public sealed class Texture2D
{
    private readonly Color32[] pixels;

    /// <summary>A texture of at least 1 x 1 pixels (smaller sizes are raised to 1), all white.</summary>
    public Texture2D(int width, int height, string name = "Texture")
    {
        Width = System.Math.Max(1, width);
        Height = System.Math.Max(1, height);
        Name = name;
        pixels = new Color32[Width * Height];
        pixels.AsSpan().Fill(Color32.White);
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Smooth (bilinear) sampling; false draws hard pixels.</summary>
    public bool Filter { get; set; } = true;

    /// <summary>Bumped by <see cref="Apply"/>: what was drawn from an older version must be uploaded again.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, row by row from the bottom (index x + y * width).</summary>
    public ReadOnlySpan<Color32> Pixels => pixels;

    public Color32 GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 c) => pixels[Index(x, y)] = c;

    /// <summary>Copies a whole buffer of <see cref="Width"/> x <see cref="Height"/> colours.</summary>
    public void SetPixels(ReadOnlySpan<Color32> source)
    {
        if (source.Length != pixels.Length)
        {
            throw new ArgumentException($"Texture '{Name}' holds {pixels.Length} pixels, not {source.Length}.", nameof(source));
        }

        source.CopyTo(pixels);
    }

    /// <summary>Marks the pixels changed: the next draw uploads them.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside texture '{Name}' of {Width} x {Height}.");
        }

        return x + (y * Width);
    }
}
