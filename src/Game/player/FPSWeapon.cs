namespace Game;

/// <summary>A weapon model type that adds nothing to <see cref="Weapon"/>.</summary>
public class FPSWeapon : Weapon
{
}
