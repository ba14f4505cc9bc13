using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>Where the enemies of the running level are on screen, for reports about a picture.</summary>
public static class EnemyViews
{
    /// <summary>
    /// The chest of the nearest live enemy that is on screen with no cover or floor between it and the camera,
    /// in screen pixels (bottom-left origin); false when none is.
    /// </summary>
    public static bool NearestInView(Camera camera, out Vector2 screen, out float distance)
    {
        screen = default;
        distance = float.PositiveInfinity;
        if (!EnemyManager.HasInstance)
        {
            return false;
        }

        var size = camera.ScreenSize;
        var eye = camera.Transform.Position;
        var enemies = EnemyManager.Instance.SpawnedEnemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy.IsDead)
            {
                continue;
            }

            var chest = enemy.Transform.Position + new Vector3(0f, 1.2f, 0f);
            var p = camera.WorldToScreenPoint(chest);
            if (p.Z <= 0f || p.X < 0f || p.Y < 0f || p.X > size.X || p.Y > size.Y)
            {
                continue;
            }

            var d = Vector3.Distance(eye, chest);
            if (d >= distance || Physics.Raycast(eye, (chest - eye) / d, d, ShotMasks.ObstacleAndFloor))
            {
                continue;
            }

            distance = d;
            screen = new Vector2(p.X, p.Y);
        }

        return distance < float.PositiveInfinity;
    }
}
