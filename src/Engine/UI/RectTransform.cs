using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Rectangle layout of an interface element, on the same object as its <see cref="Transform"/> (which stays the
/// source of truth for position, rotation and scale, so tweens of the transform move elements as usual).
/// <para>
/// The element's rectangle is placed in its parent's rectangle: the anchors (<see cref="AnchorMin"/>,
/// <see cref="AnchorMax"/>, fractions of the parent) give a reference point or area, <see cref="SizeDelta"/> is
/// the size added to the anchor area, <see cref="Pivot"/> is the point of the element (fractions of its own
/// size) that sits at the reference point plus <see cref="AnchoredPosition"/>. Units are canvas units (the
/// reference resolution's pixels). The local position of the transform is the pivot's place relative to the
/// parent's pivot, so <c>localPosition.xy = anchor reference + anchoredPosition</c>.
/// </para>
/// <para>
/// When the parent's rectangle changes (a window resize), the anchored position is kept and the local position
/// follows, at the canvas layout pass after the late updates; when code moves the transform, the anchored
/// position follows the transform. The root of a tree (a canvas, which has no rectangle above it) is placed
/// by its transform alone.
/// </para>
/// <para>
/// Change tracking: the size is kept until one of its inputs changes (the anchors, <see cref="SizeDelta"/>,
/// the parent's rectangle, the parent itself), and <see cref="RectVersion"/> moves on whenever the rectangle
/// (size or pivot) takes a new value, so the layout pass, text layout and layout groups can tell in a few
/// comparisons that nothing below an element needs placing again.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 anchoredPosition;
    private Rect lastParentRect;
    private Vector3 lastLocalPosition;
    private bool placed;

    // The size as last computed, and what it was computed from (see EnsureSize).
    private Vector2 size;
    private bool sizeKnown;
    private RectTransform? sizeParent;
    private int sizeParentVersion;
    private int rectVersion;
    private int contentVersion;

    // The parent whose rectangle the last placement used, and its version then.
    private RectTransform? placedParent;
    private int placedParentVersion;

    // The parent's rectangle component as last looked up, for which parent and how many components it had.
    private Transform? lookedUpParent;
    private RectTransform? lookedUpRect;
    private int lookedUpComponents = -1;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            SyncFromTransform();
            if (anchorMin != value)
            {
                anchorMin = value;
                sizeKnown = false;
            }

            Place();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            SyncFromTransform();
            if (anchorMax != value)
            {
                anchorMax = value;
                sizeKnown = false;
            }

            Place();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            SyncFromTransform();
            if (pivot != value)
            {
                pivot = value;
                rectVersion++;
            }

            Place();
        }
    }

    /// <summary>Size beyond the anchor area (the whole size when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            SyncFromTransform();
            SetSizeDelta(value);
            Place();
        }
    }

    /// <summary>Offset of the pivot from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromTransform();
            return anchoredPosition;
        }

        set
        {
            anchoredPosition = value;
            Place();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor (left and bottom margins inside stretched anchors).</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (sizeDelta * pivot);
        set
        {
            var max = OffsetMax;
            SetSizeDelta(max - value);
            anchoredPosition = value + (sizeDelta * pivot);
            Place();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor (negative right and top margins).</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var min = OffsetMin;
            SetSizeDelta(value - min);
            anchoredPosition = min + (sizeDelta * pivot);
            Place();
        }
    }

    /// <summary>The rectangle in the element's own space (the pivot is at the origin).</summary>
    public Rect Rect
    {
        get
        {
            EnsureSize();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The element's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            EnsureSize();
            return size;
        }
    }

    /// <summary>
    /// Moves on whenever <see cref="Rect"/> takes a new value (a new size or pivot, its own or through its
    /// parent's); an equal version means an equal rectangle.
    /// </summary>
    public int RectVersion
    {
        get
        {
            EnsureSize();
            return rectVersion;
        }
    }

    /// <summary>
    /// Moves on when something on the element that a layout group asks for its preferred size changes: its
    /// text, its <see cref="LayoutElement"/> or its <see cref="ContentSizeFitter"/>.
    /// </summary>
    public int ContentVersion => contentVersion;

    /// <summary>Sets the size along both axes, keeping the anchors (changes <see cref="SizeDelta"/>).</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (ParentRect().Size * (anchorMax - anchorMin));

    /// <summary>Sets anchors, pivot, size and position at once (one placement).</summary>
    public void Set(Vector2 anchorMinValue, Vector2 anchorMaxValue, Vector2 pivotValue, Vector2 anchoredPositionValue, Vector2 sizeDeltaValue)
    {
        SetShape(anchorMinValue, anchorMaxValue, pivotValue, sizeDeltaValue);
        anchoredPosition = anchoredPositionValue;
        Place();
    }

    /// <summary>Stretches over the whole parent, with optional inner margins.</summary>
    public void Stretch(float left = 0f, float right = 0f, float top = 0f, float bottom = 0f) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f), new Vector2(-(left + right), -(top + bottom)));

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right (screen pixels for an overlay canvas).</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0f), m);
    }

    /// <summary>The parent element's rectangle in the parent's space (zero size when the parent has none).</summary>
    public Rect ParentRect() => ParentRectTransform()?.Rect ?? default;

    /// <summary>
    /// The rectangle above (a canvas makes its own on first use, even before it wakes), or null at a root.
    /// Looked up again only when the parent or its list of components changed.
    /// </summary>
    internal RectTransform? ParentRectTransform()
    {
        var parentTransform = Transform.Parent;
        if (parentTransform is null)
        {
            return null;
        }

        var parent = parentTransform.GameObject;
        var count = parent.ComponentList.Count;
        if (ReferenceEquals(parentTransform, lookedUpParent) && count == lookedUpComponents && (lookedUpRect is null || !lookedUpRect.DestroyRequested))
        {
            return lookedUpRect;
        }

        var found = parent.GetComponent<RectTransform>() ?? parent.GetComponent<Canvas>()?.RectTransform;
        lookedUpParent = parentTransform;
        lookedUpComponents = parent.ComponentList.Count;
        lookedUpRect = found;
        return found;
    }

    /// <summary>
    /// True when the layout pass has nothing to do for this element: it was placed, its transform has not been
    /// moved since, and its parent's rectangle is the one it was placed in.
    /// </summary>
    internal bool IsPlaced()
    {
        if (!placed || Transform.LocalPosition != lastLocalPosition)
        {
            return false;
        }

        var parent = ParentRectTransform();
        return ReferenceEquals(parent, placedParent) && (parent is null || parent.RectVersion == placedParentVersion);
    }

    /// <summary>Something a layout group reads from this element besides its rectangle changed.</summary>
    internal void MarkContentChanged() => contentVersion++;

    /// <summary>Point of the parent's space that the anchors and pivot refer to.</summary>
    public Vector2 AnchorReference(in Rect parentRect)
    {
        var anchor = anchorMin + ((anchorMax - anchorMin) * pivot);
        return parentRect.PointAt(anchor);
    }

    /// <summary>
    /// Layout pass: a transform moved by code (or re-parented) keeps its place and the anchored position follows
    /// it; otherwise, when the parent's rectangle changed, the anchored position is kept and the element moves.
    /// </summary>
    internal void Relayout()
    {
        var parentRect = ParentRect();
        var local = Transform.LocalPosition;
        if (placed && local != lastLocalPosition)
        {
            anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(parentRect);
            lastLocalPosition = local;
            RecordParent(parentRect);
        }
        else if (!placed || parentRect != lastParentRect)
        {
            PlaceIn(parentRect);
        }
    }

    /// <summary>The canvas sets its own root rectangle (its transform is placed by the canvas, not by anchors).</summary>
    internal void SetRoot(Vector2 rootSize)
    {
        var centre = new Vector2(0.5f, 0.5f);
        SetShape(centre, centre, centre, rootSize);
        anchoredPosition = Vector2.Zero;
        placed = true;
        lastLocalPosition = Transform.LocalPosition;
    }

    private void SyncFromTransform()
    {
        if (!placed)
        {
            return;
        }

        var local = Transform.LocalPosition;
        if (local != lastLocalPosition)
        {
            anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(ParentRect());
            lastLocalPosition = local;
        }
    }

    /// <summary>
    /// Brings the kept size up to date: it is computed again only when the anchors or the size delta were set,
    /// the parent changed, or the parent's rectangle took a new value (checked up the tree, one comparison a
    /// level). A new value moves <see cref="RectVersion"/> on.
    /// </summary>
    private void EnsureSize()
    {
        var parent = ParentRectTransform();
        var parentVersion = 0;
        var parentSize = Vector2.Zero;
        if (parent is not null)
        {
            parent.EnsureSize();
            parentVersion = parent.rectVersion;
            parentSize = parent.size;
        }

        if (sizeKnown && ReferenceEquals(parent, sizeParent) && parentVersion == sizeParentVersion)
        {
            return;
        }

        var s = (parentSize * (anchorMax - anchorMin)) + sizeDelta;
        if (!sizeKnown || s != size)
        {
            size = s;
            rectVersion++;
        }

        sizeKnown = true;
        sizeParent = parent;
        sizeParentVersion = parentVersion;
    }

    private void SetSizeDelta(Vector2 value)
    {
        if (sizeDelta != value)
        {
            sizeDelta = value;
            sizeKnown = false;
        }
    }

    private void SetShape(Vector2 min, Vector2 max, Vector2 pivotValue, Vector2 delta)
    {
        if (anchorMin != min || anchorMax != max)
        {
            anchorMin = min;
            anchorMax = max;
            sizeKnown = false;
        }

        if (pivot != pivotValue)
        {
            pivot = pivotValue;
            rectVersion++;
        }

        SetSizeDelta(delta);
    }

    private void RecordParent(in Rect rect)
    {
        lastParentRect = rect;
        placedParent = ParentRectTransform();
        placedParentVersion = placedParent?.RectVersion ?? 0;
    }

    private void Place() => PlaceIn(ParentRect());

    private void PlaceIn(in Rect parentRect)
    {
        var local = Transform.LocalPosition;
        if (ParentRectTransform() is null)
        {
            // The root of an interface tree (a canvas) is placed by its transform, not by anchors.
            anchoredPosition = new Vector2(local.X, local.Y);
            RecordParent(parentRect);
            lastLocalPosition = local;
            placed = true;
            return;
        }

        var reference = AnchorReference(parentRect);
        local.X = reference.X + anchoredPosition.X;
        local.Y = reference.Y + anchoredPosition.Y;
        Transform.LocalPosition = local;
        RecordParent(parentRect);
        lastLocalPosition = local;
        placed = true;
    }
}
