using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// The clips the weapon models use, from the sound table (none in silent builds): each model's own shot, a
/// reload made to the model's reload time (its steps fall on the reload animation's events, and playing it at
/// the reload speed keeps them there), the slide of an empty reload (a cue of that state), holster, unholster
/// and the dry click.
/// </summary>
public sealed class WeaponSounds
{
    private readonly SoundContent table;

    public WeaponSounds(SoundContent table)
    {
        this.table = table;
    }

    public AudioClip? FireFor(string model) => table.WeaponFire.TryGetValue(model, out var clip) ? clip : table.DefaultFire;

    /// <summary>The magazine change of a reload lasting <paramref name="seconds"/> at speed 1.</summary>
    public static AudioClip ReloadFor(float seconds) => SynthClips.Get(SynthClips.ReloadStepsName(seconds, false));

    public AudioClip? Holster => table.Holster;

    public AudioClip? Unholster => table.Unholster;

    public AudioClip? FireEmpty => table.FireEmpty;

    public AudioClip? ReloadClose => table.ReloadClose;
}

/// <summary>The weapon models, tokens and pooled shot effects built from the weapon table.</summary>
public sealed class WeaponCatalog
{
    /// <summary>The models in the table's search order (the default among them).</summary>
    public List<Weapon> AllWeapons { get; } = new();

    public Weapon? DefaultWeapon { get; set; }

    public List<UpgradeToken> Tokens { get; } = new();

    /// <summary>Pool templates: the bullet, the blood and dust impacts.</summary>
    public List<PoolableObject> PoolItems { get; } = new();

    public WeaponTable? Table { get; set; }
}

/// <summary>
/// Builds each weapon model of the table as a template from primitives: receiver, barrel, magazine, grip,
/// stock and sight sized and coloured from its look, the muzzle with its flash, the attachments, and the
/// weapon's and the arms' animations for that model. Parts sit on the default layer, so chest copies show
/// in the world; the inventory moves the copy in hand onto the first-person layer.
/// </summary>
public static partial class WeaponModels
{
    /// <summary>Builds the catalog: every model, the default, the two tokens and the pooled effects.</summary>
    public static WeaponCatalog Build(WeaponTable table, Shapes shapes, WeaponSounds? sounds = null, MotionContent? motion = null)
    {
        var catalog = new WeaponCatalog { Table = table };
        for (var i = 0; i < table.Weapons.Count; i++)
        {
            var weapon = BuildModel(table.Weapons[i], shapes, sounds, motion?.For(table.Weapons[i].Name));
            catalog.AllWeapons.Add(weapon);
            if (i == table.DefaultIndex)
            {
                catalog.DefaultWeapon = weapon;
            }
        }

        for (var i = 0; i < table.Tokens.Count; i++)
        {
            catalog.Tokens.Add(BuildToken(table.Tokens[i].Type, table.Tokens[i].Color, shapes));
        }

        catalog.PoolItems.Add(WeaponEffects.BuildBullet(table, shapes));
        catalog.PoolItems.Add(WeaponEffects.BuildBloodImpact(shapes));
        catalog.PoolItems.Add(WeaponEffects.BuildDirtImpact(shapes));
        return catalog;
    }

    /// <summary>One model: a template whose root carries the weapon, its level ranges, attachments and animator.</summary>
    public static Weapon BuildModel(WeaponModelData data, Shapes shapes, WeaponSounds? sounds = null, ItemMotionData? motion = null)
    {
        Weapon? weapon = null;
        Template.Create("Weapon " + data.Name, root =>
        {
            var look = data.Look;
            var stats = root.AddComponent<WeaponStats>();
            stats.damageLevel = data.DamageLevel;
            stats.speedLevel = data.SpeedLevel;

            var body = Shapes.Joint(root.Transform, "Body", Vector3.Zero).Transform;
            var parts = BuildBody(body, look, shapes, out var muzzleSocket, out var magazineObject, out var scopeObject, out var ejection);

            var magazine = magazineObject.AddComponent<Magazine>();
            magazine.ammunitionTotal = data.Magazine;

            var muzzle = muzzleSocket.GameObject.AddComponent<Muzzle>();
            muzzle.socket = muzzleSocket;
            muzzle.flashObject = BuildFlash(muzzleSocket, look, shapes);
            muzzle.particles = WeaponEffects.BuildMuzzleSparks(muzzleSocket, shapes);

            muzzle.audioClipFire = sounds?.FireFor(data.Name);

            var scope = scopeObject.AddComponent<Scope>();
            (scope.multiplierFieldOfViewAim, scope.multiplierSpread) = look.Scope switch
            {
                "long" => (0.6f, 0.5f),
                "red" => (0.85f, 0.75f),
                _ => (0.9f, 0.85f),
            };

            // Aiming puts the sight's line on the eye: a taller sight takes the weapon lower. A long scope
            // also steadies the weapon's sway.
            (scope.swayMultiplier, scope.offsetAimingLocation) = look.Scope switch
            {
                "long" => (0.7f, new Vector3(0f, -0.038f, 0f)),
                "red" => (0.85f, new Vector3(0f, -0.026f, 0f)),
                _ => (1f, new Vector3(0f, -0.019f, 0f)),
            };

            var attachments = root.AddComponent<WeaponAttachmentManager>();
            attachments.scopeArray.Add(scope);
            attachments.magazineArray.Add(magazine);
            attachments.muzzleArray.Add(muzzle);

            weapon = root.AddComponent<FPSWeapon>();
            weapon.weaponName = data.Name;
            weapon.automatic = true;
            weapon.shotCount = data.ShotCount;
            weapon.roundsPerMinutes = data.RoundsPerMinute;
            weapon.damage = data.Damage;
            weapon.automaticReloadOnEmpty = true;
            weapon.automaticReloadOnEmptyDelay = data.ReloadDelay;
            weapon.weaponStats = stats;
            weapon.socketEjection = ejection;
            if (sounds is not null)
            {
                weapon.audioClipReload = WeaponSounds.ReloadFor(data.ReloadTime);
                weapon.audioClipReloadClose = sounds.ReloadClose;
                weapon.audioClipHolster = sounds.Holster;
                weapon.audioClipUnholster = sounds.Unholster;
                weapon.audioClipFireEmpty = sounds.FireEmpty;
            }

            BuildAnimation(root, weapon, data, parts);
            root.AddComponent<WeaponAnimationEventHandler>();

            // What the motion layers read of this model: offsets, lowering, leaning, recoil.
            var feel = root.AddComponent<ItemAnimationData>();
            feel.itemOffsets = motion?.Offsets;
            feel.lowerData = motion?.Lower;
            feel.leaningData = motion?.Leaning;
            feel.cameraRecoilData = motion?.CameraRecoil;
            feel.weaponRecoilData = motion?.WeaponRecoil;
        });

        // The model's side view, rendered once, is its picture on the display.
        weapon!.spriteBody = Sprite.Picture(data.Name, ModelPicture.Render(weapon.Transform, PictureWidth, PictureHeight, name: "Weapon " + data.Name));
        return weapon;
    }

    /// <summary>
    /// The look of a weapon model alone, with nothing that shoots or animates: what a figure holds when it only
    /// poses (the player's body on the main menu). Its origin is the back of the receiver; it points along +Z.
    /// </summary>
    public static Transform BuildProp(Transform parent, WeaponLook look, Shapes shapes)
    {
        var body = Shapes.Joint(parent, "Prop " + look.BodyLength.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector3.Zero).Transform;
        BuildBody(body, look, shapes, out _, out _, out _, out _);
        return body;
    }

    /// <summary>The size of a weapon's picture in pixels (a long, low side view).</summary>
    public const int PictureWidth = 192;

    public const int PictureHeight = 64;

    /// <summary>The parts the clips move.</summary>
    internal readonly record struct WeaponParts(Transform Body, Transform Magazine, Transform Slide);

    private static WeaponParts BuildBody(Transform body, WeaponLook look, Shapes shapes, out Transform muzzleSocket, out GameObject magazine, out GameObject scope, out Transform ejection)
    {
        var length = look.BodyLength;
        var height = look.BodyHeight;
        var width = height * 0.62f;
        var dark = Shapes.Shade(look.Body, 0.7f);

        // Receiver with a lighter top rail and a coloured band: the model's silhouette and colour at a glance.
        shapes.Part(body, "Receiver", Mesh.Box, new Vector3(0f, 0f, length * 0.5f), new Vector3(width, height, length), look.Body);
        shapes.Part(body, "Rail", Mesh.Box, new Vector3(0f, (height * 0.5f) + 0.006f, length * 0.55f), new Vector3(width * 0.55f, 0.012f, length * 0.7f), dark);
        shapes.Part(body, "Band", Mesh.Box, new Vector3(0f, 0f, length * 0.78f), new Vector3(width * 1.04f, height * 1.04f, 0.03f), look.Accent);
        var slide = shapes.Part(body, "Slide", Mesh.Box, new Vector3(width * 0.52f, height * 0.18f, length * 0.42f), new Vector3(0.006f, height * 0.3f, length * 0.22f), look.Accent).Transform;

        // Barrel and its shroud, then the muzzle at the very end.
        var barrelStart = length;
        var barrelLength = look.BarrelLength;
        var r = look.BarrelRadius;
        shapes.Part(body, "Barrel", Mesh.Cylinder, new Vector3(0f, height * 0.12f, barrelStart + (barrelLength * 0.5f)), new Vector3(r * 2f, barrelLength * 0.5f, r * 2f), dark, new Vector3(90f, 0f, 0f));
        shapes.Part(body, "Shroud", Mesh.Cylinder, new Vector3(0f, height * 0.12f, barrelStart + (barrelLength * 0.2f)), new Vector3(r * 3.4f, barrelLength * 0.2f, r * 3.4f), look.Body, new Vector3(90f, 0f, 0f));
        shapes.Part(body, "Muzzle Brake", Mesh.Cylinder, new Vector3(0f, height * 0.12f, barrelStart + barrelLength - 0.015f), new Vector3(r * 3f, 0.02f, r * 3f), look.Accent, new Vector3(90f, 0f, 0f));
        muzzleSocket = Shapes.Joint(body, "Muzzle", new Vector3(0f, height * 0.12f, barrelStart + barrelLength + 0.01f)).Transform;

        // Grip behind the magazine, trigger guard.
        shapes.Part(body, "Grip", Mesh.Box, new Vector3(0f, -height * 0.95f, length * 0.18f), new Vector3(width * 0.8f, height * 1.3f, height * 0.6f), look.Grip, new Vector3(-14f, 0f, 0f));
        shapes.Part(body, "Guard", Mesh.Box, new Vector3(0f, -height * 0.62f, length * 0.33f), new Vector3(width * 0.3f, 0.01f, height * 0.8f), dark);

        // Magazine: its length says how much it holds.
        var magLength = look.MagazineLength;
        var magazinePivot = Shapes.Joint(body, "Magazine", new Vector3(0f, -height * 0.5f, length * 0.5f));
        shapes.Part(magazinePivot.Transform, "Magazine Body", Mesh.Box, new Vector3(0f, -magLength * 0.5f, 0f), new Vector3(width * 0.7f, magLength, height * 0.7f), look.Grip, new Vector3(8f, 0f, 0f));
        shapes.Part(magazinePivot.Transform, "Magazine Plate", Mesh.Box, new Vector3(0f, -magLength, magLength * 0.07f), new Vector3(width * 0.8f, 0.012f, height * 0.8f), look.Accent, new Vector3(8f, 0f, 0f));
        magazine = magazinePivot;

        if (look.Stock)
        {
            shapes.Part(body, "Stock", Mesh.Box, new Vector3(0f, -height * 0.15f, -0.09f), new Vector3(width * 0.8f, height * 0.9f, 0.18f), look.Body);
            shapes.Part(body, "Butt", Mesh.Box, new Vector3(0f, -height * 0.2f, -0.185f), new Vector3(width * 0.9f, height * 1.3f, 0.02f), look.Grip);
        }

        // The sight: a post, a red-dot box, or a long tube with glass.
        var sight = Shapes.Joint(body, "Sight", new Vector3(0f, height * 0.5f, length * 0.35f));
        switch (look.Scope)
        {
            case "long":
                shapes.Part(sight.Transform, "Scope Tube", Mesh.Cylinder, new Vector3(0f, 0.045f, 0f), new Vector3(0.045f, length * 0.3f, 0.045f), dark, new Vector3(90f, 0f, 0f));
                shapes.Part(sight.Transform, "Scope Bell", Mesh.Cylinder, new Vector3(0f, 0.045f, length * 0.28f), new Vector3(0.06f, 0.03f, 0.06f), look.Body, new Vector3(90f, 0f, 0f));
                shapes.Part(sight.Transform, "Scope Mount", Mesh.Box, new Vector3(0f, 0.018f, 0f), new Vector3(0.02f, 0.03f, 0.05f), dark);
                var glass = shapes.Part(sight.Transform, "Scope Glass", Mesh.Cylinder, new Vector3(0f, 0.045f, length * 0.3f + 0.002f), new Vector3(0.05f, 0.002f, 0.05f), new Color(0.4f, 0.8f, 1f, 1f), new Vector3(90f, 0f, 0f));
                glass.GetComponent<MeshRenderer>()!.SharedMaterial = shapes.Material(new Color(0.4f, 0.8f, 1f, 1f), true, new Color(0.2f, 0.45f, 0.6f, 1f));
                break;
            case "red":
                shapes.Part(sight.Transform, "Dot Housing", Mesh.Box, new Vector3(0f, 0.025f, 0f), new Vector3(0.035f, 0.035f, 0.05f), dark);
                var dot = shapes.Part(sight.Transform, "Dot", Mesh.Sphere, new Vector3(0f, 0.03f, -0.026f), new Vector3(0.008f, 0.008f, 0.002f), new Color(1f, 0.15f, 0.1f, 1f));
                dot.GetComponent<MeshRenderer>()!.SharedMaterial = shapes.Material(new Color(1f, 0.15f, 0.1f, 1f), true, new Color(1f, 0.1f, 0.05f, 1f));
                break;
            default:
                shapes.Part(sight.Transform, "Rear Post", Mesh.Box, new Vector3(0f, 0.012f, -length * 0.3f), new Vector3(0.02f, 0.02f, 0.01f), dark);
                shapes.Part(body, "Front Post", Mesh.Box, new Vector3(0f, height * 0.5f + 0.015f, length * 0.95f), new Vector3(0.008f, 0.03f, 0.008f), look.Accent);
                break;
        }

        scope = sight;
        ejection = Shapes.Joint(body, "Ejection", new Vector3(width * 0.55f, height * 0.2f, length * 0.45f)).Transform;
        return new WeaponParts(body, magazinePivot.Transform, slide);
    }

    /// <summary>The muzzle flash: a hot core, a short star of two crossed quads and a cone of fire, hidden between shots.</summary>
    private static GameObject BuildFlash(Transform muzzle, WeaponLook look, Shapes shapes)
    {
        var flash = Shapes.Joint(muzzle, "Flash", Vector3.Zero);
        var size = 0.05f + (look.BarrelRadius * 3f);
        var outer = new Color(1f, 0.62f, 0.2f, 1f);
        var core = new Color(1f, 0.95f, 0.75f, 1f);
        var outerMaterial = shapes.Material(outer, true, new Color(1f, 0.5f, 0.15f, 1f));
        var coreMaterial = shapes.Material(core, true, core);
        Flash(shapes.Part(flash.Transform, "Flash A", Mesh.Quad, new Vector3(0f, 0f, size * 0.3f), new Vector3(size * 1.1f, size * 0.28f, 1f), outer), outerMaterial);
        Flash(shapes.Part(flash.Transform, "Flash B", Mesh.Quad, new Vector3(0f, 0f, size * 0.3f), new Vector3(size * 0.28f, size * 1.1f, 1f), outer), outerMaterial);
        Flash(shapes.Part(flash.Transform, "Flash Core", Mesh.Sphere, new Vector3(0f, 0f, size * 0.15f), new Vector3(size * 0.35f, size * 0.35f, size * 0.5f), core), coreMaterial);
        Flash(shapes.Part(flash.Transform, "Flash Cone", Mesh.Cone, new Vector3(0f, 0f, size * 0.55f), new Vector3(size * 0.3f, size * 0.9f, size * 0.3f), outer, new Vector3(90f, 0f, 0f)), outerMaterial);
        flash.SetActive(false);
        return flash;
    }

    private static void Flash(GameObject part, Material material) => part.GetComponent<MeshRenderer>()!.SharedMaterial = material;

    /// <summary>A token: a bright capsule inside a ring, coloured by its kind.</summary>
    public static UpgradeToken BuildToken(UpgradeTokenTypes type, Color color, Shapes shapes)
    {
        UpgradeToken? token = null;
        Template.Create("Token " + type, root =>
        {
            shapes.Part(root.Transform, "Core", type == UpgradeTokenTypes.Accuracy ? Mesh.Sphere : Mesh.Capsule, Vector3.Zero, new Vector3(0.22f, 0.22f, 0.22f), color);
            shapes.Part(root.Transform, "Ring", Mesh.Cylinder, Vector3.Zero, new Vector3(0.4f, 0.02f, 0.4f), Shapes.Shade(color, 0.6f), new Vector3(90f, 0f, 0f));
            token = root.AddComponent<UpgradeToken>();
            token.type = type;
        });

        return token!;
    }
}
