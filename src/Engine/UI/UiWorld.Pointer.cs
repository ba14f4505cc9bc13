/*
 * Turns the first touch into press, release and click calls on interface objects. PreUpdate copies
 * the touch into the shared eventData and passes its beginning or end to Press or Release. Press
 * records the target, its button and the time in fields that the next Release reads and clears, so
 * a release without a recorded target does nothing. Both find the element under the pointer with
 * Raycast, and handlers run through Call.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Pointer dispatch: presses, releases and clicks (see the class summary in UiWorld.cs).</summary>
public sealed partial class UiWorld
{
    void IPreUpdateSystem.PreUpdate()
    {
        if (owner is null)
        {
            return;
        }

        var input = owner.Input;
        if (input.TouchCount == 0)
        {
            return;
        }

        var touch = input.GetTouch(0);
        eventData.Position = touch.Position;
        eventData.Delta = touch.DeltaPosition;
        // Other phases only refresh the position and delta stored above.
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Press(touch.Position);
                break;
            case TouchPhase.Ended:
                Release(touch.Position, true);
                break;
            case TouchPhase.Canceled:
                Release(touch.Position, false);
                break;
        }
    }

    private void Press(Vector2 position)
    {
        var hit = Raycast(position);
        eventData.PressPosition = position;
        eventData.PointerCurrentRaycast = hit;
        pressTime = owner!.Time.UnscaledTime;
        eventData.PressDuration = 0f;
        // Forgets any earlier press first, so a press that hits nothing leaves Release without a
        // target.
        pressTarget = null;
        pressedButton = null;
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            var button = go.GetComponent<Button>();
            downHandlers.Clear();
            clickHandlers.Clear();
            go.GetComponents(downHandlers);
            go.GetComponents(clickHandlers);
            if (button is null && downHandlers.Count == 0 && clickHandlers.Count == 0)
            {
                continue;
            }

            pressTarget = go;
            eventData.PointerPress = go;
            // A button that is not interactable still ends the search and makes its object the
            // target, so no ancestor receives the press; it just gets no pressed state and no
            // OnClick.
            if (button is not null && button.IsInteractable())
            {
                pressedButton = button;
                button.IsPressed = true;
            }

            for (var i = 0; i < downHandlers.Count; i++)
            {
                Call(downHandlers[i], static (h, e) => h.OnPointerDown(e));
            }

            break;
        }
    }

    private void Release(Vector2 position, bool mayClick)
    {
        var target = pressTarget;
        if (target is null)
        {
            return;
        }

        var hit = Raycast(position);
        eventData.PointerCurrentRaycast = hit;
        eventData.PointerPress = target;
        eventData.PressDuration = (float)(owner!.Time.UnscaledTime - pressTime);
        var button = pressedButton;
        // Cleared before any handler runs, so PressTarget is already null inside the handlers.
        pressTarget = null;
        pressedButton = null;
        if (button is not null)
        {
            button.IsPressed = false;
        }

        // An object destroyed or deactivated during the press gets neither the release nor the
        // click; its button's pressed state has already been reset.
        if (!target.Alive() || !target.ActiveInHierarchy)
        {
            return;
        }

        upHandlers.Clear();
        target.GetComponents(upHandlers);
        for (var i = 0; i < upHandlers.Count; i++)
        {
            Call(upHandlers[i], static (h, e) => h.OnPointerUp(e));
        }

        // Uses the hit found before the release handlers ran. That hit may be a descendant of the
        // target, such as a label on a button.
        var over = hit is not null && hit.Transform.IsChildOf(target.Transform);
        if (!mayClick || !over)
        {
            return;
        }

        // Checked again because the button may have been disabled since the press; the click
        // handlers below run either way.
        if (button is not null && button.IsInteractable())
        {
            button.OnClick.Invoke();
        }

        clickHandlers.Clear();
        target.GetComponents(clickHandlers);
        for (var i = 0; i < clickHandlers.Count; i++)
        {
            Call(clickHandlers[i], static (h, e) => h.OnPointerClick(e));
        }
    }

    /// <summary>
    /// Logs a handler's exception instead of letting it escape, so the remaining handlers and the
    /// rest of the dispatch still run. The handler is passed as an argument so that the lambdas can
    /// be static and capture nothing.
    /// </summary>
    private void Call<T>(T handler, Action<T, PointerEventData> call)
    {
        try
        {
            call(handler, eventData);
        }
        catch (Exception e)
        {
            owner?.Log.Exception(e);
        }
    }
}
