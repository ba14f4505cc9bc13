using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Walks the interface with a game controller: the d-pad moves a highlight to the nearest button in that
/// direction, the south face button presses the highlighted one. Only buttons that a click at their middle
/// would reach count, so veils and closed panels keep their buttons out; battle chests that can be chosen
/// count too (the press opens the chest), and the south button dismisses an opened chest's reward. Targets
/// are looked for only when the d-pad or the face button is pressed; the highlight follows its target every
/// frame.
/// </summary>
public sealed class PadNavigator : Component
{
    internal RectTransform? highlight;

    /// <summary>Size of the highlight round a chest, in canvas units.</summary>
    private static readonly Vector2 ChestHighlight = new(360f, 360f);

    private readonly List<Button> all = new();
    private readonly List<Button> candidates = new();
    private readonly List<BattleChest> chests = new();
    private readonly List<BattleChest> chestCandidates = new();
    private Button? focused;
    private BattleChest? focusedChest;

    /// <summary>The highlighted button, or null.</summary>
    public Button? Focused => focused;

    /// <summary>The highlighted chest, or null.</summary>
    public BattleChest? FocusedChest => focusedChest;

    public override void Update()
    {
        var input = Owner.Input;
        if (!input.IsGamepadConnected)
        {
            SetFocus((Target?)null);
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
        if (press && DismissChest())
        {
            return;
        }

        if (direction != Vector2.Zero || press)
        {
            Collect();
            var current = Current();
            if (current is null || !IsCandidate(current.Value))
            {
                // The first press only shows where the highlight starts.
                SetFocus(First());
            }
            else if (direction != Vector2.Zero)
            {
                SetFocus(Nearest(current.Value, direction) ?? current);
            }
            else if (focusedChest is not null)
            {
                Owner.Log.Info("controller opened a chest");
                focusedChest.Open();
                SetFocus((Target?)null);
            }
            else if (focused is not null)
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

        chests.Clear();
        chestCandidates.Clear();
        Owner.Scenes.FindObjectsOfType(chests);
        for (var i = 0; i < chests.Count; i++)
        {
            // A chest counts when a click at its middle would choose it (no interface element over it).
            var c = chests[i];
            if (c.IsChoosable && !ui.IsOverUi(c.ScreenPoint) && c.IsUnder(c.ScreenPoint))
            {
                chestCandidates.Add(c);
            }
        }
    }

    /// <summary>An opened chest waiting for its reward to be dismissed takes the press.</summary>
    private bool DismissChest()
    {
        chests.Clear();
        Owner.Scenes.FindObjectsOfType(chests);
        for (var i = 0; i < chests.Count; i++)
        {
            if (chests[i].IsWaitingForDismiss)
            {
                chests[i].Dismiss();
                return true;
            }
        }

        return false;
    }

    private Target? Current() => focused is not null ? new Target(focused, null) : focusedChest is not null ? new Target(null, focusedChest) : null;

    private bool IsCandidate(Target t) => t.Button is not null ? candidates.Contains(t.Button) : chestCandidates.Contains(t.Chest!);

    /// <summary>The top-left target: highest first, then leftmost.</summary>
    private Target? First()
    {
        Target? best = null;
        var bestCentre = Vector2.Zero;
        for (var i = 0; i < candidates.Count + chestCandidates.Count; i++)
        {
            var t = TargetAt(i);
            var c = t.Centre;
            if (best is null || c.Y > bestCentre.Y + 1f || (MathF.Abs(c.Y - bestCentre.Y) <= 1f && c.X < bestCentre.X))
            {
                best = t;
                bestCentre = c;
            }
        }

        return best;
    }

    /// <summary>The nearest target ahead in a direction, sideways distance counting double.</summary>
    private Target? Nearest(Target from, Vector2 direction)
    {
        var origin = from.Centre;
        Target? best = null;
        var bestScore = float.PositiveInfinity;
        for (var i = 0; i < candidates.Count + chestCandidates.Count; i++)
        {
            var t = TargetAt(i);
            if (t.Button == from.Button && t.Chest == from.Chest)
            {
                continue;
            }

            var d = t.Centre - origin;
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
                best = t;
            }
        }

        return best;
    }

    private Target TargetAt(int i) => i < candidates.Count ? new Target(candidates[i], null) : new Target(null, chestCandidates[i - candidates.Count]);

    private void SetFocus(Target? target)
    {
        var button = target?.Button;
        var chest = target?.Chest;
        if (focused == button && focusedChest == chest)
        {
            return;
        }

        focused = button;
        focusedChest = chest;
        highlight?.GameObject.SetActive(target is not null);
        Follow();
    }

    private void Follow()
    {
        if (highlight is null)
        {
            return;
        }

        if (focusedChest is not null)
        {
            if (!focusedChest.Alive() || !focusedChest.IsChoosable)
            {
                SetFocus((Target?)null);
                return;
            }

            highlight.Transform.Position = new Vector3(focusedChest.ScreenPoint, 0f);
            if (highlight.SizeDelta != ChestHighlight)
            {
                highlight.SizeDelta = ChestHighlight;
            }

            return;
        }

        if (focused is null)
        {
            return;
        }

        if (!focused.Alive() || !focused.GameObject.ActiveInHierarchy)
        {
            SetFocus((Target?)null);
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

    /// <summary>What the highlight can rest on: a button or a chest.</summary>
    private readonly record struct Target(Button? Button, BattleChest? Chest)
    {
        public Vector2 Centre => Button is not null ? PadNavigator.Centre(Button) : Chest!.ScreenPoint;
    }
}
