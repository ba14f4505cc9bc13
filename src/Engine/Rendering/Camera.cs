using System.Numerics;

namespace Engine.Rendering;

/// <summary>What a camera does to the picture before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with the sky of <see cref="RenderSettings"/> (a vertical gradient) and clear depth.</summary>
    Skybox = 0,

    /// <summary>Fill with <see cref="Camera.BackgroundColor"/> and clear depth.</summary>
    SolidColor = 1,

    /// <summary>Keep the picture, clear depth: an overlay camera (the first-person weapon).</summary>
    DepthOnly = 2,

    /// <summary>Keep picture and depth.</summary>
    Nothing = 3,
}

/// <summary>
/// A rendering camera: lens (vertical field of view, clip planes), the layers it draws and its order.
/// Cameras draw in ascending <see cref="Depth"/>; an overlay (a camera with <see cref="CameraClearFlags.DepthOnly"/>
/// and a higher depth) draws over the world camera after depth is cleared. <see cref="Main"/> is the enabled
/// camera tagged "MainCamera" (else the first enabled one). The screen is the instance's input screen size.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.1f;

    public float FarClipPlane { get; set; } = 500f;

    /// <summary>Bit mask of the layers drawn (bit n = layer n); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Drawing order: lower first.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The main camera of the current instance, or null.</summary>
    public static Camera? Main => GameInstance.CurrentOrNull is { } g ? RenderWorld.Of(g).MainCamera : null;

    /// <summary>Screen size in pixels (the instance's input readings).</summary>
    public Vector2 ScreenSize => new(Owner.Input.ScreenWidth, Owner.Input.ScreenHeight);

    public float Aspect => ScreenSize.Y > 0 ? ScreenSize.X / ScreenSize.Y : 1f;

    public int PixelWidth => Owner.Input.ScreenWidth;

    public int PixelHeight => Owner.Input.ScreenHeight;

    /// <summary>
    /// Width to height below which the view widens instead of cropping the sides: in a window narrower than
    /// this the vertical field of view grows so the horizontal one stays what it is at this shape. 0 keeps the
    /// vertical field of view in every window.
    /// </summary>
    public float MinimumAspect { get; set; }

    /// <summary>The camera's pose and lens for the projection math (the field of view widened for narrow screens).</summary>
    public CameraPose Pose => new(Transform.Position, Transform.Rotation, CameraMath.WidenedFieldOfView(FieldOfView, Aspect, MinimumAspect), NearClipPlane, FarClipPlane);

    /// <summary>True when this camera draws objects on <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>Screen pixels (bottom-left origin) of a world point; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => CameraMath.WorldToScreen(Pose, world, ScreenSize);

    /// <summary>World point under screen pixel (x, y) at distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => CameraMath.ScreenToWorld(Pose, screen, ScreenSize);

    /// <summary>Viewport point (0..1 across the screen, bottom-left origin) of a world point; z as for screen points.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var size = ScreenSize;
        return new Vector3(size.X > 0 ? s.X / size.X : 0f, size.Y > 0 ? s.Y / size.Y : 0f, s.Z);
    }

    /// <summary>The ray through a screen pixel: origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen) => CameraMath.ScreenPointToRay(Pose, screen, ScreenSize);

    public override void OnEnable() => RenderWorld.Of(Owner).Add(this);

    public override void OnDisable() => RenderWorld.Of(Owner).Remove(this);

    public override void OnDestroy() => RenderWorld.Of(Owner).Remove(this);
}
