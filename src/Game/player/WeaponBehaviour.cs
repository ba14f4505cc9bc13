/*
 * Declares the contract through which other code queries and drives a weapon without knowing its
 * concrete class. Subclasses supply nearly everything; the base itself holds only the ready flag,
 * which outside code can read but not set, and a default targeting answer. Clips, pictures and
 * animators may be null, so callers must cope with a weapon that lacks them.
 */
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Game;

/// <summary>What the character, the inventory and the sound cues ask of any weapon.</summary>
public abstract class WeaponBehaviour : Component
{
    /// <summary>False until the weapon's first frame has run (its magazine is filled then).</summary>
    public bool IsWeaponReady { get; protected set; }

    public abstract Sprite? GetSpriteBody();

    public abstract float GetMultiplierMovementSpeed();

    public abstract AudioClip? GetAudioClipHolster();

    public abstract AudioClip? GetAudioClipUnholster();

    public abstract AudioClip? GetAudioClipReload();

    public abstract AudioClip? GetAudioClipReloadEmpty();

    public abstract AudioClip? GetAudioClipReloadOpen();

    public abstract AudioClip? GetAudioClipReloadInsert();

    public abstract AudioClip? GetAudioClipReloadClose();

    public abstract AudioClip? GetAudioClipFireEmpty();

    public abstract AudioClip? GetAudioClipBoltAction();

    public abstract AudioClip? GetAudioClipFire();

    /// <summary>
    /// Wait for IsWeaponReady before trusting this count, since an earlier reading may precede the
    /// first fill.
    /// </summary>
    public abstract int GetAmmunitionCurrent();

    public abstract int GetAmmunitionTotal();

    public abstract bool HasCycledReload();

    public abstract Animator? GetAnimator();

    public abstract bool CanReloadAimed();

    public abstract bool IsAutomatic();

    public abstract bool HasAmmunition();

    public abstract bool IsFull();

    public abstract bool IsBoltAction();

    public abstract bool GetAutomaticallyReloadOnEmpty();

    public abstract float GetAutomaticallyReloadOnEmptyDelay();

    public abstract bool CanReloadWhenFull();

    public abstract float GetRateOfFire();

    public abstract float GetFieldOfViewMultiplierAim();

    public abstract float GetFieldOfViewMultiplierAimWeapon();

    public abstract AnimatorController? GetAnimatorController();

    /// <summary>
    /// Even a non-null manager can return null attachments: it selects them in its Awake, and an
    /// index matching no list entry, such as the default -1 for laser and grip, selects nothing.
    /// </summary>
    public abstract WeaponAttachmentManager? GetAttachmentManager();

    public abstract void Fire(float spreadMultiplier, bool isLastEagleEyeBullet);

    public abstract void Reload(float speed);

    public abstract void FillAmmunition(int amount);

    public abstract void SetSlideBack(int back);

    /// <summary>
    /// WeaponAnimationEventHandler forwards the model's clip event here, so the clip sets the
    /// moment.
    /// </summary>
    public abstract void EjectCasing();

    /// <summary>Whether a shot now would go at an enemy; the base answers false.</summary>
    public virtual bool IsTargetingEnemy() => false;
}
