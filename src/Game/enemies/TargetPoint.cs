using Engine;

namespace Game;

/// <summary>A place an enemy runs to and shoots from. Held by exactly one enemy from its spawn until its death.</summary>
public sealed class TargetPoint : Component
{
    internal List<EnemyType> eligibleEnemies = new();

    public IReadOnlyList<EnemyType> EligibleEnemies => eligibleEnemies;

    public bool IsOccupied { get; set; }

    public bool IsEligible(EnemyType type) => eligibleEnemies.Contains(type);
}
