using System.Numerics;

namespace Engine.UI;

/// <summary>One element to draw this frame, in drawing order (later items are on top).</summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(Graphic graphic, Canvas canvas, Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, float alpha, Color tint, bool blocks)
    {
        Graphic = graphic;
        Canvas = canvas;
        BottomLeft = c0;
        TopLeft = c1;
        TopRight = c2;
        BottomRight = c3;
        Alpha = alpha;
        Tint = tint;
        BlocksRaycasts = blocks;
    }

    public Graphic Graphic { get; }

    public Canvas Canvas { get; }

    /// <summary>Corners in the canvas's world space: screen pixels (bottom-left origin) for an overlay canvas.</summary>
    public Vector3 BottomLeft { get; }

    public Vector3 TopLeft { get; }

    public Vector3 TopRight { get; }

    public Vector3 BottomRight { get; }

    /// <summary>Combined alpha of the canvas groups above (the graphic's own colour is not included).</summary>
    public float Alpha { get; }

    /// <summary>Colour multiplier from a button's pressed or disabled look (white when none).</summary>
    public Color Tint { get; }

    public bool BlocksRaycasts { get; }

    public bool WorldSpace => Canvas.RenderMode == CanvasRenderMode.WorldSpace;
}
