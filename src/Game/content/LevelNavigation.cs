using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The walkable area of a level: the floor, with the solid cover cut out (the area takes the colliders on the
/// obstacle layer under the level as obstacles).
/// </summary>
public static class LevelNavigation
{
    public static void Build(GameObject root, LevelLayout layout)
    {
        var area = root.AddComponent<NavigationArea>();
        area.ObstacleLayers = 1 << Layers.Obstacle;
        var size = layout.FloorSize;
        area.AddWalkableRect(new Vector3(0f, 0f, (size.Y * 0.5f) - 8f), new Vector2(size.X - 1f, size.Y - 1f));
    }
}
