/*
 * Holds plain data classes that System.Text.Json fills when DataFiles.Read deserializes a file.
 * Four root classes, for settings, enemies, levels and waves, own the nested ones through lists
 * and properties. An initializer is the value a key gets when the file leaves it out, so changing
 * one changes every file that relies on it. Unknown keys are refused by the reader's options, so
 * renaming a property makes files with the old key fail to load.
 */
namespace Game;

// The shapes of the data files as designers write them (names match the JSON keys, case-insensitive).
// Converted into the game's own types by GameContentLoader, which also checks them.

internal sealed class SettingsFileData
{
    public float AimSensitivity { get; set; } = 1f;
    public float BulletRange { get; set; } = 90f;
    /// <summary>
    /// Null when the key is left out, which code can tell apart from an array that was written; the
    /// type itself does not enforce a length.
    /// </summary>
    public float[]? AimRotateYLimits { get; set; }
    public float MinCrosshairDistance { get; set; }
    public float MaxCrosshairDistance { get; set; } = 50f;
    public float CrosshairCalmSpeed { get; set; } = 2f;
    public float CrosshairSpreadSpeed { get; set; } = 0.25f;
    public int EagleEyeHeadshotCount { get; set; } = 10;
    public float BulletHomingLerpSpeed { get; set; } = 5f;
    public float EnemyShootSoundMinDistance { get; set; } = 2f;
    public float EnemyShootSoundMaxDistance { get; set; } = 10f;
    public bool GodModeInvincible { get; set; }
    public bool GodModePerfectAccuracy { get; set; }
    public bool GodModeOnlyHeadshots { get; set; }
    public bool DevMode { get; set; }
    public int TestRemoteValue { get; set; }
}

internal sealed class EnemiesFileData
{
    /// <summary>
    /// Starts empty, so a missing key gives a count of 0 rather than null; an explicit JSON null
    /// would still replace the list.
    /// </summary>
    public List<EnemyTemplateData> Templates { get; set; } = new();
}

internal sealed class EnemyTemplateData
{
    public string Name { get; set; } = string.Empty;
    /// <summary>
    /// Kept as text; DataFiles.TryParseType matches names with case, so "Basic" parses and "basic"
    /// does not.
    /// </summary>
    public string Type { get; set; } = "Basic";
    public string Build { get; set; } = "soldier";
    public bool IsTank { get; set; }
    public float MaxHealth { get; set; } = 100f;
    public float DamagePower { get; set; } = 1f;
    public float EnemyHitProbability { get; set; } = 0.5f;
    public float AttackWaitTimeMin { get; set; } = 2f;
    public float AttackWaitTimeMax { get; set; } = 4f;
    public float DropMoney { get; set; } = 1f;
    public float RunSpeed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 16f;
    public float AngularSpeed { get; set; } = 720f;
    public float StoppingDistance { get; set; } = 0.2f;
    public float Radius { get; set; } = 0.4f;
    public float Scale { get; set; } = 1f;
    /// <summary>
    /// In the form DataFiles.ParseColor reads: "#4f6b45" becomes 79/255, 107/255, 69/255 with alpha
    /// 1, as six digits get FF appended.
    /// </summary>
    public string Body { get; set; } = "#4f6b45";
    public string Accent { get; set; } = "#2f3b2a";
    public string Skin { get; set; } = "#d9a577";
    public string Weapon { get; set; } = "#2b2b2e";
}

internal sealed class LevelsFileData
{
    public List<LayoutData> Layouts { get; set; } = new();
}

internal sealed class LayoutData
{
    public string Name { get; set; } = string.Empty;
    public string Sky { get; set; } = "#5b8ac4";
    public string Horizon { get; set; } = "#c9d8e4";
    public string Ambient { get; set; } = "#6b7280";
    /// <summary>
    /// A partly written object keeps the other defaults: a sun with only a pitch of 60 still has
    /// intensity 1 and yaw -30.
    /// </summary>
    public SunData Sun { get; set; } = new();
    public FogData Fog { get; set; } = new();
    public FloorData Floor { get; set; } = new();
    public float[]? Player { get; set; }
    public List<PointData> SpawnPoints { get; set; } = new();
    public List<PointData> TargetPoints { get; set; } = new();
    public List<ObstacleData> Obstacles { get; set; } = new();
}

internal sealed class SunData
{
    public string Color { get; set; } = "#fff1d6";
    public float Intensity { get; set; } = 1f;
    public float Pitch { get; set; } = 45f;
    public float Yaw { get; set; } = -30f;
}

internal sealed class FogData
{
    public string Color { get; set; } = "#c9d8e4";
    public float Start { get; set; } = 25f;
    public float End { get; set; } = 90f;
}

internal sealed class FloorData
{
    public float[]? Size { get; set; }
    public string Color { get; set; } = "#8c8f7a";
    public string Stripe { get; set; } = "#7d806c";
}

internal sealed class PointData
{
    /// <summary>
    /// DataFiles.ParseVector3 answers its fallback silently for null, but reports an error for any
    /// length other than three.
    /// </summary>
    public float[]? At { get; set; }
    /// <summary>
    /// One capital letter per enemy type; DataFiles.ParseTypes drops repeats, so "BBF" gives two
    /// types, and reports an empty text.
    /// </summary>
    public string Accepts { get; set; } = "BFSO";
}

internal sealed class ObstacleData
{
    /// <summary>box, crate, barrel, rock, pillar, tree or wall.</summary>
    public string Shape { get; set; } = "box";
    public float[]? At { get; set; }
    public float[]? Size { get; set; }
    public float Yaw { get; set; }
    public string Color { get; set; } = "#7a6a55";

    /// <summary>False for decoration enemies may walk through (tall grass, signs); true blocks walking and shots.</summary>
    public bool Solid { get; set; } = true;
}

internal sealed class WavesFileData
{
    public int RepeatIndex { get; set; }
    public List<WaveListData> WaveLists { get; set; } = new();
}

internal sealed class WaveListData
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Which enemy template serves a type in this list (type name to template name); others use the first template of the type.</summary>
    public Dictionary<string, string>? Roster { get; set; }

    /// <summary>
    /// The outer list has one entry per wave and the inner one that wave's strings, both in file
    /// order.
    /// </summary>
    public List<List<string>> Waves { get; set; } = new();
}
