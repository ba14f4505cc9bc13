using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// Builds the interface's panels under the interface manager's canvas: the main menu (title, level, play
/// button, settings), the in-game panel (level caption, the pause controls of developer mode, and the
/// heads-up display faded with it), the level-complete and the game-over panels (a tap anywhere continues).
/// Also the canvas corner markers of the manager. Call inside the interface scene's builder, before the
/// loading overlay is built, so the overlay stays on top.
/// </summary>
public static partial class PanelBuilder
{
    internal static readonly Color Accent = new(1f, 0.56f, 0.2f, 1f);
    internal static readonly Color Gold = new(1f, 0.82f, 0.3f, 1f);
    internal static readonly Color Danger = new(0.95f, 0.3f, 0.26f, 1f);
    internal static readonly Color Dark = new(0.06f, 0.07f, 0.1f, 1f);
    internal static readonly Color Muted = new(0.76f, 0.79f, 0.84f, 1f);

    private static readonly Vector2 Top = new(0.5f, 1f);

    // The safe-area insets of the panels on a tall window (see IPhoneXUIHandler's defaults).
    private const float TallTopInset = 100f;
    private const float TallBottomInset = 80f;
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Builds the panels and markers; returns the in-game panel (the heads-up display follows it).</summary>
    public static UiPanelInGame Build(Transform canvas, UIManager manager)
    {
        manager.botLeftPoint = UiParts.Element(canvas, "Bottom Left", Vector2.Zero, Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>();
        manager.topRightPoint = UiParts.Element(canvas, "Top Right", Vector2.Zero, Vector2.Zero, Vector2.One).GetComponent<RectTransform>();
        BuildMainMenu(canvas);
        var inGame = BuildInGame(canvas);
        BuildLevelComplete(canvas);
        BuildGameOver(canvas);
        BuildSettingsPanel(canvas);
        BuildPadHighlight(canvas);
        return inGame;
    }

    /// <summary>
    /// Puts the heads-up display's widgets under a group that follows the in-game panel's alpha, so the display
    /// is seen only in play and fades with the panel, while its own fades (between waves, Eagle Eye) still apply.
    /// </summary>
    public static void FollowPanel(HUDManager hud, UiPanelBase panel)
    {
        var root = hud.Transform;
        var gate = UiParts.Stretched(root, "In Play");
        var group = gate.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        gate.AddComponent<IPhoneXUIHandler>();
        var children = new List<Transform>();
        for (var i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i) != gate.Transform)
            {
                children.Add(root.GetChild(i));
            }
        }

        foreach (var child in children)
        {
            child.SetParent(gate.Transform, false);
        }

        var follow = gate.AddComponent<UiFollowPanel>();
        follow.panel = panel;
        follow.group = group;
    }

    private static T Panel<T>(Transform canvas, string name, params GameStates[] states)
        where T : UiPanelBase, new()
    {
        var go = UiParts.Stretched(canvas, name);
        go.AddComponent<CanvasGroup>();

        // On a tall window the panel keeps clear of the notch and the home bar.
        go.AddComponent<IPhoneXUIHandler>();
        var panel = go.AddComponent<T>();
        panel.appearTime = 0.5f;
        panel.disappearTime = 0.5f;
        panel.appearStates.AddRange(states);
        return panel;
    }

    private static void BuildMainMenu(Transform canvas)
    {
        var panel = Panel<UiPanelMainMenu>(canvas, "Main Menu", GameStates.MainMenu);
        var t = panel.Transform;

        // The backdrop takes the press that starts play; shading keeps the texts readable over the view.
        var backdrop = panel.GameObject.AddComponent<Image>();
        backdrop.Color = Color.Clear;
        Shade(t, true, 760f, 0.62f);
        Shade(t, false, 720f, 0.7f);

        // The name in two stacked lines, narrow enough to leave the settings column free.
        var upper = UiParts.Label(t, "Title Upper", new Vector2(0f, -200f), new Vector2(760f, 160f), "WAVE", 150f, Accent, Top);
        upper.Bold = true;
        var lower = UiParts.Label(t, "Title Lower", new Vector2(0f, -345f), new Vector2(760f, 160f), "SHOOTER", 140f, UiParts.Ink, Top);
        lower.Bold = true;
        lower.AutoSize = true;
        lower.FontSizeMin = 80f;
        var tagline = UiParts.Label(t, "Tagline", new Vector2(0f, -452f), new Vector2(1000f, 60f), "HOLD THE LINE. AIM FOR THE HEAD.", 40f, Gold, Top);
        tagline.Bold = true;
        panel.uiElements.Add(LevelPill(t, new Vector2(0f, -548f), Top, 58f));

        // A soft dark plate under the hint: it is read over the figure and the bright floor behind it.
        UiParts.Image(t, "Tap Hint Plate", new Vector2(0f, 520f), new Vector2(760f, 84f), Dark.WithAlpha(0.5f), Sprite.Rounded(0.5f), Bottom);
        var hint = UiParts.Label(t, "Tap Hint", new Vector2(0f, 520f), new Vector2(900f, 70f), Wording.PressTo("ANYWHERE TO START"), 46f, UiParts.Ink, Bottom);
        hint.GameObject.AddComponent<UiPulse>().minAlpha = 0.4f;
        var play = UiParts.Button(t, "Play Button", new Vector2(0f, 300f), new Vector2(560f, 170f), Accent, new Sprite("Play Face", SpriteShape.RoundedRect, roundness: 0.5f, outline: 6f, outlineColor: new Color(0.6f, 0.28f, 0.06f, 1f)), panel.StartButton, Bottom, clickSound: false);
        UiParts.Label(play.Transform, "Label", new Vector2(0f, 4f), new Vector2(520f, 140f), "PLAY", 88f, Color.White).Bold = true;
        play.GameObject.AddComponent<UiPulse>().scaleAmount = 0.03f;

        panel.uiElements.Add(BuildSettings(t));
        BuildQuit(t);
    }

    private static UiPanelInGame BuildInGame(Transform canvas)
    {
        var panel = Panel<UiPanelInGame>(canvas, "In Game", GameStates.Gameplay);
        var t = panel.Transform;
        panel.uiElements.Add(LevelPill(t, new Vector2(0f, -44f), Top, 36f));
        BuildPause(t);
        return panel;
    }

    private static void BuildLevelComplete(Transform canvas)
    {
        var panel = Panel<UiPanelLevelComplete>(canvas, "Level Complete", GameStates.LevelCompleted);
        var t = panel.Transform;
        TapAnywhere(panel.GameObject, new Color(0.02f, 0.03f, 0.06f, 0.55f), panel.OnTapToContinueClick);
        Shade(t, true, 900f, 0.5f);

        panel.uiElements.Add(LevelPill(t, new Vector2(0f, -430f), Top, 58f));
        var title = UiParts.Label(t, "Title", new Vector2(0f, -600f), new Vector2(1000f, 200f), "COMPLETE!", 150f, Gold, Top);
        title.Bold = true;
        title.AutoSize = true;
        title.FontSizeMin = 90f;
        panel.uiElements.Add(Pop(title.GameObject, 0.55f));

        // Three stars pop in one after another, then fill by how the level went.
        var stars = UiParts.Element(t, "Stars", new Vector2(0f, -810f), new Vector2(700f, 240f), Top).AddComponent<UiStarBar>();
        stars.MaxLimit = 3f;
        panel.uiElements.Add(stars);
        var outline = new Color(0.7f, 0.45f, 0.08f, 1f);
        var dim = new Sprite("Star Off", SpriteShape.Star, new Color(0.16f, 0.17f, 0.22f, 0.9f), outline: 5f, outlineColor: new Color(0.42f, 0.36f, 0.26f, 1f));
        var lit = new Sprite("Star", SpriteShape.Star, Gold, outline: 5f, outlineColor: outline);
        for (var i = -1; i <= 1; i++)
        {
            var size = i == 0 ? 210f : 160f;
            var partGo = UiParts.Element(stars.Transform, "Star " + (i + 2), new Vector2(i * 220f, i == 0 ? -20f : 10f), new Vector2(size, size));
            var part = partGo.AddComponent<UiStarBarPart>();
            part.iconOff = UiParts.Image(partGo.Transform, "Off", Vector2.Zero, new Vector2(size, size), Color.White, dim).GameObject;
            var fill = UiParts.Image(partGo.Transform, "Fill", Vector2.Zero, new Vector2(size, size), Color.White, lit);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            part.fill = fill;
            var on = UiParts.Element(partGo.Transform, "On", Vector2.Zero, new Vector2(size, size));
            UiParts.Image(on.Transform, "Glow", Vector2.Zero, new Vector2(size * 1.7f, size * 1.7f), Gold.WithAlpha(0.45f), new Sprite("Star Glow", SpriteShape.RadialGlow));
            UiParts.Image(on.Transform, "Star", Vector2.Zero, new Vector2(size, size), Color.White, lit);
            part.iconOn = on;
            stars.starParts.Add(part);
            panel.uiElements.Add(Pop(partGo, 0.7f + ((i + 1) * 0.12f)));
        }

        var filler = stars.GameObject.AddComponent<LevelStarsFiller>();
        filler.delay = 0.8f;
        panel.uiElements.Add(filler);

        UiParts.Label(t, "Cleared", new Vector2(0f, -1000f), new Vector2(1000f, 70f), "EVERY WAVE CLEARED", 48f, Muted, Top).Bold = true;
        ContinueButton(t, "NEXT LEVEL", Accent, panel.OnTapToContinueClick);
    }

    private static void BuildGameOver(Transform canvas)
    {
        var panel = Panel<UiPanelGameOver>(canvas, "Game Over", GameStates.GameOver);
        var t = panel.Transform;
        TapAnywhere(panel.GameObject, new Color(0.18f, 0.02f, 0.02f, 0.55f), panel.OnTapToContinueClick);
        Shade(t, true, 900f, 0.5f);

        panel.uiElements.Add(LevelPill(t, new Vector2(0f, -430f), Top, 58f));
        var title = UiParts.Label(t, "Title", new Vector2(0f, -600f), new Vector2(1000f, 200f), "YOU DIED", 150f, Danger, Top);
        title.Bold = true;
        title.AutoSize = true;
        title.FontSizeMin = 90f;
        panel.uiElements.Add(Pop(title.GameObject, 0.55f));
        UiParts.Label(t, "Hint", new Vector2(0f, -780f), new Vector2(1000f, 70f), "KEEP MOVING YOUR AIM, GO FOR HEADSHOTS", 40f, Muted, Top).Bold = true;
        ContinueButton(t, "TRY AGAIN", Danger, panel.OnTapToContinueClick);
    }

    /// <summary>The whole panel is the continue button (a tap anywhere), drawn as a dim veil.</summary>
    private static void TapAnywhere(GameObject panel, Color veil, Action onTap)
    {
        // The veil reaches past the panel's safe-area inset, so a tall window is veiled to its edges; it is a
        // gradient, lighter where the title stands and darker under the continue button.
        var veilGo = UiParts.Stretched(panel.Transform, "Veil");
        veilGo.GetComponent<RectTransform>()!.Stretch(0f, 0f, -TallTopInset, -TallBottomInset);
        var image = veilGo.AddComponent<Image>();
        image.Material = new Material(Color.White, panel.Name + " Veil");
        var gradient = veilGo.AddComponent<GradientTexture>();
        gradient.material = image.Material;
        gradient.dimensions = (2, 64);
        gradient.Color1 = veil.WithAlpha(veil.A * 0.75f);
        gradient.Color2 = Shapes.Shade(veil, 0.6f).WithAlpha(System.Math.Min(1f, veil.A * 1.45f));
        gradient.gradientWidthRate = 0.2f;
        var button = panel.AddComponent<Button>();
        button.Transition = ButtonTransition.None;
        button.OnClick.AddListener(onTap);
        panel.AddComponent<QuarroButton>();
    }

    private static void ContinueButton(Transform t, string label, Color color, Action onTap)
    {
        var button = UiParts.Button(t, "Continue Button", new Vector2(0f, 360f), new Vector2(600f, 170f), color, new Sprite(label + " Face", SpriteShape.RoundedRect, roundness: 0.5f, outline: 6f, outlineColor: Shapes.Shade(color, 0.55f)), onTap, Bottom);
        UiParts.Label(button.Transform, "Label", new Vector2(0f, 4f), new Vector2(560f, 140f), label, 76f, Color.White).Bold = true;
        var tap = UiParts.Label(t, "Tap To Continue", new Vector2(0f, 220f), new Vector2(900f, 64f), Wording.PressTo("TO CONTINUE"), 42f, UiParts.Ink, Bottom);
        tap.GameObject.AddComponent<UiPulse>().minAlpha = 0.35f;
    }

    private static UiLevelUpdater LevelPill(Transform parent, Vector2 position, Vector2 anchor, float fontSize)
    {
        var height = fontSize * 1.7f;
        var width = fontSize * 6.2f;
        var pill = UiParts.Image(parent, "Level Pill", position, new Vector2(width, height), Dark.WithAlpha(0.62f), new Sprite("Level Pill", SpriteShape.RoundedRect, roundness: 1f, outline: 3f, outlineColor: Gold.WithAlpha(0.8f)), anchor);
        var text = UiParts.Label(pill.Transform, "Level Text", new Vector2(0f, 2f), new Vector2(width - 20f, height), "Level 1", fontSize, Gold);
        text.Bold = true;
        var updater = pill.GameObject.AddComponent<UiLevelUpdater>();
        updater.levelText = text;
        return updater;
    }

    private static UiPopIn Pop(GameObject go, float delay)
    {
        var pop = go.AddComponent<UiPopIn>();
        pop.delay = delay;
        return pop;
    }

    /// <summary>A gradient from dark at the screen edge to clear, at the top or the bottom.</summary>
    private static void Shade(Transform parent, bool top, float height, float strength)
    {
        var edge = Dark.WithAlpha(strength);
        var sprite = top ? Sprite.VerticalGradient(edge, Dark.WithAlpha(0f), "Shade Top") : Sprite.VerticalGradient(Dark.WithAlpha(0f), edge, "Shade Bottom");
        var anchor = top ? Top : Bottom;
        var image = UiParts.Image(parent, top ? "Shade Top" : "Shade Bottom", Vector2.Zero, new Vector2(0f, height), Color.White, sprite, anchor);
        var rt = image.RectTransform;
        rt.Set(new Vector2(0f, anchor.Y), new Vector2(1f, anchor.Y), new Vector2(0.5f, anchor.Y), Vector2.Zero, new Vector2(0f, height));
    }
}
