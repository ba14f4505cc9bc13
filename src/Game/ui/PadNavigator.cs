using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Walks the interface with a game controller: the d-pad moves a highlight to the nearest button in that
/// direction, the south face button presses the highlighted one. Only buttons that a click at their middle
/// would reach count, so veils and closed panels keep their buttons out. Buttons are looked for only when
/// the d-pad or the face button is pressed; the highlight follows its button every frame.
/// </summary>
public sealed class PadNavigator : Component
{
    internal RectTransform? highlight;

    private readonly List<Button> all = new();
    private readonly List<Button> candidates = new();
    private Button? focused;

    /// <summary>The highlighted button, or null.</summary>
    public Button? Focused => focused;

    public override void Update()
    {
        var input = Owner.Input;
        if (!input.IsGamepadConnected)
        {
            SetFocus(null);
            return;
        }

        var direction = Vector2.Zero;
        if (input.GetGamepadButtonDown(GamepadButton.DPadUp))
        {
            direction = Vector2.UnitY;
        }
        else if (input.GetGamepadButtonDown(GamepadButton.DPadDown))
        {
            direction = -Vector2.UnitY;
        }
        else if (input.GetGamepadButtonDown(GamepadButton.DPadLeft))
        {
            direction = -Vector2.UnitX;
        }
        else if (input.GetGamepadButtonDown(GamepadButton.DPadRight))
        {
            direction = Vector2.UnitX;
        }

        var press = input.GetGamepadButtonDown(GamepadButton.South);
        if (direction != Vector2.Zero || press)
        {
            Collect();
            if (focused is null || !candidates.Contains(focused))
            {
                // The first press only shows where the highlight starts.
                SetFocus(First());
            }
            else if (direction != Vector2.Zero)
            {
                SetFocus(Nearest(focused, direction) ?? focused);
            }
            else
            {
                Owner.Log.Info("controller pressed " + focused.GameObject.Name);
                focused.Click();
            }
        }

        Follow();
    }

    /// <summary>The buttons a click at their middle would reach now.</summary>
    private void Collect()
    {
        all.Clear();
        candidates.Clear();
        Owner.Scenes.FindObjectsOfType(all);
        var ui = UiWorld.Of(Owner);
        for (var i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (!b.IsInteractable())
            {
                continue;
            }

            var hit = ui.Raycast(Centre(b));
            if (hit is not null && hit.Transform.IsChildOf(b.Transform))
            {
                candidates.Add(b);
            }
        }
    }

    /// <summary>The top-left button: highest first, then leftmost.</summary>
    private Button? First()
    {
        Button? best = null;
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = Centre(candidates[i]);
            if (best is null)
            {
                best = candidates[i];
                continue;
            }

            var b = Centre(best);
            if (c.Y > b.Y + 1f || (MathF.Abs(c.Y - b.Y) <= 1f && c.X < b.X))
            {
                best = candidates[i];
            }
        }

        return best;
    }

    /// <summary>The nearest button ahead in a direction, sideways distance counting double.</summary>
    private Button? Nearest(Button from, Vector2 direction)
    {
        var origin = Centre(from);
        Button? best = null;
        var bestScore = float.PositiveInfinity;
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == from)
            {
                continue;
            }

            var d = Centre(c) - origin;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f)
            {
                continue;
            }

            var across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            var score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }

    private void SetFocus(Button? button)
    {
        if (focused == button)
        {
            return;
        }

        focused = button;
        highlight?.GameObject.SetActive(button is not null);
        Follow();
    }

    private void Follow()
    {
        if (highlight is null || focused is null)
        {
            return;
        }

        if (!focused.Alive() || !focused.GameObject.ActiveInHierarchy)
        {
            SetFocus(null);
            return;
        }

        highlight.Transform.Position = new Vector3(Centre(focused), 0f);
        var size = focused.GetComponent<RectTransform>()?.Rect.Size ?? new Vector2(100f, 100f);
        var scale = focused.Transform.LossyScale.X / MathF.Max(1e-4f, highlight.Transform.Parent?.LossyScale.X ?? 1f);
        var wanted = (size * scale) + new Vector2(24f, 24f);
        if (highlight.SizeDelta != wanted)
        {
            highlight.SizeDelta = wanted;
        }
    }

    private static Vector2 Centre(Button b)
    {
        var rect = b.GetComponent<RectTransform>();
        if (rect is null)
        {
            var p = b.Transform.Position;
            return new Vector2(p.X, p.Y);
        }

        var local = rect.Rect.Center;
        var world = b.Transform.TransformPoint(new Vector3(local, 0f));
        return new Vector2(world.X, world.Y);
    }
}
