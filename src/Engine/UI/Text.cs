using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>One laid-out piece of a <see cref="Text"/>: characters of <see cref="Text.DisplayText"/> or one icon, at a place.</summary>
/// <param name="Start">First character in the display text.</param>
/// <param name="Length">Characters (0 for an icon).</param>
/// <param name="Position">Top-left corner of the piece in the element's own space (canvas units, y up).</param>
/// <param name="Width">Advance width.</param>
/// <param name="Color">Colour before the element's tint and alpha.</param>
/// <param name="Sprite">The icon, or null for characters.</param>
public readonly record struct TextRun(int Start, int Length, Vector2 Position, float Width, Color Color, Sprite? Sprite);

/// <summary>
/// A text element: a string (with the tags of <see cref="TextMarkup"/>), a font size in canvas units, a colour,
/// an alignment inside the element's rectangle, word wrapping and an optional drop shadow. The layout (lines and
/// runs, measured through the instance's <see cref="ITextMeasurer"/>) is rebuilt only when something it
/// depends on changes, so drawing a text that did not change costs no parsing and no allocation.
/// </summary>
public sealed partial class Text : Graphic
{
    // Sized when the text is made (copies keep the sizes), so a text's first layout in play allocates nothing.
    private readonly StringBuilder display = new(32);
    private readonly List<TextSpan> spans = new(4);
    private readonly List<TextRun> runs = new(8);

    // Per line of the last layout: (runs on it, width without trailing spaces).
    private readonly List<(int Count, float Width)> lineWidths = new(4);
    private string text = string.Empty;
    private string displayText = string.Empty;
    private bool parsed;
    private int layoutVersion = -1;
    private int version;
    private Rect layoutRect;
    private float layoutFontSize;
    private ITextMeasurer? layoutMeasurer;
    private float preferredWidth;
    private float preferredHeight;
    private float fontSize = 36f;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private bool wordWrap = true;
    private bool bold;
    private float lineSpacing = 1f;
    private bool autoSize;
    private float fontSizeMin = 12f;

    /// <summary>The source string, tags included.</summary>
    public string Value
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (!ReferenceEquals(value, text) && value != text)
            {
                text = value;
                parsed = false;
                Changed();
            }
        }
    }

    /// <summary>Font size in canvas units (reference pixels).</summary>
    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }

    public TextAnchor Alignment { get => alignment; set => Set(ref alignment, value); }

    public bool WordWrap { get => wordWrap; set => Set(ref wordWrap, value); }

    public bool Bold { get => bold; set => Set(ref bold, value); }

    /// <summary>Multiplier of the line height.</summary>
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }

    /// <summary>Shrink the font (down to <see cref="FontSizeMin"/>) until the text fits the rectangle.</summary>
    public bool AutoSize { get => autoSize; set => Set(ref autoSize, value); }

    public float FontSizeMin { get => fontSizeMin; set => Set(ref fontSizeMin, value); }

    /// <summary>Drop shadow colour (alpha 0 = none).</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Shadow offset in canvas units (x right, y up).</summary>
    public Vector2 ShadowOffset { get; set; } = new(3f, -3f);

    /// <summary>The characters drawn: the source without its tags.</summary>
    public string DisplayText
    {
        get
        {
            EnsureParsed();
            return displayText;
        }
    }

    /// <summary>Bumped whenever the source or a layout setting changes (drawing code caches by it).</summary>
    public int Version => version;

    /// <summary>The font size used by the last layout (smaller than <see cref="FontSize"/> when auto-sized).</summary>
    public float LayoutFontSize => layoutFontSize;

    /// <summary>Width of the longest line if nothing were wrapped (canvas units): what a size fitter gives.</summary>
    public float PreferredWidth(ITextMeasurer measurer)
    {
        Layout(measurer);
        return preferredWidth;
    }

    /// <summary>Height of the text as wrapped in the current rectangle.</summary>
    public float PreferredHeight(ITextMeasurer measurer)
    {
        Layout(measurer);
        return preferredHeight;
    }

    /// <summary>The laid-out runs for the current rectangle (rebuilt only when needed).</summary>
    public IReadOnlyList<TextRun> GetRuns(ITextMeasurer measurer)
    {
        Layout(measurer);
        return runs;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }

    // A layout group or fitter sizing this element reads the text: tell its rectangle.
    private void Changed()
    {
        version++;
        ExistingRectTransform?.MarkContentChanged();
    }

    private void EnsureParsed()
    {
        if (parsed)
        {
            return;
        }

        if (text.Contains('<', StringComparison.Ordinal))
        {
            TextMarkup.Parse(text, display, spans, SpriteLibrary.Of(Owner));

            // Angle brackets that are no tags leave the characters as they were: no new string.
            displayText = display.Length == text.Length ? text : display.ToString();
        }
        else
        {
            // Without tags the characters drawn are the source itself, in one span.
            TextMarkup.Plain(text, spans);
            displayText = text;
        }

        parsed = true;
    }

    private void Layout(ITextMeasurer measurer)
    {
        // The runs sit in the rectangle's own space, so its pivot counts as well as its size.
        var rect = RectTransform.Rect;
        if (layoutVersion == version && rect == layoutRect && ReferenceEquals(measurer, layoutMeasurer))
        {
            return;
        }

        EnsureParsed();
        layoutVersion = version;
        layoutRect = rect;
        var size = rect.Size;
        layoutMeasurer = measurer;
        var sizeNow = fontSize;
        LayoutAt(measurer, sizeNow, size);
        if (autoSize)
        {
            while ((preferredHeight > size.Y + 0.5f || (!wordWrap && preferredWidth > size.X + 0.5f)) && sizeNow > fontSizeMin)
            {
                sizeNow = MathF.Max(fontSizeMin, sizeNow - MathF.Max(1f, sizeNow * 0.08f));
                LayoutAt(measurer, sizeNow, size);
            }
        }
    }

    private void LayoutAt(ITextMeasurer measurer, float size, Vector2 box)
    {
        layoutFontSize = size;
        runs.Clear();
        var lineHeight = measurer.LineHeight(size) * lineSpacing;
        var maxWidth = wordWrap ? box.X : float.PositiveInfinity;
        var spaceWidth = measurer.MeasureWidth(" ", size, bold);
        var iconWidth = size * 1.05f;
        var line = 0;
        var x = 0f;
        var lineStartRun = 0;
        var widest = 0f;
        var flat = 0f;
        var widestFlat = 0f;
        lineWidths.Clear();

        for (var s = 0; s < spans.Count; s++)
        {
            var span = spans[s];
            if (span.Sprite is not null || span.Length == 0)
            {
                if (wordWrap && x > 0f && x + iconWidth > maxWidth)
                {
                    NewLine(ref x, ref line, ref lineStartRun, ref widest, lineWidths);
                }

                runs.Add(new TextRun(span.Start, 0, new Vector2(x, -line * lineHeight), iconWidth, Color.White, span.Sprite));
                x += iconWidth;
                flat += iconWidth;
                continue;
            }

            var color = span.HasColor ? span.Color : Color.White;
            var i = span.Start;
            var end = span.Start + span.Length;
            while (i < end)
            {
                var ch = displayText[i];
                if (ch == '\n')
                {
                    NewLine(ref x, ref line, ref lineStartRun, ref widest, lineWidths);
                    widestFlat = MathF.Max(widestFlat, flat);
                    flat = 0f;
                    i++;
                    continue;
                }

                // A word with its following spaces.
                var wordEnd = i;
                while (wordEnd < end && displayText[wordEnd] != ' ' && displayText[wordEnd] != '\n')
                {
                    wordEnd++;
                }

                var spaceEnd = wordEnd;
                while (spaceEnd < end && displayText[spaceEnd] == ' ')
                {
                    spaceEnd++;
                }

                var wordWidth = measurer.MeasureWidth(displayText.AsSpan(i, wordEnd - i), size, bold);
                if (wordWrap && x > 0f && x + wordWidth > maxWidth + 0.01f)
                {
                    NewLine(ref x, ref line, ref lineStartRun, ref widest, lineWidths);
                }

                var pieceWidth = wordWidth + ((spaceEnd - wordEnd) * spaceWidth);
                AppendPiece(i, spaceEnd - i, x, line, lineHeight, pieceWidth, color, lineStartRun);
                x += pieceWidth;
                flat += wordWidth + (spaceEnd < end ? (spaceEnd - wordEnd) * spaceWidth : 0f);
                i = spaceEnd;
            }
        }

        NewLine(ref x, ref line, ref lineStartRun, ref widest, lineWidths);
        var lines = line;
        preferredWidth = MathF.Max(widest, MathF.Max(widestFlat, flat));
        preferredHeight = lines * lineHeight;

        // Alignment: shift lines horizontally, the block vertically. Positions are relative to the rect's
        // top-left so far; make them relative to the pivot.
        var rect = RectTransform.Rect;
        var h = alignment.Horizontal();
        var v = alignment.Vertical();
        var top = rect.YMax - ((box.Y - preferredHeight) * (1f - v));
        var r = 0;
        for (var l = 0; l < lineWidths.Count; l++)
        {
            var (count, width) = lineWidths[l];
            var dx = rect.X + ((box.X - width) * h);
            for (var k = 0; k < count; k++, r++)
            {
                var run = runs[r];
                runs[r] = run with { Position = new Vector2(run.Position.X + dx, run.Position.Y + top) };
            }
        }
    }

    private void NewLine(ref float x, ref int line, ref int lineStartRun, ref float widest, List<(int Count, float Width)> lineWidths)
    {
        var width = 0f;
        if (runs.Count > lineStartRun)
        {
            var last = runs[^1];
            width = last.Position.X + last.Width;
            if (last.Sprite is null)
            {
                // Trailing spaces do not count for alignment.
                var trailing = 0;
                for (var k = last.Start + last.Length - 1; k >= last.Start && displayText[k] == ' '; k--)
                {
                    trailing++;
                }

                if (trailing > 0 && layoutMeasurer is not null)
                {
                    width -= layoutMeasurer.MeasureWidth(displayText.AsSpan(last.Start + last.Length - trailing, trailing), layoutFontSize, bold);
                }
            }
        }

        lineWidths.Add((runs.Count - lineStartRun, width));
        widest = MathF.Max(widest, width);
        lineStartRun = runs.Count;
        x = 0f;
        line++;
    }

    private void AppendPiece(int start, int length, float x, int line, float lineHeight, float width, Color color, int lineStartRun)
    {
        if (runs.Count > lineStartRun)
        {
            var last = runs[^1];
            if (last.Sprite is null && last.Length > 0 && last.Start + last.Length == start && last.Color == color)
            {
                runs[^1] = last with { Length = last.Length + length, Width = last.Width + width };
                return;
            }
        }

        runs.Add(new TextRun(start, length, new Vector2(x, -line * lineHeight), width, color, null));
    }
}
