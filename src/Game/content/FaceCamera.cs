using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>Keeps a world-space element (an enemy's health bar) turned towards the main camera.</summary>
public sealed class FaceCamera : Component
{
    public override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is not null)
        {
            Transform.Rotation = cam.Transform.Rotation;
        }
    }
}
