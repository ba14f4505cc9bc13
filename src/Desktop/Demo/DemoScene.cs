/*
 * Builds a playable demonstration scene entirely from code. Register ties the scene name to a
 * builder and loads it; Build then sets the game's render settings, makes the light, cameras,
 * range, portal, sparks, post-processing and interface, and ends by handing the pieces that react
 * to a click to a DemoController. Meshes go through Part, and interface rectangles through
 * Element, which AddText builds on. The class keeps nothing between builds but constant palette
 * colours and the scene name, so the portal can load the same scene again. Order matters inside
 * Build: padding counts what already exists, and the controller needs the interface and sparks
 * first.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Camera = Engine.Rendering.Camera;
using Color = Engine.Color;
using Image = Engine.UI.Image;
using Mesh = Engine.Rendering.Mesh;

namespace Desktop.Demo;

/// <summary>
/// The demonstration scene shown until the game's own scenes exist: a small shooting range at dusk built from
/// primitives in one warm low-poly palette, a camera that slowly sweeps across it, fog, a caption, and a
/// button that answers a click with a shot, sparks on the middle target, a coin and a new caption.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Used three times: to register the builder, to load it, and as the portal's destination, so
    /// that going through the portal runs Build again.
    /// </summary>
    public const string SceneName = "Demo";

    // The palette: sand, clay, wood, teal, cream, a red accent; sky from dusk blue to a warm horizon.
    public static readonly Color Sand = Color.FromBytes(222, 190, 138);
    public static readonly Color SandDark = Color.FromBytes(196, 158, 104);
    public static readonly Color Clay = Color.FromBytes(178, 116, 82);
    public static readonly Color Wood = Color.FromBytes(132, 88, 58);
    public static readonly Color Teal = Color.FromBytes(52, 138, 134);
    public static readonly Color Cream = Color.FromBytes(244, 234, 214);
    public static readonly Color Accent = Color.FromBytes(222, 84, 62);
    public static readonly Color Rock = Color.FromBytes(150, 138, 128);
    public static readonly Color Leaf = Color.FromBytes(92, 128, 78);
    public static readonly Color Ink = Color.FromBytes(38, 42, 56);

    /// <summary>Registers and loads the scene (the desktop's default scene builder).</summary>
    public static void Register(GameInstance game, SoundBank sounds, DesktopOptions options)
    {
        // Registered before the load, which finds the builder by this name. The lambda reads
        // DemoPrimitives when it runs, so a reload through the portal pads the scene again.
        game.Scenes.RegisterBuilder(SceneName, _ => Build(game, sounds, options.DemoPrimitives));
        game.Scenes.LoadScene(SceneName);
    }

    /// <summary>Builds the scene into the scene being loaded; <paramref name="primitives"/> > 0 pads it to that many renderers.</summary>
    public static void Build(GameInstance game, SoundBank? sounds, int primitives = 0)
    {
        // These settings are fetched from the game rather than created with the scene, so the
        // build assigns them itself instead of relying on what was set before.
        var settings = RenderSettings.Of(game);
        settings.SkyColor = Color.FromBytes(86, 128, 186);
        settings.SkyHorizonColor = Color.FromBytes(240, 208, 170);
        settings.FogColor = Color.FromBytes(232, 200, 164);
        // Measured from the view's starting point at z -6.4, the berm at z 26 is about 32 units
        // away, inside the fog band, while the ground's far edge at z 65 is about 71 away, past
        // the fog's end. With the fog colour close to the horizon colour, that edge melts into the
        // sky.
        settings.FogStartDistance = 16f;
        settings.FogEndDistance = 62f;
        settings.AmbientLight = Color.FromBytes(122, 118, 136);

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(42f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = Color.FromBytes(255, 226, 186);
        light.Intensity = 1.05f;

        // The rig is given no position here. The viewpoint belongs to the Range View object below,
        // whose VirtualCamera repeats the 62 degree field of view.
        var rig = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = rig.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.FarClipPlane = 200f;
        var brain = rig.AddComponent<CameraBrain>();
        brain.DefaultBlendTime = 0.6f;

        var view = new GameObject("Range View");
        view.Transform.Position = new Vector3(0f, 2.4f, -6.4f);
        var vcam = view.AddComponent<VirtualCamera>();
        vcam.FieldOfView = 62f;
        var noise = view.AddComponent<CameraNoise>();
        noise.AmplitudeGain = 0.15f;

        BuildRange();
        BuildPortal();
        var sparks = BuildSparks();
        // Runs after the range and portal so that their renderers count towards the requested
        // total. Zero or a negative number adds nothing.
        if (primitives > 0)
        {
            PadWithPrimitives(game, primitives);
        }

        var volume = new GameObject("Post Processing").AddComponent<PostProcessVolume>();
        var profile = new PostProcessProfile();
        profile.AddSettings(new Vignette { Color = Color.FromBytes(40, 24, 30), Intensity = 0.32f, Smoothness = 0.45f, Rounded = true });
        volume.Profile = profile;

        var ui = BuildInterface(out var caption, out var counter, out var button);
        var controller = ui.AddComponent<DemoController>();
        // The controller gets the virtual view's transform, not the rig's, so whatever moves the
        // picture has to go through Range View.
        controller.View = view.Transform;
        controller.Caption = caption;
        controller.Counter = counter;
        controller.Button = button;
        controller.Sparks = sparks;
        // Without a bank the scene is built silent: no AudioSource is made, and the controller's
        // sound and clip properties are left unassigned.
        if (sounds is not null)
        {
            controller.Sounds = ui.AddComponent<AudioSource>();
            // The first look-up blocks until the bank's synthesis task has finished; later ones
            // read the finished dictionary. A name that is not in it throws, which would end the
            // build.
            controller.ShotClip = sounds[SynthClips.Shot];
            controller.CoinClip = sounds[SynthClips.Coin];
            controller.ClickClip = sounds[SynthClips.Click];
            // Music has its own source, so its loop and 0.35 volume do not apply to the effects
            // source on the canvas.
            var music = new GameObject("Music").AddComponent<AudioSource>();
            music.Clip = sounds[SynthClips.MusicMenu];
            music.Loop = true;
            music.Volume = 0.35f;
            music.PlayOnAwake = true;
        }
    }

    /// <summary>
    /// Makes one coloured primitive. Position, scale and angles are local, so they are world values
    /// only when parent is null. The mesh may be shared between parts, but the material is new for
    /// this part, which lets a caller change the returned renderer's material, as the lamps and
    /// glass do, without altering others of the same colour.
    /// </summary>
    private static MeshRenderer Part(string name, Mesh mesh, Vector3 position, Vector3 scale, Color color, Transform? parent = null, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        if (euler is { } e)
        {
            go.Transform.LocalEulerAngles = e;
        }

        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color, name);
        return r;
    }

    private static void BuildRange()
    {
        // Half of the 0.5 height lies above the centre at -0.25, which puts the top surface at y
        // 0, the level the other pieces are placed from.
        Part("Ground", Mesh.Box, new Vector3(0f, -0.25f, 20f), new Vector3(80f, 0.5f, 90f), Sand);
        // Lanes: darker strips running downrange, with low dividers.
        for (var lane = -2; lane <= 2; lane++)
        {
            // Lane centres fall at x -5.2, -2.6, 0, 2.6 and 5.2, the same x values the targets
            // use. The strip is 0.02 thick and centred at 0.01, so its top sits just above the
            // ground and does not flicker against it.
            Part("Lane", Mesh.Box, new Vector3(lane * 2.6f, 0.01f, 12f), new Vector3(1.9f, 0.02f, 22f), SandDark);
            // Half a lane spacing to the right, in the gap between strips. The last one, at 5.2 +
            // 1.3 = 6.5, closes the right side; the left side gets none.
            Part("Divider", Mesh.Box, new Vector3((lane * 2.6f) + 1.3f, 0.12f, 6f), new Vector3(0.12f, 0.24f, 10f), Cream);
        }

        // The shooting bench in the foreground.
        Part("Bench", Mesh.Box, new Vector3(0f, 0.9f, -4.6f), new Vector3(9f, 0.12f, 1f), Wood);
        Part("Bench Leg", Mesh.Box, new Vector3(-4f, 0.45f, -4.6f), new Vector3(0.2f, 0.9f, 0.8f), Wood);
        Part("Bench Leg", Mesh.Box, new Vector3(4f, 0.45f, -4.6f), new Vector3(0.2f, 0.9f, 0.8f), Wood);

        // Targets: red and cream rings on posts, at three distances.
        Target(new Vector3(0f, 0f, 10f), 1.2f, "Middle Target");
        Target(new Vector3(-5.2f, 0f, 14f), 1f, "Target");
        Target(new Vector3(5.2f, 0f, 7f), 0.9f, "Target");
        Target(new Vector3(-2.6f, 0f, 19f), 0.9f, "Target");
        Target(new Vector3(2.6f, 0f, 16f), 1f, "Target");

        // Crates, barrels and the berm behind the range.
        Part("Crate", Mesh.Box, new Vector3(-6.5f, 0.5f, 3f), new Vector3(1f, 1f, 1f), Clay, euler: new Vector3(0f, 18f, 0f));
        // Stacked on the crate before it: that one's top is at 1.0, and this one's underside is at
        // 1.35 - 0.35 = 1.0.
        Part("Crate", Mesh.Box, new Vector3(-6.1f, 1.35f, 3.1f), new Vector3(0.7f, 0.7f, 0.7f), Clay, euler: new Vector3(0f, -12f, 0f));
        Part("Crate", Mesh.Box, new Vector3(6.6f, 0.45f, 11f), new Vector3(0.9f, 0.9f, 0.9f), Clay, euler: new Vector3(0f, 30f, 0f));
        Part("Barrel", Mesh.Cylinder, new Vector3(-7.6f, 0.6f, 6f), new Vector3(0.8f, 0.6f, 0.8f), Teal);
        Part("Barrel", Mesh.Cylinder, new Vector3(7.2f, 0.6f, 4f), new Vector3(0.8f, 0.6f, 0.8f), Teal);
        Part("Barrel", Mesh.Cylinder, new Vector3(6.4f, 0.6f, 4.6f), new Vector3(0.8f, 0.6f, 0.8f), Accent);
        Part("Berm", Mesh.Box, new Vector3(0f, 1.5f, 26f), new Vector3(30f, 3f, 2f), Clay);
        // The berm is 3 high and centred at 1.5, so its top is at 3.0, where this 0.2 thick cap,
        // centred at 3.1, begins.
        Part("Berm Cap", Mesh.Box, new Vector3(0f, 3.1f, 26f), new Vector3(30.4f, 0.2f, 2.2f), Wood);
        for (var i = 0; i < 7; i++)
        {
            // Odd rocks are pushed 1.3 sideways to break up the row: x runs -18, -10.7, -6, 1.3,
            // 6, 13.3, 18. The turn of 37 degrees per index hides that the shapes are identical.
            var x = -18f + (i * 6f) + ((i % 2) * 1.3f);
            Part("Rock", Mesh.Create(PrimitiveKind.Sphere, null, 6), new Vector3(x, 0.3f, 30f + (i % 3)), new Vector3(2.4f, 1.6f, 2f), Rock, euler: new Vector3(0f, i * 37f, 0f));
        }

        // Desert trees: a trunk and stacked cones.
        Tree(new Vector3(-11f, 0f, 9f), 1.1f);
        Tree(new Vector3(11.5f, 0f, 15f), 1.3f);
        Tree(new Vector3(-13f, 0f, 22f), 1.5f);
        Tree(new Vector3(14f, 0f, 27f), 1.4f);

        // Lamps along the berm glow at dusk (emissive).
        for (var i = 0; i < 4; i++)
        {
            var x = -9f + (i * 6f);
            // A cylinder is two units tall at scale 1, so the post reaches from 3.2, the top of
            // the berm cap, to 5.2, where the bulb begins. Raising the berm means raising both.
            Part("Lamp Post", Mesh.Cylinder, new Vector3(x, 4.2f, 26f), new Vector3(0.12f, 1f, 0.12f), Ink);
            var bulb = Part("Lamp", Mesh.Sphere, new Vector3(x, 5.4f, 26f), new Vector3(0.5f), Cream);
            bulb.Material.Emissive = Color.FromBytes(255, 196, 110) * 0.7f;
            // The lamps stand well inside the fog band, so fog would otherwise dull their glow.
            bulb.Material.IgnoreFog = true;
        }

        // A glass screen beside the near lane shows the transparent pass.
        var glass = Part("Glass", Mesh.Box, new Vector3(-6.9f, 1.1f, 7.5f), new Vector3(0.06f, 2.2f, 3f), Color.FromBytes(150, 214, 226, 96));
        glass.Material.Emissive = Color.FromBytes(18, 36, 40);
        Part("Glass Frame", Mesh.Box, new Vector3(-6.9f, 2.25f, 7.5f), new Vector3(0.14f, 0.1f, 3.1f), Ink);
    }

    // A portal beside the near lane and a ball tagged as the player that T rolls into it: the range fades out,
    // is built again, and fades back in.
    private static void BuildPortal()
    {
        // The portal must share z 3 with the ball, because DemoRunner moves only along X. From
        // -2.2 to 2.6 is 4.8 units, or 1.6 seconds at its default speed of 3.
        Game.PortalBuilder.Build(new Vector3(2.6f, 0f, 3f), "THE RANGE AGAIN", SceneName);
        // Scale 0.7 gives a radius of 0.35, which is both the height that rests the ball on the
        // ground and the divisor DemoRunner uses to turn distance into roll. Change all three
        // together.
        var ball = Part("Runner", Mesh.Sphere, new Vector3(-2.2f, 0.35f, 3f), new Vector3(0.7f), Accent);
        ball.GameObject.Tag = Game.PortalTeleport.PlayerTag;
        ball.GameObject.AddComponent<SphereCollider>();
        // DemoRunner writes the position itself; a kinematic body keeps gravity and contacts from
        // moving the ball as well.
        ball.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        ball.GameObject.AddComponent<DemoRunner>();
    }

    /// <summary>
    /// Expects a point on the ground. Heights and widths grow with size, while the post and disc
    /// thicknesses stay fixed.
    /// </summary>
    private static void Target(Vector3 at, float size, string name)
    {
        var root = new GameObject(name);
        root.Transform.Position = at;
        Part("Post", Mesh.Box, new Vector3(-0.35f * size, 0.7f * size, 0f), new Vector3(0.12f, 1.4f * size, 0.12f), Wood, root.Transform);
        Part("Post", Mesh.Box, new Vector3(0.35f * size, 0.7f * size, 0f), new Vector3(0.12f, 1.4f * size, 0.12f), Wood, root.Transform);
        var face = new GameObject("Face", root.Transform);
        face.Transform.LocalPosition = new Vector3(0f, 1.75f * size, 0f);
        // Tips the cylinders' axis from upright to pointing back at the bench, so their flat ends
        // face the shooter and a larger local Y means nearer to the shooter.
        face.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var disc = Mesh.Create(PrimitiveKind.Cylinder, new Vector3(1f, 1f, 1f), 20);
        // The four discs share one mesh. Each smaller one sits 0.02 further forward than the last,
        // so it shows in front of the wider disc instead of fighting with it for the same surface.
        Part("Ring", disc, Vector3.Zero, new Vector3(1.2f * size, 0.08f, 1.2f * size), Cream, face.Transform);
        Part("Ring", disc, new Vector3(0f, 0.02f, 0f), new Vector3(0.86f * size, 0.08f, 0.86f * size), Accent, face.Transform);
        Part("Ring", disc, new Vector3(0f, 0.04f, 0f), new Vector3(0.52f * size, 0.08f, 0.52f * size), Cream, face.Transform);
        Part("Bull", disc, new Vector3(0f, 0.06f, 0f), new Vector3(0.2f * size, 0.08f, 0.2f * size), Accent, face.Transform);
    }

    /// <summary>
    /// Expects a point on the ground. The pieces have no common parent, so a finished tree cannot
    /// be moved as one object.
    /// </summary>
    private static void Tree(Vector3 at, float size)
    {
        Part("Trunk", Mesh.Cylinder, at + new Vector3(0f, 0.6f * size, 0f), new Vector3(0.25f * size, 0.6f * size, 0.25f * size), Wood);
        Part("Leaves", Mesh.Cone, at + new Vector3(0f, 1.9f * size, 0f), new Vector3(1.8f * size, 1.8f * size, 1.8f * size), Leaf);
        Part("Leaves", Mesh.Cone, at + new Vector3(0f, 2.8f * size, 0f), new Vector3(1.3f * size, 1.4f * size, 1.3f * size), Leaf * 1.08f);
    }

    /// <summary>
    /// Returns the spark system; the chips hang beneath it as a child and share its place and
    /// direction.
    /// </summary>
    private static ParticleSystem BuildSparks()
    {
        var go = new GameObject("Sparks");
        // Tied to the Middle Target: its face is at height 1.75 × 1.2 = 2.1 and z 10, and this
        // point is 0.2 in front. Moving or resizing that target means moving this too.
        go.Transform.Position = new Vector3(0f, 2.1f, 9.8f);
        // Turned round so that the spray flies back towards the bench rather than into the target.
        go.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
        var sparks = go.AddComponent<ParticleSystem>();
        sparks.Shape = ParticleShape.Cone;
        sparks.ShapeAngle = 40f;
        sparks.StartSpeed = new ParticleRange(4f, 9f);
        sparks.StartLifetime = new ParticleRange(0.35f, 0.8f);
        sparks.StartSize = new ParticleRange(0.14f, 0.32f);
        sparks.StartColor = new ParticleColorRange(Color.FromBytes(255, 214, 120), Color.FromBytes(255, 140, 60));
        sparks.GravityModifier = 1f;
        sparks.Additive = true;
        sparks.SimulationSpace = ParticleSimulationSpace.World;
        sparks.ColorOverLifetimeEnabled = true;
        sparks.SizeOverLifetimeEnabled = true;
        sparks.Bursts = [new ParticleBurst(0f, 60)];
        sparks.Duration = 0.2f;

        var chips = new GameObject("Chips", go.Transform).AddComponent<ParticleSystem>();
        chips.Shape = ParticleShape.Cone;
        chips.ShapeAngle = 30f;
        chips.StartSpeed = new ParticleRange(2f, 4f);
        chips.StartLifetime = new ParticleRange(0.6f, 1f);
        chips.StartSize = new ParticleRange(0.08f, 0.16f);
        chips.StartColor = new ParticleColorRange(Cream, Accent);
        chips.GravityModifier = 1.4f;
        chips.RenderMode = ParticleRenderMode.Cube;
        chips.AngularVelocity = new ParticleRange(-360f, 360f);
        chips.SimulationSpace = ParticleSimulationSpace.World;
        chips.Bursts = [new ParticleBurst(0f, 14)];
        chips.Duration = 0.2f;
        return sparks;
    }

    /// <summary>
    /// The total is a target for the whole scene, not a number to add: with 70 renderers present
    /// and a total of 100, 30 fillers are made. If the scene already has enough, the loop does not
    /// run.
    /// </summary>
    private static void PadWithPrimitives(GameInstance game, int total)
    {
        var have = RenderWorld.Of(game).Renderers.Count;
        var kinds = new[] { Mesh.Box, Mesh.Sphere, Mesh.Cylinder, Mesh.Capsule, Mesh.Cone };
        var colors = new[] { Clay, Teal, Cream, Accent, Wood, Rock };
        // Scene objects register when they wake (after the build); count what this builder made so far.
        have = System.Math.Max(have, CountRenderers(game));
        for (var i = 0; have < total; i++, have++)
        {
            // Fillers form rows of ten, centred on x 0. For i = 23, row 2 and column 3 give x -2.4
            // and z 5.6, a capsule (23 % 5 = 3) in teal (25 % 6 = 1).
            var row = i / 10;
            var col = i % 10;
            var x = (col - 4.5f) * 1.6f;
            var z = 2f + (row * 1.8f);
            Part("Filler", kinds[i % kinds.Length], new Vector3(x, 0.35f, z), new Vector3(0.55f), colors[(i + row) % colors.Length], euler: new Vector3(0f, i * 23f, 0f));
        }
    }

    /// <summary>
    /// Counts by walking the object hierarchy, because renderers made during the build are not yet
    /// in the RenderWorld list.
    /// </summary>
    private static int CountRenderers(GameInstance game)
    {
        var list = new List<MeshRenderer>();
        var roots = new List<GameObject>();
        for (var s = 0; s < game.Scenes.LoadedCount; s++)
        {
            // The list is reused between scenes, so it is emptied first to keep one scene's roots
            // from being walked again with the next.
            roots.Clear();
            game.Scenes.GetLoadedScene(s).GetRootGameObjects(roots);
            foreach (var r in roots)
            {
                r.GetComponentsInChildren(list, true);
            }
        }

        return list.Count;
    }

    /// <summary>
    /// Offsets are in canvas units with Y pointing up, so pieces anchored to the top edge use
    /// negative Y. The out values are the parts the controller works with.
    /// </summary>
    private static GameObject BuildInterface(out Text caption, out Text counter, out Button button)
    {
        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        // This is only the authored fit, weighing width and height equally; the frame loop applies
        // CanvasFit to the interface afterwards.
        canvas.MatchWidthOrHeight = 0.5f;
        var root = canvasObject.Transform;

        // Top: title plate with the caption and the coin counter.
        var plate = Element("Title Plate", root, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(920f, 250f), new Vector2(0.5f, 1f));
        var plateImage = plate.GameObject.AddComponent<Image>();
        // The sprite's fill is white so that the image colour below decides the tint.
        plateImage.Sprite = new Sprite("Plate", SpriteShape.RoundedRect, Color.White, roundness: 0.35f, outline: 6f, outlineColor: Color.FromBytes(255, 255, 255, 60));
        plateImage.Color = Ink.WithAlpha(0.72f);
        // Decorative images opt out of pointer hits so they cannot take a click; among the images
        // here only the button's face stays hittable.
        plateImage.RaycastTarget = false;

        var title = AddText(plate.Transform, "Title", "WAVE SHOOTER", 92f, Color.White, TextAnchor.UpperCenter, new Vector2(0f, -28f), new Vector2(860f, 110f), true);
        title.ShadowColor = Color.Black.WithAlpha(0.45f);
        // The title's box ends 28 + 110 = 138 below the plate's top, so the caption starts at 142
        // and ends at 212, inside the 250 high plate.
        caption = AddText(plate.Transform, "Caption", "demo range \u2014 press FIRE", 44f, Color.FromBytes(255, 214, 160), TextAnchor.UpperCenter, new Vector2(0f, -142f), new Vector2(860f, 70f), false);

        // The title plate ends 70 + 250 = 320 below the top edge, so 350 leaves a gap of 30.
        var coinPlate = Element("Coin Plate", root, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-70f, -350f), new Vector2(260f, 96f), new Vector2(1f, 1f));
        var coinImage = coinPlate.GameObject.AddComponent<Image>();
        coinImage.Sprite = Sprite.Rounded(1f);
        coinImage.Color = Ink.WithAlpha(0.6f);
        coinImage.RaycastTarget = false;
        counter = AddText(coinPlate.Transform, "Coins", "<sprite name=coin> 0", 56f, Color.White, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(240f, 80f), true);

        // Centre: a crosshair.
        var cross = Element("Crosshair", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(64f, 64f), new Vector2(0.5f, 0.5f));
        var ring = cross.GameObject.AddComponent<Image>();
        ring.Sprite = Sprite.Ring(0.22f);
        ring.Color = Color.White.WithAlpha(0.85f);
        ring.RaycastTarget = false;
        var dot = Element("Dot", cross.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f), new Vector2(0.5f, 0.5f));
        var dotImage = dot.GameObject.AddComponent<Image>();
        dotImage.Sprite = Sprite.Circle;
        dotImage.Color = Accent;
        dotImage.RaycastTarget = false;

        // Bottom: the button.
        var buttonRect = Element("Fire Button", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(560f, 170f), new Vector2(0.5f, 0f));
        // Anchors from zero to one with a zero size delta stretch the shadow to the button's full
        // 560 by 170; the offset drops it by 12. It is made before the face so that the face
        // covers it.
        var shadow = Element("Shadow", buttonRect.Transform, Vector2.Zero, Vector2.One, new Vector2(0f, -12f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var shadowImage = shadow.GameObject.AddComponent<Image>();
        shadowImage.Sprite = Sprite.Rounded(0.5f);
        shadowImage.Color = Color.Black.WithAlpha(0.3f);
        shadowImage.RaycastTarget = false;
        var face = Element("Face", buttonRect.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var faceImage = face.GameObject.AddComponent<Image>();
        faceImage.Sprite = new Sprite("Button", SpriteShape.RoundedRect, Color.White, roundness: 0.5f, outline: 8f, outlineColor: Color.FromBytes(150, 52, 34));
        faceImage.Color = Accent;
        var label = AddText(face.Transform, "Label", "FIRE", 84f, Color.White, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(520f, 150f), true);
        label.ShadowColor = Color.FromBytes(120, 40, 26, 200);
        label.RaycastTarget = false;
        button = buttonRect.GameObject.AddComponent<Button>();
        // The Button sits on the parent rectangle, which has no image, so it is pointed at the
        // face. The shadow is left out of the button's visual response.
        button.TargetGraphic = faceImage;

        var hint = AddText(root, "Hint", "Esc pause  \u00b7  F11 fullscreen  \u00b7  T portal", 32f, Color.White.WithAlpha(0.8f), TextAnchor.LowerCenter, new Vector2(0f, 70f), new Vector2(900f, 50f), false);
        // AddText anchors to the top centre, where an offset of +70 would put the hint above the
        // canvas. Anchors, pivot and position are therefore all reset to the bottom edge; the hint
        // then spans 70 to 120, below the button at 170.
        var hintRect = hint.RectTransform;
        hintRect.AnchorMin = new Vector2(0.5f, 0f);
        hintRect.AnchorMax = new Vector2(0.5f, 0f);
        hintRect.Pivot = new Vector2(0.5f, 0f);
        hintRect.AnchoredPosition = new Vector2(0f, 70f);
        hint.ShadowColor = Color.Black.WithAlpha(0.5f);
        hint.RaycastTarget = false;
        return canvasObject;
    }

    /// <summary>
    /// When both anchors are the same point, sizeDelta is the size itself; when they span the
    /// parent, it is added to the parent's size. Pivot comes last here but third in Set, and since
    /// these are all Vector2 the compiler will not catch a swap.
    /// </summary>
    private static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Vector2 pivot)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(anchorMin, anchorMax, pivot, position, sizeDelta);
        return rt;
    }

    private static Text AddText(Transform parent, string name, string value, float size, Color color, TextAnchor alignment, Vector2 position, Vector2 box, bool bold)
    {
        var rt = Element(name, parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), position, box, new Vector2(0.5f, 1f));
        if (alignment is TextAnchor.MiddleCenter)
        {
            // Centred text is anchored to its parent's middle instead, so a zero position means
            // dead centre. Other alignments keep the top-centre anchor, whatever their name
            // suggests, and a caller wanting another edge must set it afterwards.
            rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, box);
        }

        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        return text;
    }
}
