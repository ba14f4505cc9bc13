using System.Numerics;

namespace Engine.UI;

/// <summary>Overrides the size a layout group gives an element, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    private float preferredWidth = -1f;
    private float preferredHeight = -1f;
    private float flexibleWidth;
    private float flexibleHeight;
    private bool ignoreLayout;

    /// <summary>Preferred width in canvas units; negative means "use the element's own size".</summary>
    public float PreferredWidth { get => preferredWidth; set => LayoutInput.Set(this, ref preferredWidth, value); }

    public float PreferredHeight { get => preferredHeight; set => LayoutInput.Set(this, ref preferredHeight, value); }

    /// <summary>Share of the spare space this element takes when the group expands children (0 none).</summary>
    public float FlexibleWidth { get => flexibleWidth; set => LayoutInput.Set(this, ref flexibleWidth, value); }

    public float FlexibleHeight { get => flexibleHeight; set => LayoutInput.Set(this, ref flexibleHeight, value); }

    public bool IgnoreLayout { get => ignoreLayout; set => LayoutInput.Set(this, ref ignoreLayout, value); }

    public override void OnEnable() => LayoutInput.Changed(this);

    public override void OnDisable() => LayoutInput.Changed(this);
}

/// <summary>Tells an element's rectangle that something a layout group or fitter reads from it changed.</summary>
internal static class LayoutInput
{
    public static void Changed(Component c) => c.GameObject.GetComponent<RectTransform>()?.MarkContentChanged();

    public static void Set<T>(Component c, ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed(c);
        }
    }
}

/// <summary>
/// Base of components that place their children. The layout pass (after the late updates, before drawing)
/// calls <see cref="SetLayout"/> on every active group, parents before children, when something it places
/// from changed since its last layout: its own rectangle or settings, the text measurer, or its children
/// (added, removed, reordered, switched on or off, their rectangles, texts and layout elements). Children are
/// the active direct children with a <see cref="RectTransform"/> that are not marked
/// <see cref="LayoutElement.IgnoreLayout"/>. A group whose settings are plain fields calls
/// <see cref="SetDirty"/> after changing them, or lays out at every pass (<see cref="LaysOutEveryPass"/>).
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<RectTransform> children = new();

    // Each child's rectangle and content versions after the last layout, in the order of children.
    private readonly List<long> childStamps = new();
    private RectOffset padding;
    private TextAnchor childAlignment = TextAnchor.UpperLeft;
    private int settingsVersion;
    private int laidOutSettings;
    private int laidOutRect;
    private ITextMeasurer? laidOutMeasurer;
    private bool laidOut;

    public RectOffset Padding
    {
        get => padding;
        set
        {
            if (!padding.Equals(value))
            {
                padding = value;
                settingsVersion++;
            }
        }
    }

    public TextAnchor ChildAlignment { get => childAlignment; set => Setting(ref childAlignment, value); }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The children being laid out (valid during <see cref="SetLayout"/>).</summary>
    protected IReadOnlyList<RectTransform> RectChildren => children;

    /// <summary>Places the children; <paramref name="measurer"/> sizes text children.</summary>
    public abstract void SetLayout(ITextMeasurer measurer);

    /// <summary>The size a child asks for: its layout element's preference, a text's preferred size, else its current size.</summary>
    public static Vector2 PreferredSize(RectTransform child, ITextMeasurer measurer)
    {
        var size = child.Size;
        var text = child.GetComponent<Text>();
        if (text is not null && child.GetComponent<ContentSizeFitter>() is not null)
        {
            size = new Vector2(text.PreferredWidth(measurer), text.PreferredHeight(measurer));
        }

        var le = child.GetComponent<LayoutElement>();
        if (le is not null)
        {
            if (le.PreferredWidth >= 0f)
            {
                size.X = le.PreferredWidth;
            }

            if (le.PreferredHeight >= 0f)
            {
                size.Y = le.PreferredHeight;
            }
        }

        return size;
    }

    /// <summary>Lays the children out again at the next pass, whatever changed.</summary>
    public void SetDirty() => laidOut = false;

    /// <summary>True for a group that cannot tell when its settings change: it is laid out at every pass.</summary>
    protected virtual bool LaysOutEveryPass => false;

    /// <summary>Sets a field of the group's settings; a new value lays the group out again.</summary>
    protected void Setting<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            settingsVersion++;
        }
    }

    /// <summary>Puts a child's rectangle at (<paramref name="left"/>, <paramref name="top"/>) from this group's top-left, with a size.</summary>
    protected void PlaceChild(RectTransform child, float left, float top, Vector2 size)
    {
        var pivot = child.Pivot;
        var anchor = new Vector2(0f, 1f);
        // Anchored at this group's top-left corner; the pivot lands at the child's rectangle's pivot point.
        var pos = new Vector2(left + (pivot.X * size.X), -(top + ((1f - pivot.Y) * size.Y)));
        child.Set(anchor, anchor, pivot, pos, size);
    }

    /// <summary>
    /// True when something the last layout was made from changed: the group's rectangle, its settings, the
    /// measurer, or its children (a child gathered then that is gone, moved, or has a new rectangle or content;
    /// a child left out then that now takes part).
    /// </summary>
    internal bool NeedsLayout(ITextMeasurer measurer)
    {
        if (!laidOut || LaysOutEveryPass || settingsVersion != laidOutSettings || !ReferenceEquals(measurer, laidOutMeasurer)
            || RectTransform.RectVersion != laidOutRect)
        {
            return true;
        }

        var t = Transform;
        var k = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf)
            {
                continue;
            }

            if (k < children.Count && ReferenceEquals(children[k].Transform, c) && !children[k].DestroyRequested)
            {
                if (childStamps[k] != Stamp(children[k]))
                {
                    return true;
                }

                k++;
                continue;
            }

            if (Eligible(c) is not null)
            {
                return true;
            }
        }

        return k != children.Count;
    }

    /// <summary>Notes what this layout was made from (after <see cref="SetLayout"/>).</summary>
    internal void RecordLayout(ITextMeasurer measurer)
    {
        childStamps.Clear();
        for (var i = 0; i < children.Count; i++)
        {
            childStamps.Add(Stamp(children[i]));
        }

        laidOut = true;
        laidOutSettings = settingsVersion;
        laidOutMeasurer = measurer;
        laidOutRect = RectTransform.RectVersion;
    }

    private static long Stamp(RectTransform rt) => ((long)rt.RectVersion << 32) | (uint)rt.ContentVersion;

    private static RectTransform? Eligible(Transform c)
    {
        var rt = c.GameObject.GetComponent<RectTransform>();
        if (rt is null)
        {
            return null;
        }

        var le = c.GameObject.GetComponent<LayoutElement>();
        return le is not null && le.IgnoreLayout ? null : rt;
    }

    internal void Gather()
    {
        children.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf)
            {
                continue;
            }

            var rt = Eligible(c);
            if (rt is not null)
            {
                children.Add(rt);
            }
        }
    }
}

/// <summary>Places children in a row (or a column, see <see cref="VerticalLayoutGroup"/>) with spacing and padding.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool childControlWidth;
    private bool childControlHeight;
    private bool childForceExpandWidth;
    private bool childForceExpandHeight;
    private bool reverseArrangement;

    public float Spacing { get => spacing; set => Setting(ref spacing, value); }

    /// <summary>Set the children's widths (row) or heights (column) to their preferred size (plus spare share).</summary>
    public bool ChildControlWidth { get => childControlWidth; set => Setting(ref childControlWidth, value); }

    public bool ChildControlHeight { get => childControlHeight; set => Setting(ref childControlHeight, value); }

    /// <summary>Spread spare space over the children along the axis (when controlling size) or between them.</summary>
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set => Setting(ref childForceExpandWidth, value); }

    public bool ChildForceExpandHeight { get => childForceExpandHeight; set => Setting(ref childForceExpandHeight, value); }

    public bool ReverseArrangement { get => reverseArrangement; set => Setting(ref reverseArrangement, value); }

    protected abstract bool Vertical { get; }

    public override void SetLayout(ITextMeasurer measurer)
    {
        var kids = RectChildren;
        if (kids.Count == 0)
        {
            return;
        }

        var own = RectTransform.Size;
        var inner = new Vector2(own.X - Padding.Horizontal, own.Y - Padding.Vertical);
        var axis = Vertical ? 1 : 0;
        var controlMain = Vertical ? ChildControlHeight : ChildControlWidth;
        var controlCross = Vertical ? ChildControlWidth : ChildControlHeight;
        var expandMain = Vertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        var expandCross = Vertical ? ChildForceExpandWidth : ChildForceExpandHeight;

        var total = 0f;
        for (var i = 0; i < kids.Count; i++)
        {
            total += Component(PreferredSize(kids[i], measurer), axis);
        }

        total += Spacing * (kids.Count - 1);
        var mainSpace = Component(inner, axis);
        var spare = MathF.Max(0f, mainSpace - total);
        var extraEach = expandMain && controlMain ? spare / kids.Count : 0f;
        var gapExtra = expandMain && !controlMain && kids.Count > 1 ? spare / (kids.Count - 1) : 0f;
        var used = total + (extraEach * kids.Count) + (gapExtra * (kids.Count - 1));
        var align = Vertical ? 1f - ChildAlignment.Vertical() : ChildAlignment.Horizontal();
        var offset = expandMain ? 0f : (mainSpace - used) * align;
        var crossAlign = Vertical ? ChildAlignment.Horizontal() : 1f - ChildAlignment.Vertical();

        var cursor = offset;
        for (var k = 0; k < kids.Count; k++)
        {
            var child = kids[ReverseArrangement ? kids.Count - 1 - k : k];
            var pref = PreferredSize(child, measurer);
            var size = child.Size;
            var main = controlMain ? Component(pref, axis) + extraEach : Component(size, axis);
            var cross = Component(controlCross ? pref : size, 1 - axis);
            var crossSpace = Component(inner, 1 - axis);
            if (expandCross && controlCross)
            {
                cross = crossSpace;
            }

            var crossPos = (crossSpace - cross) * crossAlign;
            var childSize = Vertical ? new Vector2(cross, main) : new Vector2(main, cross);
            if (Vertical)
            {
                PlaceChild(child, Padding.Left + crossPos, Padding.Top + cursor, childSize);
            }
            else
            {
                PlaceChild(child, Padding.Left + cursor, Padding.Top + crossPos, childSize);
            }

            cursor += main + Spacing + gapExtra;
        }
    }

    private static float Component(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}

/// <summary>Children one under the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}

/// <summary>
/// Sizes a text element to its preferred size (the layout pass applies it; a layout group parent uses it too).
/// The pass fits again only when the text, the element's rectangle, the measurer or these switches changed.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    private bool fitWidth = true;
    private bool fitHeight = true;
    private int fittedText = -1;
    private int fittedRect = -1;
    private int fittedContent = -1;
    private ITextMeasurer? fittedMeasurer;

    public bool FitWidth { get => fitWidth; set => LayoutInput.Set(this, ref fitWidth, value); }

    public bool FitHeight { get => fitHeight; set => LayoutInput.Set(this, ref fitHeight, value); }

    public override void OnEnable() => LayoutInput.Changed(this);

    public override void OnDisable() => LayoutInput.Changed(this);

    /// <summary>Sizes the element to its text when something it depends on changed (or always); true when it did the work.</summary>
    internal bool Fit(Text text, RectTransform rt, ITextMeasurer measurer, bool always)
    {
        if (!always && text.Version == fittedText && rt.RectVersion == fittedRect && rt.ContentVersion == fittedContent && ReferenceEquals(measurer, fittedMeasurer))
        {
            return false;
        }

        var size = rt.Size;
        if (fitWidth)
        {
            size.X = text.PreferredWidth(measurer);
        }

        if (fitHeight)
        {
            size.Y = text.PreferredHeight(measurer);
        }

        if (size != rt.Size)
        {
            rt.SetSize(size);
        }

        fittedText = text.Version;
        fittedRect = rt.RectVersion;
        fittedContent = rt.ContentVersion;
        fittedMeasurer = measurer;
        return true;
    }
}
