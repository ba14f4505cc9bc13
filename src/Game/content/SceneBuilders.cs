using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// The game's scenes, built from code: the boot scene, the permanent interface, the environment and the
/// game scene "GameScene" (rebuilt on every level attempt).
/// </summary>
public static class SceneBuilders
{
    /// <summary>Boot: settings first (the loading manager reads the developer mode), then the loading manager.</summary>
    public static void BuildLoading(Scene scene, GameContentSet set)
    {
        _ = scene;
        var settings = new GameObject("Settings Manager").AddComponent<SettingsManager>();
        settings.gameSettings = set.Content.Settings;
        settings.devMode = set.Content.DevModeDefault;
        settings.remoteSettings.testRemoteValue = set.Content.TestRemoteValue;

        var loading = new GameObject("Loading Manager").AddComponent<LoadingManager>();
        loading.permanentScenes.Add(GameScenes.Interface);
        loading.environmentScenes.Add(GameScenes.Environment);
        loading.initialEnvironmentScene = GameScenes.Environment;
        loading.initialScene = GameScenes.GameScene;
    }

    /// <summary>
    /// The interface: analytics, the object pools (shot effects, sound players), input, sound (with the level's
    /// end jingles), music and haptics,
    /// the touch indicator, the heads-up display (seen with the in-game panel), the interface manager with its
    /// panels, and the loading overlay above everything.
    /// </summary>
    public static void BuildInterface(Scene scene, GameContentSet set)
    {
        _ = scene;
        new GameObject("Quarro Analytics").AddComponent<QuarroAnalytics>();

        // The pool takes its templates before it wakes: the shot effects and the sound players.
        var weapons = PlayerContent.Of(GameInstance.Current, set.Options.ContentDirectory);
        var pooler = new GameObject("Object Pooler").AddComponent<ObjectPooler>();
        pooler.ItemsToPool.AddRange(weapons.Catalog.PoolItems);
        pooler.ItemsToPool.Add(SoundObjects.BuildTemplate());
        pooler.ItemsToPool.Add(TextBuilder.BuildKillTextTemplate());
        pooler.ItemsToPool.Add(TextBuilder.BuildFloatingTextTemplate());
        pooler.ItemsToPool.AddRange(EconomyBuilder.CarriersOf(GameInstance.Current, set.Content.Economy).All());
        new GameObject("Input Manager").AddComponent<InputManager>();
        var soundTable = SoundContent.Of(GameInstance.Current, set.Options.ContentDirectory);
        var soundManager = new GameObject("Sound Manager").AddComponent<SoundManager>();
        soundTable.Fill(soundManager);
        soundManager.GameObject.AddComponent<GameStateSounds>();
        new GameObject("Audio Manager Service").AddComponent<AudioManagerService>().output = soundManager.Find(Sounds.WeaponShoot)?.Mixer;
        soundTable.Fill(new GameObject("Music Manager").AddComponent<MusicManager>());
        new GameObject("Haptic Manager").AddComponent<HapticManager>();
        PlayerRigBuilder.BuildTouchIndicator(null);
        var hud = HUDBuilder.Build(null, weapons.Shapes);
        EconomyBuilder.BuildPlayCounter(hud.Transform);

        var canvasGo = new GameObject("Interface Canvas");
        canvasGo.Layer = Layers.UI;
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = 100;
        var ui = canvasGo.AddComponent<UIManager>();

        // The panels first, so the loading overlay built after them draws over everything.
        PanelBuilder.FollowPanel(hud, PanelBuilder.Build(canvasGo.Transform, ui));
        TextBuilder.BuildPerfectText(canvasGo.Transform);
        EconomyBuilder.BuildPanels(canvasGo.Transform, set.Content.Economy);

        var overlayGo = new GameObject("Loading Blackout", canvasGo.Transform);
        overlayGo.Layer = Layers.UI;
        var back = overlayGo.AddComponent<Image>();
        back.Color = new Color(0.07f, 0.08f, 0.11f, 1f);
        back.RectTransform.Stretch();
        overlayGo.AddComponent<CanvasGroup>();
        var overlay = overlayGo.AddComponent<UiLoadingBlackout>();
        ui.loadingBlackout = overlay;

        // The title: a crosshair mark over the game's name.
        var title = new GameObject("Title", overlayGo.Transform);
        var titleRect = title.AddComponent<RectTransform>();
        titleRect.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), new Vector2(320f, 320f));
        overlay.titleImage = titleRect;
        Ring(title.Transform, 300f, new Color(0.95f, 0.42f, 0.22f, 1f));
        Bar(title.Transform, new Vector2(0f, 0f), new Vector2(18f, 180f), new Color(0.95f, 0.42f, 0.22f, 1f));
        Bar(title.Transform, new Vector2(0f, 0f), new Vector2(180f, 18f), new Color(0.95f, 0.42f, 0.22f, 1f));
        Bar(title.Transform, new Vector2(0f, 0f), new Vector2(34f, 34f), new Color(0.98f, 0.93f, 0.85f, 1f));

        var name = new GameObject("Name", overlayGo.Transform).AddComponent<Text>();
        name.Value = "WAVE SHOOTER";
        name.FontSize = 96f;
        name.Bold = true;
        name.Alignment = TextAnchor.MiddleCenter;
        name.Color = new Color(0.98f, 0.93f, 0.85f, 1f);
        name.RaycastTarget = false;
        name.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), new Vector2(1000f, 140f));

        var version = new GameObject("Version", overlayGo.Transform).AddComponent<Text>();
        version.FontSize = 38f;
        version.Alignment = TextAnchor.MiddleCenter;
        version.Color = new Color(0.6f, 0.64f, 0.7f, 1f);
        version.RaycastTarget = false;
        version.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(600f, 60f));
        overlay.versionTmp = version;

        var dev = new GameObject("Dev Mode", overlayGo.Transform);
        var devText = dev.AddComponent<Text>();
        devText.Value = "DEVELOPER MODE";
        devText.FontSize = 34f;
        devText.Alignment = TextAnchor.MiddleCenter;
        devText.Color = new Color(0.95f, 0.8f, 0.25f, 1f);
        devText.RaycastTarget = false;
        devText.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(600f, 50f));
        overlay.devModeTmp = dev;
    }

    /// <summary>The environment: its managers (the sun, sky and fog come with each level).</summary>
    public static void BuildEnvironment(Scene scene, GameContentSet set)
    {
        _ = scene;
        _ = set;
        var env = new GameObject("Environment");
        env.AddComponent<EnvironmentManager>();
        env.AddComponent<FogManager>();
        env.AddComponent<GravityManager>();
    }

    /// <summary>
    /// The game scene: the player's share (weapon stats and table, the player at its stand, the camera rig),
    /// the time manager and screen effects, the tutorial's line, the managers and (created by the level
    /// manager) the level.
    /// </summary>
    public static void BuildGameScene(Scene scene, GameContentSet set)
    {
        _ = scene;
        var content = set.Content;
        var player = PlayerRigBuilder.BuildGameScenePart(null, Vector3.Zero);
        ChestBuilder.Build(null, player.Transform, set.Shapes);
        EagleEyeSceneBuilder.BuildScreenEffects();
        TutorialBuilder.Build();

        new GameObject("Score Manager").AddComponent<ScoreManager>();
        EconomyBuilder.BuildManagers(content.Economy);
        new GameObject("Tutorial Manager").AddComponent<TutorialManager>();

        var levels = new GameObject("Level Manager").AddComponent<LevelManager>();
        levels.repeatIndex = content.RepeatIndex;
        levels.allLevels.AddRange(set.LevelTemplates);
        levels.allLevelWaveDatas.AddRange(content.WaveLists);

        var enemies = new GameObject("Enemy Manager").AddComponent<EnemyManager>();
        var list = LevelManager.SelectPosition(SaveData.CurrentLevel, content.WaveLists.Count, content.RepeatIndex);
        enemies.allEnemyPrefabs.AddRange(set.PrefabsFor(list));

        if (set.Options.AutoContinue)
        {
            new GameObject("Development Continue").AddComponent<DevAutoContinue>();
        }

        // Created last: its creation creates the level and picks the wave list.
        var gm = new GameObject("Game Manager").AddComponent<GameManager>();
        gm.player = player;
        gm.skipMainMenu = set.Options.SkipMainMenu;
    }

    private static void Ring(Transform parent, float size, Color color)
    {
        var img = new GameObject("Ring", parent).AddComponent<Image>();
        img.Sprite = new Sprite("ring", SpriteShape.Ring, color, thickness: 0.12f);
        img.RaycastTarget = false;
        img.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
    }

    private static void Bar(Transform parent, Vector2 at, Vector2 size, Color color)
    {
        var img = new GameObject("Bar", parent).AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        img.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, size);
    }
}
