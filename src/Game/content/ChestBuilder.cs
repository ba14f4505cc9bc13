using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// Builds the battle chests of a level in front of the player's stand: three wooden chests with coloured
/// bands (blue fire rate, red damage, green utility), each with a hinged lid behind the trigger "Open", a
/// glow inside, shine and reward effects, a caption that faces the camera and a tap target; the place a
/// chosen chest comes forward to and the lower place where it opens; and, on its own screen canvas, each
/// chest's explanation card and the "pick one" prompt. Units: metres in the player's frame (the player
/// looks along +Z), canvas units for the cards.
/// </summary>
public static partial class ChestBuilder
{
    /// <summary>Sorting order of the chest canvas: over the heads-up display, under the tutorial and the menus.</summary>
    public const int CanvasOrder = 20;

    /// <summary>The row of chests, in the player's frame.</summary>
    public static readonly Vector3[] ChestPlaces =
    [
        new(-1.0f, 0f, 4.8f),
        new(0f, 0f, 4.8f),
        new(1.0f, 0f, 4.8f),
    ];

    /// <summary>Where a chosen chest comes forward to, and where it opens.</summary>
    public static readonly Vector3 SelectedPlace = new(0f, 0.32f, 2.55f);

    public static readonly Vector3 OpenedPlace = new(0f, 0.24f, 2.95f);

    /// <summary>The eye of the chest camera in the player's frame (the chests turn to it).</summary>
    private static readonly Vector3 ChestEye = new(0f, 2.1f, -0.6f);

    internal static readonly ChestTheme SpeedTheme = new("Fire Rate Chest", "SPEED", new Color(0.24f, 0.62f, 1f, 1f), "NEW WEAPON", "Your next gun fires faster.", 90f);
    internal static readonly ChestTheme DamageTheme = new("Damage Chest", "POWER", new Color(0.95f, 0.3f, 0.24f, 1f), "NEW WEAPON", "Your next gun hits harder.", 90f);
    internal static readonly ChestTheme UtilityTheme = new("Utility Chest", "UTILITY", new Color(0.3f, 0.86f, 0.48f, 1f), "UPGRADE TOKEN", "Works with every gun you carry.", 0f);

    /// <summary>Builds the chests, their manager and their canvas. Call inside the game scene's builder.</summary>
    public static BattleChestManager Build(Transform? parent, Transform stand, Shapes shapes)
    {
        var root = new GameObject("Battle Chests", parent);
        root.Transform.Position = stand.Position;
        root.Transform.Rotation = stand.Rotation;

        var selected = Shapes.Joint(root.Transform, "Selected Point", SelectedPlace).Transform;
        selected.LocalRotation = FacingEye(SelectedPlace, 14f);
        var opened = Shapes.Joint(root.Transform, "Opened Point", OpenedPlace).Transform;
        opened.LocalRotation = FacingEye(OpenedPlace, 0f);

        var canvas = BuildCanvas(root.Transform);
        var manager = root.AddComponent<BattleChestManager>();
        manager.speedChest = BuildChest(root.Transform, ChestPlaces[0], SpeedTheme, selected, opened, canvas, shapes);
        manager.damageChest = BuildChest(root.Transform, ChestPlaces[1], DamageTheme, selected, opened, canvas, shapes);
        manager.utilityChest = BuildChest(root.Transform, ChestPlaces[2], UtilityTheme, selected, opened, canvas, shapes);
        BuildPrompt(canvas, manager);
        return manager;
    }

    // A chest turned so its front (local +Z) looks at the chest camera, tipped back a little towards it.
    private static Quaternion FacingEye(Vector3 at, float tipDegrees)
    {
        var d = ChestEye - at;
        var yaw = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;
        return Quat.Euler(-tipDegrees, yaw, 0f);
    }

    private static BattleChest BuildChest(Transform parent, Vector3 place, ChestTheme theme, Transform selected, Transform opened, Transform canvas, Shapes shapes)
    {
        var go = new GameObject(theme.Name, parent);
        go.Transform.LocalPosition = place;
        go.Transform.LocalRotation = FacingEye(place, 0f);
        var chest = go.AddComponent<BattleChest>();

        var animRoot = Shapes.Joint(go.Transform, "Anim Root", Vector3.Zero).Transform;
        var model = BuildModel(animRoot, theme, shapes, out var lid);
        _ = lid;
        var animator = animRoot.GameObject.AddComponent<Animator>();
        animator.Controller = BuildLidController(theme.Name);

        // The reward grows out of the open chest, turned so a gun shows its side and a token its face.
        var objectRoot = Shapes.Joint(animRoot, "Object Root", new Vector3(0f, 1.2f, 0f)).Transform;
        objectRoot.LocalRotation = Quat.Euler(0f, theme.RewardYaw, 0f);
        objectRoot.LocalScale = new Vector3(theme.RewardYaw == 0f ? 1.3f : 1.8f);

        // Tap target: the whole chest, lid included.
        var target = new GameObject("Tap Target", model);
        target.Layer = BattleChest.TapLayer;
        target.Transform.LocalPosition = new Vector3(0f, BodyHeight * 0.62f, 0f);
        var box = target.AddComponent<BoxCollider>();
        box.Size = new Vector3(BodyWidth + 0.12f, (BodyHeight * 1.3f) + 0.2f, BodyDepth + 0.12f);

        chest.animRoot = animRoot;
        chest.animator = animator;
        chest.objectRoot = objectRoot;
        chest.collider = box;
        chest.selectedPoint = selected;
        chest.openedPoint = opened;
        chest.shineParticle = BuildShine(animRoot, theme);
        chest.weaponGlowParticle = BuildGlow(animRoot, theme);
        BuildLabel(animRoot, theme, chest);
        BuildCard(canvas, theme, chest);
        return chest;
    }

    /// <summary>What one chest looks like and says.</summary>
    internal sealed record ChestTheme(string Name, string Label, Color Color, string Headline, string Description, float RewardYaw);
}
