using System.Numerics;

namespace Engine.UI;

/// <summary>Overrides the size a layout group gives an element, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Preferred width in canvas units; negative means "use the element's own size".</summary>
    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    /// <summary>Share of the spare space this element takes when the group expands children (0 none).</summary>
    public float FlexibleWidth { get; set; }

    public float FlexibleHeight { get; set; }

    public bool IgnoreLayout { get; set; }
}

/// <summary>
/// Base of components that place their children. The layout pass (after the late updates, before drawing)
/// calls <see cref="SetLayout"/> on every active group, parents before children. Children are the active
/// direct children with a <see cref="RectTransform"/> that are not marked <see cref="LayoutElement.IgnoreLayout"/>.
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<RectTransform> children = new();

    public RectOffset Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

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

    /// <summary>Puts a child's rectangle at (<paramref name="left"/>, <paramref name="top"/>) from this group's top-left, with a size.</summary>
    protected void PlaceChild(RectTransform child, float left, float top, Vector2 size)
    {
        var pivot = child.Pivot;
        var anchor = new Vector2(0f, 1f);
        // Anchored at this group's top-left corner; the pivot lands at the child's rectangle's pivot point.
        var pos = new Vector2(left + (pivot.X * size.X), -(top + ((1f - pivot.Y) * size.Y)));
        child.Set(anchor, anchor, pivot, pos, size);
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

            var rt = c.GameObject.GetComponent<RectTransform>();
            if (rt is null)
            {
                continue;
            }

            var le = c.GameObject.GetComponent<LayoutElement>();
            if (le is not null && le.IgnoreLayout)
            {
                continue;
            }

            children.Add(rt);
        }
    }
}

/// <summary>Places children in a row (or a column, see <see cref="VerticalLayoutGroup"/>) with spacing and padding.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Set the children's widths (row) or heights (column) to their preferred size (plus spare share).</summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>Spread spare space over the children along the axis (when controlling size) or between them.</summary>
    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    public bool ReverseArrangement { get; set; }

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

/// <summary>Sizes a text element to its preferred size (the layout pass applies it; a layout group parent uses it too).</summary>
public sealed class ContentSizeFitter : Component
{
    public bool FitWidth { get; set; } = true;

    public bool FitHeight { get; set; } = true;
}
