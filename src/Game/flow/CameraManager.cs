using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Makes exactly one of the scene's virtual cameras live at a time (the rendering camera's brain blends to
/// it), remembers the previous kind one step deep, shakes the live one through its noise, and points the
/// bullet camera at a flying bullet. Also hands out the rendering camera and the view size in pixels.
/// </summary>
public sealed class CameraManager : MonoSingleton<CameraManager>
{
    /// <summary>Id of the shake tween; the next shake replaces the running one.</summary>
    public const string ShakeTweenId = "CameraShake";

    /// <summary>A scene point placed at the top-right corner of the view.</summary>
    internal Transform? topRight;

    /// <summary>The rendering camera.</summary>
    internal Camera? mainCamera;

    /// <summary>The kind made live on the first frame.</summary>
    internal CameraType defaultCamera = CameraType.Intro;

    /// <summary>Virtual cameras indexed by <see cref="CameraType"/> (six entries).</summary>
    internal VirtualCamera?[] cameras = new VirtualCamera?[6];

    internal CameraType currentCameraType;
    internal CameraType previousCamera;
    internal CameraNoise? currentShake;

    private Action<float>? setShakeGain;
    private CameraNoise? shakingNoise;

    /// <summary>The rendering camera (null without a camera manager).</summary>
    public static Camera? MainCamera => HasInstance ? Instance.mainCamera : Camera.Main;

    /// <summary>The live virtual camera.</summary>
    public VirtualCamera? CurrentCamera { get; private set; }

    public CameraType CurrentCameraType => currentCameraType;

    public CameraType PreviousCamera => previousCamera;

    /// <summary>The view's width and height in pixels: the screen position of the top-right point as the rendering camera sees it.</summary>
    public Vector2 ScreenResolution
    {
        get
        {
            if (mainCamera is not null && topRight is not null)
            {
                var p = mainCamera.WorldToScreenPoint(topRight.Position);
                return new Vector2(p.X, p.Y);
            }

            return new Vector2(Owner.Input.ScreenWidth, Owner.Input.ScreenHeight);
        }
    }

    public override void Awake()
    {
        base.Awake();
        setShakeGain = SetShakeGain;
    }

    public override void Start()
    {
        previousCamera = defaultCamera;
        ChangeCameraTo(defaultCamera);
    }

    /// <summary>Makes a camera kind live and remembers the one it replaces (also when they are the same).</summary>
    public static void ChangeCamera(CameraType cam)
    {
        if (HasInstance)
        {
            Instance.ChangeCameraTo(cam);
        }
    }

    /// <summary>Goes back to the previous kind; twice toggles between the last two.</summary>
    public static void OpenPreviousCamera()
    {
        if (HasInstance)
        {
            Instance.ChangeCameraTo(Instance.previousCamera);
        }
    }

    /// <summary>Shakes the live camera: its noise gain jumps to intensity × 0.2 and falls to 0 over the time (scaled).</summary>
    public static void Shake(float time, float intensity)
    {
        if (HasInstance)
        {
            Instance.ShakeLive(time, intensity);
        }
    }

    /// <summary>Points the bullet camera at a target and makes it live; going back is the caller's job.</summary>
    public static void SwitchToBulletCamera(Transform target)
    {
        if (!HasInstance)
        {
            return;
        }

        var manager = Instance;
        var bullet = manager.cameras.Length > (int)CameraType.Bullet ? manager.cameras[(int)CameraType.Bullet] : null;
        if (bullet is not null)
        {
            bullet.Follow = target;
            bullet.LookAt = null;
        }

        manager.ChangeCameraTo(CameraType.Bullet);
    }

    internal void ChangeCameraTo(CameraType cam)
    {
        previousCamera = currentCameraType;
        currentCameraType = cam;
        var index = (int)cam;
        for (var i = 0; i < cameras.Length; i++)
        {
            var vcam = cameras[i];
            if (vcam is null)
            {
                continue;
            }

            var live = i == index;
            vcam.Enabled = live;
            if (live)
            {
                CurrentCamera = vcam;
                currentShake = vcam.GetComponent<CameraNoise>();
            }
        }
    }

    private void ShakeLive(float time, float intensity)
    {
        var shake = currentShake;
        if (shake is null)
        {
            return;
        }

        Tweening.Kill(ShakeTweenId, false);

        // The player's shake strength (none under reduced motion) scales the authored intensity.
        var start = intensity * 0.2f * PlayerSettings.Of(Owner).EffectiveShake;
        shakingNoise = shake;
        shake.AmplitudeGain = start;
        Tweening.Float(start, 0f, time, setShakeGain!).SetEase(Ease.Linear).SetId(ShakeTweenId);
    }

    private void SetShakeGain(float value)
    {
        if (shakingNoise is not null)
        {
            shakingNoise.AmplitudeGain = value;
        }
    }
}
