using System.Collections;
using Engine;

namespace Game;

/// <summary>Reloading: the automatic reload after the magazine runs dry and the reload clip's events.</summary>
public sealed partial class Character
{
    /// <summary>How far the running reload is, 0 to 1 (0 when none runs).</summary>
    public float ReloadProgress =>
        reloading && characterAnimator is not null && layerActions >= 0
            ? Mathx.Clamp01(characterAnimator.GetCurrentStateInfo(layerActions).NormalizedTime)
            : 0f;

    /// <summary>Waits the weapon's delay (scaled time), then reloads.</summary>
    public IEnumerator TryReloadAutomatic()
    {
        var weapon = equippedWeapon;
        if (weapon is null)
        {
            yield break;
        }

        yield return Wait.Seconds(weapon.GetAutomaticallyReloadOnEmptyDelay());
        PlayReloadAnimation();
    }

    /// <summary>Plays the reload state that fits the magazine, at the upgraded reload speed.</summary>
    public void PlayReloadAnimation()
    {
        var weapon = equippedWeapon;
        if (weapon is null)
        {
            return;
        }

        var stateName = weapon.HasCycledReload() ? "Reload Open" : (weapon.HasAmmunition() ? "Reload" : "Reload Empty");
        characterAnimator?.Play(stateName, layerActions, 0f);

        var speed = QuarroUpgradeManager.PowerOr(QuarroUpgrade.UpgradeType.ReloadSpeed, 1f) * (reloadSpeed * WeaponStatsManager.CurrentReloadSpeedMultiplier);
        characterAnimator?.SetFloat("ReloadSpeed", speed);
        characterAnimator?.SetBool(AHashes.Reloading, true);
        reloading = true;
        weapon.Reload(speed);
    }

    /// <summary>A reload clip's event: 0 fills the magazine, any other amount adds that many cartridges.</summary>
    public override void FillAmmunition(int amount)
    {
        equippedWeapon?.FillAmmunition(amount);
    }

    /// <summary>The reload clip's end event: firing may go on and the ammunition display reads the weapon again.</summary>
    public override void AnimationEndedReload()
    {
        reloading = false;
        if (equippedWeapon is not null)
        {
            HUDManager.WeaponInitialize(equippedWeapon);
        }
    }
}
