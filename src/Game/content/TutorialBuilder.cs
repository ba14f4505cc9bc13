using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The tutorial's interface: its own canvas above the heads-up display with the instruction line and the
/// drag hand. Built into the game scene, so a new attempt never finds an old line still on screen. Nothing
/// here takes taps: the player aims through it.
/// </summary>
public static class TutorialBuilder
{
    /// <summary>Sorting order of the tutorial canvas: over the heads-up display, under the menus and the loading overlay.</summary>
    public const int CanvasOrder = 40;

    internal static readonly Color TextColor = new(1f, 0.97f, 0.9f, 1f);
    internal static readonly Color TextShadow = new(0.05f, 0.04f, 0.08f, 0.85f);
    internal static readonly Color HandColor = new(1f, 0.96f, 0.9f, 1f);
    internal static readonly Color HandOutline = new(0.12f, 0.1f, 0.14f, 1f);
    internal static readonly Color TouchGlow = new(1f, 0.85f, 0.45f, 0.75f);

    /// <summary>Where the hand starts, from the canvas centre: the sweep mirrors it across the centre.</summary>
    internal static readonly Vector2 HandStart = new(-230f, -330f);

    public static TutorialUIManager Build()
    {
        var canvasGo = new GameObject("Tutorial Canvas");
        canvasGo.Layer = Layers.UI;
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = CanvasOrder;
        var manager = canvasGo.AddComponent<TutorialUIManager>();

        var text = new GameObject("Tutorial Text", canvasGo.Transform).AddComponent<Text>();
        text.GameObject.Layer = Layers.UI;
        text.FontSize = 64f;
        text.Bold = true;
        text.WordWrap = true;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = TextColor;
        text.ShadowColor = TextShadow;
        text.ShadowOffset = new Vector2(4f, -4f);
        text.RaycastTarget = false;
        text.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 420f), new Vector2(920f, 220f));
        manager.tutorialText = text;
        manager.tutorialHand = BuildHand(canvasGo.Transform);
        return manager;
    }

    /// <summary>A pointing hand from rounded shapes, its fingertip at the pivot, with a glow where it touches.</summary>
    private static TutorialHand BuildHand(Transform parent)
    {
        var go = new GameObject("Tutorial Hand", parent);
        go.Layer = Layers.UI;
        var rect = go.AddComponent<RectTransform>();
        rect.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), HandStart, new Vector2(40f, 40f));
        var hand = go.AddComponent<TutorialHand>();

        // Down quickly, a short hold at the bottom, back up: one stroke per loop.
        hand.dragVerticalCurve = new Curve(
            new Keyframe(0f, 0f, 0f, 0f),
            new Keyframe(0.45f, 1f, 0f, 0f),
            new Keyframe(0.6f, 1f, 0f, 0f),
            new Keyframe(1f, 0f, 0f, 0f));

        Part(go.Transform, "Touch Glow", new Sprite("tutorial-touch", SpriteShape.RadialGlow), TouchGlow, new Vector2(0f, 0f), new Vector2(150f, 150f));
        Part(go.Transform, "Touch Ring", Sprite.Ring(0.18f, "tutorial-ring"), TouchGlow, new Vector2(0f, 0f), new Vector2(86f, 86f));
        var outlined = new Sprite("tutorial-hand", SpriteShape.RoundedRect, roundness: 1f, outline: 5f, outlineColor: HandOutline);
        Part(go.Transform, "Palm", new Sprite("tutorial-palm", SpriteShape.RoundedRect, roundness: 0.45f, outline: 5f, outlineColor: HandOutline), HandColor, new Vector2(18f, -150f), new Vector2(120f, 130f));
        Part(go.Transform, "Finger 3", outlined, HandColor, new Vector2(58f, -92f), new Vector2(34f, 74f));
        Part(go.Transform, "Finger 2", outlined, HandColor, new Vector2(28f, -82f), new Vector2(36f, 84f));
        Part(go.Transform, "Thumb", outlined, HandColor, new Vector2(-36f, -142f), new Vector2(36f, 80f), 40f);
        Part(go.Transform, "Index Finger", outlined, HandColor, new Vector2(-6f, -52f), new Vector2(40f, 120f));
        return hand;
    }

    private static void Part(Transform parent, string name, Sprite sprite, Color color, Vector2 at, Vector2 size, float angle = 0f)
    {
        var img = new GameObject(name, parent).AddComponent<Image>();
        img.GameObject.Layer = Layers.UI;
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = false;
        img.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, size);
        if (angle != 0f)
        {
            img.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Mathx.Deg2Rad);
        }
    }
}
