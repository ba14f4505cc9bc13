using System.Numerics;
using Engine;
using Engine.UI;
using Game;
using Game.Tests.Player;

namespace Game.Tests.EagleEye;

/// <summary>
/// The shooting scene with what Eagle Eye reaches: an enemy manager holding the enemies placed here, the
/// screen effects, the head-kill counter and the Eagle Eye button on the display. The tutorial is finished
/// unless a test puts it back.
/// </summary>
internal sealed class EagleEyeScene
{
    private EagleEyeScene(ShootingScene shooting)
    {
        S = shooting;
    }

    public ShootingScene S { get; }

    public HeadlessHost Host => S.Host;

    public Character Player => S.Player;

    public EnemyManager Enemies { get; private set; } = null!;

    public PostProcessEffects Effects { get; private set; } = null!;

    public HeadshotCounterUI Counter { get; private set; } = null!;

    public EagleEyeButton Button { get; private set; } = null!;

    public Vector3 Eye => HUDManager.GetCrosshairShootRay(true).Origin;

    public static EagleEyeScene Create(int threshold = 3, bool tutorialFinished = true, float frameSeconds = 1f / 60f)
    {
        var s = ShootingScene.Create(settings: g => g.EagleEyeHeadshotCount = threshold, frameSeconds: frameSeconds);
        var scene = new EagleEyeScene(s);
        s.Game.MakeCurrent();
        TutorialManager.IsTutorialFinished = tutorialFinished;
        scene.Enemies = new GameObject("Enemy Manager").AddComponent<EnemyManager>();
        scene.Effects = EagleEyeSceneBuilder.BuildScreenEffects();

        var hud = HUDManager.Instance;
        scene.Counter = new GameObject("Headshots", hud.Transform).AddComponent<HeadshotCounterUI>();
        scene.Counter.counterText = new GameObject("Counter", scene.Counter.Transform).AddComponent<Text>();
        scene.Counter.headerText = new GameObject("Header", scene.Counter.Transform).AddComponent<Text>();
        scene.Counter.normalColor = Color.White;
        scene.Counter.maxColor = new Color(1f, 0.8f, 0.2f, 1f);
        hud.headshotCounterUI = scene.Counter;

        // The button on a canvas of its own, so taps reach it through the interface's hit test.
        var canvas = new GameObject("Button Canvas").AddComponent<Canvas>();
        var buttonGo = new GameObject("Eagle Eye Button", canvas.Transform);
        buttonGo.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 380f), new Vector2(360f, 140f));
        var cg = buttonGo.AddComponent<CanvasGroup>();
        buttonGo.AddComponent<Image>();
        buttonGo.AddComponent<Button>();
        scene.Button = buttonGo.AddComponent<EagleEyeButton>();
        scene.Button.cg = cg;
        scene.Button.HideAtOnce();
        hud.eagleEyeButton = scene.Button;

        // The new objects' first frames, then the stats as play starts them (the counter shows 0).
        s.Host.RunFrames(2);
        scene.Player.InitializeStats();
        return scene;
    }

    /// <summary>An enemy in the wave, standing at its feet position, facing the player.</summary>
    public EnemyController Add(Vector3 feet, EnemyType type = EnemyType.Basic, float health = 1000f)
    {
        var enemy = S.AddEnemy(feet, health, type);
        Enemies.spawnedEnemies.Add(enemy);
        return enemy;
    }

    /// <summary>The screen point (pixels, bottom-left origin) at the middle of the button.</summary>
    public Vector2 ButtonCentre
    {
        get
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            Button.GetComponent<RectTransform>()!.GetWorldCorners(corners);
            var c = (corners[0] + corners[2]) * 0.5f;
            return new Vector2(c.X, c.Y);
        }
    }

    /// <summary>Presses the button's action as a shown, pressable button would.</summary>
    public void Trigger() => Player.TriggerEagleEye();

    public bool RunUntilDone(int frameLimit = 20_000) =>
        Host.RunUntil(() => !Player.IsEagleEyeInProgress, frameLimit);
}
