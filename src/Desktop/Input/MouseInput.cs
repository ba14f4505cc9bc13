using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>
/// The mouse as one finger and the keyboard, sampled once per frame for the engine's input. The left button
/// is the touch; moving while it is held is a drag. Positions are flipped to the engine's bottom-left origin.
/// Screen size is the window's size in screen coordinates (what raylib's 2D drawing uses), density 96 dpi
/// times the window's content scale. A key pressed and released between two frames is down at neither, so the
/// frame's queue of key presses is read too (<see cref="CollectPresses"/>), and such a key reads as down for one frame.
/// </summary>
public sealed class MouseInput : IInputBackend
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildMap();
    private readonly bool[] tapped = new bool[512];

    private static readonly (Engine.GamepadButton Game, Raylib_cs.GamepadButton Raylib)[] PadMap =
    [
        (Engine.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (Engine.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (Engine.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (Engine.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (Engine.GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp), (Engine.GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Engine.GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (Engine.GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (Engine.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight), (Engine.GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (Engine.GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (Engine.GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
    ];

    /// <summary>While true, the buttons read as released and the wheel as still (the game is paused, or the console is open).</summary>
    public bool Suppressed { get; set; }

    /// <summary>While true the keys read as up (the log console has them, or took this frame's Esc).</summary>
    public bool KeysSuppressed { get; set; }

    /// <summary>
    /// While true the pointer is hidden and held by the window (mouse look): its position reads as the window's
    /// middle and its movement comes as <see cref="InputFrame.PointerMotion"/>.
    /// </summary>
    public bool Locked { get; private set; }

    /// <summary>Locks or frees the pointer (raylib's disabled cursor).</summary>
    public void SetLocked(bool locked)
    {
        if (locked == Locked)
        {
            return;
        }

        Locked = locked;
        if (locked)
        {
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
            Raylib.SetMousePosition(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2);
        }
    }

    /// <summary>Whether an engine key went down since the last frame, however briefly.</summary>
    public bool WasPressed(Key key)
    {
        for (var i = 0; i < KeyMap.Length; i++)
        {
            if (KeyMap[i].Key == key)
            {
                return WasPressed(KeyMap[i].Raylib);
            }
        }

        return false;
    }

    /// <summary>Primes the readings with the current pointer so the first frame has no false jump from (0, 0).</summary>
    public void Prime(InputFrame frame) => Sample(frame);

    /// <summary>Reads raylib's key presses of the last frame (call once a frame, before the keys are used).</summary>
    /// <remarks>Compiled optimised from the start: its tier-up during play was seen to allocate once.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void CollectPresses()
    {
        Array.Clear(tapped);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k > 0 && k < tapped.Length)
            {
                tapped[k] = true;
            }
        }
    }

    /// <summary>Whether a key went down since the last frame, however briefly.</summary>
    public bool WasPressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || IsTapped(key);

    public void Sample(InputFrame frame)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        frame.ScreenWidth = width;
        frame.ScreenHeight = height;
        frame.ScreenDpi = 96f * MathF.Max(1f, Raylib.GetWindowScaleDPI().X);
        if (Locked)
        {
            var delta = Raylib.GetMouseDelta();
            frame.PointerPosition = new Vector2(width * 0.5f, height * 0.5f);
            frame.PointerMotion = Suppressed ? Vector2.Zero : new Vector2(delta.X, -delta.Y);
        }
        else
        {
            frame.PointerPosition = new Vector2(mouse.X, height - mouse.Y);
            frame.PointerMotion = Vector2.Zero;
        }

        frame.PointerDown = !Suppressed && Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.RightButtonDown = !Suppressed && Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.MiddleButtonDown = !Suppressed && Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.Scroll = Suppressed ? 0f : Raylib.GetMouseWheelMove();
        for (var i = 0; i < KeyMap.Length; i++)
        {
            var key = KeyMap[i].Raylib;
            frame.SetKey(KeyMap[i].Key, !KeysSuppressed && (Raylib.IsKeyDown(key) || IsTapped(key)));
        }

        SampleGamepad(frame);
    }

    /// <summary>
    /// Sends the game's rumble to the controller. Raylib's desktop (GLFW) build has no rumble, so no pad reports
    /// rumble there and the game offers no rumble switch; the call is kept for builds that have it.
    /// </summary>
    public static void Rumble(float strength, float seconds)
    {
        if (strength > 0f && seconds > 0f && Raylib.IsGamepadAvailable(0))
        {
            Raylib.SetGamepadVibration(0, strength, strength, seconds);
        }
    }

    private void SampleGamepad(InputFrame frame)
    {
        // A pad pulled out reads as nothing held at once, so no trigger stays down.
        if (!Raylib.IsGamepadAvailable(0))
        {
            frame.ClearGamepad();
            return;
        }

        frame.GamepadConnected = true;
        frame.GamepadHasRumble = false;
        frame.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        frame.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));

        // Triggers rest at -1 and pull to 1.
        frame.RightTrigger = Suppressed ? 0f : Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
        for (var i = 0; i < PadMap.Length; i++)
        {
            frame.SetGamepadButton(PadMap[i].Game, !Suppressed && Raylib.IsGamepadButtonDown(0, PadMap[i].Raylib));
        }
    }

    private bool IsTapped(KeyboardKey key) => (int)key > 0 && (int)key < tapped.Length && tapped[(int)key];

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Grave, KeyboardKey.Grave),
            (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F11, KeyboardKey.F11),
            (Key.F12, KeyboardKey.F12), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.LeftShift, KeyboardKey.LeftShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.Alpha1, KeyboardKey.One), (Key.Alpha2, KeyboardKey.Two), (Key.Alpha3, KeyboardKey.Three), (Key.Alpha4, KeyboardKey.Four),
        };
        foreach (var key in Enum.GetValues<Key>())
        {
            var name = key.ToString();
            if (name.Length == 1 && char.IsAsciiLetterUpper(name[0]))
            {
                list.Add((key, (KeyboardKey)name[0]));
            }
        }

        return list.ToArray();
    }
}
