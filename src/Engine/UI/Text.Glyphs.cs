using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The quads of a text's characters: four corners per glyph (bottom left, top left, top right, bottom right,
/// in the element's own space, canvas units with y up) and a colour per corner. Each glyph's quad is its
/// character cell: the pen position to the next, the line's top to its bottom; the font's own outline is
/// drawn inside the cell, so moving or scaling the corners moves and scales the drawn letter with them.
/// </summary>
public sealed class TextGlyphMesh
{
    private Vector3[] vertices = new Vector3[64];
    private Color32[] colors = new Color32[64];
    private int[] characters = new int[16];

    /// <summary>Glyphs (visible characters: spaces, line breaks and icons have none).</summary>
    public int GlyphCount { get; private set; }

    /// <summary>Four corners per glyph: <c>4 * i</c> .. <c>4 * i + 3</c>.</summary>
    public Span<Vector3> Vertices => vertices.AsSpan(0, GlyphCount * 4);

    /// <summary>Four corner colours per glyph, in the corner order of <see cref="Vertices"/>.</summary>
    public Span<Color32> Colors => colors.AsSpan(0, GlyphCount * 4);

    /// <summary>Index in <see cref="Text.DisplayText"/> of each glyph's character.</summary>
    public ReadOnlySpan<int> Characters => characters.AsSpan(0, GlyphCount);

    /// <summary>Bumped whenever the content changes (rebuilt or pushed).</summary>
    public int Version { get; internal set; }

    internal void Clear() => GlyphCount = 0;

    internal void Add(int character, Vector2 topLeft, float width, float height, Color32 color)
    {
        var n = GlyphCount;
        if ((n + 1) * 4 > vertices.Length)
        {
            Array.Resize(ref vertices, vertices.Length * 2);
            Array.Resize(ref colors, colors.Length * 2);
        }

        if (n + 1 > characters.Length)
        {
            Array.Resize(ref characters, characters.Length * 2);
        }

        var v = n * 4;
        vertices[v] = new Vector3(topLeft.X, topLeft.Y - height, 0f);
        vertices[v + 1] = new Vector3(topLeft.X, topLeft.Y, 0f);
        vertices[v + 2] = new Vector3(topLeft.X + width, topLeft.Y, 0f);
        vertices[v + 3] = new Vector3(topLeft.X + width, topLeft.Y - height, 0f);
        colors[v] = color;
        colors[v + 1] = color;
        colors[v + 2] = color;
        colors[v + 3] = color;
        characters[n] = character;
        GlyphCount = n + 1;
    }

    internal void CopyFrom(TextGlyphMesh other)
    {
        var n = other.GlyphCount;
        if (vertices.Length < n * 4)
        {
            vertices = new Vector3[other.vertices.Length];
            colors = new Color32[other.colors.Length];
        }

        if (characters.Length < n)
        {
            characters = new int[other.characters.Length];
        }

        other.vertices.AsSpan(0, n * 4).CopyTo(vertices);
        other.colors.AsSpan(0, n * 4).CopyTo(colors);
        other.characters.AsSpan(0, n).CopyTo(characters);
        GlyphCount = n;
        Version++;
    }
}

// Per-glyph geometry: a component that animates letters one by one rebuilds the quads from the layout,
// edits corners and colours, and pushes them to the mesh the desktop draws.
public sealed partial class Text
{
    private readonly TextGlyphMesh editGlyphs = new();
    private readonly TextGlyphMesh drawnGlyphs = new();
    private bool glyphMeshPushed;

    /// <summary>
    /// The glyph quads being edited (filled by <see cref="RebuildGlyphMesh"/>). Changes show only once
    /// pushed with <see cref="UpdateGlyphMesh"/>.
    /// </summary>
    public TextGlyphMesh GlyphMesh => editGlyphs;

    /// <summary>The glyph quads the desktop draws, or null while none was pushed (the text is drawn from its layout).</summary>
    public TextGlyphMesh? DrawnGlyphMesh => glyphMeshPushed ? drawnGlyphs : null;

    /// <summary>
    /// Rebuilds <see cref="GlyphMesh"/> from the current layout: each visible character's cell, coloured by
    /// the element's colour times its markup colour. Allocates nothing once the buffers have grown.
    /// </summary>
    public TextGlyphMesh RebuildGlyphMesh(ITextMeasurer measurer)
    {
        Layout(measurer);
        editGlyphs.Clear();
        var size = layoutFontSize;
        var lineHeight = measurer.LineHeight(size) * lineSpacing;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            if (run.Sprite is not null || run.Length == 0)
            {
                continue;
            }

            var color = Color32.From(Color * run.Color);
            var x = run.Position.X;
            for (var i = run.Start; i < run.Start + run.Length; i++)
            {
                var advance = measurer.MeasureWidth(displayText.AsSpan(i, 1), size, bold);
                var ch = displayText[i];
                if (ch != ' ' && ch != '\n' && ch != '\t')
                {
                    editGlyphs.Add(i, new Vector2(x, run.Position.Y), advance, lineHeight, color);
                }

                x += advance;
            }
        }

        editGlyphs.Version++;
        return editGlyphs;
    }

    /// <summary>Pushes the edited quads to the drawn mesh: from now on the text is drawn glyph by glyph from them.</summary>
    public void UpdateGlyphMesh()
    {
        drawnGlyphs.CopyFrom(editGlyphs);
        glyphMeshPushed = true;
    }

    /// <summary>Goes back to drawing the text from its layout.</summary>
    public void ClearGlyphMesh() => glyphMeshPushed = false;
}
