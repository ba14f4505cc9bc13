namespace Game;

/// <summary>The two weapon-model paths of the weapon table.</summary>
public enum WeaponUpgradePath
{
    Damage = 0,
    Speed = 1,
}
