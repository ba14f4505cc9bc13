/*
 * Drives the praise banner through its static calls and reads the result from the banner instance
 * built in a small widget scene. Words come either from the caller, from a random pool, or from an
 * ordered pool walked by an index that the banner keeps between shows. Each show runs a routine
 * that slides the word in, swells and fades the glow, and hides the banner. The last test works on
 * the glow's mesh step alone, without a banner.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;
using Game.Tests.Widgets;

namespace Game.Tests.Texts;

/// <summary>The praise banner and its glow, built as the interface builds them.</summary>
public sealed class PerfectTextTests
{
    /// <summary>
    /// Swaps the built-in words for the test's own before the first step, so each expected word is
    /// known. Either list may be empty, which the error test relies on.
    /// </summary>
    private static (WidgetScene Scene, PerfectText Banner) Banner(string[] random, string[] progressive)
    {
        var s = new WidgetScene();
        var banner = TextBuilder.BuildPerfectText(s.Root);
        banner.data.randomPool.Clear();
        banner.data.randomPool.AddRange(random);
        banner.data.incrementalPool.Clear();
        banner.data.incrementalPool.AddRange(progressive);
        s.Host.Step();
        return (s, banner);
    }

    [Fact]
    public void Progressive_praise_goes_in_order_repeats_the_last_word_and_starts_again_on_reset()
    {
        var (s, banner) = Banner(["NICE"], ["GOOD", "GREAT", "PERFECT"]);
        var shown = new List<string>();
        // Five shows over three words use the indexes 0, 1, 2, 2, 2: the index stops at the last
        // word instead of wrapping or running past the end.
        for (var i = 0; i < 5; i++)
        {
            PerfectText.ShowIncremental();
            shown.Add(banner.text!.Value);
            // The glow has its own text, which must be given the same word on each show.
            Assert.Equal(banner.text.Value, banner.glowText!.Value);
            s.Host.Step();
        }

        Assert.Equal(["GOOD", "GREAT", "PERFECT", "PERFECT", "PERFECT"], shown);
        Assert.Equal(2, banner.CurrentIncrementNumber);
        Assert.Equal(3, banner.IncremantalPoolLength);
        PerfectText.ResetIncrement();
        PerfectText.ShowIncremental();
        Assert.Equal("GOOD", banner.text!.Value);

        // Writes are kept inside the list.
        banner.IncrementNumber = -4;
        Assert.Equal(0, banner.IncrementNumber);
        // The top of the range is the last index, 2 for three words, and not the length.
        banner.IncrementNumber = 99;
        Assert.Equal(2, banner.IncrementNumber);
    }

    [Theory]
    [InlineData("   ")]
    [InlineData("")]
    [InlineData(null)]
    public void A_blank_word_shows_a_random_praise_word(string? word)
    {
        var (_, banner) = Banner(["NICE", "SWEET", "WOW"], ["GOOD"]);
        PerfectText.Show(word);
        // The pick is random, so only membership is checked. GOOD belongs to the other pool and
        // would fail here.
        Assert.Contains(banner.text!.Value, banner.data.randomPool);
        Assert.Equal(banner.text.Value, banner.glowText!.Value);
        Assert.True(banner.banner!.ActiveSelf);
        // A word that is not blank is shown as given, though neither pool contains it.
        PerfectText.Show("HEADSHOT");
        Assert.Equal("HEADSHOT", banner.text.Value);
    }

    [Fact]
    public void Empty_praise_lists_are_reported_and_nothing_shows()
    {
        var (s, banner) = Banner([], []);
        PerfectText.Show(" ");
        PerfectText.ShowIncremental();
        Assert.False(banner.banner!.ActiveSelf);
        // One error for each of the two calls: neither throws, and the banner stays hidden.
        Assert.Equal(2, s.Host.ErrorCount);
        Assert.Equal(0, banner.IncrementNumber);
    }

    [Fact]
    public void A_show_slides_the_word_in_swells_the_glow_and_a_new_show_cuts_it_short()
    {
        var (s, banner) = Banner(["NICE"], ["GOOD"]);
        PerfectText.Show("ONE");
        Assert.True(Tweening.IsTweening(PerfectText.MoveTweenId));
        // The word is put at the start point within the call itself, before any frame has run.
        Assert.Equal(banner.startPoint!.Position, banner.textGroup!.Position);
        s.Host.RunSeconds(0.35f);
        Assert.Equal(banner.endPoint!.Position.X, banner.textGroup.Position.X, 2);
        Assert.Equal(1f, banner.background!.Transform.LocalScale.Y, 2);
        // Kept because the next show replaces currentRoutine, and the old one must be seen to have
        // stopped.
        var first = banner.currentRoutine;

        // A second show stops the first routine and its tweens, and starts again from the start point.
        PerfectText.Show("TWO");
        Assert.False(first!.IsRunning);
        Assert.Equal(banner.startPoint.Position, banner.textGroup.Position);
        // With the 0.25 s below this reaches 0.8 s after the second show, in the middle of the
        // glow. The final 0.35 s goes past the end.
        s.Host.RunSeconds(0.55f);

        // Glow time: it fades while it grows from 1 toward 2.
        s.Host.RunSeconds(0.25f);
        Assert.InRange(banner.glow!.Scale, 1.2f, 1.99f);
        Assert.InRange(banner.glow.Color.A, 0.01f, 0.8f);
        s.Host.RunSeconds(0.35f);
        Assert.False(banner.banner!.ActiveSelf);
        // The glow must finish exactly on its end values, scale 2 and fully clear, not on those of
        // the last frame before the end.
        Assert.Equal(2f, banner.glow.Scale);
        Assert.Equal(0f, banner.glow.Color.A);
        Assert.False(banner.IsShowing);
    }

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{actual} is not {expected}");

    [Fact]
    public void The_glow_scales_each_glyph_quad_about_its_own_centre_and_sets_its_corner_colours()
    {
        var s = new WidgetScene();
        var text = s.Element("Word", Vector2.Zero, new Vector2(400f, 200f)).AddComponent<Text>();
        text.Value = "AB";
        text.FontSize = 100f;
        var mesh = text.RebuildGlyphMesh(FixedWidthTextMeasurer.Instance);
        Assert.Equal(2, mesh.GlyphCount);
        // Copied to arrays because ScaleGlyphs changes the mesh in place. Each glyph has four
        // vertices in the order bottom left, top left, top right, bottom right.
        var a = mesh.Vertices.Slice(0, 4).ToArray();
        var b = mesh.Vertices.Slice(4, 4).ToArray();

        // Fixed-width cells: 55 wide, 120 tall, side by side.
        Assert.Equal(55f, a[2].X - a[1].X, 3);
        Assert.Equal(120f, a[1].Y - a[0].Y, 3);
        Assert.Equal(a[3].X, b[0].X, 3);

        // Green at 1.2 and blue at -0.1 lie outside the range on purpose, to exercise the clamp to
        // 255 and 0.
        PerfectTextGlow.ScaleGlyphs(mesh, 2f, Color32.From(new Color(0.5f, 1.2f, -0.1f, 0.25f)));
        // The midpoint of a diagonal is the centre of the quad. Scaling by 2 turns the half size
        // of 27.5 by 60 into the 55 by 120 offsets below.
        var centre = (a[0] + a[2]) * 0.5f;
        var scaled = mesh.Vertices;
        Near(centre + new Vector3(-55f, -120f, 0f), scaled[0]);
        Near(centre + new Vector3(-55f, 120f, 0f), scaled[1]);
        Near(centre + new Vector3(55f, 120f, 0f), scaled[2]);
        Near(centre + new Vector3(55f, -120f, 0f), scaled[3]);
        // Vertex 6 is the top right corner of the second glyph. Measuring from that glyph's centre
        // rules out scaling about the middle of the whole word.
        var bCentre = (b[0] + b[2]) * 0.5f;
        Near(bCentre + new Vector3(55f, 120f, 0f), scaled[6]);

        // Channels clamped to 0..1, times 255, rounded (0.5 -> 127.5 -> 128, 0.25 -> 63.75 -> 64).
        foreach (var c in mesh.Colors)
        {
            Assert.Equal(new Color32(128, 255, 0, 64), c);
        }

        // Nothing is drawn from the edits until they are pushed.
        Assert.Null(text.DrawnGlyphMesh);
        text.UpdateGlyphMesh();
        Assert.Equal(scaled[2], text.DrawnGlyphMesh!.Vertices[2]);
    }
}
