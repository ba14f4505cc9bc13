/*
 * Turns weapons.json into checked data for the game: five stat curves, the weapon models, the
 * token colours and the bullet settings. Load reads the JSON into the plain entry classes at the
 * end, and FromFile converts those into a WeaponTable; when nothing could be read, BuiltIn
 * supplies the whole table instead. Mistakes go to the DataReport, and the value concerned is
 * dropped or replaced, so one reported entry does not cost the rest of the table. The finished
 * curves are handed to WeaponStatsManager.SetCurves, which evaluates them at the current stat
 * levels.
 */
using System.Globalization;
using Engine;

namespace Game;

/// <summary>One weapon model of the table, checked: its stats, level ranges and look.</summary>
public sealed class WeaponModelData
{
    public string Name { get; init; } = string.Empty;
    /// <summary>
    /// Both ends belong to the range, as in WeaponStats. The default (0, 0) therefore holds level 0
    /// alone, the first 0-based level.
    /// </summary>
    public (int X, int Y) DamageLevel { get; init; }
    public (int X, int Y) SpeedLevel { get; init; }
    public int RoundsPerMinute { get; init; } = 200;
    public float Damage { get; init; } = 1f;
    /// <summary>
    /// FromFile raises this to at least 1, and likewise the rate of fire and the shot count.
    /// </summary>
    public int Magazine { get; init; } = 30;
    public int ShotCount { get; init; } = 1;

    /// <summary>Seconds of the reload clip at reload speed 1.</summary>
    public float ReloadTime { get; init; } = 1.5f;

    /// <summary>Seconds (scaled) between the last cartridge and the automatic reload.</summary>
    public float ReloadDelay { get; init; } = 0.25f;
    public WeaponLook Look { get; init; } = new();
}

/// <summary>How a weapon model is built from primitives.</summary>
public sealed class WeaponLook
{
    public Color Body { get; init; } = new(0.25f, 0.26f, 0.28f, 1f);
    public Color Accent { get; init; } = new(0.8f, 0.65f, 0.3f, 1f);
    public Color Grip { get; init; } = new(0.15f, 0.15f, 0.17f, 1f);
    public float BodyLength { get; init; } = 0.34f;
    public float BodyHeight { get; init; } = 0.07f;
    public float BarrelLength { get; init; } = 0.18f;
    public float BarrelRadius { get; init; } = 0.012f;
    public float MagazineLength { get; init; } = 0.1f;
    public bool Stock { get; init; }

    /// <summary>"none", "red" (a small red-dot sight) or "long" (a long scope that zooms).</summary>
    public string Scope { get; init; } = "none";
}

/// <summary>The weapon table from weapons.json: the five stat curves, the models, the tokens, the bullet.</summary>
public sealed class WeaponTable
{
    public const string FileName = "weapons.json";

    /// <summary>
    /// WeaponStatsManager evaluates the curves at 1-based levels: damage at the damage level, fire
    /// rate and reload speed at the speed level, accuracy and penetration at the utility level.
    /// </summary>
    public Curve DamageCurve { get; set; } = Curve.Constant(1f, 1f, 1f);
    public Curve FireRateCurve { get; set; } = Curve.Constant(1f, 1f, 1f);
    /// <summary>
    /// Accuracy and penetration also decide which token a utility level brings:
    /// WeaponStatsManager.GetUpgradeToken compares the curve at that level with the level before,
    /// accuracy first. Changing keys here can therefore change the rewards as well as the
    /// multiplier.
    /// </summary>
    public Curve AccuracyCurve { get; set; } = Curve.Constant(1f, 1f, 1f);
    public Curve ReloadSpeedCurve { get; set; } = Curve.Constant(1f, 1f, 1f);
    public Curve PenetrationCurve { get; set; } = Curve.Constant(1f, 1f, 1f);

    /// <summary>The models in search order.</summary>
    public List<WeaponModelData> Weapons { get; } = new();

    /// <summary>Index into <see cref="Weapons"/> of the default model.</summary>
    public int DefaultIndex { get; set; }

    /// <summary>
    /// Kept in file order, and a type listed twice stays twice.
    /// </summary>
    public List<(UpgradeTokenTypes Type, Color Color)> Tokens { get; } = new();

    public float BulletSpeed { get; set; } = 140f;
    public Color TracerColor { get; set; } = new(1f, 0.95f, 0.7f, 1f);
    public float TrailTime { get; set; } = 0.06f;
    public float TrailWidth { get; set; } = 0.035f;

    /// <summary>
    /// Needs at least one weapon, otherwise the index throws. BuiltIn and FromFile both make sure
    /// of that, but a bare new WeaponTable has an empty list.
    /// </summary>
    public WeaponModelData Default => Weapons[DefaultIndex];

    /// <summary>The table built into the game: one plain rifle, flat curves. Used when the file cannot be read.</summary>
    public static WeaponTable BuiltIn()
    {
        var table = new WeaponTable();
        // The level ranges stay at (0, 0) and DefaultIndex at 0, so this rifle is also the default
        // model.
        table.Weapons.Add(new WeaponModelData { Name = "Rookie", RoundsPerMinute = 300, Damage = 25f, Magazine = 24, ReloadTime = 1.4f });
        table.Tokens.Add((UpgradeTokenTypes.Accuracy, new Color(0.3f, 0.76f, 1f, 1f)));
        table.Tokens.Add((UpgradeTokenTypes.Penetration, new Color(1f, 0.44f, 0.26f, 1f)));
        return table;
    }

    /// <summary>Reads and checks weapons.json; mistakes go to the report with their place, and the built-in table fills in.</summary>
    public static WeaponTable Load(string directory, DataReport report)
    {
        var file = DataFiles.Read<WeaponTableFile>(directory, FileName, report);
        // The built-in table replaces everything only when no file object came back. A file that
        // was read but has wrong parts keeps its good parts through FromFile.
        return file is null ? BuiltIn() : FromFile(file, report);
    }

    internal static WeaponTable FromFile(WeaponTableFile file, DataReport report)
    {
        var table = new WeaponTable();
        // A missing curves section passes null to all five reads, which gives five reports and
        // five flat curves.
        var curves = file.Curves;
        table.DamageCurve = ReadCurve(curves?.Damage, "curves.damage", report);
        table.FireRateCurve = ReadCurve(curves?.FireRate, "curves.fireRate", report);
        table.AccuracyCurve = ReadCurve(curves?.Accuracy, "curves.accuracy", report);
        table.ReloadSpeedCurve = ReadCurve(curves?.ReloadSpeed, "curves.reloadSpeed", report);
        table.PenetrationCurve = ReadCurve(curves?.Penetration, "curves.penetration", report);

        var weapons = file.Weapons ?? new List<WeaponFileEntry>();
        for (var i = 0; i < weapons.Count; i++)
        {
            var w = weapons[i];
            // Names the entry by position and name, for example weapons[2] "Rookie", so that a
            // report can be found even when the name is missing or used twice.
            var place = "weapons[" + i.ToString(CultureInfo.InvariantCulture) + "] \"" + w.Name + "\"";
            // These three checks only report. The entry is still added below, with an empty name
            // or with numbers raised to 1, so later entries keep their positions.
            if (string.IsNullOrWhiteSpace(w.Name))
            {
                report.Error(FileName, place, "has no name");
            }

            if (w.RoundsPerMinute <= 0)
            {
                report.Error(FileName, place, "roundsPerMinute must be above 0");
            }

            if (w.Magazine <= 0)
            {
                report.Error(FileName, place, "magazine must hold at least one cartridge");
            }

            // Without a look section the entry's own initial sizes apply, and its null colours
            // fall to the hex values below.
            var look = w.Look ?? new WeaponLookEntry();
            table.Weapons.Add(new WeaponModelData
            {
                Name = w.Name ?? string.Empty,
                DamageLevel = ReadRange(w.DamageLevel, place + " damageLevel", report),
                SpeedLevel = ReadRange(w.SpeedLevel, place + " speedLevel", report),
                RoundsPerMinute = Math.Max(1, w.RoundsPerMinute),
                Damage = w.Damage,
                Magazine = Math.Max(1, w.Magazine),
                ShotCount = Math.Max(1, w.ShotCount),
                ReloadTime = w.ReloadTime > 0f ? w.ReloadTime : 1.5f,
                ReloadDelay = MathF.Max(0f, w.ReloadDelay),
                Look = new WeaponLook
                {
                    Body = DataFiles.ParseColor(look.Body ?? "#3d4148", FileName, place + " look.body", report),
                    Accent = DataFiles.ParseColor(look.Accent ?? "#c8a24a", FileName, place + " look.accent", report),
                    Grip = DataFiles.ParseColor(look.Grip ?? "#25272b", FileName, place + " look.grip", report),
                    BodyLength = look.BodyLength,
                    BodyHeight = look.BodyHeight,
                    BarrelLength = look.BarrelLength,
                    BarrelRadius = look.BarrelRadius,
                    MagazineLength = look.MagazineLength,
                    Stock = look.Stock,
                    Scope = ReadScope(look.Scope, place, report),
                },
            });
        }

        // Must come before the default is looked up: FindDefault answers 0 when it finds no match,
        // and index 0 has to exist.
        if (table.Weapons.Count == 0)
        {
            report.Error(FileName, "weapons", "lists no weapon; the built-in rifle is used");
            table.Weapons.AddRange(BuiltIn().Weapons);
        }

        table.DefaultIndex = FindDefault(table, file.DefaultWeapon, report);

        var tokens = file.Tokens ?? new List<TokenFileEntry>();
        for (var i = 0; i < tokens.Count; i++)
        {
            var place = "tokens[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            // TryParse also accepts numbers as text: "7" parses into a value with no name, and
            // IsDefined turns it away. Case matters, so "accuracy" is refused too.
            if (!Enum.TryParse<UpgradeTokenTypes>(tokens[i].Type, ignoreCase: false, out var type) || !Enum.IsDefined(type))
            {
                report.Error(FileName, place, "type \"" + tokens[i].Type + "\" is not Accuracy or Penetration");
                continue;
            }

            // A token without a colour becomes white, with no report.
            table.Tokens.Add((type, DataFiles.ParseColor(tokens[i].Color ?? "#ffffff", FileName, place + " color", report)));
        }

        // Without a bullet section the initial values of WeaponTable stay in force.
        if (file.Bullet is { } bullet)
        {
            // A speed that is not above 0 is reported and the table keeps 140.
            if (bullet.Speed <= 0f)
            {
                report.Error(FileName, "bullet.speed", "must be above 0");
            }
            else
            {
                table.BulletSpeed = bullet.Speed;
            }

            if (bullet.Tracer is not null)
            {
                table.TracerColor = DataFiles.ParseColor(bullet.Tracer, FileName, "bullet.tracer", report);
            }

            // Trail values of 0 or below are passed over without a report, and the table's initial
            // value stays.
            table.TrailTime = bullet.TrailTime > 0f ? bullet.TrailTime : table.TrailTime;
            table.TrailWidth = bullet.TrailWidth > 0f ? bullet.TrailWidth : table.TrailWidth;
        }

        return table;
    }

    private static int FindDefault(WeaponTable table, string? name, DataReport report)
    {
        if (string.IsNullOrEmpty(name))
        {
            report.Error(FileName, "defaultWeapon", "is missing; the first weapon is used");
            return 0;
        }

        // The comparison is exact, including case, and the first of several equal names wins.
        for (var i = 0; i < table.Weapons.Count; i++)
        {
            if (table.Weapons[i].Name == name)
            {
                return i;
            }
        }

        report.Error(FileName, "defaultWeapon", "names \"" + name + "\", which is not in the list; the first weapon is used");
        return 0;
    }

    private static (int X, int Y) ReadRange(int[]? pair, string place, DataReport report)
    {
        if (pair is null || pair.Length != 2)
        {
            report.Error(FileName, place, "needs two numbers [lowest, highest]");
            // An empty range: no level is both at least 0 and at most -1, so the model is never
            // matched by level and can only serve as the default.
            return (0, -1);
        }

        if (pair[0] > pair[1])
        {
            report.Error(FileName, place, "has its lowest level above its highest, so it matches nothing");
        }

        return (pair[0], pair[1]);
    }

    private static string ReadScope(string? scope, string place, DataReport report)
    {
        switch (scope)
        {
            // A scope left out is allowed and goes unreported, unlike an unknown word.
            case null:
                return "none";
            case "none":
            case "red":
            case "long":
                return scope;
            default:
                report.Error(FileName, place + " look.scope", "\"" + scope + "\" is not none, red or long");
                return "none";
        }
    }

    /// <summary>Keys [level, value] (straight lines between them) or [level, value, inTangent, outTangent].</summary>
    internal static Curve ReadCurve(float[][]? keys, string place, DataReport report, string file = FileName)
    {
        if (keys is null || keys.Length == 0)
        {
            report.Error(file, place, "has no keys; a flat 1 is used");
            return Curve.Constant(1f, 1f, 1f);
        }

        var curve = new Curve();
        var explicitTangents = new bool[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            // A refused key is left out and the remaining keys are still read.
            if (k is null || (k.Length != 2 && k.Length != 4))
            {
                report.Error(file, place + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", "needs [level, value] or [level, value, inTangent, outTangent]");
                continue;
            }

            // Equal levels are refused too, because the slopes further down divide by the distance
            // between two neighbouring levels.
            if (i > 0 && keys[i - 1] is { Length: >= 2 } previous && k[0] <= previous[0])
            {
                report.Error(file, place + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", "level must be above the previous key's");
                continue;
            }

            // Indexed by the keys accepted so far, not by i, so that the flags line up with the
            // curve. If key 1 is refused, key 2 gets flag 1. This must run before AddKey raises
            // the length.
            explicitTangents[curve.Length] = k.Length == 4;
            curve.AddKey(k.Length == 4 ? new Keyframe(k[0], k[1], k[2], k[3]) : new Keyframe(k[0], k[1]));
        }

        // Reached when every key was refused; each one has been reported already, so the flat
        // curve needs no further report.
        if (curve.Length == 0)
        {
            return Curve.Constant(1f, 1f, 1f);
        }

        var anyAboveZero = false;
        for (var i = 0; i < keys.Length; i++)
        {
            anyAboveZero |= keys[i] is { Length: >= 2 } k && k[1] > 0f;
        }

        // Only a report: the curve is still returned with its values as given.
        if (!anyAboveZero)
        {
            // A multiplier that is 0 at every level leaves the stat at nothing: a weapon that never hurts or never fires.
            report.Error(FileName, place, "has no value above 0; a stat multiplier must rise above 0 somewhere");
        }

        // Straight lines for keys without tangents: each side takes the slope to its neighbour.
        var list = curve.Keys;
        for (var i = 0; i < list.Count; i++)
        {
            if (explicitTangents[i])
            {
                continue;
            }

            var key = list[i];
            // For keys [1, 1], [3, 2], [4, 4] the middle key gets in slope (2 - 1) / (3 - 1) = 0.5
            // and out slope (4 - 2) / (4 - 3) = 2. The outer sides of the first and last key have
            // no neighbour and get 0.
            var inSlope = i > 0 ? (key.Value - list[i - 1].Value) / (key.Time - list[i - 1].Time) : 0f;
            var outSlope = i < list.Count - 1 ? (list[i + 1].Value - key.Value) / (list[i + 1].Time - key.Time) : 0f;
            // Only the tangents change. Level and value stay the same, so the next key still
            // computes its slope from the right numbers.
            list[i] = new Keyframe(key.Time, key.Value, inSlope, outSlope);
        }

        return curve;
    }
}

// The file's shape; property names follow the JSON keys.
internal sealed class WeaponTableFile
{
    public string? DefaultWeapon { get; set; }

    public CurvesFileEntry? Curves { get; set; }

    public List<WeaponFileEntry>? Weapons { get; set; }

    public List<TokenFileEntry>? Tokens { get; set; }

    public BulletFileEntry? Bullet { get; set; }
}

internal sealed class CurvesFileEntry
{
    public float[][]? Damage { get; set; }

    public float[][]? FireRate { get; set; }

    public float[][]? Accuracy { get; set; }

    public float[][]? ReloadSpeed { get; set; }

    public float[][]? Penetration { get; set; }
}

internal sealed class WeaponFileEntry
{
    public string? Name { get; set; }

    public int[]? DamageLevel { get; set; }

    public int[]? SpeedLevel { get; set; }

    /// <summary>
    /// An initial value here stands when the JSON leaves the key out. A 0 written in the file does
    /// arrive as 0 and is reported by FromFile.
    /// </summary>
    public int RoundsPerMinute { get; set; } = 200;

    public float Damage { get; set; } = 1f;

    public int Magazine { get; set; } = 30;

    public int ShotCount { get; set; } = 1;

    public float ReloadTime { get; set; } = 1.5f;

    public float ReloadDelay { get; set; } = 0.25f;

    public WeaponLookEntry? Look { get; set; }
}

internal sealed class WeaponLookEntry
{
    public string? Body { get; set; }

    public string? Accent { get; set; }

    public string? Grip { get; set; }

    public float BodyLength { get; set; } = 0.34f;

    public float BodyHeight { get; set; } = 0.07f;

    public float BarrelLength { get; set; } = 0.18f;

    public float BarrelRadius { get; set; } = 0.012f;

    public float MagazineLength { get; set; } = 0.1f;

    public bool Stock { get; set; }

    /// <summary>
    /// Null means the key was left out, which ReadScope turns into "none".
    /// </summary>
    public string? Scope { get; set; }
}

internal sealed class TokenFileEntry
{
    public string? Type { get; set; }

    public string? Color { get; set; }
}

internal sealed class BulletFileEntry
{
    public float Speed { get; set; } = 140f;

    public string? Tracer { get; set; }

    public float TrailTime { get; set; } = 0.06f;

    public float TrailWidth { get; set; } = 0.035f;
}
