using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>The camera rig of a level: the rendering camera and the six virtual cameras around the player.</summary>
public static partial class PlayerRigBuilder
{
    /// <summary>Where the battle chests stand, in the player's frame (ahead of the stand, on the ground).</summary>
    public static readonly Vector3 ChestArea = new(0f, 0.8f, 3.2f);

    /// <summary>
    /// Builds the rendering camera (tagged "MainCamera", with the blending brain; it draws everything but
    /// the first-person layer) and the camera manager with the intro, gameplay, fail, win, chest and bullet
    /// cameras placed around the player's stand. Call inside the same scene builder as the rig.
    /// </summary>
    public static CameraManager BuildCameras(Transform? parent, PlayerRig rig, CameraType defaultCamera = CameraType.Intro)
    {
        var rigRoot = new GameObject("Cameras", parent);
        var stand = rig.Character.Transform;
        var p = stand.Position;
        var facing = stand.Rotation;
        Vector3 At(Vector3 local) => p + Vector3.Transform(local, facing);

        var main = new GameObject("Main Camera", rigRoot.Transform);
        main.Tag = Camera.MainCameraTag;
        main.Transform.Position = rig.Eye.Position;
        main.Transform.Rotation = facing;
        var camera = main.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 400f;
        camera.CullingMask = ~(1 << Layers.Weapon);

        // The level is framed for a portrait phone: a narrower window shows more above and below, never less at the sides.
        camera.MinimumAspect = PortraitAspect;
        var brain = main.AddComponent<CameraBrain>();
        brain.DefaultBlendTime = 1f;
        brain.DefaultBlendStyle = CameraBlendStyle.EaseInOut;

        // Blends and shakes keep real time, so they play through the slow motion of Eagle Eye.
        brain.IgnoreTimeScale = true;

        // Far enough out that the whole figure, cap to boots, stands in the menu's picture below the title.
        var intro = Fixed(rigRoot.Transform, "Intro Camera", At(new Vector3(1.55f, 1.75f, 3.7f)), rig.BodyFocus, 42f);
        var fail = Fixed(rigRoot.Transform, "Fail Camera", At(new Vector3(0.6f, 4.2f, -2.4f)), rig.BodyFocus, 55f);
        var winTarget = Shapes.Joint(rigRoot.Transform, "Win Target", At(new Vector3(0f, 0.5f, 14f))).Transform;
        var win = Fixed(rigRoot.Transform, "Win Camera", At(new Vector3(0f, 4.5f, -3.5f)), winTarget, 60f);
        var chestTarget = Shapes.Joint(rigRoot.Transform, "Chest Target", At(ChestArea)).Transform;
        var chest = Fixed(rigRoot.Transform, "Chest Camera", At(new Vector3(0f, 2.1f, -0.6f)), chestTarget, 55f);
        chest.BlendInTime = 1f;
        var chestNoise = chest.GameObject.AddComponent<CameraNoise>();
        chestNoise.AmplitudeGain = 0f;

        var bullet = new GameObject("Bullet Camera", rigRoot.Transform).AddComponent<VirtualCamera>();
        bullet.FieldOfView = 50f;

        // The view cuts to the bullet at once.
        bullet.BlendInTime = 0f;
        bullet.GameObject.AddComponent<MatchFollowRotation>().virtualCamera = bullet;

        var manager = rigRoot.AddComponent<CameraManager>();
        manager.mainCamera = camera;
        manager.defaultCamera = defaultCamera;
        manager.topRight = Shapes.Joint(main.Transform, "Top Right", Vector3.Zero).Transform;
        manager.topRight.GameObject.AddComponent<ViewCornerPoint>().view = camera;
        manager.cameras = new VirtualCamera?[] { intro, rig.GameplayCamera, fail, win, chest, bullet };
        for (var i = 0; i < manager.cameras.Length; i++)
        {
            // Only the live kind is enabled; the manager turns the default one on at its first frame.
            manager.cameras[i]!.Enabled = false;
        }

        return manager;
    }

    private static VirtualCamera Fixed(Transform parent, string name, Vector3 position, Transform lookAt, float fieldOfView)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        var d = lookAt.Position - position;
        go.Transform.Rotation = Quat.LookRotation(d, Vector3.UnitY);
        var vcam = go.AddComponent<VirtualCamera>();
        vcam.FieldOfView = fieldOfView;
        vcam.LookAt = lookAt;
        return vcam;
    }
}
