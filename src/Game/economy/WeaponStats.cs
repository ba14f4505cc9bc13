using Engine;

namespace Game;

/// <summary>The inclusive 0-based damage and speed level ranges for which a weapon model is used.</summary>
public sealed class WeaponStats : Component
{
    /// <summary>Damage level range (x lowest, y highest).</summary>
    internal (int X, int Y) damageLevel;

    /// <summary>Speed level range (x lowest, y highest).</summary>
    internal (int X, int Y) speedLevel;

    public bool IsEligible(int damage, int speed) =>
        damageLevel.X <= damage && damage <= damageLevel.Y && speedLevel.X <= speed && speed <= speedLevel.Y;
}
