using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game;

namespace Game.Tests.Player;

/// <summary>
/// A small play scene for the shooting tests: the real player rig and camera rig from the content
/// builders, the weapon table, the pools, the input manager and a crosshair at the screen centre, on a
/// headless host with a manual clock. Enemies are simple bodies (a box and a head sphere) on the "Enemy"
/// layer whose controllers are switched off, so only hits change them.
/// </summary>
internal sealed class ShootingScene
{
    private ShootingScene(HeadlessHost host)
    {
        Host = host;
    }

    public HeadlessHost Host { get; }

    public GameInstance Game => Host.Instance;

    public PlayerRig Rig { get; private set; } = null!;

    public Character Player => Rig.Character;

    public CameraManager Cameras { get; private set; } = null!;

    public Crosshair Crosshair { get; private set; } = null!;

    public GameSettings Settings { get; private set; } = null!;

    public WeaponStatsManager Stats { get; private set; } = null!;

    public WeaponCatalog Catalog { get; private set; } = null!;

    public Weapon Weapon => (Weapon)Player.equippedWeapon!;

    public int GameOverCount { get; private set; }

    public HealthBarUI HealthBar { get; private set; } = null!;

    public AmmoUI Ammo { get; private set; } = null!;

    public float ScreenWidth => Host.Options.ScreenWidth;

    public float ScreenHeight => Host.Options.ScreenHeight;

    /// <summary>Builds the scene, runs its first frames and starts play with the first-person rig in place.</summary>
    public static ShootingScene Create(Action<GameSettings>? settings = null, Action<WeaponTable>? table = null, float dpi = 96f, float frameSeconds = 1f / 60f, bool startPlay = true, MotionContent? motion = null)
    {
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            Seed = 11,
            FrameSeconds = frameSeconds,
            ScreenDpi = dpi,
            ScreenWidth = 540,
            ScreenHeight = 960,
        });
        var scene = new ShootingScene(host);
        host.Instance.MakeCurrent();
        var weaponTable = WeaponTable.BuiltIn();
        table?.Invoke(weaponTable);
        host.Scenes.RegisterBuilder("Shooting", _ => scene.Build(weaponTable, settings, motion));
        host.Scenes.LoadScene("Shooting");
        GameManager.OnGameOver += () => scene.GameOverCount++;
        if (startPlay)
        {
            scene.StartPlay();
        }

        return scene;
    }

    /// <summary>Play with the hand-over done: state Gameplay, gameplay camera live, the weapon in hand and ready.</summary>
    public void StartPlay()
    {
        // Past the first frames (and past one fire interval of game time, as any real play is).
        Host.RunFrames(3);
        GameManager.GameStarted();
        Rig.Transition.didTransition = true;
        Rig.FirstPerson.SetActive(true);
        Rig.ThirdPerson.SetActive(false);
        Host.RunSeconds(1f);
    }

    /// <summary>An enemy standing at a point: body box (1 m) and head sphere on the "Enemy" layer.</summary>
    public EnemyController AddEnemy(Vector3 feet, float health = 1000f, EnemyType type = EnemyType.Basic)
    {
        Game.MakeCurrent();
        var go = new GameObject("Enemy");
        go.Layer = Layers.Enemy;
        go.Transform.Position = feet;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var enemy = go.AddComponent<EnemyController>();
        enemy.Enabled = false;
        enemy.type = type;
        enemy.maxHealth = health;
        enemy.currentHealth = health;

        var torso = new GameObject("Torso", go.Transform);
        torso.Layer = Layers.Enemy;
        torso.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var box = torso.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 1.2f, 0.4f);

        var head = new GameObject("Head", go.Transform);
        head.Layer = Layers.Enemy;
        head.Tag = "EnemyHead";
        head.Transform.LocalPosition = new Vector3(0f, 1.85f, 0f);
        var sphere = head.AddComponent<SphereCollider>();
        sphere.Radius = 0.18f;

        enemy.hitBoxes.Add(box);
        enemy.hitBoxes.Add(sphere);
        enemy.headCollider = sphere;
        Physics.SyncTransforms();
        return enemy;
    }

    /// <summary>A static box on a layer ("Obstacle", "Floor").</summary>
    public GameObject AddBox(string name, int layer, Vector3 center, Vector3 size)
    {
        Game.MakeCurrent();
        var go = new GameObject(name);
        go.Layer = layer;
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        Physics.SyncTransforms();
        return go;
    }

    /// <summary>Turns the player's view to look at a point (yaw on the body, pitch on the eye), at once.</summary>
    public void LookAt(Vector3 point)
    {
        var eye = Rig.Eye.Position;
        var d = point - eye;
        var yaw = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;
        var pitch = -MathF.Atan2(d.Y, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z))) * Mathx.Rad2Deg;
        Player.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        Rig.Eye.LocalRotation = Quat.Euler(pitch, 0f, 0f);
        Rig.Look.rotationCharacter = Player.Transform.Rotation;
        Rig.Look.rotationCamera = Rig.Eye.LocalRotation;

        // The rendering camera follows the gameplay camera after the late updates; put it there now too.
        Cameras.mainCamera!.Transform.SetPositionAndRotation(eye, Rig.Eye.Rotation);
    }

    /// <summary>Finger down at the screen centre (it registers on the next frame).</summary>
    public void Press() => Host.Press(ScreenWidth * 0.5f, ScreenHeight * 0.5f);

    public void Release() => Host.Release();

    public int ShotsFired => Player.GetShotsFired();

    public int BulletsInFlight => Game.GetSystem<BulletFlights>().Count;

    private void Build(WeaponTable table, Action<GameSettings>? tweak, MotionContent? motion)
    {
        var shapes = new Shapes();
        Settings = new GameSettings();
        tweak?.Invoke(Settings);
        var settings = new GameObject("Settings Manager").AddComponent<SettingsManager>();
        settings.gameSettings = Settings;

        Catalog = WeaponModels.Build(table, shapes, null, motion);
        var pooler = new GameObject("Pool").AddComponent<ObjectPooler>();
        pooler.ItemsToPool.AddRange(Catalog.PoolItems);

        Stats = new GameObject("Weapon Stats").AddComponent<WeaponStatsManager>();
        Stats.SetCurves(table);
        var database = new GameObject("Weapon Database").AddComponent<WeaponDatabase>();
        database.allWeapons.AddRange(Catalog.AllWeapons);
        database.defaultWeapon = Catalog.DefaultWeapon;
        database.allTokens.AddRange(Catalog.Tokens);

        new GameObject("Input").AddComponent<InputManager>();
        new GameObject("Sound").AddComponent<SoundManager>();
        new GameObject("Haptics").AddComponent<HapticManager>();
        pooler.ItemsToPool.Add(SoundObjects.BuildTemplate());

        var hudObject = new GameObject("HUD");
        var hud = hudObject.AddComponent<HUDManager>();
        var crosshairObject = new GameObject("Crosshair", hudObject.Transform);
        crosshairObject.Transform.Position = new Vector3(ScreenWidth * 0.5f, ScreenHeight * 0.5f, 0f);
        Crosshair = crosshairObject.AddComponent<Crosshair>();
        for (var i = 0; i < 4; i++)
        {
            var pinParent = new GameObject("Pin " + i, crosshairObject.Transform);
            pinParent.Transform.LocalRotation = Quat.Euler(0f, 0f, i * 90f);
            Crosshair.pins.Add(pinParent.AddComponent<CrosshairPin>());
        }

        hud.crosshair = Crosshair;

        var fill = new GameObject("Health Fill", hudObject.Transform).AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        HealthBar = fill.GameObject.AddComponent<HealthBarUI>();
        HealthBar.barFill = fill;
        hud.healthBar = HealthBar;

        Ammo = new GameObject("Ammo", hudObject.Transform).AddComponent<AmmoUI>();
        Ammo.ammoCurrentText = new GameObject("Current", Ammo.Transform).AddComponent<Text>();
        Ammo.ammoTotalText = new GameObject("Total", Ammo.Transform).AddComponent<Text>();
        hud.ammoUI = Ammo;

        Rig = PlayerRigBuilder.Build(null, Vector3.Zero, 0f, shapes, motion?.Feel);
        Cameras = PlayerRigBuilder.BuildCameras(null, Rig);

        var gm = new GameObject("Game Manager").AddComponent<GameManager>();
        gm.player = Rig.Character;
    }
}
