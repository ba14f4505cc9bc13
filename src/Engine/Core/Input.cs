using System.Numerics;

namespace Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame. Positions are pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, float DeltaTime, int TapCount);

/// <summary>Keys the game and the desktop use.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Tab,
    Backspace,
    Grave,
    F1,
    F2,
    F3,
    F11,
    F12,
    Up,
    Down,
    Left,
    Right,
    LeftShift,
    LeftControl,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    K,
    L,
    M,
    N,
    P,
    Q,
    R,
    S,
    T,
    V,
    W,
    X,
    Z,
    Alpha1,
    Alpha2,
    Alpha3,
    Alpha4,
    Count,
}

/// <summary>Buttons of a game controller, by place (south is the bottom face button).</summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    Start,
    Select,
    LeftShoulder,
    RightShoulder,
    Count,
}

/// <summary>Raw readings a backend writes each frame.</summary>
public sealed class InputFrame
{
    internal bool[] Keys { get; } = new bool[(int)Key.Count];

    internal bool[] PadButtons { get; } = new bool[(int)GamepadButton.Count];

    /// <summary>A game controller is plugged in (the first one is read).</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>The controller can rumble.</summary>
    public bool GamepadHasRumble { get; set; }

    /// <summary>Right stick, each axis -1..1, up positive.</summary>
    public Vector2 RightStick { get; set; }

    /// <summary>Left stick, each axis -1..1, up positive.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>Right trigger, 0 released to 1 fully pulled.</summary>
    public float RightTrigger { get; set; }

    /// <summary>The platform has a touch screen (texts then speak of taps rather than clicks).</summary>
    public bool TouchSupported { get; set; }

    /// <summary>Left button or touch held.</summary>
    public bool PointerDown { get; set; }

    public bool RightButtonDown { get; set; }

    public bool MiddleButtonDown { get; set; }

    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }

    public float Scroll { get; set; }

    /// <summary>Mouse movement this frame while the pointer is locked (its position then stays put), pixels, up positive.</summary>
    public Vector2 PointerMotion { get; set; }

    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    public float ScreenDpi { get; set; } = 96f;

    public void SetKey(Key key, bool down) => Keys[(int)key] = down;

    public bool GetKey(Key key) => Keys[(int)key];

    public void SetGamepadButton(GamepadButton button, bool down) => PadButtons[(int)button] = down;

    public bool GetGamepadButton(GamepadButton button) => PadButtons[(int)button];

    /// <summary>Clears every controller reading (the controller is gone).</summary>
    public void ClearGamepad()
    {
        GamepadConnected = false;
        GamepadHasRumble = false;
        RightStick = Vector2.Zero;
        LeftStick = Vector2.Zero;
        RightTrigger = 0f;
        Array.Clear(PadButtons);
    }
}

/// <summary>Feeds the raw readings of one frame (the desktop's mouse and keyboard, or a test's script).</summary>
public interface IInputBackend
{
    void Sample(InputFrame frame);
}

/// <summary>
/// Input of one instance: one pointer reported as a touch with phases and per-frame movement, mouse
/// buttons, keys, screen size and density, and whether the pointer is over an interface element.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame frame = new();
    private readonly bool[] previousKeys = new bool[(int)Key.Count];
    private readonly bool[] previousPad = new bool[(int)GamepadButton.Count];
    private bool previousPointer;
    private bool previousRight;
    private bool previousMiddle;
    private Vector2 previousPosition;
    private Touch touch;
    private bool hasTouch;

    internal InputState(IInputBackend? backend)
    {
        Backend = backend;
    }

    /// <summary>Where readings come from each frame; null keeps the last readings (tests may set values directly).</summary>
    public IInputBackend? Backend { get; set; }

    /// <summary>Answers whether a screen point is over an interface element (set by the canvas).</summary>
    public Func<Vector2, bool>? PointerOverUiProvider { get; set; }

    /// <summary>True while there is a touch this frame (began, moved, stationary or ended).</summary>
    public int TouchCount => hasTouch ? 1 : 0;

    public Vector2 MousePosition => frame.PointerPosition;

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    public float MouseScrollDelta => frame.Scroll;

    public int ScreenWidth => frame.ScreenWidth;

    public int ScreenHeight => frame.ScreenHeight;

    public float ScreenDpi => frame.ScreenDpi;

    /// <summary>Whether the pointer is over an interface element that takes taps.</summary>
    public bool IsPointerOverUi => PointerOverUiProvider is not null && PointerOverUiProvider(frame.PointerPosition);

    /// <summary>Whether a given point is over an interface element that takes taps.</summary>
    public bool IsOverUi(Vector2 screenPoint) => PointerOverUiProvider is not null && PointerOverUiProvider(screenPoint);

    public Touch GetTouch(int index)
    {
        if (index != 0 || !hasTouch)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "There is no touch with that index this frame.");
        }

        return touch;
    }

    public bool GetMouseButton(int button) => button switch
    {
        0 => frame.PointerDown,
        1 => frame.RightButtonDown,
        2 => frame.MiddleButtonDown,
        _ => false,
    };

    public bool GetMouseButtonDown(int button) => button switch
    {
        0 => frame.PointerDown && !previousPointer,
        1 => frame.RightButtonDown && !previousRight,
        2 => frame.MiddleButtonDown && !previousMiddle,
        _ => false,
    };

    public bool GetMouseButtonUp(int button) => button switch
    {
        0 => !frame.PointerDown && previousPointer,
        1 => !frame.RightButtonDown && previousRight,
        2 => !frame.MiddleButtonDown && previousMiddle,
        _ => false,
    };

    public bool GetKey(Key key) => frame.Keys[(int)key];

    /// <summary>Mouse movement while the pointer is locked (see <see cref="PointerLockWanted"/>), pixels, up positive.</summary>
    public Vector2 PointerMotion => frame.PointerMotion;

    public bool IsGamepadConnected => frame.GamepadConnected;

    public bool GamepadHasRumble => frame.GamepadConnected && frame.GamepadHasRumble;

    public Vector2 RightStick => frame.RightStick;

    public Vector2 LeftStick => frame.LeftStick;

    public float RightTrigger => frame.RightTrigger;

    public bool TouchSupported => frame.TouchSupported;

    public bool GetGamepadButton(GamepadButton button) => frame.PadButtons[(int)button];

    public bool GetGamepadButtonDown(GamepadButton button) => frame.PadButtons[(int)button] && !previousPad[(int)button];

    /// <summary>
    /// The game wants the pointer hidden and held in the window, with its movement still reported (mouse
    /// look); the front end reads it every frame.
    /// </summary>
    public bool PointerLockWanted { get; set; }

    /// <summary>Rumble asked for this frame and not yet taken by the front end: strength 0..1 and seconds.</summary>
    public (float Strength, float Seconds) PendingRumble { get; private set; }

    /// <summary>Asks the controller to rumble; a stronger or longer request this frame wins.</summary>
    public void Rumble(float strength, float seconds)
    {
        var s = Mathx.Clamp01(strength);
        var d = MathF.Max(0f, seconds);
        if (s > PendingRumble.Strength || d > PendingRumble.Seconds)
        {
            PendingRumble = (MathF.Max(s, PendingRumble.Strength), MathF.Max(d, PendingRumble.Seconds));
        }
    }

    /// <summary>The front end takes the pending rumble (and clears it).</summary>
    public (float Strength, float Seconds) TakeRumble()
    {
        var r = PendingRumble;
        PendingRumble = default;
        return r;
    }

    public bool GetKeyDown(Key key) => frame.Keys[(int)key] && !previousKeys[(int)key];

    public bool GetKeyUp(Key key) => !frame.Keys[(int)key] && previousKeys[(int)key];

    /// <summary>The readings being written this frame (for backends and tests).</summary>
    public InputFrame Frame => frame;

    internal void BeginFrame()
    {
        previousPointer = frame.PointerDown;
        previousRight = frame.RightButtonDown;
        previousMiddle = frame.MiddleButtonDown;
        previousPosition = frame.PointerPosition;
        Array.Copy(frame.Keys, previousKeys, previousKeys.Length);
        Array.Copy(frame.PadButtons, previousPad, previousPad.Length);
        frame.Scroll = 0f;
        Backend?.Sample(frame);

        var dt = GameInstance.CurrentOrNull?.Time.UnscaledDeltaTime ?? 0f;
        var down = frame.PointerDown;
        var pos = frame.PointerPosition;
        PointerDelta = pos - previousPosition;
        if (down && !previousPointer)
        {
            hasTouch = true;
            touch = new Touch(0, pos, Vector2.Zero, TouchPhase.Began, dt, 1);
        }
        else if (down)
        {
            hasTouch = true;
            var delta = pos - previousPosition;
            touch = new Touch(0, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, dt, 1);
        }
        else if (previousPointer)
        {
            hasTouch = true;
            touch = new Touch(0, pos, pos - previousPosition, TouchPhase.Ended, dt, 1);
        }
        else
        {
            hasTouch = false;
        }
    }
}

/// <summary>A scripted pointer and keyboard for tests and the autoplay pilot.</summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly bool[] keys = new bool[(int)Key.Count];

    public bool PointerDown { get; set; }

    public Vector2 Position { get; set; }

    public float Scroll { get; set; }

    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    public float ScreenDpi { get; set; } = 96f;

    /// <summary>Locked-pointer movement of the next frame (cleared once sampled).</summary>
    public Vector2 Motion { get; set; }

    /// <summary>A scripted controller (null: none plugged in).</summary>
    public ScriptedGamepad? Gamepad { get; set; }

    public void SetKey(Key key, bool down) => keys[(int)key] = down;

    public void Sample(InputFrame frame)
    {
        if (Gamepad is { } pad)
        {
            pad.WriteTo(frame);
        }
        else
        {
            frame.ClearGamepad();
        }

        frame.PointerDown = PointerDown;
        frame.PointerPosition = Position;
        frame.Scroll = Scroll;
        Scroll = 0f;
        frame.PointerMotion = Motion;
        Motion = Vector2.Zero;
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
        frame.ScreenDpi = ScreenDpi;
        for (var i = 0; i < keys.Length; i++)
        {
            frame.Keys[i] = keys[i];
        }
    }
}

/// <summary>A controller for tests: sticks, trigger and buttons as set, written into each frame.</summary>
public sealed class ScriptedGamepad
{
    private readonly bool[] buttons = new bool[(int)GamepadButton.Count];

    public bool HasRumble { get; set; }

    public Vector2 RightStick { get; set; }

    public Vector2 LeftStick { get; set; }

    public float RightTrigger { get; set; }

    public void SetButton(GamepadButton button, bool down) => buttons[(int)button] = down;

    internal void WriteTo(InputFrame frame)
    {
        frame.GamepadConnected = true;
        frame.GamepadHasRumble = HasRumble;
        frame.RightStick = RightStick;
        frame.LeftStick = LeftStick;
        frame.RightTrigger = RightTrigger;
        for (var i = 0; i < buttons.Length; i++)
        {
            frame.PadButtons[i] = buttons[i];
        }
    }
}
