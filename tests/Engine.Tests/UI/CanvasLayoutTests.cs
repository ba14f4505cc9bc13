/*
 * Checks canvas scaling, anchoring, layout groups and point conversion by building small element
 * trees in a UI test scene and comparing their screen rectangles with hand-worked numbers. The
 * usual path is to create elements, run UpdateLayout or a host step, and then read results,
 * because positions and sizes on screen follow from the layout pass. Screen coordinates are pixels
 * with the origin at the bottom left and y pointing up. Element sizes are in canvas units, which
 * the scale factor turns into pixels; a scene built without a size behaves as 1080 by 1920, so
 * there the two agree.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasLayoutTests
{
    /// <summary>
    /// The two fits are width / 1080 and height / 1920. A match of 0 takes the width fit and 1 the
    /// height fit: a 1080 square screen gives 1 or 1080 / 1920 = 0.5625. When both fits are equal,
    /// as at 540 by 960, match has no influence.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    public void The_canvas_scales_the_reference_resolution_to_the_screen(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(w, h), new Vector2(1080, 1920), match), 4);
    }

    /// <summary>
    /// The mean is taken by multiplying, not adding: √(1 × 0.5625) = 0.75, where a plain average
    /// would give 0.78125.
    /// </summary>
    [Fact]
    public void Match_half_way_is_the_geometric_mean_of_the_two_fits()
    {
        var s = Canvas.ComputeScale(new Vector2(1080, 1080), new Vector2(1080, 1920), 0.5f);
        Assert.Equal(MathF.Sqrt(1f * 0.5625f), s, 4);
    }

    [Fact]
    public void A_screen_canvas_sits_on_the_screen_with_its_scale()
    {
        var t = new UiTestScene(540, 960);
        t.Ui.UpdateLayout();
        Assert.Equal(0.5f, t.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector3(270f, 480f, 0f), t.Canvas.Transform.Position);
        // Size stays in canvas units, so it equals the reference resolution although the screen
        // has half as many pixels each way.
        Assert.Equal(new Vector2(1080f, 1920f), t.Canvas.RectTransform.Size);
    }

    [Fact]
    public void Anchors_place_elements_at_corners_and_edges()
    {
        var t = new UiTestScene(540, 960);
        var topRight = t.Element("tr", Vector2.One, Vector2.One, new Vector2(-50f, -50f), new Vector2(100f, 100f));
        var bottom = t.Element("b", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(200f, 100f), pivot: new Vector2(0.5f, 0f));
        t.Ui.UpdateLayout();
        // In canvas units the square is centred on (1080 - 50, 1920 - 50) and starts at (980,
        // 1820); the scale of 0.5 turns that into (490, 910) and the size of 100 into 50.
        Assert.Equal(new Rect(490f, 910f, 50f, 50f), UiTestScene.ScreenRect(topRight));
        // With the pivot on the bottom edge, the offset of 100 is the distance to that edge, so y
        // is 100 × 0.5 = 50.
        Assert.Equal(new Rect(220f, 50f, 100f, 50f), UiTestScene.ScreenRect(bottom));
    }

    [Fact]
    public void Elements_built_in_a_scene_builder_keep_their_anchored_positions()
    {
        // In a scene builder nothing wakes until the build is over, so the canvas has not set itself up yet
        // when its children are placed.
        var host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        RectTransform? button = null;
        host.Scenes.RegisterBuilder("ui", _ =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var go = new GameObject("button", canvas.Transform);
            button = go.AddComponent<RectTransform>();
            button.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(560f, 170f));
        });
        host.Scenes.LoadScene("ui");
        host.Step();
        Assert.Equal(new Vector2(0f, 170f), button!.AnchoredPosition);
        // The button spans x 540 ± 280 and y 170 to 340 in canvas units, all halved on this
        // screen.
        Assert.Equal(new Rect(130f, 85f, 280f, 85f), UiTestScene.ScreenRect(button));
    }

    [Fact]
    public void A_stretched_element_fills_its_parent_minus_its_margins()
    {
        var t = new UiTestScene();
        var panel = t.Element("panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.Stretch(left: 100f, right: 50f, top: 20f, bottom: 10f);
        t.Ui.UpdateLayout();
        // Left and bottom margins give the corner (100, 10); the size is 1080 - 150 by 1920 - 30.
        Assert.Equal(new Rect(100f, 10f, 930f, 1890f), UiTestScene.ScreenRect(panel));
    }

    [Fact]
    public void A_window_resize_keeps_anchored_positions()
    {
        var t = new UiTestScene(1080, 1920);
        var corner = t.Element("corner", Vector2.One, Vector2.One, new Vector2(-60f, -60f), new Vector2(120f, 120f));
        t.Ui.UpdateLayout();
        Assert.Equal(new Vector2(1020f, 1860f), UiTestScene.ScreenRect(corner).Center);
        t.Host.InputScript.ScreenWidth = 1440;
        t.Host.InputScript.ScreenHeight = 1920;
        t.Host.Step();
        // Read from the canvas because the new shape no longer fits the reference; the corner must
        // keep 60 canvas units to each edge, whatever that is in pixels.
        var scale = t.Canvas.ScaleFactor;
        Assert.Equal(new Vector2(-60f, -60f), corner.AnchoredPosition);
        var r = UiTestScene.ScreenRect(corner);
        Assert.Equal(1440f - (60f * scale), r.Center.X, 2);
        Assert.Equal(1920f - (60f * scale), r.Center.Y, 2);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_too()
    {
        var t = new UiTestScene();
        var e = t.Element("e", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        t.Ui.UpdateLayout();
        e.Transform.Position = new Vector3(100f, 200f, 0f);
        // The second pass must turn the new position into an anchored one, measured from the
        // centre (540, 960), and not put the element back where it was.
        t.Ui.UpdateLayout();
        Assert.Equal(new Vector2(100f - 540f, 200f - 960f), e.AnchoredPosition);
        Assert.Equal(new Vector3(100f, 200f, 0f), e.Transform.Position);
    }

    [Fact]
    public void Screen_and_canvas_points_convert_both_ways()
    {
        var t = new UiTestScene(540, 960);
        t.Ui.UpdateLayout();
        // Canvas points count from the centre: the top right pixel lies (270, 480) pixels away
        // from it, which at scale 0.5 is (540, 960) units. The equal numbers are a coincidence of
        // this screen size.
        var c = t.Canvas.ScreenToCanvasPoint(new Vector2(540f, 960f));
        Assert.Equal(new Vector2(540f, 960f), c);
        Assert.Equal(new Vector2(135f, 240f), t.Canvas.CanvasToScreenPoint(new Vector2(-270f, -480f)));
        var e = t.Element("e", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        t.Ui.UpdateLayout();
        // The element covers 50 pixels around (270, 480), so x runs from 245 to 295: 290 is inside
        // and 330 is not.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(e, new Vector2(290f, 490f)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(e, new Vector2(330f, 490f)));
    }

    [Fact]
    public void A_horizontal_layout_group_lines_children_up_with_spacing_and_padding()
    {
        var t = new UiTestScene();
        var row = t.Element("row", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 100f));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10f;
        group.Padding = new RectOffset(20f, 0f, 0f, 0f);
        group.ChildAlignment = TextAnchor.MiddleLeft;
        var a = t.Element("a", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100f, 50f), row.Transform);
        var b = t.Element("b", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200f, 80f), row.Transform);
        t.Ui.UpdateLayout();
        var ra = UiTestScene.ScreenRect(a);
        var rb = UiTestScene.ScreenRect(b);
        // The row's left edge is its centre minus half its width, 540 - 300 = 240, and the padding
        // moves the first child to 260.
        Assert.Equal(540f - 300f + 20f, ra.X, 3);
        Assert.Equal(ra.XMax + 10f, rb.X, 3);
        Assert.Equal(960f, ra.Center.Y, 3);
        Assert.Equal(960f, rb.Center.Y, 3);
    }

    /// <summary>
    /// Children are stacked downwards from the column's top edge at 1260. The width is stretched
    /// from 100 to 400, while the height of 50 stays, so the second child lies 55 lower than the
    /// first.
    /// </summary>
    [Fact]
    public void A_vertical_layout_group_can_stretch_children_across()
    {
        var t = new UiTestScene();
        var column = t.Element("col", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 600f));
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        group.Spacing = 5f;
        var a = t.Element("a", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100f, 50f), column.Transform);
        var b = t.Element("b", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100f, 50f), column.Transform);
        t.Ui.UpdateLayout();
        Assert.Equal(400f, UiTestScene.ScreenRect(a).Width, 3);
        Assert.Equal(UiTestScene.ScreenRect(a).Y - 5f - 50f, UiTestScene.ScreenRect(b).Y, 3);
        Assert.Equal(960f + 300f, UiTestScene.ScreenRect(a).YMax, 3);
    }

    [Fact]
    public void Image_fill_is_kept_between_zero_and_one()
    {
        var t = new UiTestScene();
        var image = t.Image("bar", Vector2.Zero, new Vector2(100f, 10f));
        image.FillAmount = 1.7f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -0.2f;
        Assert.Equal(0f, image.FillAmount);
        image.Type = ImageType.Filled;
        image.FillAmount = 0.25f;
        Assert.Equal(0.25f, image.ShownFraction);
    }

    [Fact]
    public void The_layout_pass_allocates_nothing_once_warm()
    {
        var t = new UiTestScene(540, 960);
        var row = t.Element("row", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 100f));
        row.GameObject.AddComponent<HorizontalLayoutGroup>();
        for (var i = 0; i < 5; i++)
        {
            t.Element("c" + i, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50f, 50f), row.Transform).GameObject.AddComponent<Image>();
        }

        var text = t.Element("label", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(800f, 100f)).GameObject.AddComponent<Text>();
        text.Value = "<sprite=1> 1234 coins";
        // Frames and a first GetRuns call come before the measurement, so that buffers and the
        // parsed text exist already; the measured calls repeat them on unchanged content.
        t.Host.RunFrames(5);
        _ = text.GetRuns(t.Ui.Measurer);
        var allocated = Allocations.SteadyState(() =>
        {
            for (var i = 0; i < 60; i++)
            {
                t.Host.Step();
                _ = text.GetRuns(t.Ui.Measurer);
            }
        });

        Assert.Equal(0, allocated);
        // Five images and the label; the row has a layout group but nothing to draw.
        Assert.Equal(6, t.Ui.DrawList.Count);
    }
}
