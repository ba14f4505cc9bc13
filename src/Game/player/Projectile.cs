using Engine;

namespace Game;

/// <summary>A pooled shot that the weapon places at its muzzle and launches.</summary>
public class Projectile : PoolableObject
{
    /// <summary>The point on the bullet that the bullet camera follows (authored on the template).</summary>
    internal Transform? projectileCamPoint;

    internal float projectileDamage;

    /// <summary>Invoked once when the flight ends; cleared each time the bullet is taken from the pool.</summary>
    public Action? OnBulletHit;

    public Transform? ProjectileCamPoint => projectileCamPoint;

    public float ProjectileDamage => projectileDamage;

    /// <summary>Launches the projectile; the base does nothing.</summary>
    public virtual void Shoot(float damage, int penetrationCount, float speedMultiplier, Transform? guaranteedTarget)
    {
    }
}
