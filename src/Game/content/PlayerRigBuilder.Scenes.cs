using System.Numerics;
using Engine;

namespace Game;

/// <summary>The weapon table and its built models, made once per running game and kept across level reloads.</summary>
public sealed class PlayerContent
{
    public WeaponTable Table { get; private set; } = WeaponTable.BuiltIn();

    public WeaponCatalog Catalog { get; private set; } = new();

    /// <summary>The feel of the motion layers and each weapon model's share of it (motion.json).</summary>
    public MotionContent Motion { get; private set; } = MotionContent.AtRest();

    public Shapes Shapes { get; } = new();

    public bool IsLoaded { get; private set; }

    /// <summary>The content of the running game, loading weapons.json and motion.json and building the models on first use.</summary>
    public static PlayerContent Of(GameInstance game, string? dataDirectory = null)
    {
        var content = game.GetState<PlayerContent>();
        if (!content.IsLoaded)
        {
            var report = new DataReport();
            Load(game, dataDirectory ?? DataFiles.DefaultDirectory, report);
            report.WriteTo(game.Log);
        }

        return content;
    }

    /// <summary>Reads weapons.json and motion.json from <paramref name="dataDirectory"/> into <paramref name="report"/> and builds the models.</summary>
    public static PlayerContent Load(GameInstance game, string dataDirectory, DataReport report)
    {
        var content = game.GetState<PlayerContent>();
        var before = report.Errors.Count;
        content.Table = WeaponTable.Load(dataDirectory, report);
        content.Motion = MotionContent.Load(dataDirectory, content.Table, report, report.Errors.Count == before);
        content.Catalog = WeaponModels.Build(content.Table, content.Shapes, new WeaponSounds(SoundContent.Of(game, dataDirectory)), content.Motion);
        content.IsLoaded = true;
        return content;
    }

    /// <summary>Uses a given table (and motion feel, else everything at rest) instead of the data files (tests, tools).</summary>
    public static PlayerContent Use(GameInstance game, WeaponTable table, MotionContent? motion = null)
    {
        var content = game.GetState<PlayerContent>();
        content.Table = table;
        content.Motion = motion ?? MotionContent.AtRest();
        content.Catalog = WeaponModels.Build(table, content.Shapes, null, content.Motion);
        content.IsLoaded = true;
        return content;
    }
}

/// <summary>The player's and the shooting's share of the game's scenes.</summary>
public static partial class PlayerRigBuilder
{
    /// <summary>
    /// The touch indicator for the interface scene: dots under the pointer while it is pressed, shown in
    /// developer mode only.
    /// </summary>
    public static TouchGestureController BuildTouchIndicator(Transform? parent)
    {
        var go = new GameObject("Touch Gestures", parent);
        go.Layer = Layers.UI;
        var indicator = go.AddComponent<TouchGestureController>();
        indicator.BuildDots(PlayerContent.Of(GameInstance.Current).Shapes);
        return indicator;
    }

    /// <summary>
    /// For "GameScene": the weapon stats and table from the running game's weapon content, the player at its
    /// stand and the camera rig. Returns the character, which the game manager holds as its player.
    /// </summary>
    public static Character BuildGameScenePart(Transform? parent, Vector3 stand, float yaw = 0f)
    {
        var content = PlayerContent.Of(GameInstance.Current);
        var stats = new GameObject("Weapon Stats Manager", parent).AddComponent<WeaponStatsManager>();
        stats.SetCurves(content.Table);
        var database = new GameObject("Weapon Database", parent).AddComponent<WeaponDatabase>();
        database.allWeapons.AddRange(content.Catalog.AllWeapons);
        database.defaultWeapon = content.Catalog.DefaultWeapon;
        database.allTokens.AddRange(content.Catalog.Tokens);

        var table = content.Table;
        var carried = table.Weapons.Count > 0 ? table.Weapons[Math.Clamp(table.DefaultIndex, 0, table.Weapons.Count - 1)].Look : null;
        var rig = Build(parent, stand, yaw, content.Shapes, content.Motion.Feel, carried);
        BuildCameras(parent, rig);
        return rig.Character;
    }
}
