using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Flow;

/// <summary>
/// A small game for scenario tests: content built in code (layouts, enemies, waves), the real scene
/// builders, a headless host with a manual clock. Frame 0 is the frame the boot scene is loaded before.
/// </summary>
internal sealed class TestGame
{
    public TestGame(GameContent content, GameOptions? options = null, int seed = 7, string? dataDir = null)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, DataDir = dataDir });
        Options = options ?? new GameOptions();
        Set = GameBootstrap.RegisterScenes(Host.Instance, Options, content);
    }

    public HeadlessHost Host { get; }

    public GameOptions Options { get; }

    public GameContentSet Set { get; }

    public GameInstance Game => Host.Instance;

    public int Frame => Host.Time.FrameCount;

    public void Boot()
    {
        Host.Instance.MakeCurrent();
        Host.Scenes.LoadScene(GameScenes.Loading);
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public bool RunUntil(Func<bool> condition, int frames = 20_000) => Host.RunUntil(condition, frames);

    /// <summary>Tuning with quick, predictable numbers; every shot misses unless <paramref name="hitProbability"/> says otherwise.</summary>
    public static EnemyTuning Enemy(string name, EnemyType type, bool tank = false, float health = 100f, float speed = 6f, float hitProbability = 1f) => new()
    {
        Name = name,
        Type = type,
        Build = tank ? "tank" : "soldier",
        IsTank = tank,
        MaxHealth = health,
        DamagePower = 1f,
        EnemyHitProbability = hitProbability,
        AttackWaitTimeMin = 1f,
        AttackWaitTimeMax = 1f,
        DropMoney = 1f,
        RunSpeed = speed,
        StoppingDistance = 0.2f,
        Radius = 0.35f,
        Scale = 1f,
        Body = new Color(0.3f, 0.4f, 0.3f),
        Accent = new Color(0.2f, 0.2f, 0.2f),
        Skin = new Color(0.8f, 0.6f, 0.5f),
        Weapon = new Color(0.1f, 0.1f, 0.1f),
    };

    /// <summary>An open floor with spawn points at the far end and target points in a row in front of the player.</summary>
    public static LevelLayout Layout(string name, int targets, string accepts = "BFSO", string spawnAccepts = "BFSO")
    {
        var layout = new LevelLayout
        {
            Name = name,
            Sky = new Color(0.4f, 0.6f, 0.8f),
            Horizon = new Color(0.8f, 0.8f, 0.8f),
            Ambient = new Color(0.5f, 0.5f, 0.5f),
            SunColor = Color.White,
            FogColor = new Color(0.8f, 0.8f, 0.8f),
            FloorColor = new Color(0.5f, 0.5f, 0.5f),
            FloorStripe = new Color(0.45f, 0.45f, 0.45f),
            FloorSize = new Vector2(40f, 60f),
        };
        layout.SpawnPoints.Add(new LevelPoint(new Vector3(-4f, 0f, 20f), Types(spawnAccepts)));
        layout.SpawnPoints.Add(new LevelPoint(new Vector3(4f, 0f, 20f), Types(spawnAccepts)));
        for (var i = 0; i < targets; i++)
        {
            layout.TargetPoints.Add(new LevelPoint(new Vector3(-6f + (i * 3f), 0f, 12f), Types(accepts)));
        }

        return layout;
    }

    public static List<EnemyType> Types(string letters)
    {
        var list = new List<EnemyType>();
        foreach (var c in letters)
        {
            list.Add(WaveSpawnMoment.NameToEnemy(c));
        }

        return list;
    }

    /// <summary>A wave list from moment texts, one array per wave ("0,BB", "4.5,F").</summary>
    public static EnemyWaveData Waves(string name, params string[][] waves)
    {
        var data = new EnemyWaveData { Name = name };
        foreach (var w in waves)
        {
            var wave = new Wave();
            foreach (var m in w)
            {
                wave.Moments.Add(WaveSpawnMoment.DataToMoment(m));
            }

            data.Waves.Add(wave);
        }

        data.UpdateWaveNames();
        return data;
    }

    /// <summary>Content with one layout, the five standard enemies and the given wave lists.</summary>
    public static GameContent Content(LevelLayout layout, params EnemyWaveData[] lists)
    {
        var content = new GameContent();
        content.Layouts.Add(layout);
        content.Enemies.Add(Enemy("Basic", EnemyType.Basic));
        content.Enemies.Add(Enemy("Fast", EnemyType.Fast, speed: 9f));
        content.Enemies.Add(Enemy("Strong", EnemyType.Strong, health: 250f));
        content.Enemies.Add(Enemy("Boss", EnemyType.Boss, health: 800f));
        content.Enemies.Add(Enemy("Tank", EnemyType.Boss, tank: true, health: 600f));
        foreach (var l in lists)
        {
            content.WaveLists.Add(l);
            content.Rosters.Add(new Dictionary<EnemyType, string>());
        }

        return content;
    }
}
