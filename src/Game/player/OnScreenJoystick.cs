using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// An optional on-screen stick whose values replace the key axes of the input manager. It registers
/// itself with the manager on its first frame. Nothing in touch play reads the axes it feeds.
/// </summary>
public sealed class OnScreenJoystick : Component
{
    private Vector2 value;

    public bool IsJoystickEnabled { get; set; } = true;

    /// <summary>A finger is on the stick.</summary>
    public bool IsJoystickActive { get; private set; }

    /// <summary>The stick is easing back to rest after release.</summary>
    public bool IsSmoothing { get; private set; }

    /// <summary>Radius of the stick in pixels.</summary>
    public float Radius { get; set; } = 120f;

    public float Horizontal => value.X;

    public float Vertical => value.Y;

    public float HorizontalRaw => MathF.Sign(value.X);

    public float VerticalRaw => MathF.Sign(value.Y);

    public override void Start()
    {
        if (InputManager.HasInstance)
        {
            InputManager.Instance.RegisterJoystick(this);
        }
    }

    public override void Update()
    {
        if (!IsJoystickEnabled)
        {
            IsJoystickActive = false;
            IsSmoothing = false;
            value = Vector2.Zero;
            return;
        }

        if (InputManager.ScreenTouchingRegardless && Radius > 0f)
        {
            IsJoystickActive = true;
            IsSmoothing = false;
            var d = InputManager.DragTotal / Radius;
            value = d.LengthSquared() > 1f ? Vector2.Normalize(d) : d;
            return;
        }

        IsJoystickActive = false;
        var step = 8f * Owner.Time.UnscaledDeltaTime;
        var length = value.Length();
        value = length <= step ? Vector2.Zero : value * ((length - step) / length);
        IsSmoothing = value != Vector2.Zero;
    }

    public override void OnDestroy()
    {
        if (InputManager.HasInstance && InputManager.Instance.OnScreenJoystick == this)
        {
            InputManager.Instance.RegisterJoystick(null);
        }
    }
}
