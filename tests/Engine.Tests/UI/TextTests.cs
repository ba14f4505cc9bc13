using System.Numerics;
using System.Text;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextTests
{
    /// <summary>
    /// A sprite can be named by index or by name, and index 1 is the coin. Sprites add no
    /// characters to the display text, so the red span starts at 3, right after "12 ". Single also
    /// proves that the bold tag yields no coloured span.
    /// </summary>
    [Fact]
    public void Sprite_and_colour_tags_become_spans_and_vanish_from_the_display_text()
    {
        var library = new SpriteLibrary();
        var display = new StringBuilder();
        var spans = new List<TextSpan>();
        TextMarkup.Parse("<sprite=1>12 <color=#FF0000>red</color> <sprite name=\"diamond\"><b>x</b>", display, spans, library);
        Assert.Equal("12 red x", display.ToString());
        Assert.Equal("coin", spans[0].Sprite!.Name);
        Assert.Equal(1, spans[0].SpriteIndex);
        var red = spans.Single(s => s.HasColor);
        Assert.Equal("red", display.ToString(red.Start, red.Length));
        Assert.Equal(Color.Red, red.Color);
        Assert.Contains(spans, s => s.Sprite?.Name == "diamond");
    }

    [Fact]
    public void Unknown_tags_are_shown_as_written()
    {
        var display = new StringBuilder();
        TextMarkup.Parse("a <wave>b", display, new List<TextSpan>(), new SpriteLibrary());
        Assert.Equal("a <wave>b", display.ToString());
    }

    /// <summary>
    /// Currency code can use its kind as a sprite index as long as this order holds. Registering a
    /// known name replaces the sprite and keeps its index, here 1, and names are found whatever
    /// their case.
    /// </summary>
    [Fact]
    public void The_first_library_sprites_follow_the_currency_kinds()
    {
        var library = new SpriteLibrary();
        Assert.Equal("money", library.Get(0)!.Name);
        Assert.Equal("coin", library.Get(1)!.Name);
        Assert.Equal("diamond", library.Get(2)!.Name);
        Assert.Null(library.Get(9));
        Assert.Equal(1, library.Register(new Sprite("coin", SpriteShape.Circle)));
        Assert.Equal(SpriteShape.Circle, library.Get("COIN")!.Shape);
    }

    /// <summary>
    /// A text's first layout, in a copy of a template (a pooled kill text, a panel built once) or after a new
    /// value, allocates nothing: its buffers are sized when it is made and copies keep the sizes, and a value
    /// without tags is drawn as it is.
    /// </summary>
    [Fact]
    public void A_copied_text_lays_out_its_first_and_later_values_without_allocating()
    {
        var t = new UiTestScene();
        var template = Template.Create("kill text", root =>
        {
            var rt = root.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(400f, 300f);
            var text = root.AddComponent<Text>();
            text.Value = "HEADSHOT!";
        });
        var values = new[] { "KILL", "DOUBLE KILL x2", "Works with every gun you carry." };
        // This copy goes through the same values first, so that one-time costs of the layout code
        // fall outside the measurement.
        var warm = EngineObject.Instantiate(template, t.Canvas.Transform).GetComponent<Text>()!;
        foreach (var v in values)
        {
            warm.Value = v;
            warm.GetRuns(FixedWidthTextMeasurer.Instance);
        }

        // The copy is made before the byte count starts, since creating it may allocate and only
        // its layouts are under test.
        var copy = EngineObject.Instantiate(template, t.Canvas.Transform).GetComponent<Text>()!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var runs = copy.GetRuns(FixedWidthTextMeasurer.Instance).Count;
        foreach (var v in values)
        {
            copy.Value = v;
            runs += copy.GetRuns(FixedWidthTextMeasurer.Instance).Count;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Four layouts give five runs, so one of the values is split in two and the count also
        // covers wrapping.
        Assert.Equal(5, runs);
        // The same string object has to come back, because a copy of a value without tags would be
        // an allocation.
        Assert.Same(values[^1], copy.DisplayText);
    }

    /// <summary>
    /// Puts the text in a rectangle centred on its parent and 400 high, so its top edge is at y =
    /// 200 in the positions of the runs.
    /// </summary>
    private static Text Label(UiTestScene t, string value, float width, float size = 50f, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var rt = t.Element("text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 400f));
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        return text;
    }

    [Fact]
    public void Words_wrap_at_the_rectangle_width()
    {
        var t = new UiTestScene();
        var m = FixedWidthTextMeasurer.Instance;
        // 50 units a character at size 100 with the fixed-width estimate (0.55 x size): "aaaa " is 4 x 27.5 wide.
        var text = Label(t, "aaaa bbbb cccc", 250f, 50f);
        // At size 50 a character is 27.5 wide, so "aaaa bbbb" takes 247.5 of the 250 and "cccc"
        // goes to a second line. The run lengths still add up to 14, which means the space at the
        // break is not lost. The preferred width ignores wrapping: 14 x 27.5 = 385.
        var runs = text.GetRuns(m);
        Assert.Equal(2, runs.Select(r => r.Position.Y).Distinct().Count());
        Assert.Equal(text.DisplayText.Length, runs.Sum(r => r.Length));
        Assert.Equal(2 * 50f * 1.2f, text.PreferredHeight(m), 3);
        Assert.Equal(14 * 50f * 0.55f, text.PreferredWidth(m), 3);
    }

    [Fact]
    public void Centred_text_is_centred_on_its_line()
    {
        var t = new UiTestScene();
        var text = Label(t, "abcd", 400f, 50f, TextAnchor.UpperCenter);
        var run = text.GetRuns(FixedWidthTextMeasurer.Instance).Single();
        var width = 4 * 50f * 0.55f;
        // Four characters are 110 wide, so the run starts at -55. A run's position is thus its
        // left end, measured from the middle of the rectangle, with y at the top of the line.
        Assert.Equal(-width / 2f, run.Position.X, 3);
        Assert.Equal(200f, run.Position.Y, 3);
    }

    [Fact]
    public void An_inline_sprite_takes_the_room_of_one_character_cell()
    {
        var t = new UiTestScene();
        var text = Label(t, "<sprite name=coin> 10", 800f, 40f);
        var runs = text.GetRuns(FixedWidthTextMeasurer.Instance);
        Assert.NotNull(runs[0].Sprite);
        // The sprite is wider than the 22 units of a letter at this size, and the text after it
        // has to start exactly where it ends.
        Assert.Equal(42f, runs[0].Width, 3);
        Assert.Equal(runs[0].Position.X + runs[0].Width, runs[1].Position.X, 3);
        Assert.Equal(" 10", text.DisplayText);
    }

    [Fact]
    public void Auto_size_shrinks_the_font_until_the_text_fits()
    {
        var t = new UiTestScene();
        var text = Label(t, "a long caption that will not fit on one line at all", 300f, 80f);
        text.AutoSize = true;
        text.FontSizeMin = 10f;
        // At size 80 a line is 96 high, so a height of 100 holds one line, while the 51 characters
        // need 2244 units of width. The font has to shrink, and the half unit of tolerance below
        // allows for an inexact search.
        text.RectTransform.SizeDelta = new Vector2(300f, 100f);
        _ = text.GetRuns(FixedWidthTextMeasurer.Instance);
        Assert.True(text.LayoutFontSize < 80f);
        Assert.True(text.PreferredHeight(FixedWidthTextMeasurer.Instance) <= 100.5f);
    }

    /// <summary>
    /// Setting an equal value keeps the version, so nothing is laid out again for it. The list of
    /// runs is reused after a real change, so a caller that holds on to it must not expect the old
    /// runs to stay.
    /// </summary>
    [Fact]
    public void The_layout_is_rebuilt_only_when_the_text_changes()
    {
        var t = new UiTestScene();
        var text = Label(t, "score 10", 800f);
        var m = FixedWidthTextMeasurer.Instance;
        var runs = text.GetRuns(m);
        var version = text.Version;
        text.Value = "score 10";
        Assert.Equal(version, text.Version);
        text.Value = "score 11";
        Assert.NotEqual(version, text.Version);
        Assert.Same(runs, text.GetRuns(m));
    }
}
