using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Builds the heads-up display on its own screen canvas: the crosshair of four pins at the centre, the
/// health bar top left, the head-kill counter top right, the ammunition display bottom right and the Eagle
/// Eye button above it (hidden until offered). Units are the canvas's reference pixels: 1080 wide and 1080
/// tall, since every widget hangs from an edge or the centre. A portrait window fits the width as the other
/// canvases do, while a short landscape one fits this smaller height, so the display's text stays legible.
/// </summary>
public static class HUDBuilder
{
    private static readonly Color Ink = new(0.98f, 0.96f, 0.9f, 1f);
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.55f);
    private static readonly Color Health = new(0.35f, 0.85f, 0.45f, 1f);
    private static readonly Color Brass = new(0.95f, 0.76f, 0.3f, 1f);
    private static readonly Color Eagle = new(1f, 0.78f, 0.22f, 1f);
    private static readonly Color EagleHalo = new(1f, 0.72f, 0.2f, 0.6f);

    /// <summary>Builds the display and returns its manager. Call inside a scene builder.</summary>
    public static HUDManager Build(Transform? parent, Shapes? shapes = null)
    {
        _ = shapes;
        var root = new GameObject("HUD", parent);
        root.Layer = Layers.UI;
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        canvas.ReferenceResolution = new Vector2(1080f, 1080f);
        var group = root.AddComponent<CanvasGroup>();

        // The display itself takes no taps; only the Eagle Eye button does.
        group.BlocksRaycasts = true;
        var hud = root.AddComponent<HUDManager>();
        hud.canvasGroup = group;
        hud.crosshair = BuildCrosshair(root.Transform);
        hud.healthBar = BuildHealthBar(root.Transform);
        hud.headshotCounterUI = BuildCounter(root.Transform);
        hud.ammoUI = BuildAmmo(root.Transform);
        hud.eagleEyeButton = BuildEagleEyeButton(root.Transform);
        CombatFeedbackBuilder.Build(root.Transform, hud.healthBar.barFill);
        BuildWaveProgress(root.Transform);
        return hud;
    }

    private static Crosshair BuildCrosshair(Transform parent)
    {
        var go = Element(parent, "Crosshair", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        var crosshair = go.AddComponent<Crosshair>();
        Img(go.Transform, "Dot", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8f, 8f), Ink, Sprite.Circle);
        for (var i = 0; i < 4; i++)
        {
            // Each pin's parent carries its angle; the pin moves out along its own vertical axis.
            var arm = Element(go.Transform, "Pin Arm " + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
            arm.Transform.LocalRotation = Quat.Euler(0f, 0f, i * 90f);
            var pin = arm.AddComponent<CrosshairPin>();

            // The holder moves out with the opening; the bar itself stands a little further out, so a fully
            // closed crosshair still shows four bars around the dot.
            var holder = Img(arm.Transform, "Pin " + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f), Color.Clear, Sprite.Rect);
            Img(holder.Transform, "Pin Shadow", new Vector2(0.5f, 0.5f), new Vector2(0f, 26f), new Vector2(12f, 34f), Shadow, Sprite.Rounded(0.5f));
            Img(holder.Transform, "Pin Bar", new Vector2(0.5f, 0.5f), new Vector2(0f, 26f), new Vector2(6f, 28f), Ink, Sprite.Rounded(0.5f));
            pin.pinImage = holder;
            crosshair.pins.Add(pin);
        }

        return crosshair;
    }

    private static HealthBarUI BuildHealthBar(Transform parent)
    {
        var frame = Element(parent, "Health Bar", new Vector2(0f, 1f), new Vector2(60f, -90f), new Vector2(420f, 44f), new Vector2(0f, 1f));
        Img(frame.Transform, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 44f), Panel, Sprite.Rounded(0.5f));
        var fill = Img(frame.Transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(404f, 30f), Health, Sprite.Rounded(0.5f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        var label = Label(frame.Transform, "Label", new Vector2(0f, 0.5f), new Vector2(0f, -46f), new Vector2(300f, 40f), "HEALTH", 34f, TextAnchor.MiddleLeft);
        label.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var bar = frame.AddComponent<HealthBarUI>();
        bar.barFill = fill;
        return bar;
    }

    private static HeadshotCounterUI BuildCounter(Transform parent)
    {
        var frame = Element(parent, "Headshots", new Vector2(1f, 1f), new Vector2(-60f, -70f), new Vector2(320f, 120f), new Vector2(1f, 1f));
        Img(frame.Transform, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 120f), Panel, Sprite.Rounded(0.3f));
        var header = Label(frame.Transform, "Header", new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(300f, 40f), "HEADSHOTS", 34f, TextAnchor.MiddleCenter);
        var counter = Label(frame.Transform, "Counter", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(300f, 60f), "0 / 10", 50f, TextAnchor.MiddleCenter);
        counter.Bold = true;
        var ui = frame.AddComponent<HeadshotCounterUI>();
        ui.counterText = counter;
        ui.headerText = header;
        ui.normalColor = Ink;
        ui.maxColor = Eagle;
        return ui;
    }

    private static AmmoUI BuildAmmo(Transform parent)
    {
        // On the left, above the supporting forearm: the weapon and the hands fill the lower right and the
        // bottom of the view, and numbers on them were hard to read.
        var frame = Element(parent, "Ammo", new Vector2(0f, 0f), new Vector2(40f, 440f), new Vector2(300f, 260f), new Vector2(0f, 0f));

        // A dark plate under the numbers: the weapon's grip sits right behind them, and so would a bright sky.
        var plate = Img(frame.Transform, "Plate", new Vector2(0f, 0f), new Vector2(20f, 40f), new Vector2(290f, 150f), Panel, Sprite.Rounded(0.3f));
        plate.RectTransform.Pivot = Vector2.Zero;
        var current = Label(frame.Transform, "Current", new Vector2(0f, 0f), new Vector2(70f, 70f), new Vector2(140f, 110f), "0", 96f, TextAnchor.LowerRight);
        current.Bold = true;
        var slash = Label(frame.Transform, "Slash", new Vector2(0f, 0f), new Vector2(160f, 52f), new Vector2(40f, 60f), "/", 40f, TextAnchor.LowerCenter);
        slash.Color = new Color(0.85f, 0.85f, 0.8f, 1f);
        var total = Label(frame.Transform, "Total", new Vector2(0f, 0f), new Vector2(240f, 52f), new Vector2(80f, 60f), "0", 40f, TextAnchor.LowerLeft);
        total.Color = new Color(0.85f, 0.85f, 0.8f, 1f);

        // The cartridge strip stands right of the numbers, scaled so any magazine fits the same height.
        var scale = Element(frame.Transform, "Strip", new Vector2(1f, 0f), new Vector2(-12f, 16f), new Vector2(24f, 10f), new Vector2(0.5f, 0f));
        var back = Img(scale.Transform, "Strip Back", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(22f, 240f), Panel, Sprite.Rounded(0.4f));
        back.RectTransform.Pivot = new Vector2(0.5f, 0f);
        var icons = Img(scale.Transform, "Cartridges", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(16f, 20f), Brass, Sprite.Rounded(0.4f));
        icons.RectTransform.Pivot = new Vector2(0.5f, 0f);
        // The equipped weapon's picture over the numbers, on a light plate so the dark guns read: it changes
        // with every weapon swap.
        var picturePlate = Img(frame.Transform, "Picture Plate", new Vector2(0f, 0f), new Vector2(20f, 196f), new Vector2(290f, 84f), new Color(0.85f, 0.88f, 0.92f, 0.55f), Sprite.Rounded(0.3f));
        picturePlate.RectTransform.Pivot = Vector2.Zero;
        picturePlate.RaycastTarget = false;
        var picture = Img(frame.Transform, "Weapon Picture", new Vector2(0f, 0f), new Vector2(35f, 198f), new Vector2(240f, 80f), Color.White, Sprite.Rect);
        picture.RectTransform.Pivot = Vector2.Zero;
        picture.RaycastTarget = false;
        picture.Enabled = false;
        frame.AddComponent<ImageWeapon>().imageWeaponBody = picture;

        var ui = frame.AddComponent<AmmoUI>();
        ui.group = frame.AddComponent<CanvasGroup>();
        ui.ammoCurrentText = current;
        ui.ammoTotalText = total;
        ui.ammoIcons = icons;
        ui.ammoIconsBG = back.RectTransform;
        ui.scaleRoot = scale.Transform;
        ui.maxAmmoScaleReference = 12;
        return ui;
    }

    /// <summary>The waves cleared out of the level's waves, as a bar under the wave counter.</summary>
    private static WaveProgressUI BuildWaveProgress(Transform parent)
    {
        var track = Element(parent, "Wave Progress", new Vector2(0.5f, 1f), new Vector2(0f, -262f), new Vector2(360f, 22f));
        Img(track.Transform, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, 22f), Panel, Sprite.Rounded(0.5f));
        var min = Element(track.Transform, "Min", new Vector2(0.5f, 0.5f), new Vector2(-174f, 0f), Vector2.Zero);
        var max = Element(track.Transform, "Max", new Vector2(0.5f, 0.5f), new Vector2(174f, 0f), Vector2.Zero);
        var fill = Img(track.Transform, "Fill", new Vector2(0.5f, 0.5f), new Vector2(-174f, 0f), new Vector2(0f, 12f), Brass, Sprite.Rounded(0.5f));
        fill.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var bar = track.AddComponent<ProgressBar>();
        bar.fillImage = fill;
        bar.minPoint = min.GetComponent<RectTransform>();
        bar.maxPoint = max.GetComponent<RectTransform>();
        var ui = track.AddComponent<WaveProgressUI>();
        ui.bar = bar;
        return ui;
    }

    private static EagleEyeButton BuildEagleEyeButton(Transform parent)
    {
        var go = Element(parent, "Eagle Eye Button", new Vector2(0.5f, 0f), new Vector2(0f, 380f), new Vector2(360f, 140f));
        var cg = go.AddComponent<CanvasGroup>();

        // A soft halo behind the face, grown and shrunk with the button, so an offered button reads at a glance.
        Img(go.Transform, "Halo", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 300f), EagleHalo, new Sprite("eagle-eye-halo", SpriteShape.RadialGlow));
        var face = Img(go.Transform, "Face", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, 140f), Eagle, Sprite.Rounded(0.5f));
        face.RaycastTarget = true;
        var label = Label(go.Transform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340f, 120f), "Eagle Eye", 54f, TextAnchor.MiddleCenter);
        label.Bold = true;
        label.Color = new Color(0.15f, 0.1f, 0.05f, 1f);
        var press = go.AddComponent<Button>();
        press.TargetGraphic = face;
        UiParts.PressedLook(press, face).text = label.Transform;
        var button = go.AddComponent<EagleEyeButton>();
        button.cg = cg;
        button.HideAtOnce();
        return button;
    }

    private static GameObject Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().Set(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size);
        return go;
    }

    private static Image Img(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite sprite)
    {
        var go = Element(parent, name, anchor, position, size);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize, TextAnchor alignment)
    {
        var go = Element(parent, name, anchor, position, size);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = Ink;
        text.ShadowColor = Shadow;
        text.RaycastTarget = false;
        return text;
    }
}
