using Engine;

namespace Game;

/// <summary>The layer masks of the shooting code, looked up once.</summary>
internal static class ShotMasks
{
    public static readonly int Enemy = LayerMask.GetMask("Enemy");

    public static readonly int ObstacleAndFloor = LayerMask.GetMask("Obstacle", "Floor");

    public static readonly int EnemyAndFloor = LayerMask.GetMask("Enemy", "Floor");

    public static readonly int FloorLayer = LayerMask.NameToLayer("Floor");

    public const string EnemyHeadTag = "EnemyHead";
}
