using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Conversions between the world, the screen and interface rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>Screen pixels of a world point: through <paramref name="camera"/>, or as is (overlay canvas space) when it is null.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null)
        {
            return new Vector2(world.X, world.Y);
        }

        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A screen point in a rectangle's own space (overlay canvases; <paramref name="camera"/> is for world-space canvases).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        if (camera is null)
        {
            var p = rect.Transform.InverseTransformPoint(new Vector3(screen, 0f));
            local = new Vector2(p.X, p.Y);
            return true;
        }

        // World-space rectangle: intersect the camera ray with the rectangle's plane.
        var (origin, dir) = camera.ScreenPointToRay(screen);
        var normal = rect.Transform.Forward;
        var denom = Vector3.Dot(normal, dir);
        if (MathF.Abs(denom) < 1e-6f)
        {
            local = default;
            return false;
        }

        var t = Vector3.Dot(rect.Transform.Position - origin, normal) / denom;
        var hit = rect.Transform.InverseTransformPoint(origin + (dir * t));
        local = new Vector2(hit.X, hit.Y);
        return t >= 0f;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local) && rect.Rect.Contains(local);
}
