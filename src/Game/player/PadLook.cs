using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The game controller in play: the right stick turns the view (its own sensitivity and dead zone, in
/// degrees per second of real time) and the right trigger is the finger. Nothing is read while no
/// controller is plugged in, so pulling it out mid-play drops the finger at once.
/// </summary>
public static class PadLook
{
    /// <summary>Trigger travel (0..1) past which the finger is down.</summary>
    public const float TriggerThreshold = 0.5f;

    /// <summary>The right trigger holds the finger down.</summary>
    public static bool FingerDown
    {
        get
        {
            var input = GameInstance.Current.Input;
            return input.IsGamepadConnected && input.RightTrigger > TriggerThreshold;
        }
    }

    /// <summary>The right trigger or the south face button went down this frame (a click, for skipping).</summary>
    public static bool FingerPressed
    {
        get
        {
            var input = GameInstance.Current.Input;
            return input.IsGamepadConnected && input.GetGamepadButtonDown(GamepadButton.South);
        }
    }

    /// <summary>
    /// This frame's look input from the right stick, in the units of the camera look's sensitivity (so the
    /// character can add it to the drag's).
    /// </summary>
    public static Vector2 LookInput
    {
        get
        {
            var game = GameInstance.Current;
            var input = game.Input;
            if (!input.IsGamepadConnected)
            {
                return Vector2.Zero;
            }

            var settings = PlayerSettings.Of(game);
            var stick = ApplyDeadZone(input.RightStick, settings.PadDeadZone);
            if (stick == Vector2.Zero)
            {
                return Vector2.Zero;
            }

            var degrees = stick * (PlayerSettings.PadLookDegreesPerSecond * settings.PadLookSensitivity * game.Time.UnscaledDeltaTime);
            return degrees / LookDegreesPerUnit();
        }
    }

    /// <summary>A radial dead zone: inside it the stick rests; outside, the travel is rescaled to start from 0.</summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
        {
            return Vector2.Zero;
        }

        var length = stick.Length();
        if (length <= deadZone || length <= 0f)
        {
            return Vector2.Zero;
        }

        var scaled = MathF.Min(1f, (length - deadZone) / MathF.Max(1e-4f, 1f - deadZone));
        return stick / length * scaled;
    }

    private static float LookDegreesPerUnit()
    {
        var look = GameManager.HasInstance ? GameManager.Instance.Player?.cameraLook : null;
        var s = look?.sensitivity.X ?? 1f;
        return s > 0f ? s : 1f;
    }
}
