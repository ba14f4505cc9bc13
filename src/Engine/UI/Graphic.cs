namespace Engine.UI;

/// <summary>
/// Base of the visible interface elements (<see cref="Image"/>, <see cref="Text"/>). Needs a
/// <see cref="RectTransform"/> on its object (added on wake if missing). <see cref="RaycastTarget"/> elements
/// take taps: the hit test finds the topmost one under the pointer.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? rect;

    /// <summary>Colour (alpha included) multiplied with what the element draws.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether taps stop at this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The element's rectangle if it has one yet (never adds one).</summary>
    private protected RectTransform? ExistingRectTransform => rect ??= GetComponent<RectTransform>();

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public override void Awake() => _ = RectTransform;
}
