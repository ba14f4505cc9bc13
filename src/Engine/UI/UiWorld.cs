using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The interface of one game instance: the canvases, the layout pass, the draw list, the tap hit test and the
/// dispatch of pointer events.
/// <para>
/// After the late updates, the layout pass fits every screen-space canvas to the screen, runs layout groups and
/// content fitters, keeps anchored positions across size changes, and flattens every visible graphic into
/// <see cref="DrawList"/> in drawing order (canvases by sorting order, then depth-first in sibling order).
/// The hit test walks that list from the top, so taps land on what was drawn last frame: the topmost
/// raycast target whose canvas groups all block taps (and whose combined alpha is above 0).
/// </para>
/// <para>
/// Before the components' updates, the pointer is dispatched: when a touch begins, the nearest object at or
/// above the element hit that has a <see cref="Button"/>, an <see cref="IPointerDownHandler"/> or an
/// <see cref="IPointerClickHandler"/> receives the press; when it ends, that object gets the release, and a
/// click (its button's <see cref="Button.OnClick"/>, its click handlers) if the pointer is still over it.
/// The instance's <see cref="InputState.PointerOverUiProvider"/> answers from the same hit test.
/// </para>
/// <para>
/// The pass lays out only what changed: an element is placed again when its transform was moved or its
/// parent's rectangle took a new value (see <see cref="RectTransform.RectVersion"/>), a fitter and a layout
/// group run again when what they read changed, and a text is laid out again when its value, style or
/// rectangle did. The draw list is still gathered every pass (alpha, tint and world-space canvases move
/// without any layout change), from cached rectangles and matrices, without allocating.
/// </para>
/// </summary>
public sealed partial class UiWorld : IPreUpdateSystem, ILateSystem
{
    // Sized for a level's canvases (the interface's, the chests' captions, every enemy's health bar) and an
    // element's handlers, so a new high in play does not grow them.
    private readonly List<Canvas> canvases = new(128);
    private readonly List<Canvas> sorted = new(128);
    private readonly List<UiDrawItem> drawList = new(256);
    private readonly List<IPointerDownHandler> downHandlers = new(8);
    private readonly List<IPointerUpHandler> upHandlers = new(8);
    private readonly List<IPointerClickHandler> clickHandlers = new(8);
    private readonly PointerEventData eventData = new();
    private GameInstance? owner;
    private Func<Vector2, bool>? overUi;
    private GameObject? pressTarget;
    private Button? pressedButton;
    private double pressTime;
    private long placements;
    private long fits;
    private long groupLayouts;

    /// <summary>Measures text; the desktop sets its font's measurer, headless code keeps the fixed-width estimate.</summary>
    public ITextMeasurer Measurer { get; set; } = FixedWidthTextMeasurer.Instance;

    public static UiWorld Of(GameInstance instance)
    {
        var world = instance.GetSystem<UiWorld>();
        if (world.owner is null)
        {
            world.owner = instance;
            world.overUi = world.IsOverUi;
            instance.Input.PointerOverUiProvider = world.overUi;
        }

        return world;
    }

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>
    /// A factor on top of the fitted scale of every screen canvas (the player's interface size); the layout
    /// area shrinks by the same factor, so anchored elements keep to the screen edges.
    /// </summary>
    public float ScaleMultiplier { get; set; } = 1f;

    /// <summary>What the last layout pass found visible, in drawing order.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => drawList;

    /// <summary>
    /// How much layout work the passes have done so far: elements placed again, texts fitted again, layout
    /// groups run again. A pass over an interface where nothing changed adds nothing to any of them.
    /// </summary>
    public UiLayoutWork LayoutWork => new(placements, fits, groupLayouts);

    /// <summary>
    /// False lays everything out at every pass, whether it changed or not (to tell a stale layout from a wrong
    /// one when something looks misplaced).
    /// </summary>
    internal bool TracksChanges { get; set; } = true;

    /// <summary>The object that received the current press, if any.</summary>
    public GameObject? PressTarget => pressTarget;

    /// <summary>True when a screen point is over an element that takes taps.</summary>
    public bool IsOverUi(Vector2 screen) => Raycast(screen) is not null;

    /// <summary>The topmost tap-taking element under a screen point (see the class summary), or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var item = drawList[i];
            if (!item.BlocksRaycasts || !item.Graphic.RaycastTarget || !item.Graphic.IsActiveAndEnabled)
            {
                continue;
            }

            if (Contains(item, screen))
            {
                return item.Graphic.GameObject;
            }
        }

        return null;
    }

    /// <summary>Runs the layout pass now (tests call it after changing a layout mid-frame).</summary>
    public void UpdateLayout()
    {
        if (owner is null)
        {
            return;
        }

        drawList.Clear();
        var screen = new Vector2(owner.Input.ScreenWidth, owner.Input.ScreenHeight);
        sorted.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && IsRootCanvas(c))
            {
                var at = sorted.Count;
                while (at > 0 && sorted[at - 1].SortingOrder > c.SortingOrder)
                {
                    at--;
                }

                sorted.Insert(at, c);
            }
        }

        for (var i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            canvas.Fit(screen, float.IsFinite(ScaleMultiplier) && ScaleMultiplier > 0f ? ScaleMultiplier : 1f);
            canvas.IsOccluded = canvas.OccludedBy != 0 && canvas.RenderMode == CanvasRenderMode.WorldSpace && Occluded(canvas);
            if (canvas.IsOccluded)
            {
                continue;
            }

            Visit(canvas, canvas.Transform, 1f, true, false, Vector3.Zero, 1f, true);
        }
    }

    void ILateSystem.AfterLateUpdate() => UpdateLayout();

    internal void Add(Canvas c)
    {
        if (!canvases.Contains(c))
        {
            canvases.Add(c);
        }
    }

    internal void Remove(Canvas c) => canvases.Remove(c);

    private static bool IsRootCanvas(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                return false;
            }
        }

        return true;
    }

    private void Visit(Canvas canvas, Transform t, float alpha, bool blocks, bool pressScaled, Vector3 pressCentre, float pressFactor, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf)
        {
            return;
        }

        // One look through the object's components: the first live one of each kind, as GetComponent finds it.
        RectTransform? rt = null;
        ContentSizeFitter? fitter = null;
        Text? fitText = null;
        CanvasGroup? group = null;
        LayoutGroup? layout = null;
        Button? button = null;
        Graphic? graphic = null;
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.DestroyRequested)
            {
                continue;
            }

            switch (component)
            {
                case RectTransform r:
                    rt ??= r;
                    break;
                case Graphic g:
                    graphic ??= g;
                    fitText ??= g as Text;
                    break;
                case ContentSizeFitter f:
                    fitter ??= f;
                    break;
                case CanvasGroup c:
                    group ??= c;
                    break;
                case LayoutGroup l:
                    layout ??= l;
                    break;
                case Button b:
                    button ??= b;
                    break;
            }
        }

        if (rt is not null && !isRoot)
        {
            if (fitter is not null && fitter.Enabled && fitText is not null && fitter.Fit(fitText, rt, Measurer, !TracksChanges))
            {
                fits++;
            }

            if (!TracksChanges || !rt.IsPlaced())
            {
                rt.Relayout();
                placements++;
            }
        }

        if (group is not null && group.Enabled)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = (group.IgnoreParentGroups || blocks) && group.BlocksRaycasts;
        }

        if (alpha <= 0f)
        {
            return;
        }

        if (layout is not null && layout.Enabled && (!TracksChanges || layout.NeedsLayout(Measurer)))
        {
            layout.Gather();
            layout.SetLayout(Measurer);
            layout.RecordLayout(Measurer);
            groupLayouts++;
        }

        var tint = Color.White;
        if (button is not null && button.IsActiveAndEnabled)
        {
            var interactable = button.IsInteractable();
            if ((button.Transition & ButtonTransition.ColorTint) != 0)
            {
                tint = !interactable ? button.DisabledColor : (button.IsPressed ? button.PressedColor : Color.White);
            }

            if (button.IsPressed && interactable && (button.Transition & ButtonTransition.Scale) != 0 && rt is not null && !pressScaled)
            {
                pressScaled = true;
                pressCentre = Centre(rt);
                pressFactor = button.PressedScale;
            }
        }

        if (graphic is not null && graphic.Enabled && rt is not null)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            if (pressScaled)
            {
                for (var k = 0; k < 4; k++)
                {
                    c[k] = pressCentre + ((c[k] - pressCentre) * pressFactor);
                }
            }

            var itemTint = button is not null && ReferenceEquals(button.TargetGraphic ?? graphic, graphic) ? tint : Color.White;
            drawList.Add(new UiDrawItem(graphic, canvas, c[0], c[1], c[2], c[3], alpha, itemTint, blocks));
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Visit(canvas, t.GetChild(i), alpha, blocks, pressScaled, pressCentre, pressFactor, false);
        }
    }

    /// <summary>
    /// Colliders of the canvas's occluding layers lie between the main camera and the canvas's centre and
    /// both ends of its middle line: a bar half behind the edge of a crate still shows.
    /// </summary>
    private bool Occluded(Canvas canvas)
    {
        var cam = owner is null ? null : RenderWorld.Of(owner).MainCamera;
        if (cam is null)
        {
            return false;
        }

        var from = cam.Transform.Position;
        var rt = canvas.RectTransform;
        var r = rt.Rect;
        var t = rt.Transform;
        return Blocked(from, Centre(rt), canvas.OccludedBy)
            && Blocked(from, t.TransformPoint(new Vector3(r.X, r.Center.Y, 0f)), canvas.OccludedBy)
            && Blocked(from, t.TransformPoint(new Vector3(r.XMax, r.Center.Y, 0f)), canvas.OccludedBy);
    }

    private static bool Blocked(Vector3 from, Vector3 to, int mask)
    {
        var d = to - from;
        var distance = d.Length();
        if (distance < 1e-4f)
        {
            return false;
        }

        // A little short of the canvas, so cover the element stands on (a chest's lid) does not hide it.
        return Physics.Raycast(from, d / distance, out _, distance - 0.05f, mask);
    }

    private static Vector3 Centre(RectTransform rt)
    {
        var r = rt.Rect;
        return rt.Transform.TransformPoint(new Vector3(r.Center, 0f));
    }

    private bool Contains(in UiDrawItem item, Vector2 p)
    {
        Vector2 a, b, c, d;
        if (item.WorldSpace)
        {
            var cam = owner is null ? null : RenderWorld.Of(owner).MainCamera;
            if (cam is null)
            {
                return false;
            }

            var sa = cam.WorldToScreenPoint(item.BottomLeft);
            var sb = cam.WorldToScreenPoint(item.TopLeft);
            var sc = cam.WorldToScreenPoint(item.TopRight);
            var sd = cam.WorldToScreenPoint(item.BottomRight);
            if (sa.Z <= 0f || sb.Z <= 0f || sc.Z <= 0f || sd.Z <= 0f)
            {
                return false;
            }

            a = new Vector2(sa.X, sa.Y);
            b = new Vector2(sb.X, sb.Y);
            c = new Vector2(sc.X, sc.Y);
            d = new Vector2(sd.X, sd.Y);
        }
        else
        {
            a = new Vector2(item.BottomLeft.X, item.BottomLeft.Y);
            b = new Vector2(item.TopLeft.X, item.TopLeft.Y);
            c = new Vector2(item.TopRight.X, item.TopRight.Y);
            d = new Vector2(item.BottomRight.X, item.BottomRight.Y);
        }

        return InQuad(p, a, b, c, d);
    }

    /// <summary>Point in a convex quad given in order around its edge (either winding). A quad without area (an element scaled to nothing) contains no point.</summary>
    internal static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (MathF.Abs(Cross(c - a, d - b)) < 1e-6f)
        {
            return false;
        }

        var s0 = Cross(b - a, p - a);
        var s1 = Cross(c - b, p - b);
        var s2 = Cross(d - c, p - c);
        var s3 = Cross(a - d, p - d);
        var hasNeg = s0 < 0 || s1 < 0 || s2 < 0 || s3 < 0;
        var hasPos = s0 > 0 || s1 > 0 || s2 > 0 || s3 > 0;
        return !(hasNeg && hasPos);
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);
}

/// <summary>Counts of layout work done by the passes of a <see cref="UiWorld"/> (see <see cref="UiWorld.LayoutWork"/>).</summary>
/// <param name="Placements">Elements placed again in their parent's rectangle (or whose anchored position followed a move).</param>
/// <param name="Fits">Texts sized again by their <see cref="ContentSizeFitter"/>.</param>
/// <param name="GroupLayouts">Layout groups that placed their children again.</param>
public readonly record struct UiLayoutWork(long Placements, long Fits, long GroupLayouts)
{
    public static UiLayoutWork operator -(UiLayoutWork a, UiLayoutWork b) => new(a.Placements - b.Placements, a.Fits - b.Fits, a.GroupLayouts - b.GroupLayouts);

    /// <summary>Placements, fits and group layouts together.</summary>
    public long Total => Placements + Fits + GroupLayouts;
}
