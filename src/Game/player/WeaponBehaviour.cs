using Engine;

namespace Game;

/// <summary>What the character asks of any weapon in hand.</summary>
public abstract class WeaponBehaviour : Component
{
    /// <summary>False until the weapon's first frame has run.</summary>
    public bool IsWeaponReady { get; protected set; }

    public abstract int GetAmmunitionCurrent();

    public abstract int GetAmmunitionTotal();

    public abstract bool HasCycledReload();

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

    public abstract void Fire(float spreadMultiplier, bool isLastEagleEyeBullet);

    public abstract void Reload(float speed);

    public abstract void FillAmmunition(int amount);

    public abstract void SetSlideBack(int back);

    public abstract void EjectCasing();

    public virtual bool IsTargetingEnemy() => false;
}
