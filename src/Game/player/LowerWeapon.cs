using Engine;

namespace Game;

/// <summary>Answers whether the weapon is held lowered (against a wall, say). Nothing in touch play lowers it.</summary>
public sealed class LowerWeapon : Component
{
    internal bool lowered;

    public bool IsLowered() => lowered;
}
