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

/// <summary>Raw readings a backend writes each frame.</summary>
public sealed class InputFrame
{
    internal bool[] Keys { get; } = new bool[(int)Key.Count];

    /// <summary>Left button or touch held.</summary>
    public bool PointerDown { get; set; }

    public bool RightButtonDown { get; set; }

    public bool MiddleButtonDown { get; set; }

    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }

    public float Scroll { get; set; }

    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    public float ScreenDpi { get; set; } = 96f;

    public void SetKey(Key key, bool down) => Keys[(int)key] = down;

    public bool GetKey(Key key) => Keys[(int)key];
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

    public void SetKey(Key key, bool down) => keys[(int)key] = down;

    public void Sample(InputFrame frame)
    {
        frame.PointerDown = PointerDown;
        frame.PointerPosition = Position;
        frame.Scroll = Scroll;
        Scroll = 0f;
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
        frame.ScreenDpi = ScreenDpi;
        for (var i = 0; i < keys.Length; i++)
        {
            frame.Keys[i] = keys[i];
        }
    }
}
