namespace Game;

/// <summary>The kinds of enemy a wave can send; spawn and target points accept a set of them.</summary>
public enum EnemyType
{
    Basic = 0,
    Fast = 1,
    Strong = 2,
    Boss = 3,
}
