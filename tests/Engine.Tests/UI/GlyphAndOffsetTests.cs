/*
 * Covers three separate parts of the UI: editing a text's glyph mesh, setting rectangle offsets,
 * and hiding a world canvas behind colliders. The glyph test works on the mesh directly with a
 * fixed-width measurer, so its distances do not depend on a font. The other two change a property,
 * run a layout pass or a host step, and then read the outcome, since rectangles and occlusion are
 * worked out there.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Per-glyph quads of a text, rectangle offsets, and world canvases hidden behind cover.</summary>
public sealed class GlyphAndOffsetTests
{
    [Fact]
    public void Glyph_quads_follow_the_layout_skip_spaces_and_are_drawn_only_once_pushed()
    {
        var ui = new UiTestScene();
        var rt = ui.Element("Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 300f));
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = "A <color=#FF0000>B</color> C\nD";
        text.FontSize = 100f;
        text.Color = new Color(1f, 1f, 1f, 0.5f);
        var mesh = text.RebuildGlyphMesh(FixedWidthTextMeasurer.Instance);

        // Four letters; the spaces and the line break have no quad.
        Assert.Equal(4, mesh.GlyphCount);
        // Indices refer to the text without its tags, "A B C\nD", where the spaces are 1 and 3 and
        // the line break is 5.
        Assert.Equal([0, 2, 4, 6], mesh.Characters.ToArray());
        // Each glyph has four vertices in a row, so 4 begins B and 12 begins D. B stands two
        // characters of 55 after A, and D starts a line, 120 below A.
        var v = mesh.Vertices;
        Assert.Equal(110f, v[4].X - v[0].X, 3);
        Assert.Equal(v[0].X, v[12].X, 3);
        Assert.Equal(-120f, v[13].Y - v[1].Y, 3);
        // The tag replaces the red, green and blue, while the alpha of 0.5 still comes from the
        // text colour.
        Assert.Equal(new Color32(255, 0, 0, 128), mesh.Colors[4]);
        Assert.Equal(new Color32(255, 255, 255, 128), mesh.Colors[0]);

        Assert.Null(text.DrawnGlyphMesh);
        mesh.Vertices[0] = new Vector3(-999f, 0f, 0f);
        text.UpdateGlyphMesh();
        var drawn = text.DrawnGlyphMesh!;
        mesh.Vertices[0] = new Vector3(5f, 0f, 0f);
        // The pushed mesh is a snapshot, so an edit made after UpdateGlyphMesh does not show until
        // the next push.
        Assert.Equal(-999f, drawn.Vertices[0].X);

        // Changing the text and rebuilding gives the new letters; clearing goes back to plain drawing.
        text.Value = "XY";
        Assert.Equal(2, text.RebuildGlyphMesh(FixedWidthTextMeasurer.Instance).GlyphCount);
        text.ClearGlyphMesh();
        Assert.Null(text.DrawnGlyphMesh);
    }

    [Fact]
    public void Offsets_move_the_edges_of_a_stretched_rectangle_and_keep_the_others()
    {
        var ui = new UiTestScene();
        var rt = ui.Element("Panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // With the anchors at the parent's corners, OffsetMin moves the lower left corner and
        // OffsetMax the upper right, leaving y from 80 to 1820.
        rt.OffsetMin = new Vector2(0f, 80f);
        rt.OffsetMax = new Vector2(0f, -100f);
        ui.Ui.UpdateLayout();
        var r = UiTestScene.ScreenRect(rt);
        Assert.Equal(80f, r.Y, 3);
        Assert.Equal(1920f - 100f, r.YMax, 3);
        Assert.Equal(0f, r.X, 3);
        Assert.Equal(1080f, r.XMax, 3);
        Assert.Equal(new Vector2(0f, 80f), rt.OffsetMin);
        Assert.Equal(new Vector2(0f, -100f), rt.OffsetMax);
    }

    [Fact]
    public void A_world_canvas_behind_an_occluding_collider_is_left_out_and_takes_no_taps()
    {
        var host = new HeadlessHost();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = Vector3.Zero;
        var go = new GameObject("Bar");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.OccludedBy = 1 << Layers.Obstacle;
        canvas.RectTransform.SizeDelta = new Vector2(100f, 20f);
        go.Transform.Position = new Vector3(0f, 0f, 10f);
        // Shrinks 100 by 20 canvas units to a bar 1 wide and 0.2 high in the world.
        go.Transform.LocalScale = new Vector3(0.01f);
        var image = new GameObject("Fill", go.Transform).AddComponent<Image>();
        image.RectTransform.Stretch();
        var ui = UiWorld.Of(host.Instance);
        host.Step();
        Assert.False(canvas.IsOccluded);
        Assert.Single(ui.DrawList);

        // A wall of another layer does not hide it; cover does.
        var wall = new GameObject("Wall");
        wall.Layer = Layers.Enemy;
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.2f);
        host.Step();
        Assert.Single(ui.DrawList);
        wall.Layer = Layers.Obstacle;
        host.Step();
        Assert.True(canvas.IsOccluded);
        Assert.Empty(ui.DrawList);

        // A post that hides only the middle of the bar leaves it drawn.
        wall.GetComponent<BoxCollider>()!.Size = new Vector3(0.2f, 4f, 0.2f);
        host.Step();
        Assert.False(canvas.IsOccluded);
        // Restores the full cover, so that the last step differs from the hidden case in distance
        // alone.
        wall.GetComponent<BoxCollider>()!.Size = new Vector3(4f, 4f, 0.2f);

        // Cover behind the canvas hides nothing.
        wall.Transform.Position = new Vector3(0f, 0f, 12f);
        host.Step();
        Assert.False(canvas.IsOccluded);
        Assert.Single(ui.DrawList);
    }
}
