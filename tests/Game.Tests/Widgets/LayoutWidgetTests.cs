/*
 * Checks the flexible grid's cell arithmetic, the inset of a panel on tall screens and the pixels
 * of generated gradient textures. The grid and gradient helpers take a setup callback and run it
 * before the first layout or the first texture is made, so the widgets start with the test's
 * settings. Grid results are read as cell counts and as corners measured from the grid's top left;
 * gradients are read pixel by pixel. Bad settings are expected to log an error and leave the
 * children or the material untouched.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game;

namespace Game.Tests.Widgets;

/// <summary>The grid, the safe-area inset and the gradient texture.</summary>
public sealed class LayoutWidgetTests
{
    /// <summary>
    /// Builds a 300 x 300 grid, applies the settings, adds the children and runs one layout pass.
    /// The children start at 10 x 10, so a size other than that shows the grid has sized them.
    /// </summary>
    private static (WidgetScene Scene, UiFlexableGrid Grid, List<RectTransform> Children) Grid(int children, Action<UiFlexableGrid> setup)
    {
        var s = new WidgetScene();
        var go = s.Element("Grid", Vector2.Zero, new Vector2(300f, 300f));
        var grid = go.AddComponent<UiFlexableGrid>();
        setup(grid);
        var list = new List<RectTransform>();
        for (var i = 0; i < children; i++)
        {
            list.Add(s.Element("Item " + i, Vector2.Zero, new Vector2(10f, 10f), go.Transform).GetComponent<RectTransform>()!);
        }

        UiWorld.Of(s.Game).UpdateLayout();
        return (s, grid, list);
    }

    /// <summary>A child's top-left corner from the grid's top-left, y down.</summary>
    private static Vector2 TopLeft(RectTransform grid, RectTransform child)
    {
        Span<Vector3> g = stackalloc Vector3[4];
        Span<Vector3> c = stackalloc Vector3[4];
        grid.GetWorldCorners(g);
        child.GetWorldCorners(c);
        // Corner 1 is the top left. The Y difference is taken as grid minus child, because world Y
        // points up and the result must grow downwards.
        return new Vector2(c[1].X - g[1].X, g[1].Y - c[1].Y);
    }

    [Fact]
    public void Seven_children_in_a_uniform_grid_fill_three_by_three_cells_row_by_row()
    {
        // Seven children need a square of side 3, the square root of 7 rounded up. Neighbours are
        // a cell plus its spacing apart: 80 + 15 = 95 across and 70 + 30 = 100 down. Child 3
        // therefore opens the second row and child 6 the third, both starting at the left and top
        // padding of 10 and 5.
        var (_, grid, items) = Grid(7, g =>
        {
            g.fitX = true;
            g.fitY = true;
            g.spacing = new Vector2(15f, 30f);
            g.Padding = new RectOffset(10f, 20f, 5f, 25f);
        });
        Assert.Equal(3, grid.Rows);
        Assert.Equal(3, grid.Columns);

        // Width: 300 / 3 - 15 / 3 x 2 - 10 / 3 - 20 / 3 = 80; height: 100 - 20 - 5 / 3 - 25 / 3 = 70.
        Assert.Equal(80f, grid.CellSize.X, 3);
        Assert.Equal(70f, grid.CellSize.Y, 3);
        var rt = grid.RectTransform;
        Assert.Equal(new Vector2(10f, 5f), TopLeft(rt, items[0]));
        Assert.Equal(new Vector2(10f + 95f, 5f), TopLeft(rt, items[1]));
        Assert.Equal(new Vector2(10f + 190f, 5f), TopLeft(rt, items[2]));
        Assert.Equal(new Vector2(10f, 5f + 100f), TopLeft(rt, items[3]));
        Assert.Equal(new Vector2(10f, 5f + 200f), TopLeft(rt, items[6]));
        Assert.Equal(new Vector2(80f, 70f), items[6].Size);
    }

    /// <summary>
    /// Fixed counts divide the six children and round up: 4 columns give 2 rows, 2 rows give 3
    /// columns. Width and Height take the square root of 6 rounded up, 3, for columns or for rows,
    /// and derive the other as 6 / 3 = 2.
    /// </summary>
    [Theory]
    [InlineData(FitType.FixedColumns, 4, 0, 2, 4)]
    [InlineData(FitType.FixedRows, 0, 2, 2, 3)]
    [InlineData(FitType.Width, 0, 0, 2, 3)]
    [InlineData(FitType.Height, 0, 0, 3, 2)]
    public void Six_children_give_the_free_count_from_the_fixed_one(FitType fit, int columns, int rows, int expectRows, int expectColumns)
    {
        var (_, grid, _) = Grid(6, g =>
        {
            g.fitType = fit;
            g.columns = columns;
            g.rows = rows;
            g.cellSize = new Vector2(20f, 20f);
        });
        Assert.Equal(expectRows, grid.Rows);
        Assert.Equal(expectColumns, grid.Columns);
    }

    [Fact]
    public void A_grid_with_zero_columns_says_so_once_and_places_nothing()
    {
        var (s, _, items) = Grid(5, g =>
        {
            g.fitType = FitType.FixedColumns;
            g.columns = 0;
            g.fitX = true;
        });
        // The helper has already run one layout pass; this second one must not log the error
        // again. Children still at 10 x 10 show that no cell size was worked out from zero
        // columns.
        UiWorld.Of(s.Game).UpdateLayout();
        Assert.Equal(1, s.Host.ErrorCount);
        Assert.Equal(new Vector2(10f, 10f), items[0].Size);
    }

    [Fact]
    public void A_paged_grid_places_pages_of_twenty_a_page_shift_apart()
    {
        var (_, grid, items) = Grid(25, g =>
        {
            g.paged = true;
            g.pageShiftX = 1000f;
            g.cellSize = new Vector2(10f, 10f);
        });

        // Twenty a page: 5 x 5 cells; child 20 is the first of page 2.
        Assert.Equal(5, grid.Columns);
        var rt = grid.RectTransform;
        // Child 19 is in column 4 of row 3, at (40, 30) with cells of 10 and no spacing. On the
        // second page counting starts again, so child 24 is the fifth there: column 4 of row 0,
        // moved right by 1000.
        Assert.Equal(new Vector2(40f, 30f), TopLeft(rt, items[19]));
        Assert.Equal(new Vector2(1000f, 0f), TopLeft(rt, items[20]));
        Assert.Equal(new Vector2(1040f, 0f), TopLeft(rt, items[24]));
    }

    [Theory]
    [InlineData(1080, 2400, true)]
    [InlineData(1080, 1920, false)]
    public void A_tall_screen_insets_the_panel_by_the_notch_and_the_home_bar(int width, int height, bool inset)
    {
        var s = new WidgetScene(width, height);
        // The screen is classified before the handler is added and stepped, so the handler finds
        // the class of this case's screen.
        SettingsManager.ClassifyScreen(width, height);
        var panel = new GameObject("Panel", s.Root);
        var rt = panel.AddComponent<RectTransform>();
        rt.Stretch();
        panel.AddComponent<IPhoneXUIHandler>();
        s.Host.Step();
        // The panel is stretched, so its offsets are distances from the screen's edges: 80 up from
        // the bottom and, being negative, 100 down from the top. The 1080 x 1920 screen keeps both
        // at zero.
        Assert.Equal(inset ? new Vector2(0f, 80f) : Vector2.Zero, rt.OffsetMin);
        Assert.Equal(inset ? new Vector2(0f, -100f) : Vector2.Zero, rt.OffsetMax);
    }

    /// <summary>
    /// Creates a gradient through a template, so that material, size, colours and the test's own
    /// settings are in place before the instance comes to life. The texture is made during
    /// instantiation: tests read it with no host step in between.
    /// </summary>
    private static GradientTexture Gradient(WidgetScene s, int w, int h, Action<GradientTexture> setup)
    {
        GradientTexture? result = null;
        var template = Template.Create("Gradient", go =>
        {
            var g = go.AddComponent<GradientTexture>();
            g.material = new Material();
            g.dimensions = (w, h);
            g.Color1 = new Color(1f, 0f, 0f, 1f);
            g.Color2 = new Color(0f, 0f, 1f, 1f);
            setup(g);
        });
        result = EngineObject.Instantiate(template, s.Root).GetComponent<GradientTexture>();
        return result!;
    }

    [Fact]
    public void A_portrait_gradient_runs_from_its_first_colour_at_the_top_to_its_second_at_the_bottom()
    {
        var s = new WidgetScene();
        var g = Gradient(s, 2, 5, _ => { });
        var tex = g.GeneratedTexture!;
        Assert.Same(tex, g.material!.MainTexture);
        // Version 1 shows the texture was written once during creation, not again for each
        // property set.
        Assert.Equal(1, tex.Version);

        // Row y has h = 1 - y / 4: the bottom row (y 0) is Color2, the top row Color1, the middle half way.
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel(1, 4));
        // Half of 255 is 127.5, which rounds up to 128 in both red and blue.
        Assert.Equal(new Color32(128, 0, 128, 255), tex.GetPixel(0, 2));
    }

    [Fact]
    public void A_full_width_rate_gives_a_hard_edge_at_the_middle()
    {
        var s = new WidgetScene();
        var g = Gradient(s, 5, 1, x =>
        {
            x.orientation = GradientOrientation.Landscape;
            x.gradientWidthRate = 1f;
        });
        var tex = g.GeneratedTexture!;
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);

        // h = x / 4: 0, 0.25 and 0.5 are at or below the edge (lo = hi = 0.5); 0.75 and 1 beyond it.
        Assert.Equal([red, red, red, blue, blue], [tex.GetPixel(0, 0), tex.GetPixel(1, 0), tex.GetPixel(2, 0), tex.GetPixel(3, 0), tex.GetPixel(4, 0)]);
    }

    [Fact]
    public void An_HSV_gradient_goes_round_the_hue_and_regenerating_bumps_the_version_once()
    {
        var s = new WidgetScene();
        var g = Gradient(s, 3, 1, x =>
        {
            x.orientation = GradientOrientation.Landscape;
            x.colorLerp = GradientColorLerp.HSVLerp;
            x.Color1 = new Color(1f, 0f, 0f, 1f);
            x.Color2 = new Color(0f, 1f, 0f, 1f);
        });
        var tex = g.GeneratedTexture!;

        // Half way from red (hue 0) to green (hue 1/3) is yellow, not the dark olive of an RGB blend.
        Assert.Equal(new Color32(255, 255, 0, 255), tex.GetPixel(1, 0));
        g.RegenerateTexture();
        // The version is read from the texture fetched before the call, so regenerating has to
        // refill that same object instead of replacing it.
        Assert.Equal(2, tex.Version);
    }

    /// <summary>
    /// A zero in either dimension, or a negative one, counts as no size.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(-3, 4)]
    public void A_gradient_of_no_size_says_so_and_makes_no_texture(int w, int h)
    {
        var s = new WidgetScene();
        var g = Gradient(s, w, h, _ => { });
        Assert.Null(g.GeneratedTexture);
        Assert.Null(g.material!.MainTexture);
        Assert.Contains(s.Host.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("GradientTexture", StringComparison.Ordinal));
        // A second attempt with the same bad size must also return without throwing.
        g.RegenerateTexture();
    }
}
