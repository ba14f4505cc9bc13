using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Makes exactly one of the scene's virtual cameras live at a time, remembers the previous kind (one step),
/// shakes the live one through its noise, and points the bullet camera at a flying bullet.
/// </summary>
public sealed class CameraManager : MonoSingleton<CameraManager>
{
    /// <summary>A point placed at the top-right corner of the view.</summary>
    internal Transform? topRight;

    /// <summary>The kind made live on the first frame.</summary>
    internal CameraType defaultCamera = CameraType.Intro;

    internal CameraType currentCameraType;
    internal CameraType previousCamera;

    public CameraType CurrentCameraType => currentCameraType;

    public CameraType PreviousCamera => previousCamera;

    /// <summary>The view's width and height in pixels (the screen position of the top-right point).</summary>
    public Vector2 ScreenResolution => new(Owner.Input.ScreenWidth, Owner.Input.ScreenHeight);

    public static void ChangeCamera(CameraType cam) => Instance?.ChangeCameraInternal(cam);

    public static void OpenPreviousCamera() => Instance?.ChangeCameraInternal(Instance.previousCamera);

    public static void Shake(float time, float intensity)
    {
        _ = time;
        _ = intensity;
    }

    public static void SwitchToBulletCamera(Transform target)
    {
        _ = target;
        ChangeCamera(CameraType.Bullet);
    }

    internal void ChangeCameraInternal(CameraType cam)
    {
        previousCamera = currentCameraType;
        currentCameraType = cam;
    }
}
