/*
 * Compares an interface that tracks changes with a twin that does not. Fixture builds the same
 * tree for both, Frame runs a pass and reads the texts as drawing would, and Picture writes the
 * outcome as text so that two fixtures can be compared with one assertion. The cost is read from
 * two running counters, the world's LayoutWork and the calls to CountingMeasurer, so a case takes
 * their values first and looks at the difference afterwards. New fixtures need a frame or two to
 * settle before such a reading means anything.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The layout pass lays out only what changed: a still interface costs no placement, fit, group layout or text
/// measurement, and every kind of change is seen and ends exactly where laying everything out at every pass
/// ends.
/// </summary>
public sealed class LayoutTrackingTests
{
    /// <summary>
    /// A panel stretched inside the canvas with margins; in it a row (a horizontal group) of a fitted label, an
    /// icon with a layout element and a plain box; a corner badge anchored to the panel's top right with a
    /// stretched fill inside it; and a free text.
    /// </summary>
    private sealed class Fixture
    {
        /// <summary>
        /// With tracked set to false the world lays out everything at each pass, which gives the
        /// reference result the tracked one has to match.
        /// </summary>
        public Fixture(bool tracked = true)
        {
            Scene = new UiTestScene();
            // Set before any text exists, so the counter sees the measurements from the first one
            // on.
            Scene.Ui.Measurer = Measurer;
            Scene.Ui.TracksChanges = tracked;
            Panel = Scene.Element("panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            // On the 1080 x 1920 canvas the margins leave a panel of 980 x 1740, and the row, 20
            // narrower, is 960 wide. The sizes expected further down follow from these numbers.
            Panel.Stretch(left: 40f, right: 60f, top: 100f, bottom: 80f);
            Row = Scene.Element("row", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -50f), new Vector2(-20f, 100f), Panel.Transform);
            Group = Row.GameObject.AddComponent<HorizontalLayoutGroup>();
            Group.Spacing = 10f;
            Group.Padding = new RectOffset(5f, 5f, 5f, 5f);
            Group.ChildControlHeight = true;
            Group.ChildForceExpandHeight = true;
            var labelRect = Scene.Element("label", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10f, 10f), Row.Transform);
            Label = labelRect.GameObject.AddComponent<Text>();
            Label.Value = "Score 120";
            Label.FontSize = 40f;
            Fitter = labelRect.GameObject.AddComponent<ContentSizeFitter>();
            // The fitter sets the label's width alone, since its height comes from the row's
            // group. Two components driving one axis would overwrite each other.
            Fitter.FitHeight = false;
            Icon = Scene.Image("icon", Vector2.Zero, new Vector2(64f, 64f), Row.Transform).RectTransform;
            IconElement = Icon.GameObject.AddComponent<LayoutElement>();
            IconElement.PreferredWidth = 80f;
            Box = Scene.Image("box", Vector2.Zero, new Vector2(120f, 40f), Row.Transform).RectTransform;
            Corner = Scene.Element("corner", Vector2.One, Vector2.One, new Vector2(-70f, -70f), new Vector2(140f, 140f), Panel.Transform);
            // The fill is 20 smaller than the corner on both axes, so 120 x 120 inside 140 x 140.
            // It shows whether a change to a parent reaches a stretched child.
            Fill = Scene.Element("fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20f, -20f), Corner.Transform);
            Fill.GameObject.AddComponent<Image>();
            var freeRect = Scene.Element("free", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(600f, 200f), Panel.Transform);
            Free = freeRect.GameObject.AddComponent<Text>();
            Free.Value = "Tap to continue and then some more words";
            Free.FontSize = 48f;
        }

        public UiTestScene Scene { get; }

        public CountingMeasurer Measurer { get; } = new();

        public RectTransform Panel { get; }

        public RectTransform Row { get; }

        public HorizontalLayoutGroup Group { get; }

        public Text Label { get; }

        public ContentSizeFitter Fitter { get; }

        public RectTransform Icon { get; }

        public LayoutElement IconElement { get; }

        public RectTransform Box { get; }

        public RectTransform Corner { get; }

        public RectTransform Fill { get; }

        public Text Free { get; }

        public UiWorld Ui => Scene.Ui;

        /// <summary>One frame, with its layout pass, then what the desktop draw reads of each text.</summary>
        public void Frame()
        {
            Scene.Host.Step();
            var list = Ui.DrawList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].Graphic is Text t)
                {
                    // A text may be measured here as well as in the pass. Reading the runs in each
                    // frame puts that work into the call count too.
                    t.GetRuns(Ui.Measurer);
                }
            }
        }

        /// <summary>Every element's screen rectangle, the texts' runs and the draw list's order.</summary>
        public string Picture()
        {
            var s = new System.Text.StringBuilder();
            foreach (var rt in new[] { Panel, Row, Label.RectTransform, Icon, Box, Corner, Fill, Free.RectTransform })
            {
                // An inactive element is written as off, since its rectangle may be out of date
                // while no pass places it.
                s.Append(rt.GameObject.Name).Append(' ').Append(rt.GameObject.ActiveInHierarchy ? Rounded(UiTestScene.ScreenRect(rt)) : "off").Append('\n');
            }

            foreach (var text in new[] { Label, Free })
            {
                foreach (var run in text.GetRuns(Ui.Measurer))
                {
                    s.Append(text.GameObject.Name).Append(" run ").Append(run.Start).Append('+').Append(run.Length).Append(" at ").Append(Rounded(run.Position)).Append('\n');
                }
            }

            for (var i = 0; i < Ui.DrawList.Count; i++)
            {
                s.Append(Ui.DrawList[i].Graphic.GameObject.Name).Append(';');
            }

            return s.ToString();
        }

        /// <summary>
        /// Two decimals hide float noise between the two ways of laying out, and the invariant
        /// format keeps the text the same under any culture.
        /// </summary>
        private static string Rounded(Rect r) => FormattableString.Invariant($"({r.X:0.##}, {r.Y:0.##}, {r.Width:0.##} x {r.Height:0.##})");

        private static string Rounded(Vector2 v) => FormattableString.Invariant($"({v.X:0.##}, {v.Y:0.##})");
    }

    /// <summary>The fixed-width estimate, counting its calls.</summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls { get; private set; }

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
        {
            Calls++;
            return FixedWidthTextMeasurer.Instance.MeasureWidth(text, fontSize, bold);
        }

        public float LineHeight(float fontSize)
        {
            Calls++;
            return FixedWidthTextMeasurer.Instance.LineHeight(fontSize);
        }
    }

    /// <summary>
    /// Two frames settle the fixture before the counters are read. The five draw entries are the
    /// label, icon, box, fill and free text; the panel, row and corner have no graphic.
    /// </summary>
    [Fact]
    public void A_still_interface_is_not_laid_out_or_measured_again_and_allocates_nothing()
    {
        var f = new Fixture();
        f.Frame();
        f.Frame();
        var picture = f.Picture();
        var work = f.Ui.LayoutWork;
        var calls = f.Measurer.Calls;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            // The pass is called directly, because the byte count is meant for the layout alone
            // and not for the rest of a frame. The whole frames come after the count is taken.
            f.Ui.UpdateLayout();
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        for (var i = 0; i < 5; i++)
        {
            f.Frame();
        }

        Assert.Equal(default, f.Ui.LayoutWork - work);
        Assert.Equal(calls, f.Measurer.Calls);
        Assert.Equal(0, bytes);
        Assert.Equal(picture, f.Picture());
        Assert.Equal(5, f.Ui.DrawList.Count);
    }

    /// <summary>
    /// The measured pass is the first one, with no warm-up before it, so lists that grew on first
    /// use would show up as bytes.
    /// </summary>
    [Fact]
    public void The_first_pass_over_a_level_of_canvases_allocates_nothing()
    {
        // Every enemy carries a health bar canvas: the pass orders a hundred canvases without growing its lists.
        var t = new UiTestScene();
        for (var i = 0; i < 100; i++)
        {
            var canvas = new GameObject("bar " + i).AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            // The orders run from 100 down to 1, the reverse of creation, so the pass really has
            // to sort.
            canvas.SortingOrder = 100 - i;
            t.Image("fill", Vector2.Zero, new Vector2(100f, 10f), canvas.Transform);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Ui.UpdateLayout();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The scene's own canvas makes the hundred and first. It has no image, so the draw list
        // holds just the 100 fills.
        Assert.Equal(101, t.Ui.Canvases.Count);
        Assert.Equal(100, t.Ui.DrawList.Count);
    }

    /// <summary>Each change, the kind of work it must cause, and whether a text must be measured again.</summary>
    public static TheoryData<string> Changes() => new(ChangeTable.Keys);

    /// <summary>
    /// Maps a name to the change and to the work it must cause. A true flag demands that the
    /// counter goes up, while a false one is not checked, so extra work passes there. The changes
    /// are applied to two separate fixtures, so they may touch nothing but the fixture they are
    /// given. For example, "text changed" takes the label from 9 to 15 characters of 22 units, from
    /// 198 to 330 wide, which moves the row's other children.
    /// </summary>
    private static readonly Dictionary<string, (Action<Fixture> Apply, bool Placements, bool Fits, bool Groups, bool Measures)> ChangeTable = new()
    {
        ["size"] = (f => f.Corner.SizeDelta = new Vector2(200f, 90f), true, false, false, false),
        ["anchor"] = (f => f.Corner.AnchorMin = new Vector2(0f, 1f), true, false, false, false),
        ["pivot"] = (f => f.Corner.Pivot = new Vector2(0f, 0f), true, false, false, false),
        ["anchored position"] = (f => f.Corner.AnchoredPosition = new Vector2(-300f, -90f), false, false, false, false),
        ["transform moved by a script or tween"] = (f => f.Corner.Transform.LocalPosition += new Vector3(-33f, 12f, 0f), true, false, false, false),
        ["parent resized"] = (f => f.Panel.OffsetMin = new Vector2(140f, 300f), true, false, true, false),
        ["parent pivot"] = (f => f.Panel.Pivot = new Vector2(0.2f, 0.7f), true, false, false, false),
        ["screen resized"] = (f =>
        {
            // The new screen has other proportions, so the canvas changes size in its own units. A
            // screen of the same proportions would change the scale and leave the sizes as they
            // are.
            f.Scene.Host.InputScript.ScreenWidth = 1440;
            f.Scene.Host.InputScript.ScreenHeight = 1620;
        }, true, false, true, false),
        ["interface scale"] = (f => f.Ui.ScaleMultiplier = 1.25f, true, false, true, false),
        ["child added"] = (f => f.Scene.Image("added", Vector2.Zero, new Vector2(50f, 50f), f.Row.Transform), false, false, true, false),
        ["child removed"] = (f => EngineObject.Destroy(f.Box.GameObject), false, false, true, false),
        ["child switched off"] = (f => f.Icon.GameObject.SetActive(false), false, false, true, false),
        ["children reordered"] = (f => f.Box.Transform.SetAsFirstSibling(), false, false, true, false),
        ["element moved to another parent"] = (f => f.Fill.Transform.SetParent(f.Panel.Transform, false), true, false, false, false),
        ["text changed"] = (f => f.Label.Value = "Score 1,250,000", false, true, true, true),
        ["text font size"] = (f => f.Label.FontSize = 56f, false, true, true, true),
        ["text with tags"] = (f => f.Free.Value = "<color=#FF0000>Tap</color> to go", false, false, false, true),
        ["text pivot"] = (f => f.Free.RectTransform.Pivot = new Vector2(0f, 1f), false, false, false, true),
        ["free text alignment"] = (f => f.Free.Alignment = TextAnchor.MiddleCenter, false, false, false, true),
        ["fitter switch"] = (f => f.Fitter.FitWidth = false, false, true, true, false),
        ["layout element"] = (f => f.IconElement.PreferredWidth = 150f, false, false, true, false),
        ["ignored by the layout"] = (f => f.IconElement.IgnoreLayout = true, false, false, true, false),
        ["group setting"] = (f => f.Group.Spacing = 30f, false, false, true, false),
        ["group padding"] = (f => f.Group.Padding = new RectOffset(25f, 5f, 10f, 5f), false, false, true, false),
    };

    /// <summary>
    /// The theory receives just the name and looks the entry up here, which also gives each case a
    /// readable title.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_kind_of_change_is_laid_out_again_and_ends_as_laying_out_everything_does(string change)
    {
        var (apply, placements, fits, groups, measures) = ChangeTable[change];
        var f = new Fixture();
        var full = new Fixture(tracked: false);
        f.Frame();
        f.Frame();
        full.Frame();
        full.Frame();
        // Both counters are read after settling and before the change, so what they gain from here
        // on is due to the change.
        var work = f.Ui.LayoutWork;
        var calls = f.Measurer.Calls;
        apply(f);
        // A change may need more than one pass to settle, so two frames are allowed before the
        // work is checked. The third frame, further down, must add none.
        f.Frame();
        f.Frame();
        var done = f.Ui.LayoutWork - work;
        Assert.True(done.Placements > 0 || !placements, $"no element placed again after: {change}");
        Assert.True(done.Fits > 0 || !fits, $"no text fitted again after: {change}");
        Assert.True(done.GroupLayouts > 0 || !groups, $"no group laid out again after: {change}");
        Assert.True(f.Measurer.Calls > calls || !measures, $"no text measured again after: {change}");

        // Once the change has settled, the interface is still again.
        work = f.Ui.LayoutWork;
        f.Frame();
        Assert.Equal(default, f.Ui.LayoutWork - work);

        // The reference gets the change once and the same three frames afterwards. A relative
        // change, such as the moved transform, therefore starts from the same place in both
        // fixtures.
        apply(full);
        full.Frame();
        full.Frame();
        full.Frame();
        Assert.Equal(full.Picture(), f.Picture());
    }

    /// <summary>
    /// The corner hangs from the panel's top right, which moves 240 left and 300 down while the
    /// corner is off. The frame in between runs a pass that sees the panel's change without the
    /// corner, so the corner has to catch up once it is active again.
    /// </summary>
    [Fact]
    public void An_element_switched_back_on_follows_what_changed_while_it_was_off()
    {
        var f = new Fixture();
        var full = new Fixture(tracked: false);
        foreach (var x in new[] { f, full })
        {
            x.Frame();
            x.Corner.GameObject.SetActive(false);
            x.Frame();
            x.Panel.OffsetMax = new Vector2(-300f, -400f);
            x.Frame();
            x.Corner.GameObject.SetActive(true);
            x.Frame();
        }

        Assert.Equal(full.Picture(), f.Picture());
    }

    /// <summary>Sizes are kept between passes: what code reads right after a change must already be new.</summary>
    [Fact]
    public void Sizes_read_between_passes_follow_every_change_above()
    {
        var f = new Fixture();
        f.Frame();
        Assert.Equal(new Vector2(120f, 120f), f.Fill.Size);

        // No frame runs between this change and the read: 300 - 20 and 50 - 20 give 280 x 30
        // straight away.
        f.Corner.SizeDelta = new Vector2(300f, 50f);
        Assert.Equal(new Vector2(280f, 30f), f.Fill.Size);

        // The panel is stretched: a new margin resizes it, the row (stretched across it) and nothing in the corner.
        var row = f.Row.Size;
        // The left margin goes from 40 to 140, so the width is 1080 - 140 - 60 = 880 and the row
        // loses the same 100.
        f.Panel.OffsetMin = new Vector2(140f, 80f);
        Assert.Equal(new Vector2(880f, 1740f), f.Panel.Size);
        Assert.Equal(row.X - 100f, f.Row.Size.X, 3);

        // Moved under a parent of another size, the stretched fill takes that size at once, and so do its own children.
        var deep = f.Scene.Element("deep", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, f.Fill.Transform);
        Assert.Equal(new Vector2(280f, 30f), deep.Size);
        // The fill keeps its anchors and its -20 under the new parent, so it becomes 880 - 20 by
        // 1740 - 20. The nested child has to follow although nothing was set on it.
        f.Fill.Transform.SetParent(f.Panel.Transform, false);
        Assert.Equal(new Vector2(860f, 1720f), f.Fill.Size);
        Assert.Equal(new Vector2(860f, 1720f), deep.Size);

        // A screen resize reaches the canvas at the pass, and everything stretched below it.
        f.Scene.Host.InputScript.ScreenWidth = 540;
        f.Scene.Host.InputScript.ScreenHeight = 960;
        f.Frame();
        Assert.Equal(new Vector2(880f, 1740f), f.Panel.Size);
        // Halving the multiplier doubles the canvas to 2160 x 3840 units. Less the margins of 200
        // and 180, the panel is 1960 x 3660, and the fill and its child are 20 smaller on both
        // axes.
        f.Ui.ScaleMultiplier = 0.5f;
        f.Frame();
        Assert.Equal(new Vector2(1960f, 3660f), f.Panel.Size);
        Assert.Equal(new Vector2(1940f, 3640f), deep.Size);
    }
}
