using Engine;

namespace Game;

/// <summary>The root component of a level template: its spawn and target points (the lookups are in Level.Points.cs).</summary>
public sealed partial class Level : Component
{
    internal List<SpawnPoint> enemySpawnPoints = new();

    internal List<TargetPoint> enemyTargetPoints = new();

    public IReadOnlyList<SpawnPoint> EnemySpawnPoints => enemySpawnPoints;

    public IReadOnlyList<TargetPoint> EnemyTargetPoints => enemyTargetPoints;
}
