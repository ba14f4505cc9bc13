using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Small helpers for building interface trees in code: an element placed by anchor, position and size, an
/// image, a text, a button with the interface's click feedback. Positions are canvas units (1080 x 1920
/// reference pixels) from the anchor point; the pivot defaults to the middle.
/// </summary>
public static class UiParts
{
    public static readonly Color Ink = new(0.98f, 0.96f, 0.92f, 1f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.5f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static GameObject Element(Transform parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        go.Layer = Layers.UI;
        var a = anchor ?? Middle;
        go.AddComponent<RectTransform>().Set(a, a, pivot ?? Middle, position, size);
        return go;
    }

    /// <summary>An element stretched over its whole parent.</summary>
    public static GameObject Stretched(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>An image that takes no taps.</summary>
    public static Image Image(Transform parent, string name, Vector2 position, Vector2 size, Color color, Sprite? sprite = null, Vector2? anchor = null)
    {
        var go = Element(parent, name, position, size, anchor);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A centred, shadowed text that takes no taps.</summary>
    public static Text Label(Transform parent, string name, Vector2 position, Vector2 size, string value, float fontSize, Color color, Vector2? anchor = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = Element(parent, name, position, size, anchor);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color;
        text.ShadowColor = Shadow;
        text.ShadowOffset = new Vector2(0f, -4f);
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// A button: a face image that takes the taps, the interface's click feedback, <paramref name="onClick"/>,
    /// and the pressed look of <see cref="PressedLook"/> unless the caller brings its own (<paramref name="pressedLook"/> false).
    /// </summary>
    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Color color, Sprite sprite, Action? onClick, Vector2? anchor = null, bool clickSound = false, bool pressedLook = true)
    {
        var go = Element(parent, name, position, size, anchor);
        var face = go.AddComponent<Image>();
        face.Sprite = sprite;
        face.Color = color;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        var quarro = go.AddComponent<QuarroButton>();
        quarro.willClickSound = clickSound;
        if (pressedLook)
        {
            PressedLook(button, face);
        }

        return button;
    }

    /// <summary>
    /// The pressed look of a button: while held its face turns a shade darker and what stands on it (the first
    /// child: its caption or icon) sinks a little. It replaces the engine's drawn shrink and tint on press;
    /// the disabled tint stays.
    /// </summary>
    public static UiButtonAnimation PressedLook(Button button, Image face)
    {
        button.Transition = ButtonTransition.ColorTint;
        button.PressedColor = Color.White;
        var look = button.GameObject.AddComponent<UiButtonAnimation>();
        look.button = button;
        look.image = face;
        look.animationType = UiButtonAnimationType.Pressed;
        var sprite = face.Sprite ?? Sprite.Rect;
        var dark = Shapes.Shade(sprite.Color, 0.78f);
        look.pressedSprite = new Sprite(sprite.Name + " Pressed", sprite.Shape, dark, sprite.SecondaryColor, sprite.Roundness, sprite.Thickness, sprite.Outline, sprite.OutlineColor);
        look.useText = true;
        look.textMoveAmount = 8f;
        return look;
    }
}
