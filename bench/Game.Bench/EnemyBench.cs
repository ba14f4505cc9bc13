using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Game.Bench;

/// <summary>
/// Frames of a level with 60 enemies, with physics steps and navigation. With <see cref="Churn"/> the level
/// keeps changing as in play: every 8 frames the enemy that has stood longest is shot dead and a new one is
/// sent to a free point, so at any time about a third of the 60 are running, the rest shoot from cover, and
/// some 45 more are dying (death pose, dropped weapon falling, sinking). Without churn all 60 stand and shoot.
/// One operation is one frame (60 frames per invocation). Without <see cref="BodyIK"/> the enemies' IK pass
/// and the player's weapon and camera motion layers are switched off, to show what they cost.
/// </summary>
[MemoryDiagnoser]
public class EnemyBench
{
    private const int FramesPerInvoke = 60;
    private HeadlessHost host = null!;

    [Params(false, true)]
    public bool Churn { get; set; }

    [Params(false, true)]
    public bool BodyIK { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessHostOptions { Seed = 11 });
        var content = BuildContent();
        var set = GameBootstrap.RegisterScenes(host.Instance, new GameOptions { SkipMainMenu = true, SkipTutorial = true }, content);
        var prefabs = set.PrefabsFor(0);
        if (!BodyIK)
        {
            foreach (var prefab in prefabs)
            {
                prefab.GetComponent<Animator>()!.Rig = null;
                prefab.GetComponent<EnemyBodyIK>()!.Enabled = false;
            }
        }

        host.Scenes.LoadScene(GameScenes.Loading);
        var director = new GameObject("Bench Director").AddComponent<BenchDirector>();
        director.churn = Churn;
        director.prefabs = prefabs;

        // Warm up: everyone arrives, the first deaths finish, pools and buffers reach their sizes.
        host.RunFrames(60 * 20);
        if (!BodyIK && GameManager.Instance.Player is { } player)
        {
            var appliers = new List<MotionApplier>();
            player.GameObject.GetComponentsInChildren(appliers, includeInactive: true);
            foreach (var applier in appliers)
            {
                applier.Enabled = false;
            }
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void Frame()
    {
        for (var i = 0; i < FramesPerInvoke; i++)
        {
            host.Step();
        }
    }

    private static GameContent BuildContent()
    {
        var content = new GameContent();
        var layout = new LevelLayout
        {
            Name = "Bench Yard",
            Sky = new Color(0.4f, 0.6f, 0.8f),
            Horizon = new Color(0.8f, 0.8f, 0.8f),
            Ambient = new Color(0.5f, 0.5f, 0.5f),
            SunColor = Color.White,
            FogColor = new Color(0.8f, 0.8f, 0.8f),
            FloorColor = new Color(0.5f, 0.5f, 0.5f),
            FloorStripe = new Color(0.45f, 0.45f, 0.45f),
            FloorSize = new Vector2(70f, 80f),
        };
        var all = new List<EnemyType> { EnemyType.Basic, EnemyType.Fast, EnemyType.Strong };
        for (var i = 0; i < 6; i++)
        {
            layout.SpawnPoints.Add(new LevelPoint(new Vector3(-30f + (i * 12f), 0f, 62f), all));
        }

        // 80 points in staggered rows, with a line of cover in front of every other row.
        for (var row = 0; row < 5; row++)
        {
            for (var col = 0; col < 16; col++)
            {
                var x = -30f + (col * 4f) + ((row % 2) * 2f);
                var z = 10f + (row * 7f);
                layout.TargetPoints.Add(new LevelPoint(new Vector3(x, 0f, z), all));
                if (row % 2 == 0 && col % 2 == 0)
                {
                    layout.Obstacles.Add(new LevelObstacle("crate", new Vector3(x + 1f, 0f, z - 1.6f), new Vector3(1.4f, 1.1f, 1.2f), 0f, new Color(0.6f, 0.45f, 0.3f), true));
                }
            }
        }

        content.Layouts.Add(layout);
        content.Enemies.Add(Tuning("Basic", EnemyType.Basic, "soldier", 3.4f));
        content.Enemies.Add(Tuning("Fast", EnemyType.Fast, "runner", 5.5f));
        content.Enemies.Add(Tuning("Strong", EnemyType.Strong, "brute", 2.5f));
        var wave = new Wave();
        wave.Moments.Add(WaveSpawnMoment.DataToMoment("0," + new string('B', 20) + new string('F', 20) + new string('S', 20)));
        var list = new EnemyWaveData { Name = "Bench" };
        list.Waves.Add(wave);
        content.WaveLists.Add(list);
        content.Rosters.Add(new Dictionary<EnemyType, string>());
        return content;
    }

    private static EnemyTuning Tuning(string name, EnemyType type, string build, float speed) => new()
    {
        Name = name,
        Type = type,
        Build = build,
        MaxHealth = 100f,
        DamagePower = 1f,

        // Shots never land, so the player lives through the benchmark; the shot itself still runs.
        EnemyHitProbability = 1f,
        AttackWaitTimeMin = 1.5f,
        AttackWaitTimeMax = 3f,
        RunSpeed = speed,
        Acceleration = 14f,
        AngularSpeed = 540f,
        StoppingDistance = 0.2f,
        Radius = 0.35f,
        Scale = 1f,
        Body = new Color(0.35f, 0.42f, 0.25f),
        Accent = new Color(0.22f, 0.27f, 0.16f),
        Skin = new Color(0.84f, 0.65f, 0.48f),
        Weapon = new Color(0.16f, 0.16f, 0.18f),
    };

    /// <summary>Keeps the level busy: shoots the longest-standing enemy dead every 8 frames and sends a new one.</summary>
    private sealed class BenchDirector : Component
    {
        internal bool churn;
        internal List<EnemyController> prefabs = new();
        private int frame;
        private int next;

        public override void Update()
        {
            if (!churn || ++frame % 8 != 0 || !EnemyManager.HasInstance)
            {
                return;
            }

            var manager = EnemyManager.Instance;
            var enemies = manager.SpawnedEnemies;
            for (var i = 0; i < enemies.Count; i++)
            {
                if (!enemies[i].IsDead && enemies[i].RunningState == EnemyController.States.Attack)
                {
                    enemies[i].GetHit(1000f, (i & 3) == 0);
                    break;
                }
            }

            var prefab = prefabs[next++ % prefabs.Count];
            var target = LevelManager.Instance.LoadedLevel!.GetTargetPoint(prefab.Type);
            if (target is not null)
            {
                manager.SpawnEnemy(prefab, target);
            }
        }
    }
}
