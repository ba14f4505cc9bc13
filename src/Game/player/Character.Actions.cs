using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Holstering and weapon swaps, the busy-flag permission tests, the action-map callbacks (run, aim, inspect,
/// grenade, knife, weapon cycling; touch play drives none of them) and the clip events that end actions.
/// </summary>
public sealed partial class Character
{
    /// <summary>While holstered the character never fires. Sets the animator's "Holstered" switch, which the holster layer follows.</summary>
    public void SetHolstered(bool value)
    {
        holstered = value;
        characterAnimator?.SetBool(AHashes.Holstered, value);
    }

    /// <summary>Freezes (true) or releases the look input while the chest camera shows the chests.</summary>
    public void SetLookAtChest(bool willLook)
    {
        if (cameraLook is not null)
        {
            cameraLook.isLookingAtBattleChest = willLook;
        }
    }

    /// <summary>Puts the weapon away (waiting for the holster clip to end), then takes out the one at the index.</summary>
    public IEnumerator Equip(int index)
    {
        if (!holstered)
        {
            holstering = true;
            SetHolstered(true);
            while (holstering)
            {
                yield return null;
            }
        }

        SetHolstered(false);
        characterAnimator?.Play("Unholster", layerHolster, 0f);
        inventory?.Equip(index);
        RefreshWeaponSetup();
    }

    public bool CanPlayAnimationFire() =>
        !(holstered || holstering || meleeing || throwingGrenade || reloading || bolting || inspecting);

    public bool CanPlayAnimationMelee() => CanPlayAnimationFire();

    public bool CanPlayAnimationInspect() => CanPlayAnimationFire();

    public bool CanPlayAnimationHolster() => !(meleeing || throwingGrenade || reloading || bolting || inspecting);

    public bool CanChangeWeapon() => !(holstering || meleeing || throwingGrenade || reloading || bolting || inspecting);

    public bool CanPlayAnimationGrenadeThrow() =>
        CanPlayAnimationFire() && (grenadesUnlimited || grenadeCount > 0);

    public bool CanPlayAnimationReload()
    {
        if (reloading || meleeing || bolting || throwingGrenade || inspecting)
        {
            return false;
        }

        var weapon = equippedWeapon;
        return weapon is null || !weapon.IsFull() || weapon.CanReloadWhenFull();
    }

    public bool CanAim()
    {
        if (holstered || inspecting || meleeing || throwingGrenade || holstering)
        {
            return false;
        }

        return !(reloading && equippedWeapon is not null && !equippedWeapon.CanReloadAimed());
    }

    public bool CanRun()
    {
        if (inspecting || bolting || IsCrouching() || meleeing || throwingGrenade || reloading || aiming)
        {
            return false;
        }

        if (holdingButtonFire && equippedWeapon is not null && equippedWeapon.HasAmmunition())
        {
            return false;
        }

        return axisMovement.Y > 0f && MathF.Abs(MathF.Abs(axisMovement.X) - 1f) >= 0.01f;
    }

    public void Inspect()
    {
        inspecting = true;
        characterAnimator?.CrossFade("Inspect", 0f, layerActions, 0f);
    }

    public void PlayGrenadeThrow()
    {
        throwingGrenade = true;
        if (characterAnimator is null)
        {
            return;
        }

        characterAnimator.CrossFade("Grenade Throw", 0.15f, characterAnimator.GetLayerIndex("Layer Actions Arm Left"), 0f);
        characterAnimator.CrossFade("Grenade Throw", 0.05f, characterAnimator.GetLayerIndex("Layer Actions Arm Right"), 0f);
    }

    public void PlayMelee()
    {
        meleeing = true;
        if (characterAnimator is null)
        {
            return;
        }

        characterAnimator.CrossFade("Knife Attack", 0.05f, characterAnimator.GetLayerIndex("Layer Actions Arm Left"), 0f);
        characterAnimator.CrossFade("Knife Attack", 0.05f, characterAnimator.GetLayerIndex("Layer Actions Arm Right"), 0f);
    }

    /// <summary>A throw clip's event: creates a grenade in front of the world camera.</summary>
    public override void Grenade()
    {
        if (grenadePrefab is null || cameraWorld is null)
        {
            return;
        }

        if (!grenadesUnlimited)
        {
            grenadeCount--;
        }

        var cam = cameraWorld.Transform;
        Instantiate(grenadePrefab, cam.Position + (cam.Forward * grenadeSpawnOffset), cam.Rotation);
    }

    public override void SetActiveMagazine(int active)
    {
        equippedWeaponMagazine?.GameObject.SetActive(active != 0);
    }

    public override void SetActiveKnife(int active)
    {
        knife?.SetActive(active != 0);
    }

    public override void AnimationEndedGrenadeThrow() => throwingGrenade = false;

    public override void AnimationEndedMelee() => meleeing = false;

    public override void AnimationEndedInspect() => inspecting = false;

    public override void AnimationEndedHolster() => holstering = false;
}
