using System.Numerics;

namespace Game;

/// <summary>The player: stands where the level puts it, holds one weapon and fires it by itself while the aim rests on an enemy.</summary>
public sealed partial class Character : CharacterBehaviour
{
    internal const float MaxHealthValue = 20f;

    internal bool holstered;
    internal bool reloading;
    internal bool holstering;
    internal float currentHealth;
    internal bool isDead;
    internal bool isEagleEyeInProgress;
    internal int headshotCount;
    internal bool isBulletCameraRoutineFinished;
    internal bool cursorLocked = true;
    internal int shotsFired;
    internal Vector2 axisLook;

    public float MaxHealth => MaxHealthValue;

    public bool IsEagleEyeInProgress => isEagleEyeInProgress;

    public override int GetShotsFired() => shotsFired;

    public override bool IsHolstered() => holstered;

    public override bool IsReloading() => reloading;

    public override bool IsCursorLocked() => cursorLocked;

    public override Vector2 GetInputLook() => axisLook;

    /// <summary>Full health, full health bar, head-kill counter shown as 0.</summary>
    public void InitializeStats()
    {
        currentHealth = MaxHealthValue;
    }

    /// <summary>An enemy's shot landed.</summary>
    public void GetHit(float damage)
    {
        if (isDead)
        {
            return;
        }

        currentHealth -= damage;
        if (currentHealth <= 0f)
        {
            currentHealth = 0f;
            isDead = true;
            holstered = true;
        }
    }

    public void SetHolstered(bool value) => holstered = value;

    public void SetLookAtChest(bool willLook)
    {
        _ = willLook;
    }

    public void EquipWeapon(Weapon weapon)
    {
        _ = weapon;
    }

    public void OnHeadshot() => headshotCount++;

    public void TriggerEagleEye()
    {
    }

    public void OnBulletCameraRoutineFinish() => isBulletCameraRoutineFinished = true;

    public override void FillAmmunition(int amount)
    {
        _ = amount;
    }

    public override void AnimationEndedReload() => reloading = false;

    public override void AnimationEndedHolster() => holstering = false;
}
