using Engine;

namespace Game;

/// <summary>A place in a level where enemies of the listed types appear. Never occupied: any number may start here.</summary>
public sealed class SpawnPoint : Component
{
    internal List<EnemyType> eligibleEnemies = new();

    public IReadOnlyList<EnemyType> EligibleEnemies => eligibleEnemies;

    public bool IsEligible(EnemyType type) => eligibleEnemies.Contains(type);
}
