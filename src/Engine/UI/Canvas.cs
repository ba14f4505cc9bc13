using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the picture; world space of the tree = screen pixels (bottom-left origin).</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>A rectangle placed in the world (health bars above enemies), drawn after the world through the main camera.</summary>
    WorldSpace = 1,
}

/// <summary>
/// The root of an interface tree. A screen-space canvas scales a portrait reference resolution (1080 x 1920 by
/// default) to the window by the "scale with screen size" rule: scale = 2^lerp(log2(w / refW), log2(h / refH),
/// <see cref="MatchWidthOrHeight"/>), so 0 fits the width, 1 the height, and 0.5 (the default) splits the
/// difference on screens of another shape. The canvas object's transform is placed at the screen centre with
/// that scale, so its children work in reference pixels and their world positions are screen pixels.
/// Canvases draw in ascending <see cref="SortingOrder"/>; within a canvas, later siblings draw on top.
/// </summary>
public sealed class Canvas : Component
{
    private RectTransform? rect;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 matches the width, 1 the height (log-average between).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortingOrder { get; set; }

    /// <summary>Reference pixels to screen pixels (screen-space canvases; updated each layout pass).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>For a world-space canvas: world units per canvas unit (its rectangle's size is in canvas units).</summary>
    public float WorldUnitsPerPixel { get; set; } = 0.01f;

    /// <summary>
    /// For a world-space canvas: layers whose colliders hide it, as they hide the world behind them (0, the
    /// default: never hidden). Each layout pass casts rays from the main camera to the canvas's centre and the
    /// two ends of its middle line; when a collider of these layers blocks all three, the whole canvas is left
    /// out of the draw list and the hit test.
    /// </summary>
    public int OccludedBy { get; set; }

    /// <summary>True when the last layout pass found the canvas hidden behind an <see cref="OccludedBy"/> collider.</summary>
    public bool IsOccluded { get; internal set; }

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The scale factor for a screen size (see the class summary).</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f)
        {
            return 1f;
        }

        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, Mathx.LerpUnclamped(logW, logH, Mathx.Clamp01(match)));
    }

    public override void Awake() => _ = RectTransform;

    public override void OnEnable() => UiWorld.Of(Owner).Add(this);

    public override void OnDisable() => UiWorld.Of(Owner).Remove(this);

    public override void OnDestroy() => UiWorld.Of(Owner).Remove(this);

    /// <summary>Screen pixels (bottom-left origin) to a point in the canvas's own space (reference units from its centre).</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen)
    {
        var p = Vector3.Transform(new Vector3(screen, 0f), Transform.WorldToLocalMatrix);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point in the canvas's own space to screen pixels.</summary>
    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint)
    {
        var p = Vector3.Transform(new Vector3(canvasPoint, 0f), Transform.LocalToWorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Places a screen-space canvas for the screen size; called by the layout pass.</summary>
    internal void Fit(Vector2 screen, float multiplier)
    {
        if (RenderMode != CanvasRenderMode.ScreenSpaceOverlay)
        {
            return;
        }

        var scale = ComputeScale(screen, ReferenceResolution, MatchWidthOrHeight) * multiplier;
        ScaleFactor = scale;
        var t = Transform;
        var centre = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0f);
        if (t.Position != centre || t.LocalScale != new Vector3(scale, scale, 1f) || t.Rotation != Quaternion.Identity)
        {
            t.Position = centre;
            t.Rotation = Quaternion.Identity;
            t.LocalScale = new Vector3(scale, scale, 1f);
        }

        RectTransform.SetRoot(screen / scale);
    }
}

/// <summary>
/// Fades and gates a subtree: <see cref="Alpha"/> multiplies down the tree (nested groups multiply);
/// <see cref="BlocksRaycasts"/> false lets taps pass through everything below it; <see cref="Interactable"/>
/// false makes its buttons ignore presses. A subtree whose combined alpha is 0 takes no taps either.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Do not combine with groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}
