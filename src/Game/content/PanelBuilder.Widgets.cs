using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

// The settings buttons of the main menu and the pause controls of the in-game panel, with their icons
// drawn from shapes.
public static partial class PanelBuilder
{
    private static readonly Color ButtonBack = new(0.08f, 0.09f, 0.13f, 0.78f);
    private static readonly Color ToggleOnColor = new(0.2f, 0.7f, 0.56f, 1f);
    private static readonly Color ToggleOffColor = new(0.3f, 0.31f, 0.35f, 1f);
    private static readonly Color IconColor = new(0.98f, 0.96f, 0.92f, 1f);
    private static readonly Vector2 TopRight = Vector2.One;

    private static SettingsUI BuildSettings(Transform parent)
    {
        var root = UiParts.Element(parent, "Settings", new Vector2(-110f, -110f), new Vector2(150f, 150f), TopRight);
        var settings = root.AddComponent<SettingsUI>();
        var roundBack = new Sprite("Settings Back", SpriteShape.Circle, ButtonBack, outline: 4f, outlineColor: IconColor.WithAlpha(0.5f));
        var onSprite = new Sprite("Toggle On", SpriteShape.Circle, ToggleOnColor, outline: 4f, outlineColor: IconColor.WithAlpha(0.7f));
        var offSprite = new Sprite("Toggle Off", SpriteShape.Circle, ToggleOffColor, outline: 4f, outlineColor: IconColor.WithAlpha(0.3f));

        var gear = UiParts.Button(root.Transform, "Settings Button", Vector2.Zero, new Vector2(130f, 130f), Color.White, roundBack, settings.OnSettingsButtonClick);
        Gear(gear.Transform);

        // The settings button plays the click (haptic and sound) itself; the button's own would double it.
        gear.GetComponent<QuarroButton>()!.willHaptic = false;

        var haptic = UiParts.Button(root.Transform, "Haptic Button", new Vector2(0f, -165f), new Vector2(120f, 120f), Color.White, onSprite, settings.OnHapticButtonClick);
        PhoneIcon(haptic.Transform);
        var sound = UiParts.Button(root.Transform, "Sound Button", new Vector2(0f, -310f), new Vector2(120f, 120f), Color.White, onSprite, settings.OnSoundButtonClick);
        SpeakerIcon(sound.Transform);
        var music = UiParts.Button(root.Transform, "Music Button", new Vector2(0f, -455f), new Vector2(120f, 120f), Color.White, onSprite, settings.OnMusicButtonClick);
        NoteIcon(music.Transform);

        // The toggles change their face sprite when clicked, so their pressed look shrinks them instead.
        ShrinkOnPress(haptic);
        ShrinkOnPress(sound);

        settings.settingsButton = gear;
        settings.hapticButton = haptic;
        settings.hapticOn = onSprite;
        settings.hapticOff = offSprite;
        settings.IsSoundAvailable = true;
        settings.soundButton = sound;
        settings.soundOn = onSprite;
        settings.soundOff = offSprite;
        settings.IsMusicAvailable = true;
        settings.musicButton = music;
        settings.musicOn = onSprite;
        settings.musicOff = offSprite;
        return settings;
    }

    private static void ShrinkOnPress(Button button)
    {
        var look = button.GetComponent<UiButtonAnimation>()!;
        look.animationType = UiButtonAnimationType.Scale;
        look.targetScale = 0.9f;
        look.useText = false;
    }

    private static void BuildPause(Transform parent)
    {
        var root = UiParts.Stretched(parent, "Pause");
        var panel = root.AddComponent<UiPausePanel>();

        var backdrop = UiParts.Stretched(root.Transform, "Pause Backdrop");
        var group = backdrop.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var veil = backdrop.AddComponent<Image>();
        veil.Color = Dark.WithAlpha(0.7f);
        UiParts.Label(backdrop.Transform, "Paused", new Vector2(0f, 80f), new Vector2(900f, 170f), "PAUSED", 140f, UiParts.Ink).Bold = true;
        UiParts.Label(backdrop.Transform, "Hint", new Vector2(0f, -40f), new Vector2(900f, 60f), "Tap the cross to resume", 44f, Muted);
        UiParts.Label(backdrop.Transform, "Dev", new Vector2(0f, -110f), new Vector2(900f, 50f), "DEVELOPER MODE", 34f, Gold);
        panel.pausePanelCg = group;

        var buttonFace = new Sprite("Pause Back", SpriteShape.Circle, ButtonBack, outline: 4f, outlineColor: IconColor.WithAlpha(0.5f));
        var button = UiParts.Button(root.Transform, "Pause Button", new Vector2(-110f, -300f), new Vector2(110f, 110f), Color.White, buttonFace, null, TopRight);
        var pause = button.GameObject.AddComponent<UiPauseButton>();
        button.OnClick.AddListener(pause.ToggleButton);

        var icon = UiParts.Element(button.Transform, "Icon", Vector2.Zero, new Vector2(60f, 60f));
        UiParts.Image(icon.Transform, "Bar L", new Vector2(-13f, 0f), new Vector2(14f, 50f), IconColor, Sprite.Rounded(0.6f));
        UiParts.Image(icon.Transform, "Bar R", new Vector2(13f, 0f), new Vector2(14f, 50f), IconColor, Sprite.Rounded(0.6f));
        var animator = icon.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = BuildStickController();
        var stick = icon.AddComponent<UiStickController>();
        stick.animator = animator;
        pause.stickController = stick;
    }

    /// <summary>The pause icon: two bars ("Stick") that cross ("ToCross") and part again ("ToStick").</summary>
    private static AnimatorController BuildStickController()
    {
        var c = new AnimatorController("Pause Icon");
        c.AddTrigger(UiStickController.ToCrossTrigger);
        c.AddTrigger(UiStickController.ToStickTrigger);
        var layer = c.AddLayer("Base Layer");
        var leftStick = new Vector3(-13f, 0f, 0f);
        var rightStick = new Vector3(13f, 0f, 0f);

        var restClip = new AnimationClip("Stick", loop: true);
        restClip.SetPositionKeys("Bar L", new Vector3Key(0f, leftStick), new Vector3Key(1f, leftStick));
        restClip.SetPositionKeys("Bar R", new Vector3Key(0f, rightStick), new Vector3Key(1f, rightStick));
        restClip.SetEulerKeys("Bar L", new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, Vector3.Zero));
        restClip.SetEulerKeys("Bar R", new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, Vector3.Zero));
        var rest = layer.AddState("Stick", restClip);
        layer.DefaultState = rest;

        var toCross = new AnimationClip("To Cross");
        toCross.SetPositionKeys("Bar L", new Vector3Key(0f, leftStick), new Vector3Key(0.2f, Vector3.Zero));
        toCross.SetPositionKeys("Bar R", new Vector3Key(0f, rightStick), new Vector3Key(0.2f, Vector3.Zero));
        toCross.SetEulerKeys("Bar L", new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.2f, new Vector3(0f, 0f, 45f)));
        toCross.SetEulerKeys("Bar R", new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.2f, new Vector3(0f, 0f, -45f)));
        var cross = layer.AddState("Cross", toCross);

        var toStick = new AnimationClip("To Stick");
        toStick.SetPositionKeys("Bar L", new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.2f, leftStick));
        toStick.SetPositionKeys("Bar R", new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.2f, rightStick));
        toStick.SetEulerKeys("Bar L", new Vector3Key(0f, new Vector3(0f, 0f, 45f)), new Vector3Key(0.2f, Vector3.Zero));
        toStick.SetEulerKeys("Bar R", new Vector3Key(0f, new Vector3(0f, 0f, -45f)), new Vector3Key(0.2f, Vector3.Zero));
        var back = layer.AddState("Back", toStick);

        rest.AddTransition(cross).If(UiStickController.ToCrossTrigger).WithDuration(0f);
        back.AddTransition(cross).If(UiStickController.ToCrossTrigger).WithDuration(0f);
        cross.AddTransition(back).If(UiStickController.ToStickTrigger).WithDuration(0f);
        return c;
    }

    /// <summary>A cog: eight teeth round a wheel with a hole.</summary>
    private static void Gear(Transform button)
    {
        var icon = UiParts.Element(button, "Gear", Vector2.Zero, new Vector2(70f, 70f));
        for (var i = 0; i < 8; i++)
        {
            var arm = UiParts.Element(icon.Transform, "Tooth Arm " + i, Vector2.Zero, new Vector2(10f, 10f));
            arm.Transform.LocalRotation = Quat.Euler(0f, 0f, i * 45f);
            UiParts.Image(arm.Transform, "Tooth", new Vector2(0f, 30f), new Vector2(18f, 20f), IconColor, Sprite.Rounded(0.3f));
        }

        UiParts.Image(icon.Transform, "Wheel", Vector2.Zero, new Vector2(58f, 58f), IconColor, Sprite.Circle);
        UiParts.Image(icon.Transform, "Hole", Vector2.Zero, new Vector2(24f, 24f), ButtonBack.WithAlpha(1f), Sprite.Circle);
    }

    /// <summary>A phone with little vibration marks on both sides.</summary>
    private static void PhoneIcon(Transform button)
    {
        var icon = UiParts.Element(button, "Phone", Vector2.Zero, new Vector2(70f, 70f));
        UiParts.Image(icon.Transform, "Body", Vector2.Zero, new Vector2(34f, 58f), IconColor, Sprite.Rounded(0.35f));
        UiParts.Image(icon.Transform, "Screen", new Vector2(0f, 2f), new Vector2(24f, 40f), Dark, Sprite.Rounded(0.2f));
        for (var side = -1; side <= 1; side += 2)
        {
            UiParts.Image(icon.Transform, "Buzz Near " + side, new Vector2(side * 27f, 0f), new Vector2(6f, 26f), IconColor, Sprite.Rounded(0.6f));
            UiParts.Image(icon.Transform, "Buzz Far " + side, new Vector2(side * 37f, 0f), new Vector2(6f, 16f), IconColor, Sprite.Rounded(0.6f));
        }
    }

    /// <summary>A speaker with two sound waves.</summary>
    private static void SpeakerIcon(Transform button)
    {
        var icon = UiParts.Element(button, "Speaker", new Vector2(-6f, 0f), new Vector2(70f, 70f));
        UiParts.Image(icon.Transform, "Box", new Vector2(-18f, 0f), new Vector2(16f, 22f), IconColor, Sprite.Rect);
        var cone = UiParts.Image(icon.Transform, "Cone", new Vector2(-6f, 0f), new Vector2(44f, 30f), IconColor, new Sprite("Cone", SpriteShape.Triangle));
        cone.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
        UiParts.Image(icon.Transform, "Wave Near", new Vector2(18f, 0f), new Vector2(6f, 22f), IconColor, Sprite.Rounded(0.6f));
        UiParts.Image(icon.Transform, "Wave Far", new Vector2(29f, 0f), new Vector2(6f, 36f), IconColor, Sprite.Rounded(0.6f));
    }

    /// <summary>Two quavers joined by a beam.</summary>
    private static void NoteIcon(Transform button)
    {
        var icon = UiParts.Element(button, "Note", Vector2.Zero, new Vector2(70f, 70f));
        var head = new Sprite("Note Head", SpriteShape.Circle);
        UiParts.Image(icon.Transform, "Head L", new Vector2(-16f, -18f), new Vector2(22f, 18f), IconColor, head);
        UiParts.Image(icon.Transform, "Head R", new Vector2(16f, -12f), new Vector2(22f, 18f), IconColor, head);
        UiParts.Image(icon.Transform, "Stem L", new Vector2(-7f, 4f), new Vector2(5f, 42f), IconColor, Sprite.Rect);
        UiParts.Image(icon.Transform, "Stem R", new Vector2(25f, 10f), new Vector2(5f, 42f), IconColor, Sprite.Rect);
        var beam = UiParts.Image(icon.Transform, "Beam", new Vector2(9f, 26f), new Vector2(36f, 9f), IconColor, Sprite.Rect);
        beam.Transform.LocalRotation = Quat.Euler(0f, 0f, 10f);
    }
}
