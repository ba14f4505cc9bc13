using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Holds the one weapon in the player's hands. A level starts with the weapon table's default model; after
/// each chest the wave sequencer equips the model for the new levels, which replaces the copy in hand.
/// </summary>
public sealed class PlayerInventory : InventoryBehaviour
{
    /// <summary>Weapons that the weapon-cycling action steps through (authored; may be empty).</summary>
    internal List<WeaponBehaviour> weapons = new();

    internal WeaponBehaviour? equipped;

    internal int equippedIndex = -1;

    // The equip routine could not start while the inventory was inactive (the first-person rig is shown only
    // after the hand-over); it starts when the inventory becomes active.
    private bool equipPending;

    /// <summary>Ignores the index: a level always starts with the table's default weapon.</summary>
    public override void Init(int equippedAtStart)
    {
        _ = equippedAtStart;
        var weapon = WeaponDatabase.GetDefaultWeapon();
        if (weapon is null)
        {
            Owner.Log.Error("The weapon table has no default weapon.", this);
            return;
        }

        EquipWeapon(weapon);
    }

    /// <summary>Replaces the weapon in hand with a new copy of a weapon model (a template object).</summary>
    public void EquipWeapon(Weapon weapon)
    {
        // The copy is a prepared one, built now (behind the loading screen for the level's first weapon,
        // behind the chests for the next): its animator's runtime and its renderers' draw caches are then made
        // here rather than when the weapon is first shown, in a wave.
        if (EngineObject.PreparedCopies(weapon.GameObject) == 0)
        {
            EngineObject.PrepareCopies(weapon.GameObject, 1);
        }

        if (equipped.Alive())
        {
            Destroy(equipped!.GameObject);
        }

        var copy = Instantiate(weapon.GameObject, Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalScale = Vector3.One;

        // In hand, the weapon is drawn by the first-person camera, like the arms holding it.
        PlayerRigBuilder.SetLayer(copy.Transform, GameObject.Layer);
        equipped = copy.GetComponent<WeaponBehaviour>();
        StartEquipRoutine();
    }

    public override void OnEnable()
    {
        if (equipPending)
        {
            StartEquipRoutine();
        }
    }

    private void StartEquipRoutine()
    {
        equipPending = !GameObject.ActiveInHierarchy;
        if (!equipPending)
        {
            StartRoutine(WeaponEquipRoutine());
        }
    }

    public override WeaponBehaviour? Equip(int index)
    {
        if (weapons is null || index > weapons.Count - 1 || index == equippedIndex || index < 0)
        {
            return equipped;
        }

        if (equipped.Alive())
        {
            equipped!.GameObject.SetActive(false);
        }

        equippedIndex = index;
        equipped = weapons[index];
        StartEquipRoutine();
        return equipped;
    }

    public override int GetLastIndex()
    {
        var newIndex = equippedIndex - 1;
        return newIndex < 0 ? (weapons?.Count ?? 0) - 1 : newIndex;
    }

    public override int GetNextIndex()
    {
        var newIndex = equippedIndex + 1;
        return newIndex > (weapons?.Count ?? 0) - 1 ? 0 : newIndex;
    }

    public override WeaponBehaviour? GetEquipped() => equipped;

    public override int GetEquippedIndex() => equippedIndex;

    private IEnumerator WeaponEquipRoutine()
    {
        var weapon = equipped;
        if (weapon is null)
        {
            yield break;
        }

        weapon.GameObject.SetActive(true);
        while (weapon.IsAlive && !weapon.IsWeaponReady)
        {
            yield return null;
        }

        if (weapon.IsAlive && weapon == equipped)
        {
            HUDManager.WeaponInitialize(weapon);
        }
    }
}
