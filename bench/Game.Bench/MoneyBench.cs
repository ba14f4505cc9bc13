using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Game.Bench;

/// <summary>
/// Frames of play with money in the air: a kill's pickup is dropped every <see cref="DropEvery"/> frames at an
/// enemy's place (about 30 are out at once, falling and tumbling with their bodies, then flying to the counter,
/// which stores and shows each as it arrives). The pool is warm, so taking a pickup copies nothing. With
/// <see cref="DropEvery"/> 0 the last ones land and no new ones come: the quiet frames between kills.
/// One operation is one frame (180 frames per invocation); the bytes of one pickup are the bytes per frame
/// times <see cref="DropEvery"/>.
/// </summary>
[MemoryDiagnoser]
public class MoneyBench
{
    private const int FramesPerInvoke = 180;
    private HeadlessHost host = null!;
    private PickupDirector director = null!;

    [Params(0, 6)]
    public int DropEvery { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessHostOptions { Seed = 5 });
        var content = new GameContent();
        content.Settings.GodModeInvincible = true;
        content.Layouts.Add(new LevelLayout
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
            SpawnPoints = { new LevelPoint(new Vector3(0f, 0f, 60f), [EnemyType.Basic]) },
            TargetPoints = { new LevelPoint(new Vector3(0f, 0f, 58f), [EnemyType.Basic]) },
        });
        content.Enemies.Add(new EnemyTuning { Name = "Basic", Type = EnemyType.Basic, EnemyHitProbability = 1f, Body = Color.White, Accent = Color.White, Skin = Color.White, Weapon = Color.White });
        var wave = new Wave();
        wave.Moments.Add(WaveSpawnMoment.DataToMoment("0,B"));
        var list = new EnemyWaveData { Name = "Bench" };
        list.Waves.Add(wave);
        content.WaveLists.Add(list);
        content.Rosters.Add(new Dictionary<EnemyType, string>());
        GameBootstrap.RegisterScenes(host.Instance, new GameOptions { SkipMainMenu = true, SkipTutorial = true }, content);
        host.Scenes.LoadScene(GameScenes.Loading);
        director = new GameObject("Bench Director").AddComponent<PickupDirector>();

        // Warm up with drops: the pool grows to what is out at once, the counter's text and the tweens' lists reach their sizes.
        director.every = 6;
        host.RunFrames(60 * 12);
        director.every = DropEvery;
        host.RunFrames(60 * 5);
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void Frame()
    {
        for (var i = 0; i < FramesPerInvoke; i++)
        {
            host.Step();
        }
    }

    /// <summary>Drops a pickup as a dying enemy does, in a ring of places 8 to 20 m in front of the player.</summary>
    private sealed class PickupDirector : Component
    {
        internal int every;
        private int frame;
        private int n;

        public override void Update()
        {
            if (every <= 0 || ++frame % every != 0 || !CurrencyManager.HasInstance)
            {
                return;
            }

            n++;
            var at = new Vector3(((n * 7) % 13) - 6f, 1.6f, 8f + ((n * 5) % 12));
            CurrencyFlowObject.ObjectAt(at, QuarroUpgradeManager.GetPower(QuarroUpgrade.UpgradeType.Income) * 10f, CurrencyType.Money);
        }
    }
}
