using System.Numerics;
using Engine;

namespace Game;

/// <summary>Tuning of one enemy template, from enemies.json.</summary>
public sealed class EnemyTuning
{
    public string Name { get; init; } = string.Empty;
    public EnemyType Type { get; init; }
    public string Build { get; init; } = "soldier";
    public bool IsTank { get; init; }
    public float MaxHealth { get; init; } = 100f;
    public float DamagePower { get; init; } = 1f;
    public float EnemyHitProbability { get; init; } = 0.5f;
    public float AttackWaitTimeMin { get; init; } = 2f;
    public float AttackWaitTimeMax { get; init; } = 4f;
    public float DropMoney { get; init; } = 1f;
    public float RunSpeed { get; init; } = 3.5f;
    public float Acceleration { get; init; } = 16f;
    public float AngularSpeed { get; init; } = 720f;
    public float StoppingDistance { get; init; } = 0.2f;
    public float Radius { get; init; } = 0.4f;
    public float Scale { get; init; } = 1f;
    public Color Body { get; init; }
    public Color Accent { get; init; }
    public Color Skin { get; init; }
    public Color Weapon { get; init; }
}

/// <summary>A spawn or target point of a layout.</summary>
public readonly record struct LevelPoint(Vector3 Position, IReadOnlyList<EnemyType> Accepts);

/// <summary>A piece of cover or decoration of a layout.</summary>
public readonly record struct LevelObstacle(string Shape, Vector3 Position, Vector3 Size, float Yaw, Color Color, bool Solid);

/// <summary>One level layout from levels.json: where things stand and how the place looks.</summary>
public sealed class LevelLayout
{
    public string Name { get; init; } = string.Empty;
    public Color Sky { get; init; }
    public Color Horizon { get; init; }
    public Color Ambient { get; init; }
    public Color SunColor { get; init; }
    public float SunIntensity { get; init; } = 1f;
    public float SunPitch { get; init; } = 45f;
    public float SunYaw { get; init; } = -30f;
    public Color FogColor { get; init; }
    public float FogStart { get; init; } = 25f;
    public float FogEnd { get; init; } = 90f;
    public Vector2 FloorSize { get; init; } = new(60f, 90f);
    public Color FloorColor { get; init; }
    public Color FloorStripe { get; init; }
    public Vector3 PlayerPosition { get; init; }
    public List<LevelPoint> SpawnPoints { get; } = new();
    public List<LevelPoint> TargetPoints { get; } = new();
    public List<LevelObstacle> Obstacles { get; } = new();

    public bool HasSpawnFor(EnemyType type) => Accepts(SpawnPoints, type);

    public bool HasTargetFor(EnemyType type) => Accepts(TargetPoints, type);

    private static bool Accepts(List<LevelPoint> points, EnemyType type)
    {
        for (var i = 0; i < points.Count; i++)
        {
            for (var k = 0; k < points[i].Accepts.Count; k++)
            {
                if (points[i].Accepts[k] == type)
                {
                    return true;
                }
            }
        }

        return false;
    }
}

/// <summary>Everything the data files hold, checked, ready for the content builders.</summary>
public sealed class GameContent
{
    public GameSettings Settings { get; set; } = new();

    /// <summary>The authored default of the developer mode.</summary>
    public bool DevModeDefault { get; set; }

    public int TestRemoteValue { get; set; }

    public List<EnemyTuning> Enemies { get; } = new();

    public List<LevelLayout> Layouts { get; } = new();

    public List<EnemyWaveData> WaveLists { get; } = new();

    /// <summary>Per wave list: the template name serving each type, where the list names one.</summary>
    public List<Dictionary<EnemyType, string>> Rosters { get; } = new();

    public int RepeatIndex { get; set; }

    /// <summary>Currencies, upgrades and the money pickup, from economy.json.</summary>
    public EconomyContent Economy { get; set; } = EconomyContent.BuiltIn();

    public DataReport Report { get; } = new();

    /// <summary>The template that serves a type in a wave list: the roster's, else the first of the type; null when none.</summary>
    public EnemyTuning? TemplateFor(int waveList, EnemyType type)
    {
        if (waveList >= 0 && waveList < Rosters.Count && Rosters[waveList].TryGetValue(type, out var name))
        {
            for (var i = 0; i < Enemies.Count; i++)
            {
                if (Enemies[i].Name == name)
                {
                    return Enemies[i];
                }
            }

            return null;
        }

        for (var i = 0; i < Enemies.Count; i++)
        {
            if (Enemies[i].Type == type)
            {
                return Enemies[i];
            }
        }

        return null;
    }
}
