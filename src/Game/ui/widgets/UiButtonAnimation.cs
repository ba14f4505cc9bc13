using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

public enum UiButtonAnimationType
{
    Pressed = 0,
    Scale = 1,
}

/// <summary>
/// The pressed look of a button: while the finger is down on it the face shows its pressed sprite (and the
/// caption sinks by <see cref="textMoveAmount"/>), or the button shrinks to <see cref="targetScale"/>; the
/// release puts it back. A non-interactable button shows its disabled sprite when one is set.
/// </summary>
public sealed class UiButtonAnimation : Component, IPointerDownHandler, IPointerUpHandler
{
    internal Button? button;
    internal Sprite? disableSprite;
    internal bool resetSpriteOnEnable;
    internal UiButtonAnimationType animationType = UiButtonAnimationType.Pressed;
    internal Image? image;
    internal Sprite? pressedSprite;
    internal bool useText;
    internal Transform? text;
    internal float textMoveAmount = 20f;
    internal float targetScale = 1f;
    internal Sprite? normalSprite;
    internal Sprite? startSprite;
    internal Vector3 textStartPos;
    internal Vector3 startScale;
    internal bool lastInteractableStatus;
    internal bool isInitialized;
    internal bool isPressing;

    public bool IsPressedType => animationType == UiButtonAnimationType.Pressed;

    public bool IsScaleType => animationType == UiButtonAnimationType.Scale;

    public bool IsPressing => isPressing;

    public override void Start()
    {
        button ??= GetComponent<Button>();
        startSprite = image?.Sprite;
        if (IsPressedType)
        {
            normalSprite = startSprite;
        }

        // Without an authored caption node, what stands on the button (its first child) sinks.
        if (useText && text is null && Transform.ChildCount > 0)
        {
            text = Transform.GetChild(0);
        }

        if (useText && text is not null)
        {
            textStartPos = text.LocalPosition;
        }

        if (IsScaleType && button is not null)
        {
            startScale = button.Transform.LocalScale;
        }

        lastInteractableStatus = Interactable;
        if (!lastInteractableStatus && disableSprite is not null)
        {
            SetSprite(disableSprite);
        }

        isInitialized = true;
    }

    public override void OnEnable()
    {
        if (isInitialized && resetSpriteOnEnable && normalSprite is not null)
        {
            SetSprite(normalSprite);
        }
    }

    public override void OnDisable()
    {
        // A button hidden while held would otherwise come back pressed.
        if (isPressing)
        {
            Release(true);
        }
    }

    public override void Update()
    {
        var now = Interactable;
        if (now == lastInteractableStatus)
        {
            return;
        }

        lastInteractableStatus = now;
        if (disableSprite is not null)
        {
            SetSprite(isPressing ? pressedSprite : now ? startSprite : disableSprite);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable)
        {
            return;
        }

        isPressing = true;
        if (IsPressedType && pressedSprite is not null)
        {
            // What the face shows now is what comes back on release: a face changed since the first frame
            // (a toggle's) is kept.
            if (image is not null && image.Sprite is { } current && !ReferenceEquals(current, pressedSprite))
            {
                normalSprite = current;
            }

            SetSprite(pressedSprite);
        }

        if (useText && text is not null)
        {
            // Likewise the caption goes back to where it stood at the press, not where it stood on the first frame.
            textStartPos = text.LocalPosition;
            text.LocalPosition = textStartPos - new Vector3(0f, textMoveAmount, 0f);
        }

        if (IsScaleType && button is not null)
        {
            button.Transform.LocalScale = new Vector3(targetScale);
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Release(false);

    private void Release(bool always)
    {
        isPressing = false;
        if (!always && !Interactable)
        {
            return;
        }

        if (IsPressedType && normalSprite is not null)
        {
            SetSprite(normalSprite);
        }

        if (useText && text is not null)
        {
            text.LocalPosition = textStartPos;
        }

        if (IsScaleType && button is not null)
        {
            button.Transform.LocalScale = startScale;
        }
    }

    private bool Interactable => button is not null && button.IsInteractable();

    private void SetSprite(Sprite? sprite)
    {
        if (image is not null && sprite is not null)
        {
            image.Sprite = sprite;
        }
    }
}
