/*
 * Turns a source string with angle-bracket tags into plain display characters plus a list of spans
 * that index into them. Parse scans once from left to right, TryTag decides whether a bracketed
 * piece is a known tag, and Flush closes the run of text collected so far whenever a tag is
 * consumed and once more at the end. Text spans cover the display text in order without gaps or
 * overlaps and have a length above zero, while a sprite span has length zero and marks an
 * insertion point. Both output collections belong to the caller and are refilled on each call.
 */
namespace Engine.UI;

/// <summary>One piece of parsed markup: plain characters of the display text in one colour, or one inline sprite.</summary>
public readonly record struct TextSpan(int Start, int Length, Color Color, bool HasColor, Sprite? Sprite, int SpriteIndex);

/// <summary>
/// Rich-text tags understood by <see cref="Text"/>: <c>&lt;sprite=N&gt;</c>, <c>&lt;sprite index=N&gt;</c>,
/// <c>&lt;sprite name=coin&gt;</c> (quotes optional) insert an icon from the sprite library;
/// <c>&lt;color=#RRGGBB[AA]&gt;</c> ... <c>&lt;/color&gt;</c> colour a span (nesting restores the outer colour);
/// <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;u&gt;</c> and their closers are accepted and dropped. Anything else
/// in angle brackets is shown as written.
/// </summary>
public static class TextMarkup
{
    /// <summary>Parses <paramref name="source"/> into display characters and spans (both lists are cleared first).</summary>
    public static void Parse(string source, System.Text.StringBuilder display, List<TextSpan> spans, SpriteLibrary? library)
    {
        display.Clear();
        spans.Clear();
        // Holds the colours of the open tags, with the innermost at depth - 1. depth may grow past
        // the eight slots; the extra colours are not stored.
        Span<Color> colorStack = stackalloc Color[8];
        var depth = 0;
        var runStart = 0;
        var i = 0;
        while (i < source.Length)
        {
            var c = source[i];
            if (c == '<')
            {
                // Without a closing bracket IndexOf gives -1, and the '<' is appended below as an
                // ordinary character.
                var close = source.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, library, out var kind, out var color, out var sprite, out var spriteIndex))
                    {
                        // Must run before depth changes, so that text before the tag keeps the
                        // colour it was written under. For "a<color=#FF0000>bc</color>d" the
                        // display is "abcd" and the spans are (0,1) uncoloured, (1,2) red and
                        // (3,1) uncoloured.
                        Flush(display, spans, ref runStart, depth, colorStack);
                        switch (kind)
                        {
                            case TagKind.ColorOpen:
                                if (depth < colorStack.Length)
                                {
                                    colorStack[depth] = color;
                                }

                                // Counted even when the colour was not stored, so that each closer
                                // still pairs with its own opener. At depth 9 the text takes the
                                // eighth colour.
                                depth++;
                                break;
                            case TagKind.ColorClose:
                                // A closer with no open colour is swallowed and leaves the depth
                                // at zero.
                                if (depth > 0)
                                {
                                    depth--;
                                }

                                break;
                            case TagKind.Sprite:
                                // Adds nothing to the display text, so Start is the index of the
                                // character that follows the icon.
                                spans.Add(new TextSpan(display.Length, 0, default, false, sprite, spriteIndex));
                                break;
                        }

                        i = close + 1;
                        continue;
                    }
                }
            }

            // Only this one character is taken from an unknown tag, so a known tag inside it is
            // still found: "<x<b>y" displays "<xy".
            display.Append(c);
            i++;
        }

        Flush(display, spans, ref runStart, depth, colorStack);
    }

    /// <summary>The spans of a source without tags (what <see cref="Parse"/> gives for it, without building a string).</summary>
    public static void Plain(string source, List<TextSpan> spans)
    {
        spans.Clear();
        // An empty source gives no spans, as Parse does.
        if (source.Length > 0)
        {
            spans.Add(new TextSpan(0, source.Length, default, false, null, -1));
        }
    }

    private enum TagKind
    {
        Ignored,
        ColorOpen,
        ColorClose,
        Sprite,
    }

    /// <summary>
    /// Ends the current run at the end of the display text and starts the next one there. An empty
    /// run adds no span, so adjacent tags leave none behind; a dropped tag such as &lt;b&gt; still
    /// splits the text around it into two spans.
    /// </summary>
    private static void Flush(System.Text.StringBuilder display, List<TextSpan> spans, ref int runStart, int depth, Span<Color> stack)
    {
        if (display.Length > runStart)
        {
            var has = depth > 0;
            var color = has ? stack[System.Math.Min(depth, stack.Length) - 1] : default;
            spans.Add(new TextSpan(runStart, display.Length - runStart, color, has, null, -1));
        }

        runStart = display.Length;
    }

    /// <summary>
    /// Returns true when the tag is to be removed from the text, and false when it is to be shown
    /// as written. The out values matter only on true.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, SpriteLibrary? library, out TagKind kind, out Color color, out Sprite? sprite, out int spriteIndex)
    {
        kind = TagKind.Ignored;
        color = default;
        sprite = null;
        spriteIndex = -1;
        tag = tag.Trim();
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("u", StringComparison.OrdinalIgnoreCase) || tag.Equals("/u", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.ColorClose;
            return true;
        }

        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[6..]);
            if (Color.TryParseHex(value.ToString(), out color))
            {
                kind = TagKind.ColorOpen;
                return true;
            }

            // A colour that does not parse leaves the tag visible and the stack untouched; its
            // later closer still counts as one.
            return false;
        }

        if (!tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var rest = tag[6..].Trim();
        if (rest.StartsWith("=", StringComparison.Ordinal))
        {
            if (int.TryParse(Unquote(rest[1..]), out spriteIndex))
            {
                kind = TagKind.Sprite;
                // With no library the sprite is null, yet the tag is still consumed and its span
                // keeps the index.
                sprite = library?.Get(spriteIndex);
                return true;
            }

            return false;
        }

        if (rest.StartsWith("index=", StringComparison.OrdinalIgnoreCase) && int.TryParse(Unquote(rest[6..]), out spriteIndex))
        {
            kind = TagKind.Sprite;
            sprite = library?.Get(spriteIndex);
            return true;
        }

        if (rest.StartsWith("name=", StringComparison.OrdinalIgnoreCase))
        {
            // A sprite found by name keeps SpriteIndex at -1, the value text spans carry too, so
            // the index alone does not tell the two apart.
            kind = TagKind.Sprite;
            sprite = library?.Get(Unquote(rest[5..]));
            return true;
        }

        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // The length check keeps a lone quote from counting as both ends of a pair. Only one
        // matching pair is removed, and spaces inside it are trimmed afterwards.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
        {
            v = v[1..^1];
        }

        return v.Trim();
    }
}
