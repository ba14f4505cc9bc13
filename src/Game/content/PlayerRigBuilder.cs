using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>What <see cref="PlayerRigBuilder.Build"/> made.</summary>
public sealed class PlayerRig
{
    public Character Character { get; init; } = null!;

    public Transform Eye { get; init; } = null!;

    public CameraLook Look { get; init; } = null!;

    /// <summary>The first-person world camera: its lens is what the gameplay camera shows (it does not draw itself).</summary>
    public Camera WorldCamera { get; init; } = null!;

    /// <summary>The overlay camera that draws arms and weapon over the world.</summary>
    public Camera OverlayCamera { get; init; } = null!;

    public VirtualCamera GameplayCamera { get; init; } = null!;

    public PlayerInventory Inventory { get; init; } = null!;

    public CharacterTransitionHandler Transition { get; init; } = null!;

    public GameObject FirstPerson { get; init; } = null!;

    public GameObject ThirdPerson { get; init; } = null!;

    /// <summary>The third-person body's chest, what the intro camera looks at.</summary>
    public Transform BodyFocus { get; init; } = null!;
}

/// <summary>
/// Builds the player: the character at its stand with the eye camera (look, lens, gameplay virtual camera),
/// the first-person arms with the weapon socket and the overlay camera (shown after the hand-over), and the
/// third-person body of the menu view; and the camera rig of a level (the rendering camera with its brain,
/// the six virtual cameras and the camera manager).
/// </summary>
public static partial class PlayerRigBuilder
{
    public const float EyeHeight = 1.6f;

    /// <summary>Vertical field of view of the first-person view, degrees (the window is portrait).</summary>
    public const float FieldOfView = 70f;

    /// <summary>The width to height the views are framed for (9:16); narrower windows widen the view.</summary>
    public const float PortraitAspect = 9f / 16f;

    /// <summary>Field of view of the overlay camera that draws arms and weapon.</summary>
    public const float WeaponFieldOfView = 62f;

    private static readonly Color Sleeve = new(0.3f, 0.38f, 0.3f, 1f);
    private static readonly Color SleeveDark = new(0.2f, 0.26f, 0.21f, 1f);
    private static readonly Color Glove = new(0.2f, 0.17f, 0.14f, 1f);
    private static readonly Color Skin = new(0.84f, 0.64f, 0.5f, 1f);
    private static readonly Color Vest = new(0.2f, 0.42f, 0.47f, 1f);
    private static readonly Color Trousers = new(0.2f, 0.21f, 0.24f, 1f);
    private static readonly Color Boots = new(0.1f, 0.09f, 0.08f, 1f);

    /// <summary>
    /// Builds the player at a stand. Call inside a scene builder (or a template) so the components wake
    /// after the whole tree is built. The character looks along +Z turned by <paramref name="yaw"/> degrees.
    /// </summary>
    public static PlayerRig Build(Transform? parent, Vector3 position, float yaw, Shapes shapes, FeelPreset? feel = null, WeaponLook? carried = null)
    {
        var root = new GameObject("Player", parent);
        root.Tag = "Player";
        root.Layer = Layers.Player;
        root.Transform.Position = position;
        root.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        var movement = root.AddComponent<StandingMovement>();
        var character = root.AddComponent<Character>();
        var feelManager = root.AddComponent<FeelManager>();
        feelManager.Preset = feel;
        var lowerWeapon = root.AddComponent<LowerWeapon>();
        root.AddComponent<PlayerActionKeys>().character = character;

        // Eye: pitch (the character's yaw turns the whole root), the lens, the gameplay camera.
        var eye = new GameObject("Eye", root.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        var look = eye.AddComponent<CameraLook>();
        look.smooth = true;
        look.sensitivity = new Vector2(14f, 14f);
        look.xClamp = new Vector2(-70f, 70f);
        look.yClamp = new Vector2(-35f, 30f);
        look.interpolationSpeed = 25f;

        // The camera's motion layers move a node of their own between the eye and the lens, so they never
        // fight the look (on the eye) or the death tilt (on the lens).
        var cameraApplier = new GameObject("Camera Motion", eye.Transform).AddComponent<MotionApplier>();
        var cameraMotion = new GameObject("Camera", cameraApplier.Transform);
        var worldCamera = cameraMotion.AddComponent<Camera>();
        worldCamera.FieldOfView = FieldOfView;
        worldCamera.NearClipPlane = 0.05f;
        worldCamera.FarClipPlane = 400f;

        // The rendering camera draws the view; this one only carries the lens the character drives.
        worldCamera.Enabled = false;

        var gameplay = cameraMotion.AddComponent<VirtualCamera>();
        gameplay.FieldOfView = FieldOfView;
        gameplay.BlendInTime = 1.2f;
        var noise = cameraMotion.AddComponent<CameraNoise>();
        noise.AmplitudeGain = 0f;
        noise.PositionAmplitude = new Vector3(0.03f, 0.03f, 0.01f);
        noise.RotationAmplitude = new Vector3(2.2f, 2.2f, 1.2f);
        noise.Frequency = 7f;
        var lens = cameraMotion.AddComponent<FirstPersonLens>();
        lens.source = worldCamera;
        lens.target = gameplay;

        // First-person rig: arms, weapon socket, overlay camera; active after the hand-over.
        var firstPerson = new GameObject("First Person", cameraMotion.Transform);
        firstPerson.Layer = Layers.Weapon;
        var overlay = new GameObject("Overlay Camera", firstPerson.Transform).AddComponent<Camera>();
        overlay.FieldOfView = WeaponFieldOfView;
        overlay.NearClipPlane = 0.01f;
        overlay.FarClipPlane = 5f;
        overlay.Depth = 1f;
        overlay.ClearFlags = CameraClearFlags.DepthOnly;
        overlay.MinimumAspect = PortraitAspect;
        overlay.CullingMask = 1 << Layers.Weapon;
        firstPerson.AddComponent<FirstPersonOverlay>().overlayCamera = overlay;

        // The weapon's motion layers move the whole arms rig (the arms' animator moves the joints inside it).
        var itemMotion = new GameObject("Item Motion", firstPerson.Transform);
        var itemApplier = itemMotion.AddComponent<MotionApplier>();
        var arms = BuildArms(itemMotion.Transform, shapes, out var socket, out var knife);
        var inventory = socket.GameObject.AddComponent<PlayerInventory>();

        // Third-person body for the menu view.
        var body = BuildBody(root.Transform, shapes, carried ?? new WeaponLook(), out var focus, out var skin);
        var transition = root.AddComponent<CharacterTransitionHandler>();
        transition.fpcObject = firstPerson;
        transition.tpcObject = body;
        transition.tpcSkin = skin;
        transition.eyePoint = eye.Transform;
        firstPerson.SetActive(false);

        character.inventory = inventory;
        character.cameraWorld = worldCamera;
        character.cameraDepth = overlay;
        character.cameraLook = look;
        character.knife = knife;
        character.fieldOfView = FieldOfView;
        character.fieldOfViewWeapon = WeaponFieldOfView;
        character.autoShootTime = 1f;
        character.reloadSpeed = 1f;
        BuildArmsAnimation(arms, character);
        AddMotionLayers(itemApplier, cameraApplier, character, inventory, feelManager, movement, lowerWeapon);

        SetLayer(firstPerson.Transform, Layers.Weapon);

        // The arms are first drawn when the view hands over to them in the first wave: their draw data is made now.
        RenderWorld.Of(root.Owner).PrepareDrawing(firstPerson);
        return new PlayerRig
        {
            Character = character,
            Eye = eye.Transform,
            Look = look,
            WorldCamera = worldCamera,
            OverlayCamera = overlay,
            GameplayCamera = gameplay,
            Inventory = inventory,
            Transition = transition,
            FirstPerson = firstPerson,
            ThirdPerson = body,
            BodyFocus = focus,
        };
    }

    /// <summary>
    /// The weapon's layers (offset, sway, recoil, jump, land, leaning, lowered) and the camera's (sway, recoil,
    /// jump, land, leaning), each writing its node's whole local pose. In mouse play only the offsets, the
    /// sway from the drag and the recoil of a burst move; the rest follow stances the player never takes.
    /// </summary>
    private static void AddMotionLayers(MotionApplier item, MotionApplier camera, Character character, PlayerInventory inventory, FeelManager feel, MovementBehaviour movement, LowerWeapon lower)
    {
        var animator = character.characterAnimator;
        item.applyMode = ApplyMode.Override;
        camera.applyMode = ApplyMode.Override;
        foreach (var (applier, type) in new[] { (item, MotionType.Item), (camera, MotionType.Camera) })
        {
            var go = applier.GameObject;
            if (type == MotionType.Item)
            {
                var offset = go.AddComponent<OffsetMotion>();
                (offset.feelManager, offset.characterAnimator, offset.characterBehaviour, offset.inventoryBehaviour, offset.motionType) = (feel, animator, character, inventory, type);
            }

            var sway = go.AddComponent<SwayMotion>();
            (sway.feelManager, sway.characterAnimator, sway.inventoryBehaviour, sway.characterBehaviour, sway.motionType) = (feel, animator, inventory, character, type);
            var recoil = go.AddComponent<RecoilMotion>();
            (recoil.inventoryBehaviour, recoil.characterBehaviour, recoil.motionType) = (inventory, character, type);
            var jump = go.AddComponent<JumpMotion>();
            (jump.feelManager, jump.movementBehaviour, jump.characterAnimator, jump.motionType) = (feel, movement, animator, type);
            var land = go.AddComponent<LandMotion>();
            (land.feelManager, land.movementBehaviour, land.characterAnimator, land.motionType) = (feel, movement, animator, type);
            var leaning = go.AddComponent<LeaningMotion>();
            (leaning.inventoryBehaviour, leaning.characterBehaviour, leaning.characterAnimator, leaning.motionType) = (inventory, character, animator, type);
            if (type == MotionType.Item)
            {
                var lowered = go.AddComponent<LoweredMotion>();
                (lowered.lowerWeapon, lowered.characterBehaviour, lowered.inventoryBehaviour) = (lower, character, inventory);
            }
        }
    }

    /// <summary>Puts a whole subtree on one layer.</summary>
    public static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++)
        {
            SetLayer(t.GetChild(i), layer);
        }
    }

    /// <summary>Arms from primitives: sleeves and gloves reaching in from the lower right and left, the weapon socket between the hands.</summary>
    private static GameObject BuildArms(Transform parent, Shapes shapes, out Transform socket, out GameObject knife)
    {
        var arms = new GameObject("Arms", parent);
        arms.AddComponent<CharacterAnimationEventHandler>();

        // One joint per animation layer, nested, so the layers' motions add up: idle sway, holster, actions
        // (reload, inspect), recoil; then the pivot where the hands hold the weapon, right of and below the eye.
        var sway = Shapes.Joint(arms.Transform, "Sway", Vector3.Zero).Transform;
        var holster = Shapes.Joint(sway, "Holster", Vector3.Zero).Transform;
        var action = Shapes.Joint(holster, "Action", Vector3.Zero).Transform;
        var recoil = Shapes.Joint(action, "Recoil", Vector3.Zero).Transform;
        var pivot = Shapes.Joint(recoil, "Pivot", ArmsRestPosition).Transform;
        pivot.LocalRotation = Quat.Euler(ArmsRestEuler);
        socket = Shapes.Joint(pivot, "Weapon Socket", Vector3.Zero).Transform;
        socket.LocalScale = new Vector3(0.85f);

        var right = Shapes.Joint(pivot, "Right Hand", new Vector3(0f, -0.085f, 0.055f)).Transform;
        shapes.Part(right, "Right Glove", Mesh.Box, Vector3.Zero, new Vector3(0.05f, 0.06f, 0.07f), Glove, new Vector3(-10f, 0f, 0f));
        Limb(right, "Right Forearm", new Vector3(0.0f, -0.01f, -0.02f), new Vector3(0.11f, -0.22f, -0.26f), 0.034f, Sleeve, shapes);
        Limb(right, "Right Cuff", new Vector3(0.0f, -0.01f, -0.02f), new Vector3(0.015f, -0.025f, -0.05f), 0.038f, SleeveDark, shapes);

        var left = Shapes.Joint(pivot, "Left Hand", new Vector3(-0.005f, -0.05f, 0.3f)).Transform;
        shapes.Part(left, "Left Glove", Mesh.Box, Vector3.Zero, new Vector3(0.06f, 0.045f, 0.075f), Glove, new Vector3(0f, 0f, 20f));
        shapes.Part(left, "Left Thumb", Mesh.Capsule, new Vector3(0.028f, 0.012f, 0.01f), new Vector3(0.018f, 0.02f, 0.018f), Skin, new Vector3(80f, 0f, 0f));
        Limb(left, "Left Forearm", new Vector3(-0.01f, -0.02f, -0.02f), new Vector3(-0.2f, -0.24f, -0.3f), 0.033f, Sleeve, shapes);
        Limb(left, "Left Cuff", new Vector3(-0.01f, -0.02f, -0.02f), new Vector3(-0.03f, -0.04f, -0.06f), 0.037f, SleeveDark, shapes);

        knife = Shapes.Joint(right, "Knife", new Vector3(0.01f, 0.0f, 0.06f));
        shapes.Part(knife.Transform, "Blade", Mesh.Box, new Vector3(0f, 0f, 0.09f), new Vector3(0.006f, 0.03f, 0.16f), new Color(0.78f, 0.8f, 0.84f, 1f));
        shapes.Part(knife.Transform, "Handle", Mesh.Box, Vector3.Zero, new Vector3(0.022f, 0.028f, 0.06f), Glove);

        var grenade = Shapes.Joint(left, "Grenade", new Vector3(0f, 0.03f, 0f));
        shapes.Part(grenade.Transform, "Grenade Body", Mesh.Sphere, Vector3.Zero, new Vector3(0.05f, 0.06f, 0.05f), new Color(0.25f, 0.32f, 0.2f, 1f));
        grenade.SetActive(false);
        return arms;
    }

    /// <summary>The third-person body: boots, legs, vest, head with a cap, arms holding a rifle across the chest.</summary>
    private static GameObject BuildBody(Transform parent, Shapes shapes, WeaponLook rifle, out Transform focus, out List<Renderer> skin)
    {
        var body = new GameObject("Third Person", parent);
        var t = body.Transform;
        Limb(t, "Left Leg", new Vector3(-0.12f, 0.9f, 0f), new Vector3(-0.13f, 0.1f, 0.02f), 0.085f, Trousers, shapes);
        Limb(t, "Right Leg", new Vector3(0.12f, 0.9f, 0f), new Vector3(0.14f, 0.1f, -0.02f), 0.085f, Trousers, shapes);
        shapes.Part(t, "Left Boot", Mesh.Box, new Vector3(-0.13f, 0.06f, 0.05f), new Vector3(0.13f, 0.12f, 0.26f), Boots);
        shapes.Part(t, "Right Boot", Mesh.Box, new Vector3(0.14f, 0.06f, 0.03f), new Vector3(0.13f, 0.12f, 0.26f), Boots);
        shapes.Part(t, "Hips", Mesh.Box, new Vector3(0f, 0.95f, 0f), new Vector3(0.36f, 0.16f, 0.22f), Trousers);
        shapes.Part(t, "Torso", Mesh.Box, new Vector3(0f, 1.25f, 0f), new Vector3(0.42f, 0.5f, 0.26f), Vest);
        shapes.Part(t, "Vest Pouch", Mesh.Box, new Vector3(0f, 1.15f, 0.14f), new Vector3(0.3f, 0.14f, 0.06f), Shapes.Shade(Vest, 0.75f));
        shapes.Part(t, "Neck", Mesh.Cylinder, new Vector3(0f, 1.53f, 0f), new Vector3(0.1f, 0.05f, 0.1f), Skin);
        shapes.Part(t, "Head", Mesh.Sphere, new Vector3(0f, 1.68f, 0f), new Vector3(0.24f, 0.27f, 0.25f), Skin);
        shapes.Part(t, "Cap", Mesh.Sphere, new Vector3(0f, 1.74f, -0.01f), new Vector3(0.26f, 0.18f, 0.27f), SleeveDark);
        shapes.Part(t, "Visor", Mesh.Box, new Vector3(0f, 1.72f, 0.13f), new Vector3(0.2f, 0.02f, 0.1f), SleeveDark);
        Limb(t, "Right Upper Arm", new Vector3(0.25f, 1.45f, 0f), new Vector3(0.3f, 1.18f, 0.12f), 0.06f, Sleeve, shapes);
        Limb(t, "Right Forearm", new Vector3(0.3f, 1.18f, 0.12f), new Vector3(0.08f, 1.1f, 0.3f), 0.05f, Sleeve, shapes);
        Limb(t, "Left Upper Arm", new Vector3(-0.25f, 1.45f, 0f), new Vector3(-0.28f, 1.2f, 0.14f), 0.06f, Sleeve, shapes);
        Limb(t, "Left Forearm", new Vector3(-0.28f, 1.2f, 0.14f), new Vector3(-0.05f, 1.28f, 0.36f), 0.05f, Sleeve, shapes);
        // A real weapon model across the chest, held at the grip and the fore-end, muzzle down and to the left.
        var sling = Quat.Euler(-20f, -35f, 0f);
        var length = rifle.BodyLength + rifle.BarrelLength;
        var prop = WeaponModels.BuildProp(t, rifle, shapes);
        prop.LocalRotation = sling;
        prop.LocalPosition = new Vector3(0.02f, 1.2f, 0.34f) - Vector3.Transform(new Vector3(0f, 0f, length * 0.45f), sling);
        focus = Shapes.Joint(t, "Focus", new Vector3(0f, 1.35f, 0f)).Transform;

        skin = new List<Renderer>();
        var found = new List<MeshRenderer>();
        body.GetComponentsInChildren(found, includeInactive: true);
        for (var i = 0; i < found.Count; i++)
        {
            skin.Add(found[i]);
        }

        return body;
    }

    /// <summary>A capsule limb from one local point to another.</summary>
    private static GameObject Limb(Transform parent, string name, Vector3 from, Vector3 to, float radius, Color color, Shapes shapes)
    {
        var d = to - from;
        var length = d.Length();
        var go = shapes.Part(parent, name, Mesh.Capsule, (from + to) * 0.5f, new Vector3(radius * 2f, (length * 0.5f) + radius, radius * 2f), color);
        if (length > 1e-5f)
        {
            go.Transform.LocalRotation = Quat.FromToRotation(Vector3.UnitY, d / length);
        }

        return go;
    }
}
