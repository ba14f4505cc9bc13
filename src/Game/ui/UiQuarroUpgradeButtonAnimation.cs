/*
 * Start records the resting sprite, label position and scale, and the pointer handlers apply and
 * undo the pressed look from those records, so it must run before the first press. Update polls
 * the button and calls RefreshVisual when its interactable state flips. The pointer handlers write
 * to the same image directly, so the last writer decides which sprite shows.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The pressed look of a button: a sprite swap (<see cref="AnimationType.Pressed"/>) or a scale
/// (<see cref="AnimationType.Scale"/>) while held, the label moving down a little, and a disabled sprite while
/// the button cannot be pressed.
/// </summary>
public sealed class UiQuarroUpgradeButtonAnimation : Component, IPointerDownHandler, IPointerUpHandler
{
    internal Button? button;
    internal Sprite? disableSprite;
    internal AnimationType animationType;
    internal Image? image;
    internal Sprite? pressedSprite;
    internal bool useText;
    internal Transform? text;
    internal float textMoveAmount = 20f;
    internal float targetScale = 0.94f;
    internal Sprite? normalSprite;
    internal Sprite? startSprite;
    internal Vector3 textStartPos;
    internal Vector3 startScale;
    internal bool lastInteractableStatus;
    internal bool isInitialized;
    internal bool resetSpriteOnEnable;

    public enum AnimationType
    {
        Pressed = 0,
        Scale = 1,
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public bool isPressed => animationType == AnimationType.Pressed;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public bool isScale => animationType == AnimationType.Scale;

    private bool Interactable => button is not null && button.Interactable;

    public override void Start()
    {
        // Captured in both modes because RefreshVisual restores from it; normalSprite is filled
        // only in Pressed mode.
        startSprite = image?.Sprite;
        if (isPressed)
        {
            normalSprite = startSprite;
        }

        if (useText && text is not null)
        {
            textStartPos = text.LocalPosition;
        }

        if (isScale)
        {
            startScale = Transform.LocalScale;
        }

        RefreshVisual();
        // Set last, so an OnEnable that comes before Start leaves the image alone while
        // normalSprite is not yet captured.
        isInitialized = true;
    }

    public override void OnEnable()
    {
        if (isInitialized && resetSpriteOnEnable && image is not null)
        {
            image.Sprite = normalSprite;
        }
    }

    public override void Update()
    {
        var now = Interactable;
        // The stored status starts false, so a button that is interactable from the outset counts
        // as a change on the first Update.
        if (now != lastInteractableStatus)
        {
            lastInteractableStatus = now;
            if (disableSprite is not null)
            {
                RefreshVisual();
            }
        }
    }

    public void RefreshVisual()
    {
        if (image is not null)
        {
            // With no disabled sprite, the start sprite stays in either state.
            image.Sprite = Interactable || disableSprite is null ? startSprite : disableSprite;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Interactable)
        {
            if (isPressed && image is not null)
            {
                image.Sprite = pressedSprite;
            }

            if (useText && text is not null)
            {
                // Offset from the recorded position, not the current one, so repeated presses do
                // not add up: a start y of 5 with 20 always gives -15.
                text.LocalPosition = textStartPos - new Vector3(0f, textMoveAmount, 0f);
            }

            if (isScale)
            {
                // An absolute uniform scale, not a factor on startScale.
                Transform.LocalScale = new Vector3(targetScale);
            }
        }
        else if (isPressed && image is not null)
        {
            image.Sprite = disableSprite;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Release does not require an interactable button, so label and scale also return when the
        // button is switched off mid-press.
        if (isPressed && image is not null)
        {
            image.Sprite = Interactable ? normalSprite : disableSprite;
        }

        if (useText && text is not null)
        {
            text.LocalPosition = textStartPos;
        }

        if (isScale)
        {
            Transform.LocalScale = startScale;
        }
    }
}
