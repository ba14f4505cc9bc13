/*
 * Creates the objects of the in-play display in code and hands back the HUDManager that ties them
 * together. Build makes the canvas first, then hangs the crosshair, health bar and ammunition
 * count below it, storing each part's component in a field of the manager. Dot and Label make the
 * small images and texts that Build places. The images and texts all switch RaycastTarget off, as
 * the display is only for looking at.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The in-play display in the interface scene: the crosshair at the screen centre (four pins the shots
/// spread), the player's health bar at the top and the ammunition count at the bottom right, under one
/// display group the wave pauses fade.
/// </summary>
public static class HudBuilder
{
    private static readonly Color Ink = new(0.98f, 0.96f, 0.9f, 1f);
    private static readonly Color Shade = new(0.05f, 0.06f, 0.08f, 0.55f);

    /// <summary>
    /// Each call creates a new canvas with its own objects, so a caller wanting one display should
    /// call it once and keep the result.
    /// </summary>
    public static HUDManager Build()
    {
        var canvasGo = new GameObject("HUD Canvas");
        canvasGo.Layer = Layers.UI;
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var group = canvasGo.AddComponent<CanvasGroup>();
        // Keeps the whole group from catching pointer input meant for whatever lies beneath it.
        group.BlocksRaycasts = false;
        var hud = canvasGo.AddComponent<HUDManager>();
        hud.canvasGroup = group;

        var crosshairGo = new GameObject("Crosshair", canvasGo.Transform);
        crosshairGo.Layer = Layers.UI;
        var crosshairRect = crosshairGo.AddComponent<RectTransform>();
        crosshairRect.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        var crosshair = crosshairGo.AddComponent<Crosshair>();
        Dot(crosshairGo.Transform, 8f, Ink);
        for (var i = 0; i < 4; i++)
        {
            var pinParent = new GameObject("Pin " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), crosshairGo.Transform);
            pinParent.AddComponent<RectTransform>().SizeDelta = Vector2.Zero;
            // The pins are turned by 0, 90, 180 and 270 degrees about the crosshair centre. The
            // turn is on the parent, so each image can be laid out as if its pin pointed the same
            // way.
            pinParent.Transform.LocalRotation = Quat.Euler(0f, 0f, i * 90f);
            var pin = pinParent.AddComponent<CrosshairPin>();
            var image = new GameObject("Pin Image", pinParent.Transform).AddComponent<Image>();
            image.Color = Ink;
            image.RaycastTarget = false;
            image.Sprite = new Sprite("pin", SpriteShape.RoundedRect, Ink, roundness: 1f, outline: 2f, outlineColor: Shade);
            image.RectTransform.SizeDelta = new Vector2(9f, 34f);
            pin.pinImage = image;
            // Pins join the list in order of their angle, a quarter turn apart.
            crosshair.pins.Add(pin);
        }

        hud.crosshair = crosshair;

        // Health: a wide bar under the top edge.
        var barBack = new GameObject("Health Bar", canvasGo.Transform).AddComponent<Image>();
        barBack.Sprite = new Sprite("bar", SpriteShape.RoundedRect, Shade, roundness: 1f);
        barBack.Color = Shade;
        barBack.RaycastTarget = false;
        // Anchored and pivoted at the middle of the top edge, so the bar stays centred at any
        // screen width, 90 units down.
        barBack.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(560f, 40f));
        var fill = new GameObject("Fill", barBack.Transform).AddComponent<Image>();
        fill.Color = new Color(0.42f, 0.86f, 0.42f, 1f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // Starts full; HealthBarUI receives this image as its barFill below.
        fill.FillAmount = 1f;
        fill.RaycastTarget = false;
        // The inset of 6 on each side lets the backing show as a border: inside 560 by 40, the
        // fill takes 548 by 28.
        fill.RectTransform.Stretch(6f, 6f, 6f, 6f);
        var health = fill.GameObject.AddComponent<HealthBarUI>();
        health.barFill = fill;
        hud.healthBar = health;

        // Ammunition: current over total, bottom right.
        var ammoGo = new GameObject("Ammo", canvasGo.Transform);
        var ammoRect = ammoGo.AddComponent<RectTransform>();
        // Anchor and pivot are both the bottom right corner, so the offset moves the panel 60
        // units left and 70 up from there.
        ammoRect.Set(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-60f, 70f), new Vector2(320f, 120f));
        var ammo = ammoGo.AddComponent<AmmoUI>();
        // Label boxes are 180 wide and centred on the given point. This one ends at -100 + 90 =
        // -10 and the total's starts at 70 - 90 = -20, so with right and left alignment the two
        // numbers meet near the panel's middle.
        ammo.ammoCurrentText = Label(ammoGo.Transform, "Current", 88f, new Vector2(-100f, 0f), TextAnchor.MiddleRight);
        ammo.ammoTotalText = Label(ammoGo.Transform, "Total", 48f, new Vector2(70f, -12f), TextAnchor.MiddleLeft);
        hud.ammoUI = ammo;
        return hud;
    }

    /// <summary>
    /// No position is set, only a size, so the dot keeps its default place under the parent.
    /// </summary>
    private static void Dot(Transform parent, float size, Color color)
    {
        var img = new GameObject("Centre", parent).AddComponent<Image>();
        img.Sprite = new Sprite("dot", SpriteShape.Circle, color, outline: 2f, outlineColor: Shade);
        img.Color = color;
        img.RaycastTarget = false;
        img.RectTransform.SizeDelta = new Vector2(size, size);
    }

    /// <summary>
    /// The position is measured from the parent's centre to the label's centre. The box is fixed at
    /// 180 by 110 whatever the font size, so a larger font or longer number may need a larger box.
    /// </summary>
    private static Text Label(Transform parent, string name, float size, Vector2 at, TextAnchor anchor)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.FontSize = size;
        text.Bold = true;
        text.Color = Ink;
        text.ShadowColor = Shade;
        text.Alignment = anchor;
        text.RaycastTarget = false;
        text.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(180f, 110f));
        return text;
    }
}
