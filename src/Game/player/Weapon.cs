using Engine;

namespace Game;

/// <summary>The gun in the player's hands.</summary>
public class Weapon : WeaponBehaviour
{
    internal string weaponName = string.Empty;
    internal bool automatic;
    internal bool boltAction;
    internal int shotCount = 1;
    internal int roundsPerMinutes = 200;
    internal float damage = 1f;
    internal bool cycledReload;
    internal bool canReloadWhenFull = true;
    internal bool automaticReloadOnEmpty;
    internal float automaticReloadOnEmptyDelay = 0.25f;
    internal bool canReloadAimed = true;
    internal WeaponStats? weaponStats;
    internal int ammunitionCurrent;
    internal int magazineSize = 30;
    internal float shootMaxRange = 200f;

    public override int GetAmmunitionCurrent() => ammunitionCurrent;

    public override int GetAmmunitionTotal() => magazineSize;

    public override bool HasCycledReload() => cycledReload;

    public override bool CanReloadAimed() => canReloadAimed;

    public override bool IsAutomatic() => automatic;

    public override bool HasAmmunition() => ammunitionCurrent > 0;

    public override bool IsFull() => ammunitionCurrent == GetAmmunitionTotal();

    public override bool IsBoltAction() => boltAction;

    public override bool GetAutomaticallyReloadOnEmpty() => automaticReloadOnEmpty;

    public override float GetAutomaticallyReloadOnEmptyDelay() => automaticReloadOnEmptyDelay;

    public override bool CanReloadWhenFull() => canReloadWhenFull;

    public override float GetRateOfFire() => roundsPerMinutes;

    public override float GetFieldOfViewMultiplierAim() => 1f;

    public override float GetFieldOfViewMultiplierAimWeapon() => 1f;

    public bool IsEligible(int damageLevel, int speedLevel) => weaponStats is not null && weaponStats.IsEligible(damageLevel, speedLevel);

    public override void Start()
    {
        ammunitionCurrent = GetAmmunitionTotal();
        IsWeaponReady = true;
    }

    public override void Fire(float spreadMultiplier, bool isLastEagleEyeBullet)
    {
        ammunitionCurrent = Mathx.Clamp(ammunitionCurrent - 1, 0, GetAmmunitionTotal());
    }

    public override void Reload(float speed)
    {
    }

    public override void FillAmmunition(int amount)
    {
        var size = GetAmmunitionTotal();
        ammunitionCurrent = amount == 0 ? size : Mathx.Clamp(ammunitionCurrent + amount, 0, size);
    }

    public override void SetSlideBack(int back)
    {
    }

    public override void EjectCasing()
    {
    }
}
