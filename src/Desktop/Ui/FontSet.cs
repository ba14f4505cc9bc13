using System.Text;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Ui;

/// <summary>
/// The interface's fonts (regular and bold, loaded once at a large base size with mipmaps so small text stays
/// smooth) and the text measurer that matches how they are drawn: the sum of glyph advances scaled to the
/// font size, no extra spacing (raylib's built-in font, the last resort, draws with one pixel per 10 of size).
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    public const int BaseSize = 64;
    private const int Padding = 4;
    private readonly float[] advances = new float[0x2700];
    private readonly float[] boldAdvances = new float[0x2700];
    private readonly byte[] utf8 = new byte[1024];

    /// <summary>Uploads fonts prepared by <see cref="Prepare"/> (must run on the window's thread).</summary>
    public FontSet(PreparedFonts prepared)
    {
        Source = prepared.Source;
        if (prepared.Regular is { } r)
        {
            Regular = Upload(r);
            Bold = prepared.Bold is { } b ? Upload(b) : Regular;
        }

        if (!Raylib.IsFontValid(Regular) || Regular.GlyphCount == 0)
        {
            Regular = Raylib.GetFontDefault();
            Bold = Regular;
            IsDefault = true;
            Source = "raylib default font";
        }

        Fill(Regular, advances);
        Fill(Bold, boldAdvances);
    }

    /// <summary>
    /// Finds and rasterises the fonts into atlas images (CPU only, so it can run on a worker thread while the
    /// window opens); <see cref="FontSet(PreparedFonts)"/> uploads them.
    /// </summary>
    public static PreparedFonts Prepare()
    {
        var (regular, bold, source) = FontLocator.Locate();
        var r = regular is null ? null : Rasterise(regular);
        var b = bold is null || bold == regular ? null : Rasterise(bold);
        return new PreparedFonts(r, b, r is null ? "raylib default font" : source, regular);
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>True when no TrueType font was found and raylib's built-in font is used.</summary>
    public bool IsDefault { get; }

    public string Source { get; }

    /// <summary>Extra advance per glyph at a font size (the built-in font needs it).</summary>
    public float Spacing(float fontSize) => IsDefault ? fontSize / 10f : 0f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var table = bold ? boldAdvances : advances;
        var baseSize = IsDefault ? Regular.BaseSize : BaseSize;
        var scale = fontSize / baseSize;
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            width += (c < table.Length && table[c] > 0f ? table[c] : table['?']) * scale;
        }

        return width + (Spacing(fontSize) * System.Math.Max(0, text.Length - 1));
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Draws one line of text with its top-left at <paramref name="position"/> (screen pixels), turned by degrees.</summary>
    public void Draw(ReadOnlySpan<char> text, System.Numerics.Vector2 position, float fontSize, float rotation, Raylib_cs.Color color, bool bold)
    {
        if (text.IsEmpty || color.A == 0)
        {
            return;
        }

        var max = (utf8.Length - 1) / 4;
        if (text.Length > max)
        {
            text = text[..max];
        }

        var n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        fixed (byte* p = utf8)
        {
            Raylib.DrawTextPro(bold ? Bold : Regular, (sbyte*)p, position, System.Numerics.Vector2.Zero, rotation, fontSize, Spacing(fontSize), color);
        }
    }

    /// <summary>
    /// Draws one character into a quad given by its cell's four corners on screen (bottom left, top left, top
    /// right, bottom right) with a colour per corner: the glyph's outline is placed inside the cell as
    /// <see cref="Draw"/> would place it, then carried along by the corners, so a scaled or sheared cell
    /// scales or shears the letter with it.
    /// </summary>
    public void DrawGlyph(int codepoint, bool bold, ReadOnlySpan<System.Numerics.Vector2> corners, ReadOnlySpan<Raylib_cs.Color> colors)
    {
        var font = bold ? Bold : Regular;
        var index = Raylib.GetGlyphIndex(font, codepoint);
        var rec = font.Recs[index];
        var info = font.Glyphs[index];
        var pad = (float)font.GlyphPadding;
        var baseSize = (float)font.BaseSize;
        var table = bold ? boldAdvances : advances;
        var advance = codepoint < table.Length && table[codepoint] > 0f ? table[codepoint] : table['?'];
        var cellW = advance + (IsDefault ? baseSize / 10f : 0f);
        var cellH = LineHeight(baseSize);
        if (cellW <= 0f || cellH <= 0f)
        {
            return;
        }

        // The outline's box in the cell, u right and v down from the cell's top-left.
        var u0 = (info.OffsetX - pad) / cellW;
        var u1 = (info.OffsetX + rec.Width + pad) / cellW;
        var v0 = (info.OffsetY - pad) / cellH;
        var v1 = (info.OffsetY + rec.Height + pad) / cellH;
        var texW = (float)font.Texture.Width;
        var texH = (float)font.Texture.Height;
        var s0 = (rec.X - pad) / texW;
        var s1 = (rec.X + rec.Width + pad) / texW;
        var t0 = (rec.Y - pad) / texH;
        var t1 = (rec.Y + rec.Height + pad) / texH;

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Corner(corners, colors, u0, v0, s0, t0);
        Corner(corners, colors, u0, v1, s0, t1);
        Corner(corners, colors, u1, v1, s1, t1);
        Corner(corners, colors, u1, v0, s1, t0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // A point of the cell at (u right, v down), placed and coloured bilinearly from the corners.
    private static void Corner(ReadOnlySpan<System.Numerics.Vector2> c, ReadOnlySpan<Raylib_cs.Color> k, float u, float v, float s, float t)
    {
        var top = System.Numerics.Vector2.Lerp(c[1], c[2], u);
        var bottom = System.Numerics.Vector2.Lerp(c[0], c[3], u);
        var p = System.Numerics.Vector2.Lerp(top, bottom, v);
        var cu = System.Math.Clamp(u, 0f, 1f);
        var cv = System.Math.Clamp(v, 0f, 1f);
        Rlgl.Color4ub(
            Mix(k[1].R, k[2].R, k[0].R, k[3].R, cu, cv),
            Mix(k[1].G, k[2].G, k[0].G, k[3].G, cu, cv),
            Mix(k[1].B, k[2].B, k[0].B, k[3].B, cu, cv),
            Mix(k[1].A, k[2].A, k[0].A, k[3].A, cu, cv));
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static byte Mix(byte tl, byte tr, byte bl, byte br, float u, float v)
    {
        var top = tl + ((tr - tl) * u);
        var bottom = bl + ((br - bl) * u);
        return (byte)System.Math.Clamp((int)MathF.Round(top + ((bottom - top) * v)), 0, 255);
    }

    public void Dispose()
    {
        if (!IsDefault)
        {
            Raylib.UnloadFont(Regular);
            if (Bold.Texture.Id != Regular.Texture.Id)
            {
                Raylib.UnloadFont(Bold);
            }
        }
    }

    private static PreparedFont? Rasterise(string path)
    {
        // ASCII and the few typographic marks the game's texts use.
        var codepoints = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        codepoints.AddRange([0x00B7, 0x00D7, 0x00B0, 0x00A9, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2605, 0x2665, 0x2713]);
        var arr = codepoints.ToArray();
        var size = 0;
        var data = Raylib.LoadFileData(path, ref size);
        if (data == null || size <= 0)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (int* cp = arr)
        {
            glyphs = Raylib.LoadFontData(data, size, BaseSize, cp, arr.Length, FontType.Default);
        }

        Raylib.UnloadFileData(data);
        if (glyphs == null)
        {
            return null;
        }

        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, arr.Length, BaseSize, Padding, 0);
        // Mipmaps on the CPU here: the software GL of the CI takes ~100 ms to make them on the window's thread.
        Raylib.ImageMipmaps(&atlas);
        return new PreparedFont((nint)glyphs, (nint)recs, arr.Length, atlas);
    }

    private static Font Upload(PreparedFont p)
    {
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = p.Count,
            GlyphPadding = Padding,
            Glyphs = (GlyphInfo*)p.Glyphs,
            Recs = (Rectangle*)p.Recs,
            Texture = Raylib.LoadTextureFromImage(p.Atlas),
        };
        Raylib.UnloadImage(p.Atlas);
        Raylib.SetTextureFilter(font.Texture, font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return font;
    }

    private static void Fill(Font font, float[] table)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if (g.Value >= 0 && g.Value < table.Length)
            {
                table[g.Value] = g.AdvanceX > 0 ? g.AdvanceX : font.Recs[i].Width;
            }
        }

        if (table['?'] <= 0f)
        {
            table['?'] = font.BaseSize * 0.5f;
        }
    }
}

/// <summary>One font rasterised off the window's thread: raylib glyph data and the atlas image, not yet on the GPU.</summary>
public sealed record PreparedFont(nint Glyphs, nint Recs, int Count, Raylib_cs.Image Atlas);

/// <summary>The fonts found and rasterised by <see cref="FontSet.Prepare"/>.</summary>
public sealed record PreparedFonts(PreparedFont? Regular, PreparedFont? Bold, string Source, string? RegularPath);
