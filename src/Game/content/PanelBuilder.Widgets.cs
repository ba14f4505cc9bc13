/*
 * Builds the main menu's gear and Quit button, and the pause screen with its own button. The gear
 * and pause builders create their objects, add the components that act on them and hand over the
 * needed parts through fields. In BuildPause the dimmed menu and the round pause button are
 * siblings under one root, so the menu can be faded while the button stays. The clips from
 * BuildStickController address the icon's two bars by name, so names and rest positions must agree
 * in both methods.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

// The settings gear and the Quit button of the main menu, and the pause menu of the in-game panel, with
// their icons drawn from shapes.
public static partial class PanelBuilder
{
    private static readonly Color ButtonBack = new(0.08f, 0.09f, 0.13f, 0.78f);
    private static readonly Color IconColor = new(0.98f, 0.96f, 0.92f, 1f);
    /// <summary>
    /// Anchor at the parent's top right corner; offsets used with it are negative so that they
    /// point inwards.
    /// </summary>
    private static readonly Vector2 TopRight = Vector2.One;

    /// <summary>The gear of the main menu: it opens the settings panel, where the sound and rumble switches live too.</summary>
    private static SettingsUI BuildSettings(Transform parent)
    {
        var root = UiParts.Element(parent, "Settings", new Vector2(-110f, -110f), new Vector2(150f, 150f), TopRight);
        // Comes before the button because the button's handler is one of its methods; the button
        // is handed back through settingsButton below.
        var settings = root.AddComponent<SettingsUI>();
        var roundBack = new Sprite("Settings Back", SpriteShape.Circle, ButtonBack, outline: 4f, outlineColor: IconColor.WithAlpha(0.5f));
        var gear = UiParts.Button(root.Transform, "Settings Button", Vector2.Zero, new Vector2(130f, 130f), Color.White, roundBack, settings.OnSettingsButtonClick);
        Gear(gear.Transform);

        // The settings button plays the click (haptic and sound) itself; the button's own would double it.
        gear.GetComponent<QuarroButton>()!.willHaptic = false;
        settings.settingsButton = gear;
        settings.IsSoundAvailable = true;
        settings.IsMusicAvailable = false;
        return settings;
    }

    /// <summary>The main menu's Quit, in the bottom-left corner, clear of the money counter and the play button.</summary>
    private static void BuildQuit(Transform parent)
    {
        var face = new Sprite("Quit Back", SpriteShape.RoundedRect, ButtonBack, roundness: 0.5f, outline: 4f, outlineColor: IconColor.WithAlpha(0.5f));
        // Vector2.Zero anchors it at the bottom left, so the centre (136, 100) puts its left edge
        // 36 and its lower edge 55 from the corner. The lambda reads GameInstance.Current at the
        // press, not when the menu is built.
        var quit = UiParts.Button(parent, "Quit Button", new Vector2(136f, 100f), new Vector2(200f, 90f), Color.White, face, () => UiPausePanel.QuitGame(GameInstance.Current), Vector2.Zero, clickSound: true);
        UiParts.Label(quit.Transform, "Label", new Vector2(0f, 2f), new Vector2(190f, 80f), "QUIT", 44f, IconColor).Bold = true;
    }

    private static void BuildPause(Transform parent)
    {
        var root = UiParts.Stretched(parent, "Pause");
        var panel = root.AddComponent<UiPausePanel>();

        var backdrop = UiParts.Stretched(root.Transform, "Pause Backdrop");
        var group = backdrop.AddComponent<CanvasGroup>();
        // The group covers the backdrop alone: the menu starts invisible and lets presses through,
        // while the pause button under root is not affected.
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var veil = backdrop.AddComponent<Image>();
        veil.Color = Dark.WithAlpha(0.78f);
        var b = backdrop.Transform;
        UiParts.Label(b, "Paused", new Vector2(0f, 520f), new Vector2(900f, 170f), "PAUSED", 140f, UiParts.Ink).Bold = true;
        var dev = UiParts.Label(b, "Dev", new Vector2(0f, 420f), new Vector2(900f, 50f), "DEVELOPER MODE", 34f, Gold);
        panel.devMarker = dev.GameObject;
        panel.pausePanelCg = group;

        // Centres are 160 apart and buttons 130 high, which leaves 30 between them. ButtonBack is
        // partly see-through, so the plain entries raise its alpha to 1.
        MenuButton(b, "Resume Button", 260f, "RESUME", Accent, panel.Resume);
        MenuButton(b, "Settings Button", 100f, "SETTINGS", ButtonBack.WithAlpha(1f), panel.OpenSettings);
        MenuButton(b, "Restart Button", -60f, "RESTART LEVEL", ButtonBack.WithAlpha(1f), panel.Restart);
        MenuButton(b, "Main Menu Button", -220f, "MAIN MENU", ButtonBack.WithAlpha(1f), panel.MainMenu);
        MenuButton(b, "Quit Button", -380f, "QUIT", Shapes.Shade(Danger, 0.8f), panel.Quit);

        var buttonFace = new Sprite("Pause Back", SpriteShape.Circle, ButtonBack, outline: 4f, outlineColor: IconColor.WithAlpha(0.5f));
        // The handler is null at first because UiPauseButton sits on the button's own object and
        // cannot exist before it; the listener is added right after.
        var button = UiParts.Button(root.Transform, "Pause Button", new Vector2(-110f, -300f), new Vector2(110f, 110f), Color.White, buttonFace, null, TopRight);
        var pause = button.GameObject.AddComponent<UiPauseButton>();
        button.OnClick.AddListener(pause.ToggleButton);
        panel.pauseButton = button.GameObject;

        var icon = UiParts.Element(button.Transform, "Icon", Vector2.Zero, new Vector2(60f, 60f));
        UiParts.Image(icon.Transform, "Bar L", new Vector2(-13f, 0f), new Vector2(14f, 50f), IconColor, Sprite.Rounded(0.6f));
        UiParts.Image(icon.Transform, "Bar R", new Vector2(13f, 0f), new Vector2(14f, 50f), IconColor, Sprite.Rounded(0.6f));
        var animator = icon.AddComponent<Animator>();
        // Unscaled time lets the icon animate even while the game's time scale is 0.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = BuildStickController();
        var stick = icon.AddComponent<UiStickController>();
        stick.animator = animator;
        pause.stickController = stick;
    }

    private static void MenuButton(Transform parent, string name, float y, string label, Color color, Action onClick)
    {
        var button = UiParts.Button(parent, name, new Vector2(0f, y), new Vector2(620f, 130f), color, new Sprite(name + " Face", SpriteShape.RoundedRect, roundness: 0.5f, outline: 5f, outlineColor: IconColor.WithAlpha(0.35f)), onClick, clickSound: true);
        UiParts.Label(button.Transform, "Label", new Vector2(0f, 3f), new Vector2(600f, 110f), label, 56f, Color.White).Bold = true;
    }

    /// <summary>The pause icon: two bars ("Stick") that cross ("ToCross") and part again ("ToStick").</summary>
    private static AnimatorController BuildStickController()
    {
        // Stick is only the starting state; after the first press Cross and Back alternate. Back
        // ends in the same pose as Stick, so it needs no way back there, only its own transition
        // to Cross.
        var c = new AnimatorController("Pause Icon");
        c.AddTrigger(UiStickController.ToCrossTrigger);
        c.AddTrigger(UiStickController.ToStickTrigger);
        var layer = c.AddLayer("Base Layer");
        var leftStick = new Vector3(-13f, 0f, 0f);
        var rightStick = new Vector3(13f, 0f, 0f);

        // Both keys of each track are equal, so this clip just holds the bars upright at x = -13
        // and 13, and looping lets it last as long as the state.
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

        // Mirrors To Cross: its first keys equal that clip's last ones and the reverse. Edit both
        // together, or the icon will jump when the state changes.
        var toStick = new AnimationClip("To Stick");
        toStick.SetPositionKeys("Bar L", new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.2f, leftStick));
        toStick.SetPositionKeys("Bar R", new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.2f, rightStick));
        toStick.SetEulerKeys("Bar L", new Vector3Key(0f, new Vector3(0f, 0f, 45f)), new Vector3Key(0.2f, Vector3.Zero));
        toStick.SetEulerKeys("Bar R", new Vector3Key(0f, new Vector3(0f, 0f, -45f)), new Vector3Key(0.2f, Vector3.Zero));
        var back = layer.AddState("Back", toStick);

        // A duration of 0 means no blending, so the next clip takes over at once from its first
        // key.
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
            // Eight arms at 45 degrees fill the circle. The tooth sits 30 up in the arm's own
            // axes, so turning the arm carries it round: arm 2, at 90 degrees, has its tooth level
            // with the centre.
            arm.Transform.LocalRotation = Quat.Euler(0f, 0f, i * 45f);
            UiParts.Image(arm.Transform, "Tooth", new Vector2(0f, 30f), new Vector2(18f, 20f), IconColor, Sprite.Rounded(0.3f));
        }

        // Drawing order shapes the cog. Teeth reach from 20 to 40 and the wheel's radius is 29, so
        // it covers their inner ends and 11 stick out. The hole is not cut but painted last, in
        // the opaque button colour.
        UiParts.Image(icon.Transform, "Wheel", Vector2.Zero, new Vector2(58f, 58f), IconColor, Sprite.Circle);
        UiParts.Image(icon.Transform, "Hole", Vector2.Zero, new Vector2(24f, 24f), ButtonBack.WithAlpha(1f), Sprite.Circle);
    }
}
