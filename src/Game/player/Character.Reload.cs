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

    // The automatic reload after the magazine runs dry, waiting the weapon's delay in game time. It is a
    // time stamp checked every frame rather than a routine, so the shot that empties the magazine allocates
    // nothing; like a routine's wait it is first checked on the next frame and ends if the player is disabled.
    private bool automaticReloadPending;
    private double automaticReloadAt;
    private int automaticReloadFrame;

    /// <summary>True while an automatic reload waits for its delay.</summary>
    public bool IsAutomaticReloadPending => automaticReloadPending;

    /// <summary>Waits the weapon's delay (scaled time), then reloads.</summary>
    public void TryReloadAutomatic()
    {
        var weapon = equippedWeapon;
        if (weapon is null)
        {
            return;
        }

        automaticReloadPending = true;
        automaticReloadAt = Owner.Time.Time + weapon.GetAutomaticallyReloadOnEmptyDelay();
        automaticReloadFrame = Owner.Time.FrameCount;
    }

    public override void OnDisable() => automaticReloadPending = false;

    // Called first in every Update, whatever the game state, as the routine it replaces ran.
    private void StepAutomaticReload()
    {
        if (automaticReloadPending && Owner.Time.FrameCount > automaticReloadFrame && Owner.Time.Time >= automaticReloadAt)
        {
            automaticReloadPending = false;
            PlayReloadAnimation();
        }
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
