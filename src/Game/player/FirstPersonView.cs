using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Hands the world camera's field of view (which the character drives every frame: aiming zooms, running
/// widens) to the gameplay virtual camera that the rendering camera follows.
/// </summary>
public sealed class FirstPersonLens : Component
{
    internal Camera? source;
    internal VirtualCamera? target;

    public override void LateUpdate()
    {
        if (source is not null && target is not null)
        {
            target.FieldOfView = source.FieldOfView;
        }
    }
}

/// <summary>
/// Draws the arms and weapon only while the first-person view is what the player sees: the overlay camera
/// is on while the gameplay camera is live, off behind the intro, chest, end and bullet cameras.
/// </summary>
public sealed class FirstPersonOverlay : Component
{
    internal Camera? overlayCamera;

    public override void LateUpdate()
    {
        if (overlayCamera is null)
        {
            return;
        }

        var show = !CameraManager.HasInstance || CameraManager.Instance.CurrentCameraType == CameraType.Gameplay;
        if (overlayCamera.Enabled != show)
        {
            overlayCamera.Enabled = show;
        }
    }
}

/// <summary>Keeps a virtual camera turned like the target it follows (the bullet camera rides the bullet's camera point).</summary>
public sealed class MatchFollowRotation : Component
{
    internal VirtualCamera? virtualCamera;

    public override void LateUpdate()
    {
        var follow = virtualCamera?.Follow;
        if (follow.Alive())
        {
            Transform.Rotation = follow!.Rotation;
        }
    }
}
