/*
 * Abstract contract through which the motion layers read the equipped weapon each tick;
 * GetEquipped may answer null, so callers must handle empty hands.
 */
using Engine;

namespace Game;

/// <summary>What the character asks of its weapon holder.</summary>
public abstract class InventoryBehaviour : Component
{
    public abstract int GetLastIndex();

    public abstract int GetNextIndex();

    public abstract WeaponBehaviour? GetEquipped();

    public abstract int GetEquippedIndex();

    public abstract void Init(int equippedAtStart);

    public abstract WeaponBehaviour? Equip(int index);
}
