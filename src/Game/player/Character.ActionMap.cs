/*
 * Turns input events into changes of the character's state. One-shot actions first pass a
 * permission test over the shared busy flags; inspect, grenade and melee then raise a flag of
 * their own, which blocks the others until the clip's end event clears it. Run and aim only record
 * what the player asks for, and CanRun and CanAim test separately whether the state allows it.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The action-map callbacks of a general first-person character. All but the lock toggle and the
/// tutorial-text hold do nothing while the cursor is unlocked. Touch play does not depend on them; on the
/// desktop <see cref="PlayerActionKeys"/> binds them to keys.
/// </summary>
public sealed partial class Character
{
    public void OnTryFire(ActionContext context) => _ = context;

    public void OnLook(ActionContext context) => _ = context;

    public void OnTryPlayReload(ActionContext context)
    {
        if (cursorLocked && context.Performed && CanPlayAnimationReload())
        {
            PlayReloadAnimation();
        }
    }

    public void OnTryInspect(ActionContext context)
    {
        if (cursorLocked && context.Performed && CanPlayAnimationInspect())
        {
            Inspect();
        }
    }

    public void OnTryAiming(ActionContext context)
    {
        if (!cursorLocked)
        {
            return;
        }

        // With holdToAim the flag lasts from Started to Canceled; otherwise each Performed flips
        // it and the release changes nothing.
        if (holdToAim)
        {
            if (context.Started)
            {
                holdingButtonAim = true;
            }
            else if (context.Canceled)
            {
                holdingButtonAim = false;
            }
        }
        else if (context.Performed)
        {
            holdingButtonAim = !holdingButtonAim;
        }
    }

    public void OnTryRun(ActionContext context)
    {
        if (!cursorLocked)
        {
            return;
        }

        if (holdToRun)
        {
            if (context.Started)
            {
                holdingButtonRun = true;
            }
            else if (context.Canceled)
            {
                holdingButtonRun = false;
            }
        }
        else if (context.Performed)
        {
            holdingButtonRun = !holdingButtonRun;
        }
    }

    public void OnTryHolster(ActionContext context)
    {
        // holstering is not tested here, so a press during the holster clip can turn it round.
        if (!cursorLocked || meleeing || throwingGrenade || reloading || bolting || inspecting)
        {
            return;
        }

        if (context.Performed)
        {
            SetHolstered(!holstered);
            // SetHolstered leaves this flag alone. It bars firing, aiming and weapon changes until
            // AnimationEndedHolster clears it.
            holstering = true;
        }
        else if (context.Started && holstered)
        {
            SetHolstered(false);
            holstering = true;
        }
    }

    public void OnTryThrowGrenade(ActionContext context)
    {
        // The grenade count is only tested here; the clip's Grenade event takes one off.
        if (cursorLocked && context.Performed && CanPlayAnimationGrenadeThrow())
        {
            PlayGrenadeThrow();
        }
    }

    public void OnTryMelee(ActionContext context)
    {
        if (cursorLocked && context.Performed && CanPlayAnimationMelee())
        {
            PlayMelee();
        }
    }

    public void OnTryJump(ActionContext context)
    {
        if (cursorLocked && context.Performed)
        {
            movementBehaviour?.Jump();
        }
    }

    public void OnTryInventoryNext(ActionContext context)
    {
        if (!cursorLocked || !context.Performed || inventory is null)
        {
            return;
        }

        // Only a negative Y steps back: -1 picks GetLastIndex, while 1 and 0 both pick
        // GetNextIndex.
        var index = context.Value.Y < 0f ? inventory.GetLastIndex() : inventory.GetNextIndex();
        // Equip waits over several frames for the holster clip, and CanChangeWeapon refuses a
        // second swap while holstering is set.
        if (index != inventory.GetEquippedIndex() && CanChangeWeapon())
        {
            StartRoutine(Equip(index));
        }
    }

    public void OnLockCursor(ActionContext context)
    {
        if (context.Performed)
        {
            cursorLocked = !cursorLocked;
        }
    }

    public void OnMove(ActionContext context)
    {
        // Writes zero when unlocked instead of returning early, so the last movement does not stay
        // in force; CanRun, which needs a positive Y, then fails too.
        axisMovement = cursorLocked ? context.Value : Vector2.Zero;
    }

    public void OnUpdateTutorial(ActionContext context)
    {
        if (context.Started)
        {
            tutorialTextVisible = true;
        }
        else if (context.Canceled)
        {
            tutorialTextVisible = false;
        }
    }
}
