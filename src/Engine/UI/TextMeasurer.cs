namespace Engine.UI;

/// <summary>
/// Measures text for layout. The desktop implements it with the real font; headless code uses
/// <see cref="FixedWidthTextMeasurer"/>. Sizes are in the same units as the font size (canvas units).
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a single line of plain text (no tags) at a font size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance between the tops of two lines at a font size (before the element's line spacing).</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every character is <see cref="Advance"/> x the font size wide; lines are 1.2 x the font size apart.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public static FixedWidthTextMeasurer Instance { get; } = new();

    /// <summary>Advance per character as a fraction of the font size (bold adds 5 %).</summary>
    public float Advance { get; init; } = 0.55f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * Advance * (bold ? 1.05f : 1f);

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
