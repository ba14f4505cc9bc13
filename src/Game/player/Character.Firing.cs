using Engine;

namespace Game;

/// <summary>Firing: one shot of the weapon, the empty click and the bolt cycle.</summary>
public sealed partial class Character
{
    /// <summary>
    /// One shot. A normal shot (both flags false) fires only when the aim ray rests on an enemy or the grace
    /// period after the last such shot is still running; an Eagle Eye shot skips that test.
    /// </summary>
    public void Fire(bool isEagleEye, bool isLastEagleEyeBullet) => FireShot(isEagleEye, isLastEagleEyeBullet, true);

    /// <summary>One shot; with <paramref name="needsTarget"/> false (the manual-fire scheme) a normal shot fires wherever the aim points.</summary>
    internal void FireShot(bool isEagleEye, bool isLastEagleEyeBullet, bool needsTarget)
    {
        var weapon = equippedWeapon;
        if (weapon is null)
        {
            return;
        }

        if (!isEagleEye)
        {
            if (!needsTarget)
            {
                // The trigger decides alone; the grace period of automatic fire does not apply.
            }
            else if (weapon.IsTargetingEnemy())
            {
                if (!settings.GodModeOnlyHeadshots)
                {
                    autoShootTimer = autoShootTime;
                }
            }
            else if (autoShootTimer <= 0f)
            {
                return;
            }

            HUDManager.WeaponFired(weapon);
        }

        shotsFired++;
        lastShotTime = Owner.Time.Time;

        var spreadMultiplier = aiming && equippedWeaponScope is not null ? equippedWeaponScope.GetMultiplierSpread() : 1f;
        weapon.Fire(spreadMultiplier, isLastEagleEyeBullet);
        if (HapticManager.HasInstance)
        {
            HapticManager.Instance.PlayShoot();
        }

        characterAnimator?.CrossFade("Fire", 0.05f, layerOverlay, 0f);

        if (weapon.IsBoltAction() && weapon.HasAmmunition())
        {
            UpdateBolt(true);
        }

        if (!weapon.HasAmmunition() && weapon.GetAutomaticallyReloadOnEmpty())
        {
            TryReloadAutomatic();
        }
    }

    /// <summary>The click of an empty weapon. Nothing in touch play calls it.</summary>
    public void FireEmpty()
    {
        lastShotTime = Owner.Time.Time;
        characterAnimator?.CrossFade("Fire Empty", 0.05f, layerOverlay, 0f);
    }

    public void UpdateBolt(bool value)
    {
        bolting = value;
        characterAnimator?.SetBool(AHashes.BoltAction, value);
    }

    public override void AnimationEndedBolt() => UpdateBolt(false);

    public override void EjectCasing()
    {
        equippedWeapon?.EjectCasing();
    }

    public override void SetSlideBack(int back)
    {
        equippedWeapon?.SetSlideBack(back);
    }
}
