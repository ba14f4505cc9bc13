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

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            SyncFromTransform();
            anchorMin = value;
            Place();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            SyncFromTransform();
            anchorMax = value;
            Place();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            SyncFromTransform();
            pivot = value;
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
            sizeDelta = value;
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
            sizeDelta = max - value;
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
            sizeDelta = value - min;
            anchoredPosition = min + (sizeDelta * pivot);
            Place();
        }
    }

    /// <summary>The rectangle in the element's own space (the pivot is at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The element's size in canvas units.</summary>
    public Vector2 Size => (ParentRect().Size * (anchorMax - anchorMin)) + sizeDelta;

    /// <summary>Sets the size along both axes, keeping the anchors (changes <see cref="SizeDelta"/>).</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (ParentRect().Size * (anchorMax - anchorMin));

    /// <summary>Sets anchors, pivot, size and position at once (one placement).</summary>
    public void Set(Vector2 anchorMinValue, Vector2 anchorMaxValue, Vector2 pivotValue, Vector2 anchoredPositionValue, Vector2 sizeDeltaValue)
    {
        anchorMin = anchorMinValue;
        anchorMax = anchorMaxValue;
        pivot = pivotValue;
        sizeDelta = sizeDeltaValue;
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

    /// <summary>The rectangle above (a canvas makes its own on first use, even before it wakes), or null at a root.</summary>
    private RectTransform? ParentRectTransform()
    {
        var parent = Transform.Parent?.GameObject;
        if (parent is null)
        {
            return null;
        }

        return parent.GetComponent<RectTransform>() ?? parent.GetComponent<Canvas>()?.RectTransform;
    }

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
            lastParentRect = parentRect;
        }
        else if (!placed || parentRect != lastParentRect)
        {
            PlaceIn(parentRect);
        }
    }

    /// <summary>The canvas sets its own root rectangle (its transform is placed by the canvas, not by anchors).</summary>
    internal void SetRoot(Vector2 size)
    {
        anchorMin = anchorMax = pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = size;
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

    private void Place() => PlaceIn(ParentRect());

    private void PlaceIn(in Rect parentRect)
    {
        var local = Transform.LocalPosition;
        if (ParentRectTransform() is null)
        {
            // The root of an interface tree (a canvas) is placed by its transform, not by anchors.
            anchoredPosition = new Vector2(local.X, local.Y);
            lastParentRect = parentRect;
            lastLocalPosition = local;
            placed = true;
            return;
        }

        var reference = AnchorReference(parentRect);
        local.X = reference.X + anchoredPosition.X;
        local.Y = reference.Y + anchoredPosition.Y;
        Transform.LocalPosition = local;
        lastParentRect = parentRect;
        lastLocalPosition = local;
        placed = true;
    }
}
