using Engine;

namespace Game;

public sealed partial class Level
{
    // Candidates of the last lookup; kept so a lookup allocates nothing.
    private readonly List<SpawnPoint> spawnCandidates = new();
    private readonly List<TargetPoint> targetCandidates = new();

    /// <summary>A spawn point that accepts the type, chosen uniformly at random; null when none does.</summary>
    public SpawnPoint? GetSpawnPoint(EnemyType type)
    {
        spawnCandidates.Clear();
        for (var i = 0; i < enemySpawnPoints.Count; i++)
        {
            var p = enemySpawnPoints[i];
            if (p.IsEligible(type))
            {
                spawnCandidates.Add(p);
            }
        }

        return spawnCandidates.Count == 0 ? null : spawnCandidates[Owner.Random.Range(0, spawnCandidates.Count)];
    }

    /// <summary>A free target point that accepts the type, chosen uniformly at random; null when none is left.</summary>
    public TargetPoint? GetTargetPoint(EnemyType type)
    {
        targetCandidates.Clear();
        for (var i = 0; i < enemyTargetPoints.Count; i++)
        {
            var p = enemyTargetPoints[i];
            if (!p.IsOccupied && p.IsEligible(type))
            {
                targetCandidates.Add(p);
            }
        }

        return targetCandidates.Count == 0 ? null : targetCandidates[Owner.Random.Range(0, targetCandidates.Count)];
    }
}
