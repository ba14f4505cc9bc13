/*
 * Separates the player's implementation, Character, from the components that query it or send it
 * clip events. The getters are polled and report what Character last stored, much of it refreshed
 * in its Update during play. The void methods run the other way: CharacterAnimationEventHandler
 * calls them as clips reach their events, and the end events clear busy flags.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace Game;

/// <summary>
/// What other components ask of the player character: its state, its cameras and inventory, its input
/// axes, and the receivers of the events placed on its animation clips.
/// </summary>
public abstract class CharacterBehaviour : Component
{
    /// <summary>
    /// Counts the current burst, not a lifetime total: each shot adds one, and Update sets it back
    /// to 0 when the finger lifts or the weapon cannot fire.
    /// </summary>
    public abstract int GetShotsFired();

    public abstract bool IsLowered();

    public abstract Camera? GetCameraWorld();

    public abstract Camera? GetCameraDepth();

    public abstract InventoryBehaviour? GetInventory();

    public abstract int GetGrenadesCurrent();

    public abstract int GetGrenadesTotal();

    public abstract bool IsRunning();

    public abstract bool IsHolstered();

    public abstract bool IsCrouching();

    public abstract bool IsReloading();

    public abstract bool IsThrowingGrenade();

    public abstract bool IsMeleeing();

    public abstract bool IsAiming();

    public abstract bool IsCursorLocked();

    public abstract bool IsTutorialTextVisible();

    public abstract Vector2 GetInputMovement();

    public abstract Vector2 GetInputLook();

    public abstract IReadOnlyList<AudioClip> GetAudioClipsGrenadeThrow();

    public abstract IReadOnlyList<AudioClip> GetAudioClipsMelee();

    public abstract bool IsInspecting();

    public abstract bool IsHoldingButtonFire();

    public abstract void EjectCasing();

    public abstract void FillAmmunition(int amount);

    public abstract void Grenade();

    public abstract void SetActiveMagazine(int active);

    /// <summary>
    /// Clears the bolting flag that a shot from a bolt-action weapon sets while ammunition remains.
    /// </summary>
    public abstract void AnimationEndedBolt();

    public abstract void AnimationEndedReload();

    public abstract void AnimationEndedGrenadeThrow();

    public abstract void AnimationEndedMelee();

    public abstract void AnimationEndedInspect();

    public abstract void AnimationEndedHolster();

    public abstract void SetSlideBack(int back);

    public abstract void SetActiveKnife(int active);
}
