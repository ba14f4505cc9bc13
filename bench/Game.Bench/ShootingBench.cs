using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Game.Bench;

/// <summary>
/// Frames of play with 40 enemies, about 150 bullets in flight and their impacts: the player holds the
/// finger down and fires at its rate through the real fire decision (aim test, crosshair rays, the weapon,
/// the pooled bullet), while a gunner keeps the air full with bullets launched the same way the weapon
/// launches them, at enemies (blood) and at the floor (dust). Enemies sway so the physics world resyncs.
/// One operation is one frame (60 frames per invocation).
/// </summary>
[MemoryDiagnoser]
public class ShootingBench
{
    private const int FramesPerInvoke = 60;
    private HeadlessHost host = null!;

    /// <summary>Bullets in flight at the end of the last invocation (printed by the benchmark's setup log).</summary>
    public static int LastInFlight { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessHostOptions { Seed = 5, ScreenWidth = 540, ScreenHeight = 960 });
        host.Instance.MakeCurrent();
        host.Scenes.RegisterBuilder("Shooting Bench", _ => Build());
        host.Scenes.LoadScene("Shooting Bench");
        host.RunFrames(3);
        GameManager.GameStarted();
        var rig = host.Instance.Scenes.FindObjectOfType<CharacterTransitionHandler>()!;
        rig.Transition();
        host.RunSeconds(2.5f);
        host.Press(270f, 480f);

        // Warm up: pools, buffers and particle systems reach their sizes.
        host.RunFrames(60 * 10);
        LastInFlight = host.Instance.GetSystem<BulletFlights>().Count;
        Console.WriteLine("// bullets in flight after warm-up: " + LastInFlight);
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void Frame()
    {
        for (var i = 0; i < FramesPerInvoke; i++)
        {
            host.Step();
        }

        LastInFlight = host.Instance.GetSystem<BulletFlights>().Count;
    }

    private static void Build()
    {
        var shapes = new Shapes();
        var table = WeaponTable.BuiltIn();
        table.Weapons[0] = new WeaponModelData { Name = "Bench", RoundsPerMinute = 600, Damage = 1f, Magazine = 999 };
        new GameObject("Settings").AddComponent<SettingsManager>();
        var catalog = WeaponModels.Build(table, shapes);
        var pooler = new GameObject("Pool").AddComponent<ObjectPooler>();
        pooler.ItemsToPool.AddRange(catalog.PoolItems);
        pooler.ItemsToPool.Add(SoundObjects.BuildTemplate());
        new GameObject("Stats").AddComponent<WeaponStatsManager>().SetCurves(table);
        var db = new GameObject("Weapons").AddComponent<WeaponDatabase>();
        db.allWeapons.AddRange(catalog.AllWeapons);
        db.defaultWeapon = catalog.DefaultWeapon;
        new GameObject("Input").AddComponent<InputManager>();
        new GameObject("Sound").AddComponent<SoundManager>();
        new GameObject("Haptics").AddComponent<HapticManager>();
        HUDBuilder.Build(null, shapes);

        var floor = new GameObject("Floor");
        floor.Layer = Layers.Floor;
        floor.Transform.Position = new Vector3(0f, -0.05f, 30f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 0.1f, 80f);

        var targets = new List<Transform>();
        for (var row = 0; row < 5; row++)
        {
            for (var col = 0; col < 8; col++)
            {
                targets.Add(Enemy(new Vector3(-10.5f + (col * 3f), 0f, 14f + (row * 5f)), col + row));
            }
        }

        var rig = PlayerRigBuilder.Build(null, Vector3.Zero, 0f, shapes);
        PlayerRigBuilder.BuildCameras(null, rig);
        var gunner = new GameObject("Gunner").AddComponent<BenchGunner>();
        gunner.targets = targets;
        var gm = new GameObject("Game Manager").AddComponent<GameManager>();
        gm.player = rig.Character;
    }

    private static Transform Enemy(Vector3 feet, int phase)
    {
        var go = new GameObject("Enemy");
        go.Layer = Layers.Enemy;
        go.Transform.Position = feet;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var enemy = go.AddComponent<EnemyController>();
        enemy.Enabled = false;
        enemy.maxHealth = float.MaxValue;
        enemy.currentHealth = float.MaxValue;
        var torso = new GameObject("Torso", go.Transform);
        torso.Layer = Layers.Enemy;
        torso.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        torso.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.2f, 0.4f);
        var head = new GameObject("Head", go.Transform);
        head.Layer = Layers.Enemy;
        head.Transform.LocalPosition = new Vector3(0f, 1.85f, 0f);
        head.AddComponent<SphereCollider>().Radius = 0.18f;
        go.AddComponent<BenchSway>().phase = phase;
        return go.Transform;
    }
}

/// <summary>Moves an enemy body side to side.</summary>
internal sealed class BenchSway : Component
{
    internal int phase;
    private Vector3 home;

    public override void Start() => home = Transform.Position;

    public override void Update()
    {
        var t = (float)Owner.Time.Time + (phase * 0.7f);
        Transform.Position = home + new Vector3(MathF.Sin(t) * 0.8f, 0f, 0f);
    }
}

/// <summary>Keeps about 150 bullets in the air: six launches a frame, one in five into the floor.</summary>
internal sealed class BenchGunner : Component
{
    internal List<Transform> targets = new();
    private int shot;

    public override void Update()
    {
        for (var i = 0; i < 6; i++)
        {
            var bullet = ObjectPooler.GetPooledObject<Bullet>(string.Empty);
            if (bullet is null)
            {
                return;
            }

            shot++;
            var from = new Vector3(((shot % 7) - 3) * 0.5f, 1.5f, 0.5f);
            var target = targets[shot % targets.Count].Position + new Vector3(0f, shot % 5 == 0 ? -0.6f : 1.2f, 0f);
            if (shot % 5 == 0)
            {
                target.Y = -0.5f;
            }

            var t = bullet.Transform;
            t.Position = from;
            t.Rotation = Quat.LookRotation(Vector3.Normalize(target - from), Vector3.UnitY);
            bullet.Shoot(1f, 1 + (shot % 3), 1f, null);
        }
    }
}
