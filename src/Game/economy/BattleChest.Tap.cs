using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

// The tap on the chest, and its caption that shows only while the chest stands waiting to be chosen.
public sealed partial class BattleChest
{
    /// <summary>The layer of the chests' tap targets.</summary>
    public const int TapLayer = Layers.Pickup;

    /// <summary>The caption above the chest (faded while the chest is below ground, moving, or opening).</summary>
    internal CanvasGroup? labelGroup;

    private bool pressed;

    /// <summary>The screen point of the middle of the tap target, for tools that tap the chest as a player would.</summary>
    public Vector2 ScreenPoint
    {
        get
        {
            var cam = CameraManager.MainCamera;
            if (cam is null || collider is null)
            {
                return Vector2.Zero;
            }

            var s = cam.WorldToScreenPoint(collider.Bounds.Center);
            return new Vector2(s.X, s.Y);
        }
    }

    public override void Update()
    {
        if (!IsChoosable)
        {
            pressed = false;
            return;
        }

        var input = Owner.Input;
        if (input.TouchCount == 0)
        {
            return;
        }

        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                pressed = IsUnder(touch.Position);
                break;
            case TouchPhase.Ended:
                var tapped = pressed && IsUnder(touch.Position);
                pressed = false;
                if (tapped)
                {
                    Open();
                }

                break;
            case TouchPhase.Canceled:
                pressed = false;
                break;
        }
    }

    public override void LateUpdate()
    {
        if (labelGroup is null || animRoot is null)
        {
            return;
        }

        // Shown when the chest is (nearly) up and waiting; hidden once chosen, so the explanation takes over.
        var target = isOpening ? 0f : Mathx.Clamp01(1f + (animRoot.LocalPosition.Y / 1.2f));
        var step = Owner.Time.DeltaTime * 4f;
        var a = labelGroup.Alpha;
        labelGroup.Alpha = a < target ? MathF.Min(target, a + step) : MathF.Max(target, a - step);
    }

    /// <summary>True when the ray through a screen point reaches this chest's tap target first.</summary>
    public bool IsUnder(Vector2 screen)
    {
        var cam = CameraManager.MainCamera;
        if (cam is null || collider is null)
        {
            return false;
        }

        var (origin, direction) = cam.ScreenPointToRay(screen);
        return Physics.Raycast(origin, direction, out var hit, 200f, 1 << TapLayer) && hit.Collider == collider;
    }
}
