using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Binds the character's action-map callbacks to keys (the desktop's stand-in for a pad): R reload,
/// Q / E or the mouse wheel weapon cycling, G grenade, V knife, I inspect, H holster, left shift run (hold),
/// right mouse button aim (hold), L cursor lock, Tab tutorial text (hold), W A S D movement axes.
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
        if (input.GetKeyDown(Key.R))
        {
            c.OnTryPlayReload(ActionContext.Of(ActionPhase.Performed));
        }

        if (input.GetKeyDown(Key.E) || input.MouseScrollDelta > 0f)
        {
            c.OnTryInventoryNext(new ActionContext(ActionPhase.Performed, new Vector2(0f, 1f)));
        }
        else if (input.GetKeyDown(Key.Q) || input.MouseScrollDelta < 0f)
        {
            c.OnTryInventoryNext(new ActionContext(ActionPhase.Performed, new Vector2(0f, -1f)));
        }

        if (input.GetKeyDown(Key.G))
        {
            c.OnTryThrowGrenade(ActionContext.Of(ActionPhase.Performed));
        }

        if (input.GetKeyDown(Key.V))
        {
            c.OnTryMelee(ActionContext.Of(ActionPhase.Performed));
        }

        if (input.GetKeyDown(Key.I))
        {
            c.OnTryInspect(ActionContext.Of(ActionPhase.Performed));
        }

        if (input.GetKeyDown(Key.H))
        {
            c.OnTryHolster(ActionContext.Of(ActionPhase.Performed));
        }

        if (input.GetKeyDown(Key.L))
        {
            c.OnLockCursor(ActionContext.Of(ActionPhase.Performed));
        }

        // Hold actions: started and performed on press (hold and toggle modes both answer), canceled on release.
        if (input.GetKeyDown(Key.LeftShift))
        {
            c.OnTryRun(ActionContext.Of(ActionPhase.Started));
            c.OnTryRun(ActionContext.Of(ActionPhase.Performed));
        }
        else if (input.GetKeyUp(Key.LeftShift))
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
