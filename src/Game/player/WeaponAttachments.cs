using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>A sight: how far aiming zooms and how much it tightens the spread.</summary>
public abstract class ScopeBehaviour : Component
{
    /// <summary>The attachment's own picture for the weapon's display (none: the weapon's picture shows it).</summary>
    internal Sprite? sprite;

    public Sprite? GetSprite() => sprite;

    public abstract float GetFieldOfViewMultiplierAim();

    public abstract float GetFieldOfViewMultiplierAimWeapon();

    public abstract float GetMultiplierSpread();

    /// <summary>How strongly the weapon trails the look while this sight is on (1 = as authored).</summary>
    public abstract float GetSwayMultiplier();

    /// <summary>Where aiming through this sight moves the weapon, on top of the weapon's aiming offset.</summary>
    public abstract System.Numerics.Vector3 GetOffsetAimingLocation();

    /// <summary>How aiming through this sight turns the weapon, degrees.</summary>
    public abstract System.Numerics.Vector3 GetOffsetAimingRotation();

    public abstract void OnAim();

    public abstract void OnAimStop();
}

/// <summary>A magazine: the number of cartridges it holds.</summary>
public abstract class MagazineBehaviour : Component
{
    /// <summary>The attachment's own picture for the weapon's display (none: the weapon's picture shows it).</summary>
    internal Sprite? sprite;

    public Sprite? GetSprite() => sprite;

    public abstract int GetAmmunitionTotal();
}

/// <summary>A muzzle: where bullets leave, the flash and the fire sound.</summary>
public abstract class MuzzleBehaviour : Component
{
    /// <summary>The attachment's own picture for the weapon's display (none: the weapon's picture shows it).</summary>
    internal Sprite? sprite;

    public Sprite? GetSprite() => sprite;

    public abstract Transform GetSocket();

    public abstract void Effect();

    public abstract AudioClip? GetAudioClipFire();
}

/// <summary>A laser sight (decorative in this game).</summary>
public abstract class LaserBehaviour : Component
{
    /// <summary>The attachment's own picture for the weapon's display (none: the weapon's picture shows it).</summary>
    internal Sprite? sprite;

    public Sprite? GetSprite() => sprite;

}

/// <summary>A grip (decorative in this game).</summary>
public abstract class GripBehaviour : Component
{
    /// <summary>The attachment's own picture for the weapon's display (none: the weapon's picture shows it).</summary>
    internal Sprite? sprite;

    public Sprite? GetSprite() => sprite;

}

public sealed class Scope : ScopeBehaviour
{
    internal float multiplierFieldOfViewAim = 1f;
    internal float multiplierFieldOfViewAimWeapon = 1f;
    internal float multiplierSpread = 1f;
    internal float swayMultiplier = 1f;
    internal System.Numerics.Vector3 offsetAimingLocation;
    internal System.Numerics.Vector3 offsetAimingRotation;

    /// <summary>Shown while aiming (a lens glint or reticle), or null.</summary>
    internal GameObject? aimIndicator;

    public override float GetFieldOfViewMultiplierAim() => multiplierFieldOfViewAim;

    public override float GetFieldOfViewMultiplierAimWeapon() => multiplierFieldOfViewAimWeapon;

    public override float GetMultiplierSpread() => multiplierSpread;

    public override float GetSwayMultiplier() => swayMultiplier;

    public override System.Numerics.Vector3 GetOffsetAimingLocation() => offsetAimingLocation;

    public override System.Numerics.Vector3 GetOffsetAimingRotation() => offsetAimingRotation;

    public override void OnAim() => aimIndicator?.SetActive(true);

    public override void OnAimStop() => aimIndicator?.SetActive(false);
}

public sealed class Magazine : MagazineBehaviour
{
    internal int ammunitionTotal = 30;

    public override int GetAmmunitionTotal() => ammunitionTotal;
}

public sealed class Muzzle : MuzzleBehaviour
{
    internal Transform? socket;
    internal ParticleSystem? particles;
    internal AudioClip? audioClipFire;

    /// <summary>The bright flash shape shown for a moment with each shot, or null.</summary>
    internal GameObject? flashObject;
    internal float flashTime = 0.05f;
    private double flashOffAt;
    private int flashTurn;

    public override Transform GetSocket() => socket ?? Transform;

    public override void Effect()
    {
        particles?.Play(true);
        if (flashObject is not null)
        {
            // A different roll each shot, so rapid fire does not show the same star twice.
            flashTurn = (flashTurn + 1) % 4;
            flashObject.Transform.LocalRotation = Quat.Euler(0f, 0f, (flashTurn * 37f) + 11f);
            flashObject.SetActive(true);
            flashOffAt = Owner.Time.UnscaledTime + flashTime;
        }
    }

    public override AudioClip? GetAudioClipFire() => audioClipFire;

    public override void Update()
    {
        if (flashObject is not null && flashObject.ActiveSelf && Owner.Time.UnscaledTime >= flashOffAt)
        {
            flashObject.SetActive(false);
        }
    }
}

public sealed class Laser : LaserBehaviour
{
}

public sealed class Grip : GripBehaviour
{
}

/// <summary>Chooses the weapon's attachments from authored lists, one index per kind; the others are hidden.</summary>
public sealed class WeaponAttachmentManager : Component
{
    internal int scopeIndex;
    internal List<ScopeBehaviour> scopeArray = new();
    internal int magazineIndex;
    internal List<MagazineBehaviour> magazineArray = new();
    internal int muzzleIndex;
    internal List<MuzzleBehaviour> muzzleArray = new();
    internal int laserIndex = -1;
    internal List<LaserBehaviour> laserArray = new();
    internal int gripIndex = -1;
    internal List<GripBehaviour> gripArray = new();

    private ScopeBehaviour? scopeBehaviour;
    private MagazineBehaviour? magazineBehaviour;
    private MuzzleBehaviour? muzzleBehaviour;
    private LaserBehaviour? laserBehaviour;
    private GripBehaviour? gripBehaviour;

    public override void Awake()
    {
        scopeBehaviour = Choose(scopeArray, scopeIndex);
        magazineBehaviour = Choose(magazineArray, magazineIndex);
        muzzleBehaviour = Choose(muzzleArray, muzzleIndex);
        laserBehaviour = Choose(laserArray, laserIndex);
        gripBehaviour = Choose(gripArray, gripIndex);
    }

    public ScopeBehaviour? GetEquippedScope() => scopeBehaviour;

    public MagazineBehaviour? GetEquippedMagazine() => magazineBehaviour;

    public MuzzleBehaviour? GetEquippedMuzzle() => muzzleBehaviour;

    public LaserBehaviour? GetEquippedLaser() => laserBehaviour;

    public GripBehaviour? GetEquippedGrip() => gripBehaviour;

    private static T? Choose<T>(List<T> list, int index)
        where T : Component
    {
        T? chosen = null;
        for (var i = 0; i < list.Count; i++)
        {
            var isChosen = i == index;
            list[i].GameObject.SetActive(isChosen);
            if (isChosen)
            {
                chosen = list[i];
            }
        }

        return chosen;
    }
}
