using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Turns the platform's touches, pointer and keys into per-frame readings that the game polls: the left
/// and right half of the screen touched, went down, went up; the drag of this frame and since the touch
/// went down (pixels and centimetres of screen); flicks; two movement axes.
/// <para>
/// Each reading exists plain and "regardless": a touch that started over an interface element (a button,
/// a panel) is counted only by the regardless readings, so pressing a button never aims or fires.
/// </para>
/// <para>
/// Readings are taken at most once per frame, before the frame's updates, and only in a frame where the
/// pointer or a key did something (a finger held still keeps the last touching flags and gives a zero
/// drag). Down, up and drag readings are cleared at the end of every frame.
/// </para>
/// </summary>
public sealed partial class InputManager : MonoSingleton<InputManager>
{
    /// <summary>Screen density used when the platform reports none.</summary>
    internal const float FallbackDpi = 96f;

    /// <summary>Read the "Horizontal" axis.</summary>
    public bool IsHorizontalActive = true;

    /// <summary>Read the "Vertical" axis.</summary>
    public bool IsVerticalActive = true;

    internal float horizontalReading;
    internal float verticalReading;
    internal float horizontalRawReading;
    internal float verticalRawReading;
    internal bool leftSideTouchingReading;
    internal bool rightSideTouchingReading;
    internal bool leftSideTouchDownReading;
    internal bool rightSideTouchDownReading;
    internal bool leftSideTouchUpReading;
    internal bool rightSideTouchUpReading;
    internal bool leftSideTouchingReadingRegardless;
    internal bool rightSideTouchingReadingRegardless;
    internal bool leftSideTouchDownReadingRegardless;
    internal bool rightSideTouchDownReadingRegardless;
    internal bool leftSideTouchUpReadingRegardless;
    internal bool rightSideTouchUpReadingRegardless;
    internal Vector2 dragDeltaReading;
    internal Vector2 dragTotalReading;
    internal Vector2 dragTotalCenterReading;
    internal bool isDragTotalCenterSet;
    internal Vector2 touchPosReading;
    internal float flickThreshold = 100f;
    internal bool upFlickReading;
    internal bool downFlickReading;
    internal bool leftFlickReading;
    internal bool rightFlickReading;
    internal Vector2 previousMousePos;
    internal bool canCheckInput = true;
    internal bool isFlickInProgress;
    internal bool isFlickEnded;
    internal Vector2 flickReading;

    private OnScreenJoystick? onScreenJoystick;

    // Whether the touch now down began over an interface element: such a touch stays out of the plain readings.
    private bool touchStartedOverUi;
    private bool pointerStartedOverUi;
    private bool clearArmed;
    private bool firstFrameEnding;
    private Vector2 lastEventPointer;
    private bool lastEventPointerDown;
    private float horizontalSmoothed;
    private float verticalSmoothed;

    /// <summary>Centimetres per screen pixel.</summary>
    public static float ScreenToCm => 2.54f / Dpi();

    public static float Horizontal => Readings?.horizontalReading ?? 0f;

    public static float Vertical => Readings?.verticalReading ?? 0f;

    public static float HorizontalRaw => Readings?.horizontalRawReading ?? 0f;

    public static float VerticalRaw => Readings?.verticalRawReading ?? 0f;

    public static Vector2 Direction => new(Horizontal, Vertical);

    public static Vector2 DirectionRaw => new(HorizontalRaw, VerticalRaw);

    public static bool LeftSideTouching => Readings?.leftSideTouchingReading ?? false;

    public static bool RightSideTouching => Readings?.rightSideTouchingReading ?? false;

    public static bool LeftSideTouchDown => Readings?.leftSideTouchDownReading ?? false;

    public static bool RightSideTouchDown => Readings?.rightSideTouchDownReading ?? false;

    public static bool LeftSideTouchUp => Readings?.leftSideTouchUpReading ?? false;

    public static bool RightSideTouchUp => Readings?.rightSideTouchUpReading ?? false;

    public static bool LeftSideTouchingRegardless => Readings?.leftSideTouchingReadingRegardless ?? false;

    public static bool RightSideTouchingRegardless => Readings?.rightSideTouchingReadingRegardless ?? false;

    public static bool LeftSideTouchDownRegardless => Readings?.leftSideTouchDownReadingRegardless ?? false;

    public static bool RightSideTouchDownRegardless => Readings?.rightSideTouchDownReadingRegardless ?? false;

    public static bool LeftSideTouchUpRegardless => Readings?.leftSideTouchUpReadingRegardless ?? false;

    public static bool RightSideTouchUpRegardless => Readings?.rightSideTouchUpReadingRegardless ?? false;

    public static bool ScreenTouching => LeftSideTouching || RightSideTouching;

    public static bool ScreenTouchDown => LeftSideTouchDown || RightSideTouchDown;

    public static bool ScreenTouchUp => LeftSideTouchUp || RightSideTouchUp;

    public static bool ScreenTouchingRegardless => LeftSideTouchingRegardless || RightSideTouchingRegardless;

    public static bool ScreenTouchDownRegardless => LeftSideTouchDownRegardless || RightSideTouchDownRegardless;

    public static bool ScreenTouchUpRegardless => LeftSideTouchUpRegardless || RightSideTouchUpRegardless;

    /// <summary>Pointer movement in pixels at this frame's sampling.</summary>
    public static Vector2 DragDelta => Readings?.dragDeltaReading ?? Vector2.Zero;

    /// <summary>This frame's drag in centimetres of the player's screen.</summary>
    public static Vector2 DragDeltaCm => DragDelta * ScreenToCm;

    /// <summary>Pointer position minus where the current touch went down, in pixels.</summary>
    public static Vector2 DragTotal => Readings?.dragTotalReading ?? Vector2.Zero;

    public static Vector2 DragTotalCm => DragTotal * ScreenToCm;

    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    public static Vector2 TouchPos => Readings?.touchPosReading ?? Vector2.Zero;

    /// <summary>Pointer position as a fraction of the screen size.</summary>
    public static Vector2 TouchPosRate
    {
        get
        {
            var input = GameInstance.Current.Input;
            var p = TouchPos;
            return new Vector2(
                input.ScreenWidth > 0 ? p.X / input.ScreenWidth : 0f,
                input.ScreenHeight > 0 ? p.Y / input.ScreenHeight : 0f);
        }
    }

    public static bool UpFlick => Readings?.upFlickReading ?? false;

    public static bool DownFlick => Readings?.downFlickReading ?? false;

    public static bool LeftFlick => Readings?.leftFlickReading ?? false;

    public static bool RightFlick => Readings?.rightFlickReading ?? false;

    /// <summary>The registered joystick's enabled switch; false (and writes ignored) when none is registered.</summary>
    public static bool OnScreenJoystickEnabled
    {
        get => Readings?.onScreenJoystick?.IsJoystickEnabled ?? false;
        set
        {
            var joystick = Readings?.onScreenJoystick;
            if (joystick is not null)
            {
                joystick.IsJoystickEnabled = value;
            }
        }
    }

    /// <summary>The registered on-screen joystick, or null.</summary>
    public OnScreenJoystick? OnScreenJoystick => onScreenJoystick;

    /// <summary>A joystick is registered.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public bool isScreenJoystickEnabled => onScreenJoystick is not null;

    /// <summary>A joystick is registered and being used (or still settling).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public bool isScreenJoystickAvailable => onScreenJoystick is not null && (onScreenJoystick.IsJoystickActive || onScreenJoystick.IsSmoothing);

    /// <summary>The readings of this game; null (read as nothing pressed) when the scene has no input manager.</summary>
    private static InputManager? Readings => HasInstance ? Instance : null;

    /// <summary>Sets the drag-total centre to the current pointer position.</summary>
    public static void ResetDragTotal() => Readings?.StartDragTotal();

    public void StartDragTotal() => dragTotalCenterReading = touchPosReading;

    /// <summary>Registers the on-screen joystick whose values replace the key axes.</summary>
    public void RegisterJoystick(OnScreenJoystick? joystick) => onScreenJoystick = joystick;

    /// <summary>
    /// The world point under <see cref="TouchPos"/> on the main camera: at depth −(camera z) for a
    /// perspective camera looking straight ahead, at <paramref name="posZ"/> for another perspective camera,
    /// else at depth 0.
    /// </summary>
    public Vector3 GetTouchWorldPos(float posZ, bool isPerspective, bool isCamAngleZero)
    {
        var cam = CameraManager.MainCamera;
        if (cam is null)
        {
            return Vector3.Zero;
        }

        var depth = isPerspective ? (isCamAngleZero ? -cam.Transform.Position.Z : posZ) : 0f;
        return cam.ScreenToWorldPoint(new Vector3(touchPosReading, depth));
    }

    public override void Awake()
    {
        base.Awake();
        Owner.GetSystem<InputSampler>();
        Owner.GetSystem<PointerLockRule>();
    }

    public override void Start()
    {
        // The end of this first frame clears only the down flags; the full clear runs from the next frame's end on.
        firstFrameEnding = true;
    }

    private static float Dpi()
    {
        var game = GameInstance.CurrentOrNull;
        var dpi = game?.Input.ScreenDpi ?? FallbackDpi;
        return dpi > 0f && float.IsFinite(dpi) ? dpi : FallbackDpi;
    }

    /// <summary>Called before the frame's updates: samples once when the pointer or a key did something.</summary>
    internal void SampleFrame()
    {
        if (!canCheckInput || !HadInputEvent())
        {
            return;
        }

        canCheckInput = false;
        AxesStep();
        SideTouchStep();
        FlickStep();
    }

    /// <summary>Called after the frame's late updates.</summary>
    internal void EndOfFrame()
    {
        if (!clearArmed)
        {
            if (firstFrameEnding)
            {
                firstFrameEnding = false;
                clearArmed = true;
                leftSideTouchDownReading = false;
                rightSideTouchDownReading = false;
                leftSideTouchDownReadingRegardless = false;
                rightSideTouchDownReadingRegardless = false;
            }

            return;
        }

        horizontalReading = 0f;
        verticalReading = 0f;
        horizontalRawReading = 0f;
        verticalRawReading = 0f;
        leftSideTouchDownReading = false;
        rightSideTouchDownReading = false;
        leftSideTouchUpReading = false;
        rightSideTouchUpReading = false;
        leftSideTouchDownReadingRegardless = false;
        rightSideTouchDownReadingRegardless = false;
        leftSideTouchUpReadingRegardless = false;
        rightSideTouchUpReadingRegardless = false;
        dragDeltaReading = Vector2.Zero;
        canCheckInput = true;
    }

    private bool HadInputEvent()
    {
        var input = Owner.Input;
        var p = input.MousePosition;
        var down = input.GetMouseButton(0);
        var changed = p != lastEventPointer || down != lastEventPointerDown || input.MouseScrollDelta != 0f
            || input.PointerMotion != Vector2.Zero
            || input.GetMouseButtonDown(1) || input.GetMouseButtonUp(1);
        lastEventPointer = p;
        lastEventPointerDown = down;
        if (changed)
        {
            return true;
        }

        if (input.TouchCount > 0)
        {
            var phase = input.GetTouch(0).Phase;
            if (phase != TouchPhase.Stationary)
            {
                return true;
            }
        }

        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (input.GetKeyDown(k) || input.GetKeyUp(k))
            {
                return true;
            }
        }

        return false;
    }
}
