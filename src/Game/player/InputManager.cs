using System.Numerics;

namespace Game;

/// <summary>Turns the pointer, touches and keys into per-frame readings the game polls.</summary>
public sealed class InputManager : MonoSingleton<InputManager>
{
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
    internal Vector2 touchPosReading;

    public static bool ScreenTouching => HasInstance && (Instance.leftSideTouchingReading || Instance.rightSideTouchingReading);

    public static bool ScreenTouchDown => HasInstance && (Instance.leftSideTouchDownReading || Instance.rightSideTouchDownReading);

    public static bool ScreenTouchUp => HasInstance && (Instance.leftSideTouchUpReading || Instance.rightSideTouchUpReading);

    public static bool ScreenTouchingRegardless => HasInstance && (Instance.leftSideTouchingReadingRegardless || Instance.rightSideTouchingReadingRegardless);

    public static bool ScreenTouchDownRegardless => HasInstance && (Instance.leftSideTouchDownReadingRegardless || Instance.rightSideTouchDownReadingRegardless);

    public static bool ScreenTouchUpRegardless => HasInstance && (Instance.leftSideTouchUpReadingRegardless || Instance.rightSideTouchUpReadingRegardless);

    public static Vector2 DragDelta => HasInstance ? Instance.dragDeltaReading : Vector2.Zero;

    public static Vector2 DragTotal => HasInstance ? Instance.dragTotalReading : Vector2.Zero;

    public static Vector2 TouchPos => HasInstance ? Instance.touchPosReading : Vector2.Zero;
}
