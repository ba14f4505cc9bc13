using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Keeps a child of the rendering camera on the top-right corner of its view, one metre ahead, whatever the
/// lens and the window's shape, so the camera manager's screen size (the corner's screen point) stays true.
/// </summary>
public sealed class ViewCornerPoint : Component
{
    internal Camera? view;

    public override void Awake() => Place();

    public override void LateUpdate() => Place();

    private void Place()
    {
        if (view is null)
        {
            return;
        }

        var tan = MathF.Tan(view.FieldOfView * Mathx.Deg2Rad * 0.5f);
        Transform.LocalPosition = new Vector3(tan * view.Aspect, tan, 1f);
    }
}
