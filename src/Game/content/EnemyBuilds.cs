/*
 * Turns an EnemyTuning into a Template holding a complete enemy. Build turns on the rim light and
 * calls BuildTemplate, whose callback sets up the root's controller, agent and kinematic body,
 * then runs the part builders. BuildBody must come first, because the Rig it returns gives gear,
 * weapon, clips and IK the joints they hang on. The builders share one EnemyController and store
 * in it what they make: hit boxes, held weapon, muzzle flash, shot sound, health bar and
 * explosion. The Build string picks proportions, gear and weapon separately in each method, and a
 * name without a case gets the soldier's.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// Builds enemy templates from primitives. Every build shares one joint layout (hips, spine, head, arms
/// with forearms, legs with shins, a held weapon) so the same procedural clips drive them all, and each
/// differs in proportions and gear so it reads at a glance: the rifleman's round helmet, the runner's slim
/// frame, bandana and short gun, the brute's shoulder plates and heavy gun, the warlord's horned helm,
/// cape and rotary gun, the juggernaut's plated bulk, hazard stripes and riot shield.
/// </summary>
public static partial class EnemyBuilds
{
    /// <summary>
    /// Readable counterpart of the names IsKnown accepts; the two are kept in step by hand. A new
    /// build also needs a case in the frame, gear, weapon and IK grip switches, or it silently
    /// takes the soldier's values there.
    /// </summary>
    public const string KnownList = "soldier, runner, brute, boss, tank";

    /// <summary>
    /// These four meshes are created once, when the class is initialised, and shared by the parts
    /// of each enemy built. Parts differ only in the size, rotation and colour passed to Part, so
    /// editing one of these meshes would change them all.
    /// </summary>
    private static readonly Mesh LowSphere = Mesh.Create(PrimitiveKind.Sphere, null, 9);
    private static readonly Mesh LowCapsule = Mesh.Create(PrimitiveKind.Capsule, null, 8);
    private static readonly Mesh LowCylinder = Mesh.Create(PrimitiveKind.Cylinder, null, 8);
    private static readonly Mesh LowCone = Mesh.Create(PrimitiveKind.Cone, null, 6);

    /// <summary>
    /// An exact, case-sensitive match: "Runner" and null both give false. Build does not call this,
    /// so a caller that wants a bad name reported has to check first; otherwise the enemy comes out
    /// as a soldier.
    /// </summary>
    public static bool IsKnown(string build) => build is "soldier" or "runner" or "brute" or "boss" or "tank";

    /// <summary>Proportions of one build, in metres at scale 1.</summary>
    private readonly record struct Frame(float TorsoWidth, float TorsoDepth, float Shoulder, float Limb, float HeadSize, float Hips);

    /// <summary>
    /// Wraps BuildTemplate so that the rim light setting lasts only for this call. The Shapes
    /// object belongs to the caller and may go on to build other things.
    /// </summary>
    public static Template Build(EnemyTuning tuning, Shapes shapes)
    {
        // Every part of an enemy is outlined by a rim light, so a figure of a few pixels reads against any sky or fog.
        var rim = shapes.RimLight;
        // Has to be set before any part is made, since BuildTemplate's parts all come from this
        // same Shapes object.
        shapes.RimLight = true;
        try
        {
            return BuildTemplate(tuning, shapes);
        }
        finally
        {
            // Puts back the value found on entry rather than false, so a caller that already had
            // the rim light on keeps it, and does so even when building throws.
            shapes.RimLight = rim;
        }
    }

    /// <summary>
    /// The order inside matters. The controller exists before the builders that write to it, the
    /// body before whatever needs the Rig, and the clips and IK come last, when joints and weapon
    /// socket are in place.
    /// </summary>
    private static Template BuildTemplate(EnemyTuning tuning, Shapes shapes) => Template.Create("Enemy " + tuning.Name, root =>
    {
        // The builders work in metres at scale 1, and this factor enlarges the finished figure.
        // With a Scale of 1.2, hips placed at 0.95 end up 1.14 m above the root. The agent's
        // radius and speeds below are passed on as tuned, without being multiplied here.
        root.Transform.LocalScale = new Vector3(tuning.Scale);
        // Added first because the builders below fill in its fields, and BuildBodyIK later finds
        // it again on the root with GetComponent.
        var enemy = root.AddComponent<EnemyController>();
        enemy.maxHealth = tuning.MaxHealth;
        enemy.type = tuning.Type;
        enemy.damagePower = tuning.DamagePower;
        enemy.enemyHitProbability = tuning.EnemyHitProbability;
        enemy.attackWaitTimeMin = tuning.AttackWaitTimeMin;
        enemy.attackWaitTimeMax = tuning.AttackWaitTimeMax;
        enemy.dropMoney = tuning.DropMoney;
        enemy.isTank = tuning.IsTank;
        var agent = root.AddComponent<NavAgent>();
        agent.Speed = tuning.RunSpeed;
        agent.Acceleration = tuning.Acceleration;
        agent.AngularSpeed = tuning.AngularSpeed;
        agent.StoppingDistance = tuning.StoppingDistance;
        agent.Radius = tuning.Radius;
        enemy.agent = agent;

        // Kinematic and without gravity, so that forces and falling do not compete with the
        // NavAgent for the root's position.
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;

        // Arguments follow Frame's order: torso width, torso depth, shoulder, limb, head size,
        // hips. Shoulder is the distance from the centre line to one arm, so 0.3 puts the arms 0.6
        // m apart. The last arm serves "soldier" and any name not listed.
        var frame = tuning.Build switch
        {
            "runner" => new Frame(0.38f, 0.24f, 0.26f, 0.11f, 0.25f, 0.95f),
            "brute" => new Frame(0.62f, 0.36f, 0.4f, 0.16f, 0.27f, 0.92f),
            "boss" => new Frame(0.58f, 0.36f, 0.38f, 0.15f, 0.28f, 0.95f),
            "tank" => new Frame(0.72f, 0.46f, 0.46f, 0.2f, 0.24f, 0.9f),
            _ => new Frame(0.46f, 0.28f, 0.3f, 0.12f, 0.26f, 0.95f),
        };

        // BuildBody also registers the torso, head and leg colliders with the controller, besides
        // returning the joints the next calls attach to.
        var rig = BuildBody(root.Transform, tuning, frame, shapes, enemy);
        BuildGear(rig, tuning, frame, shapes);
        BuildWeapon(rig, tuning, frame, shapes, enemy);
        BuildHealthBar(root.Transform, tuning, enemy);
        // Depends on the IsTank flag, not on the "tank" build name, so the two can be combined
        // freely in a tuning. Without the flag, explosionParticle is not set here.
        if (tuning.IsTank)
        {
            BuildExplosion(root.Transform, enemy);
        }

        // Both calls need the finished Rig: the clips move its joints, and the IK hangs its grips
        // on Gun and its elbow hints on Spine.
        EnemyAnimation.Attach(root, rig, tuning);
        BuildBodyIK(root, rig, tuning, frame);
    });

    /// <summary>The joints the clips move, and the hand and foot ends the IK pass bends the limbs to.</summary>
    public sealed class Rig
    {
        /// <summary>
        /// The null! initialisers only quiet the compiler: an object initialiser that leaves out a
        /// joint still compiles and leaves null behind. BuildBody sets each one, and a joint added
        /// here must be set there too.
        /// </summary>
        public Transform Hips { get; init; } = null!;
        public Transform Spine { get; init; } = null!;
        public Transform Head { get; init; } = null!;
        public Transform ArmL { get; init; } = null!;
        public Transform ForearmL { get; init; } = null!;
        public Transform HandL { get; init; } = null!;
        public Transform ArmR { get; init; } = null!;
        public Transform ForearmR { get; init; } = null!;
        public Transform HandR { get; init; } = null!;
        public Transform LegL { get; init; } = null!;
        public Transform ShinL { get; init; } = null!;
        public Transform FootL { get; init; } = null!;
        public Transform LegR { get; init; } = null!;
        public Transform ShinR { get; init; } = null!;
        public Transform FootR { get; init; } = null!;
        /// <summary>
        /// The socket the weapon hangs on. It is a child of Spine and not of a hand: the weapon
        /// follows the torso, and the IK brings the hands to it.
        /// </summary>
        public Transform Gun { get; init; } = null!;
    }

    /// <summary>
    /// Builds the skeleton from the hips outwards. Joints carry only an offset from their parent,
    /// while the visible parts are separate children with their own size, so a part's stretch never
    /// reaches the next joint. Moving a joint therefore carries its whole branch: Hips takes
    /// everything, Spine takes head, arms and gun but not the legs. Left is -X and the front is +Z.
    /// </summary>
    private static Rig BuildBody(Transform root, EnemyTuning t, Frame f, Shapes shapes, EnemyController enemy)
    {
        // Shaded from the accent colour and used for the hands; the variable of the same name in
        // BuildGear comes from the body colour instead.
        var dark = Shapes.Shade(t.Accent, 0.8f);
        var hips = Shapes.Joint(root, "Hips", new Vector3(0f, f.Hips, 0f)).Transform;
        shapes.Part(hips, "Pelvis", Mesh.Box, Vector3.Zero, new Vector3(f.TorsoWidth * 0.82f, 0.2f, f.TorsoDepth * 0.9f), t.Accent);

        var spine = Shapes.Joint(hips, "Spine", new Vector3(0f, 0.08f, 0f)).Transform;
        var torso = shapes.Part(spine, "Torso", Mesh.Box, new Vector3(0f, 0.3f, 0f), new Vector3(f.TorsoWidth, 0.56f, f.TorsoDepth), t.Body);
        // A unit box is enough because the collider sits on the torso part itself, whose own size
        // stretches it to the torso's dimensions.
        AddHitBox(torso, enemy, Vector3.Zero, Vector3.One);

        var head = Shapes.Joint(spine, "Head", new Vector3(0f, 0.6f, 0f)).Transform;
        shapes.Part(head, "Neck", LowCylinder, new Vector3(0f, 0.03f, 0f), new Vector3(0.12f, 0.05f, 0.12f), Shapes.Shade(t.Skin, 0.85f));
        var skull = shapes.Part(head, "Face", LowSphere, new Vector3(0f, 0.17f, 0f), new Vector3(f.HeadSize * 0.9f, f.HeadSize, f.HeadSize * 0.95f), t.Skin);
        // The face does by hand what AddHitBox does for the other two areas, because it needs a
        // sphere and a tag. Only this object is tagged "EnemyHead", which sets a head hit apart
        // from the torso and leg boxes.
        skull.Layer = Layers.Enemy;
        skull.Tag = "EnemyHead";

        // The face carries a little light of its own: against a dark helmet and a pale sky the head still shows.
        skull.GetComponent<MeshRenderer>()!.SharedMaterial = shapes.Material(t.Skin, false, Shapes.Shade(t.Skin, 0.22f));
        var headBox = skull.AddComponent<SphereCollider>();
        // Measured in the face's own stretched space, where the mesh has a radius of 0.5, so the
        // collider reaches slightly past the visible head. For the soldier's 0.26 m head that is
        // about 0.143 m against 0.13 m.
        headBox.Radius = 0.55f;
        // Stored twice on purpose: here as the head, and in hitBoxes together with the other
        // colliders.
        enemy.headCollider = headBox;
        enemy.hitBoxes.Add(headBox);
        shapes.Part(head, "Eyes", Mesh.Box, new Vector3(0f, 0.19f, f.HeadSize * 0.45f), new Vector3(f.HeadSize * 0.6f, 0.035f, 0.02f), new Color(0.08f, 0.08f, 0.1f));

        var arm = f.Limb;
        // Segment lengths are the same for all builds: 0.31 m from shoulder to elbow and 0.29 m
        // from elbow to hand, 0.6 m in total. Only the shoulder offset and the thickness come from
        // the frame, so the same arm clips fit each figure.
        var armL = Shapes.Joint(spine, "ArmL", new Vector3(-f.Shoulder, 0.52f, 0f)).Transform;
        shapes.Part(armL, "Upper", LowCapsule, new Vector3(0f, -0.16f, 0f), new Vector3(arm, 0.18f, arm), t.Body);
        var foreL = Shapes.Joint(armL, "ForearmL", new Vector3(0f, -0.31f, 0f)).Transform;
        shapes.Part(foreL, "Lower", LowCapsule, new Vector3(0f, -0.13f, 0f), new Vector3(arm * 0.9f, 0.16f, arm * 0.9f), t.Body);
        var handL = Shapes.Joint(foreL, "HandL", new Vector3(0f, -0.29f, 0f)).Transform;
        shapes.Part(handL, "Hand", LowSphere, Vector3.Zero, new Vector3(arm * 1.05f), dark);

        var armR = Shapes.Joint(spine, "ArmR", new Vector3(f.Shoulder, 0.52f, 0f)).Transform;
        shapes.Part(armR, "Upper", LowCapsule, new Vector3(0f, -0.16f, 0f), new Vector3(arm, 0.18f, arm), t.Body);
        var foreR = Shapes.Joint(armR, "ForearmR", new Vector3(0f, -0.31f, 0f)).Transform;
        shapes.Part(foreR, "Lower", LowCapsule, new Vector3(0f, -0.13f, 0f), new Vector3(arm * 0.9f, 0.16f, arm * 0.9f), t.Body);
        var handR = Shapes.Joint(foreR, "HandR", new Vector3(0f, -0.29f, 0f)).Transform;
        shapes.Part(handR, "Hand", LowSphere, Vector3.Zero, new Vector3(arm * 1.05f), dark);

        // Legs are 1.35 times as thick as arms: a limb of 0.12 gives 0.162 m. Thighs, shins and
        // boots all derive their width from this.
        var leg = f.Limb * 1.35f;
        // The leg drops 0.06 to its joint, 0.44 to the shin and 0.41 to the foot, 0.91 m
        // altogether. From the soldier's hips at 0.95 the foot joint lands 0.04 m above the root's
        // origin. These offsets are fixed, so changing a frame's Hips alone lifts or sinks the
        // feet.
        var legL = Shapes.Joint(hips, "LegL", new Vector3(-f.TorsoWidth * 0.24f, -0.06f, 0f)).Transform;
        shapes.Part(legL, "Thigh", LowCapsule, new Vector3(0f, -0.22f, 0f), new Vector3(leg, 0.25f, leg), t.Accent);
        var shinL = Shapes.Joint(legL, "ShinL", new Vector3(0f, -0.44f, 0f)).Transform;
        shapes.Part(shinL, "Shin", LowCapsule, new Vector3(0f, -0.2f, 0f), new Vector3(leg * 0.9f, 0.23f, leg * 0.9f), t.Accent);
        var footL = Shapes.Joint(shinL, "FootL", new Vector3(0f, -0.41f, 0f)).Transform;
        shapes.Part(footL, "Boot", Mesh.Box, new Vector3(0f, 0f, 0.05f), new Vector3(leg * 1.1f, 0.1f, leg * 1.9f), new Color(0.16f, 0.14f, 0.12f));

        var legR = Shapes.Joint(hips, "LegR", new Vector3(f.TorsoWidth * 0.24f, -0.06f, 0f)).Transform;
        shapes.Part(legR, "Thigh", LowCapsule, new Vector3(0f, -0.22f, 0f), new Vector3(leg, 0.25f, leg), t.Accent);
        var shinR = Shapes.Joint(legR, "ShinR", new Vector3(0f, -0.44f, 0f)).Transform;
        shapes.Part(shinR, "Shin", LowCapsule, new Vector3(0f, -0.2f, 0f), new Vector3(leg * 0.9f, 0.23f, leg * 0.9f), t.Accent);
        var footR = Shapes.Joint(shinR, "FootR", new Vector3(0f, -0.41f, 0f)).Transform;
        shapes.Part(footR, "Boot", Mesh.Box, new Vector3(0f, 0f, 0.05f), new Vector3(leg * 1.1f, 0.1f, leg * 1.9f), new Color(0.16f, 0.14f, 0.12f));

        // One box over the legs and pelvis takes leg hits.
        AddHitBox(hips.GameObject, enemy, new Vector3(0f, -0.4f, 0f), new Vector3(f.TorsoWidth * 0.9f, 0.95f, f.TorsoDepth * 1.1f));

        // Sits ahead of the chest and a little to the right. For the soldier x is 0.3 * 0.35 =
        // 0.105 and z is 0.14 + 0.18 = 0.32, so a deeper torso pushes the weapon further forward.
        // The IK grips are offsets from this point and move with it.
        var gun = Shapes.Joint(spine, "Gun", new Vector3(f.Shoulder * 0.35f, 0.28f, f.TorsoDepth * 0.5f + 0.18f)).Transform;
        return new Rig
        {
            Hips = hips,
            Spine = spine,
            Head = head,
            ArmL = armL,
            ForearmL = foreL,
            HandL = handL,
            ArmR = armR,
            ForearmR = foreR,
            HandR = handR,
            LegL = legL,
            ShinL = shinL,
            FootL = footL,
            LegR = legR,
            ShinR = shinR,
            FootR = footR,
            Gun = gun,
        };
    }

    /// <summary>
    /// Puts the object on the enemy layer, gives it a box and registers that box with the
    /// controller. Centre and size are in the object's own space: metres on the unstretched hips
    /// joint, fractions of the part on the torso. The hips box reaches from 0.075 above that joint
    /// to 0.875 below it and follows the hips, not the swing of the legs.
    /// </summary>
    private static void AddHitBox(GameObject on, EnemyController enemy, Vector3 center, Vector3 size)
    {
        on.Layer = Layers.Enemy;
        var box = on.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        enemy.hitBoxes.Add(box);
    }

    /// <summary>
    /// Adds the pieces that tell the builds apart. They hang on joints, so they move with the
    /// clips, and no collider or controller field is touched here. Factors just above 1 keep a
    /// layer outside the body: the soldier's vest is 0.46 * 1.04 = 0.478 m wide, about 9 mm proud
    /// of the torso on each side.
    /// </summary>
    private static void BuildGear(Rig rig, EnemyTuning t, Frame f, Shapes shapes)
    {
        var dark = Shapes.Shade(t.Body, 0.7f);
        switch (t.Build)
        {
            case "runner":
                shapes.Part(rig.Head, "Bandana", LowCylinder, new Vector3(0f, 0.25f, 0f), new Vector3(f.HeadSize * 0.98f, 0.03f, f.HeadSize * 0.98f), t.Body);
                shapes.Part(rig.Head, "Knot", Mesh.Box, new Vector3(0f, 0.23f, -f.HeadSize * 0.5f), new Vector3(0.06f, 0.05f, 0.12f), t.Body, new Vector3(25f, 0f, 0f));
                shapes.Part(rig.Spine, "Vest", Mesh.Box, new Vector3(0f, 0.34f, 0.01f), new Vector3(f.TorsoWidth * 1.04f, 0.34f, f.TorsoDepth * 1.06f), t.Accent);
                shapes.Part(rig.Spine, "Stripe", Mesh.Box, new Vector3(0f, 0.38f, f.TorsoDepth * 0.54f), new Vector3(f.TorsoWidth * 0.9f, 0.05f, 0.02f), new Color(0.95f, 0.85f, 0.3f));
                break;
            case "brute":
                shapes.Part(rig.Head, "Helmet", Mesh.Box, new Vector3(0f, 0.22f, -0.01f), new Vector3(f.HeadSize * 1.15f, f.HeadSize * 0.8f, f.HeadSize * 1.15f), dark);
                shapes.Part(rig.Head, "Visor", Mesh.Box, new Vector3(0f, 0.19f, f.HeadSize * 0.58f), new Vector3(f.HeadSize * 0.9f, 0.05f, 0.03f), new Color(0.9f, 0.55f, 0.15f));
                shapes.Part(rig.Spine, "Plate", Mesh.Box, new Vector3(0f, 0.33f, 0.02f), new Vector3(f.TorsoWidth * 1.05f, 0.42f, f.TorsoDepth * 1.12f), t.Accent);
                // For a mirrored pair both the side and the sign of the roll change: +15 degrees
                // on the left, -15 on the right. The boss's horns follow the same rule with 35.
                shapes.Part(rig.ArmL, "Pad", Mesh.Box, new Vector3(0f, 0.02f, 0f), new Vector3(0.26f, 0.14f, 0.3f), dark, new Vector3(0f, 0f, 15f));
                shapes.Part(rig.ArmR, "Pad", Mesh.Box, new Vector3(0f, 0.02f, 0f), new Vector3(0.26f, 0.14f, 0.3f), dark, new Vector3(0f, 0f, -15f));
                break;
            case "boss":
                shapes.Part(rig.Head, "Helm", LowSphere, new Vector3(0f, 0.22f, -0.01f), new Vector3(f.HeadSize * 1.15f, f.HeadSize * 0.85f, f.HeadSize * 1.15f), t.Accent);
                shapes.Part(rig.Head, "Horn", LowCone, new Vector3(-f.HeadSize * 0.55f, 0.33f, 0f), new Vector3(0.07f, 0.22f, 0.07f), new Color(0.92f, 0.88f, 0.78f), new Vector3(0f, 0f, 35f));
                shapes.Part(rig.Head, "Horn", LowCone, new Vector3(f.HeadSize * 0.55f, 0.33f, 0f), new Vector3(0.07f, 0.22f, 0.07f), new Color(0.92f, 0.88f, 0.78f), new Vector3(0f, 0f, -35f));
                // Lies over the dark eye strip that BuildBody already made. Its front reaches 0.28
                // * 0.49 + 0.01 = 0.147 against 0.136 for the dark one, and it is wider and
                // taller, so only the glowing colour shows from the front. The head then has two
                // children named "Eyes".
                shapes.Part(rig.Head, "Eyes", Mesh.Box, new Vector3(0f, 0.19f, f.HeadSize * 0.49f), new Vector3(f.HeadSize * 0.62f, 0.04f, 0.02f), new Color(1f, 0.25f, 0.1f));
                shapes.Part(rig.Spine, "Cape", Mesh.Box, new Vector3(0f, 0.12f, -f.TorsoDepth * 0.62f), new Vector3(f.TorsoWidth * 1.1f, 0.95f, 0.04f), dark, new Vector3(-8f, 0f, 0f));
                shapes.Part(rig.Spine, "Belt", Mesh.Box, new Vector3(0f, 0.05f, 0f), new Vector3(f.TorsoWidth * 1.04f, 0.08f, f.TorsoDepth * 1.05f), new Color(0.75f, 0.62f, 0.25f));
                shapes.Part(rig.ArmL, "Pad", LowSphere, new Vector3(0f, 0.02f, 0f), new Vector3(0.3f, 0.2f, 0.3f), t.Accent);
                shapes.Part(rig.ArmR, "Pad", LowSphere, new Vector3(0f, 0.02f, 0f), new Vector3(0.3f, 0.2f, 0.3f), t.Accent);
                break;
            case "tank":
                shapes.Part(rig.Head, "Collar", LowCylinder, new Vector3(0f, 0.08f, 0f), new Vector3(0.5f, 0.1f, 0.5f), t.Body);
                shapes.Part(rig.Head, "Helm", Mesh.Box, new Vector3(0f, 0.2f, -0.02f), new Vector3(f.HeadSize * 1.2f, f.HeadSize * 0.95f, f.HeadSize * 1.2f), Shapes.Shade(t.Body, 0.85f));
                shapes.Part(rig.Head, "Visor", Mesh.Box, new Vector3(0f, 0.2f, f.HeadSize * 0.61f), new Vector3(f.HeadSize * 0.8f, 0.045f, 0.03f), new Color(0.3f, 0.9f, 1f));
                shapes.Part(rig.Spine, "Plate", Mesh.Box, new Vector3(0f, 0.32f, 0.03f), new Vector3(f.TorsoWidth * 1.1f, 0.5f, f.TorsoDepth * 1.15f), t.Body);
                shapes.Part(rig.Spine, "Hazard", Mesh.Box, new Vector3(0f, 0.15f, f.TorsoDepth * 0.6f), new Vector3(f.TorsoWidth * 1.0f, 0.07f, 0.02f), t.Accent);
                shapes.Part(rig.Spine, "Hazard", Mesh.Box, new Vector3(0f, 0.48f, f.TorsoDepth * 0.6f), new Vector3(f.TorsoWidth * 1.0f, 0.07f, 0.02f), t.Accent);
                // With a torso depth of 0.46 the pack's centre is 0.345 behind the spine and its
                // front face at 0.235, which meets the back of the plate at about 0.2345. Changing
                // the depth of one opens a gap or an overlap.
                shapes.Part(rig.Spine, "Pack", Mesh.Box, new Vector3(0f, 0.35f, -f.TorsoDepth * 0.75f), new Vector3(f.TorsoWidth * 0.8f, 0.5f, 0.22f), Shapes.Shade(t.Body, 0.7f));
                shapes.Part(rig.Spine, "Exhaust", LowCylinder, new Vector3(-0.16f, 0.7f, -f.TorsoDepth * 0.8f), new Vector3(0.07f, 0.14f, 0.07f), new Color(0.2f, 0.2f, 0.22f));
                shapes.Part(rig.Spine, "Exhaust", LowCylinder, new Vector3(0.16f, 0.7f, -f.TorsoDepth * 0.8f), new Vector3(0.07f, 0.14f, 0.07f), new Color(0.2f, 0.2f, 0.22f));
                shapes.Part(rig.ArmL, "Pad", Mesh.Box, new Vector3(0f, 0f, 0f), new Vector3(0.34f, 0.2f, 0.38f), t.Body);
                shapes.Part(rig.ArmR, "Pad", Mesh.Box, new Vector3(0f, 0f, 0f), new Vector3(0.34f, 0.2f, 0.38f), t.Body);
                // Attached to the shins rather than the legs' upper joints, so the greaves follow
                // the bend of the knee.
                shapes.Part(rig.ShinL, "Greave", Mesh.Box, new Vector3(0f, -0.18f, 0.03f), new Vector3(0.26f, 0.34f, 0.28f), t.Body);
                shapes.Part(rig.ShinR, "Greave", Mesh.Box, new Vector3(0f, -0.18f, 0.03f), new Vector3(0.26f, 0.34f, 0.28f), t.Body);
                break;
            default:
                shapes.Part(rig.Head, "Helmet", LowSphere, new Vector3(0f, 0.23f, -0.01f), new Vector3(f.HeadSize * 1.12f, f.HeadSize * 0.72f, f.HeadSize * 1.16f), dark);
                shapes.Part(rig.Head, "Brim", LowCylinder, new Vector3(0f, 0.2f, 0f), new Vector3(f.HeadSize * 1.2f, 0.012f, f.HeadSize * 1.22f), dark);
                shapes.Part(rig.Spine, "Vest", Mesh.Box, new Vector3(0f, 0.34f, 0.01f), new Vector3(f.TorsoWidth * 1.04f, 0.32f, f.TorsoDepth * 1.08f), t.Accent);
                shapes.Part(rig.Spine, "Pouch", Mesh.Box, new Vector3(-0.1f, 0.24f, f.TorsoDepth * 0.56f), new Vector3(0.1f, 0.1f, 0.06f), Shapes.Shade(t.Accent, 0.8f));
                shapes.Part(rig.Spine, "Pouch", Mesh.Box, new Vector3(0.1f, 0.24f, f.TorsoDepth * 0.56f), new Vector3(0.1f, 0.1f, 0.06f), Shapes.Shade(t.Accent, 0.8f));
                break;
        }
    }

    /// <summary>
    /// Builds the weapon as an object of its own under the Gun socket, with its own body and
    /// collider, so it can be let go without taking the socket or the IK grips along. Each case
    /// adds the parts and sets muzzle and size, which the shared code after the switch needs; the
    /// compiler rejects a case that skips either.
    /// </summary>
    private static void BuildWeapon(Rig rig, EnemyTuning t, Frame f, Shapes shapes, EnemyController enemy)
    {
        var prop = new GameObject("Held Weapon", rig.Gun);
        var body = prop.AddComponent<Rigidbody>();
        // Kinematic while held, so the weapon stays on the socket instead of falling. The
        // controller keeps the body in heldWeapon.
        body.IsKinematic = true;
        body.UseGravity = false;
        enemy.heldWeapon = body;
        var metal = t.Weapon;
        var wood = new Color(0.42f, 0.3f, 0.2f);
        var p = prop.Transform;
        Vector3 muzzle;
        Vector3 size;
        switch (t.Build)
        {
            case "runner":
                shapes.Part(p, "Body", Mesh.Box, new Vector3(0f, 0f, 0.05f), new Vector3(0.07f, 0.12f, 0.3f), metal);
                shapes.Part(p, "Barrel", LowCylinder, new Vector3(0f, 0.02f, 0.25f), new Vector3(0.035f, 0.07f, 0.035f), metal, new Vector3(90f, 0f, 0f));
                shapes.Part(p, "Mag", Mesh.Box, new Vector3(0f, -0.13f, 0.06f), new Vector3(0.04f, 0.16f, 0.05f), Shapes.Shade(metal, 1.4f));
                muzzle = new Vector3(0f, 0.02f, 0.33f);
                size = new Vector3(0.08f, 0.2f, 0.5f);
                break;
            case "brute":
                shapes.Part(p, "Body", Mesh.Box, new Vector3(0f, 0f, 0.05f), new Vector3(0.12f, 0.16f, 0.6f), metal);
                // The 90 degree turn about X lays the upright cylinder along the line of fire. Its
                // second size value is half its length: centred at 0.45 and reaching 0.18 each
                // way, the barrel ends at 0.63, just short of the muzzle point at 0.64.
                shapes.Part(p, "Barrel", LowCylinder, new Vector3(0f, 0.03f, 0.45f), new Vector3(0.07f, 0.18f, 0.07f), metal, new Vector3(90f, 0f, 0f));
                shapes.Part(p, "Drum", LowCylinder, new Vector3(0f, -0.12f, 0.08f), new Vector3(0.18f, 0.05f, 0.18f), Shapes.Shade(metal, 1.5f), new Vector3(0f, 0f, 90f));
                shapes.Part(p, "Stock", Mesh.Box, new Vector3(0f, -0.03f, -0.32f), new Vector3(0.09f, 0.14f, 0.22f), wood);
                muzzle = new Vector3(0f, 0.03f, 0.64f);
                size = new Vector3(0.2f, 0.3f, 1.1f);
                break;
            case "boss":
                shapes.Part(p, "Housing", Mesh.Box, new Vector3(0f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.4f), metal);
                for (var i = 0; i < 6; i++)
                {
                    // Six barrels at steps of 60 degrees on a circle of 0.05 m: the first at
                    // (0.05, 0), the second at about (0.025, 0.043), the fourth at (-0.05, 0). The
                    // muzzle stays on the axis, so one flash serves the whole cluster.
                    var a = i * MathF.PI / 3f;
                    shapes.Part(p, "Barrel", LowCylinder, new Vector3(MathF.Cos(a) * 0.05f, MathF.Sin(a) * 0.05f, 0.42f), new Vector3(0.035f, 0.22f, 0.035f), Shapes.Shade(metal, 1.3f), new Vector3(90f, 0f, 0f));
                }

                shapes.Part(p, "Ammo", Mesh.Box, new Vector3(-0.15f, -0.06f, -0.05f), new Vector3(0.12f, 0.18f, 0.25f), new Color(0.45f, 0.42f, 0.2f));
                muzzle = new Vector3(0f, 0f, 0.68f);
                size = new Vector3(0.3f, 0.3f, 1.1f);
                break;
            case "tank":
                shapes.Part(p, "Shield", Mesh.Box, new Vector3(0f, 0f, 0.05f), new Vector3(0.75f, 1.1f, 0.06f), Shapes.Shade(t.Body, 1.1f));
                shapes.Part(p, "Window", Mesh.Box, new Vector3(0f, 0.3f, 0.085f), new Vector3(0.35f, 0.1f, 0.02f), new Color(0.3f, 0.9f, 1f));
                shapes.Part(p, "Stripe", Mesh.Box, new Vector3(0f, -0.35f, 0.085f), new Vector3(0.72f, 0.08f, 0.02f), t.Accent);
                // The shield takes the weapon's place here, so the flash starts just in front of
                // it: the window's face ends at 0.095 and the muzzle is at 0.1.
                muzzle = new Vector3(0f, 0f, 0.1f);
                size = new Vector3(0.75f, 1.1f, 0.1f);
                break;
            default:
                shapes.Part(p, "Body", Mesh.Box, new Vector3(0f, 0f, 0.05f), new Vector3(0.07f, 0.11f, 0.5f), metal);
                shapes.Part(p, "Barrel", LowCylinder, new Vector3(0f, 0.02f, 0.38f), new Vector3(0.03f, 0.12f, 0.03f), metal, new Vector3(90f, 0f, 0f));
                shapes.Part(p, "Mag", Mesh.Box, new Vector3(0f, -0.12f, 0.1f), new Vector3(0.05f, 0.15f, 0.07f), Shapes.Shade(metal, 1.4f), new Vector3(12f, 0f, 0f));
                shapes.Part(p, "Stock", Mesh.Box, new Vector3(0f, -0.03f, -0.27f), new Vector3(0.06f, 0.12f, 0.18f), wood);
                muzzle = new Vector3(0f, 0.02f, 0.5f);
                size = new Vector3(0.1f, 0.25f, 0.9f);
                break;
        }

        // One box centred on the weapon's origin stands in for all its parts. It is not added to
        // enemy.hitBoxes, so it does not count among the body's hit areas.
        var collider = prop.AddComponent<BoxCollider>();
        collider.Size = size;

        // A child of the weapon, so the flash point moves and turns with it.
        var flash = new GameObject("Muzzle", p);
        flash.Transform.LocalPosition = muzzle;
        flash.Layer = Layers.Effects;
        var ps = flash.AddComponent<ParticleSystem>();
        ps.Duration = 0.08f;
        ps.StartLifetime = new ParticleRange(0.04f, 0.08f);
        ps.StartSpeed = new ParticleRange(1.5f, 5f);
        // Sizes are relative to the soldier's shoulder of 0.3, which gives 0.12 to 0.3. The
        // brute's 0.4 makes that 0.16 to 0.4, so a bulkier enemy gets a bigger flash.
        ps.StartSize = new ParticleRange(0.12f * f.Shoulder / 0.3f, 0.3f * f.Shoulder / 0.3f);
        ps.StartColor = new ParticleColorRange(new Color(1f, 0.93f, 0.55f), new Color(1f, 0.6f, 0.2f));
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 18f;
        ps.ShapeRadius = 0.02f;
        ps.Bursts = [new ParticleBurst(0f, 7)];
        ps.Additive = true;
        // Particles already emitted stay where they were fired instead of being dragged along by
        // the moving weapon.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.SizeOverLifetimeEnabled = true;
        ps.SizeOverLifetime = new ParticleCurve(1f, 0.2f);
        // Leaves room for two overlapping bursts of 7; a third within the 0.08 s lifetime would be
        // cut short.
        ps.MaxParticles = 16;
        enemy.weaponMuzzleEffect = ps;

        // The pattern covers both names before the conditional applies, so brute and boss get the
        // heavy sound and the others, tank included, the normal one.
        enemy.shootSound = t.Build is "brute" or "boss" ? Sounds.EnemyShootHeavy : Sounds.EnemyShoot;
    }

    /// <summary>
    /// Builds a world-space bar above the head from a dark backing and a red fill, and gives the
    /// controller the EnemyHealthBar that drives the fill. Being under the root, it grows with the
    /// tuning's Scale as well.
    /// </summary>
    private static void BuildHealthBar(Transform root, EnemyTuning t, EnemyController enemy)
    {
        var top = t.Build == "tank" ? 2.05f : 2.1f;

        // The canvas sits on its own anchor: a canvas places itself at its anchor's origin.
        var anchor = Shapes.Joint(root, "Health Bar Anchor", new Vector3(0f, top, 0f));
        var bar = new GameObject("Health Bar", anchor.Transform);
        bar.Layer = Layers.UI;
        var canvas = bar.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // A bit mask and not a layer number, hence the shift; further layers would be combined
        // with a bitwise or.
        canvas.OccludedBy = 1 << Layers.Obstacle;
        // Canvas units are sized by the bar's scale: 110 x 16 units make a bar of 0.66 x 0.1 m.
        canvas.WorldUnitsPerPixel = 1f;
        bar.Transform.LocalScale = new Vector3(0.006f);
        canvas.RectTransform.SizeDelta = new Vector2(110f, 16f);
        bar.AddComponent<FaceCamera>();

        // Created before the fill so that the fill is drawn on top of it.
        var back = new GameObject("Back", bar.Transform);
        var backImage = back.AddComponent<Image>();
        backImage.Color = new Color(0.08f, 0.08f, 0.1f, 0.85f);
        backImage.RaycastTarget = false;
        backImage.RectTransform.Stretch();

        var fillGo = new GameObject("Fill", bar.Transform);
        var fill = fillGo.AddComponent<Image>();
        fill.Color = new Color(0.92f, 0.25f, 0.2f, 1f);
        // The filled type lets the bar shrink horizontally by its fill amount, without resizing
        // the rectangle.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        // The inset of 3 units per side leaves 104 x 10 of the 110 x 16 units for the fill, and
        // the backing shows around it as a border.
        fill.RectTransform.Stretch(3f, 3f, 3f, 3f);

        var healthBar = bar.AddComponent<EnemyHealthBar>();
        healthBar.barFill = fill;
        enemy.healthBar = healthBar;
    }

    /// <summary>
    /// Makes three particle systems: fire, with smoke and debris as its children. Only the fire is
    /// handed to the controller, so the other two are reached through the hierarchy, and moving
    /// them out from under it would cut them off from the explosion.
    /// </summary>
    private static void BuildExplosion(Transform root, EnemyController enemy)
    {
        var boom = new GameObject("Explosion", root);
        boom.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        boom.Layer = Layers.Effects;
        var fire = boom.AddComponent<ParticleSystem>();
        fire.Duration = 0.3f;
        fire.StartLifetime = new ParticleRange(0.35f, 0.8f);
        fire.StartSpeed = new ParticleRange(2.5f, 7f);
        fire.StartSize = new ParticleRange(0.4f, 1.1f);
        fire.StartColor = new ParticleColorRange(new Color(1f, 0.85f, 0.35f), new Color(1f, 0.4f, 0.1f));
        fire.Shape = ParticleShape.Sphere;
        fire.ShapeRadius = 0.4f;
        fire.Bursts = [new ParticleBurst(0f, 36)];
        fire.Additive = true;
        fire.Drag = 2.5f;
        fire.SimulationSpace = ParticleSimulationSpace.World;
        fire.ColorOverLifetimeEnabled = true;
        // The end colour has zero alpha, so the flames fade out while they grow to 1.4 times their
        // size instead of vanishing at full strength.
        fire.ColorOverLifetime = new ParticleGradient(Color.White, new Color(0.6f, 0.2f, 0.05f, 0f));
        fire.SizeOverLifetimeEnabled = true;
        fire.SizeOverLifetime = new ParticleCurve(0.6f, 1.4f);
        fire.MaxParticles = 48;

        var smoke = new GameObject("Smoke", boom.Transform);
        smoke.Layer = Layers.Effects;
        var s = smoke.AddComponent<ParticleSystem>();
        s.Duration = 0.6f;
        s.StartLifetime = new ParticleRange(1.2f, 2.2f);
        s.StartSpeed = new ParticleRange(0.8f, 2.5f);
        s.StartSize = new ParticleRange(0.8f, 1.6f);
        s.StartColor = new ParticleColorRange(new Color(0.25f, 0.24f, 0.24f, 0.8f), new Color(0.45f, 0.43f, 0.42f, 0.7f));
        s.Shape = ParticleShape.Hemisphere;
        s.ShapeRadius = 0.6f;
        // Starts 0.05 s after the fire's burst, so the flash is seen before the smoke covers it.
        s.Bursts = [new ParticleBurst(0.05f, 18)];
        // Negative gravity makes the smoke drift upwards; the debris below uses a positive 1.4 and
        // falls back faster than under normal gravity.
        s.GravityModifier = -0.15f;
        s.SimulationSpace = ParticleSimulationSpace.World;
        s.ColorOverLifetimeEnabled = true;
        s.ColorOverLifetime = new ParticleGradient(Color.White, Color.White.WithAlpha(0f));
        s.SizeOverLifetimeEnabled = true;
        s.SizeOverLifetime = new ParticleCurve(0.7f, 1.8f);
        s.MaxParticles = 24;

        var debris = new GameObject("Debris", boom.Transform);
        debris.Layer = Layers.Effects;
        var d = debris.AddComponent<ParticleSystem>();
        d.Duration = 0.2f;
        d.StartLifetime = new ParticleRange(0.8f, 1.4f);
        d.StartSpeed = new ParticleRange(3f, 8f);
        d.StartSize = new ParticleRange(0.08f, 0.2f);
        d.StartColor = new ParticleColorRange(new Color(0.3f, 0.3f, 0.32f), new Color(0.85f, 0.7f, 0.2f));
        d.Shape = ParticleShape.Hemisphere;
        d.Bursts = [new ParticleBurst(0f, 14)];
        d.GravityModifier = 1.4f;
        d.RenderMode = ParticleRenderMode.Cube;
        d.SimulationSpace = ParticleSimulationSpace.World;
        d.MaxParticles = 16;

        enemy.explosionParticle = fire;
    }
}
