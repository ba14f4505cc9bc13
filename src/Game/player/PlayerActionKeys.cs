using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Binds the character's action-map callbacks to keys (the desktop's stand-in for a pad). The player's
/// bindings decide (by default R reload, Q / E weapon cycling, G grenade, V knife, I inspect, H holster,
/// left shift run (hold), L cursor lock); the mouse wheel cycles weapons, the right mouse button aims
/// (hold), Tab shows the tutorial text (hold) and W A S D are the movement axes.
/// </summary>
public sealed class PlayerActionKeys : Component
{
    internal Character? character;

    public override void Awake()
    {
        character ??= GetComponent<Character>();
    }

    public override void Update()
    {
        var c = character;
        if (c is null || GameManager.CurrentState != GameStates.Gameplay)
        {
            return;
        }

        var input = Owner.Input;
        var keys = PlayerSettings.Of(Owner).Keys;
        if (keys.Pressed(input, KeyAction.Reload))
        {
            c.OnTryPlayReload(ActionContext.Of(ActionPhase.Performed));
        }

        if (keys.Pressed(input, KeyAction.NextWeapon) || input.MouseScrollDelta > 0f)
        {
            c.OnTryInventoryNext(new ActionContext(ActionPhase.Performed, new Vector2(0f, 1f)));
        }
        else if (keys.Pressed(input, KeyAction.PreviousWeapon) || input.MouseScrollDelta < 0f)
        {
            c.OnTryInventoryNext(new ActionContext(ActionPhase.Performed, new Vector2(0f, -1f)));
        }

        if (keys.Pressed(input, KeyAction.Grenade))
        {
            c.OnTryThrowGrenade(ActionContext.Of(ActionPhase.Performed));
        }

        if (keys.Pressed(input, KeyAction.Knife))
        {
            c.OnTryMelee(ActionContext.Of(ActionPhase.Performed));
        }

        if (keys.Pressed(input, KeyAction.Inspect))
        {
            c.OnTryInspect(ActionContext.Of(ActionPhase.Performed));
        }

        if (keys.Pressed(input, KeyAction.Holster))
        {
            c.OnTryHolster(ActionContext.Of(ActionPhase.Performed));
        }

        if (keys.Pressed(input, KeyAction.LockCursor))
        {
            c.OnLockCursor(ActionContext.Of(ActionPhase.Performed));
        }

        // Hold actions: started and performed on press (hold and toggle modes both answer), canceled on release.
        if (input.GetKeyDown(keys[KeyAction.Run]))
        {
            c.OnTryRun(ActionContext.Of(ActionPhase.Started));
            c.OnTryRun(ActionContext.Of(ActionPhase.Performed));
        }
        else if (input.GetKeyUp(keys[KeyAction.Run]))
        {
            c.OnTryRun(ActionContext.Of(ActionPhase.Canceled));
        }

        if (input.GetMouseButtonDown(1))
        {
            c.OnTryAiming(ActionContext.Of(ActionPhase.Started));
            c.OnTryAiming(ActionContext.Of(ActionPhase.Performed));
        }
        else if (input.GetMouseButtonUp(1))
        {
            c.OnTryAiming(ActionContext.Of(ActionPhase.Canceled));
        }

        if (input.GetKeyDown(Key.Tab))
        {
            c.OnUpdateTutorial(ActionContext.Of(ActionPhase.Started));
        }
        else if (input.GetKeyUp(Key.Tab))
        {
            c.OnUpdateTutorial(ActionContext.Of(ActionPhase.Canceled));
        }

        var move = new Vector2(Axis(input, Key.D, Key.A), Axis(input, Key.W, Key.S));
        if (move != c.GetInputMovement())
        {
            c.OnMove(new ActionContext(ActionPhase.Performed, move));
        }
    }

    private static float Axis(InputState input, Key positive, Key negative) =>
        (input.GetKey(positive) ? 1f : 0f) - (input.GetKey(negative) ? 1f : 0f);
}
