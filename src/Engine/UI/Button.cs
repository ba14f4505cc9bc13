namespace Engine.UI;

/// <summary>How a button shows that it is pressed or disabled.</summary>
[Flags]
public enum ButtonTransition
{
    None = 0,

    /// <summary>Tints the target graphic: pressed and disabled colours.</summary>
    ColorTint = 1,

    /// <summary>Shrinks the button (and everything on it) to <see cref="Button.PressedScale"/> while pressed.</summary>
    Scale = 2,
}

/// <summary>
/// A tap target: a press on it (or on a child) followed by a release over it raises <see cref="OnClick"/>.
/// Ignores presses while not <see cref="Interactable"/> or inside a non-interactable <see cref="CanvasGroup"/>.
/// The pressed look is drawn, not written into the transform, so tweens of the button's scale are unaffected.
/// </summary>
public sealed class Button : Component
{
    public UiEvent OnClick { get; private set; } = new();

    public bool Interactable { get; set; } = true;

    public ButtonTransition Transition { get; set; } = ButtonTransition.ColorTint | ButtonTransition.Scale;

    /// <summary>The graphic tinted by the colour transition; the graphic on the same object when null.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color PressedColor { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);

    public Color DisabledColor { get; set; } = new(0.75f, 0.75f, 0.75f, 0.6f);

    public float PressedScale { get; set; } = 0.94f;

    /// <summary>True between a press on the button and its release.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable, and every canvas group above allows interaction.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null)
            {
                if (!g.Interactable)
                {
                    return false;
                }

                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }

    /// <summary>Raises the click as a tap would (when interactable).</summary>
    public void Click()
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    public override void Awake()
    {
        OnClick = OnClick.Copy();
        TargetGraphic ??= GetComponent<Graphic>();
    }

    public override void OnDisable() => IsPressed = false;
}
