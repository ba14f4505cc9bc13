using Engine;

namespace Game;

/// <summary>Marks a chest reward model as a weapon upgrade.</summary>
public sealed class WeaponUpgrade : Component
{
}
