using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>Blood where a bullet hits an enemy: a spray on head hits, a small puff on body hits.</summary>
public sealed class BloodImpactEffect : PoolableObject
{
    internal ParticleSystem? bloodParticle;
    internal bool isHeadshot;

    /// <summary>A smaller effect shown on every hit (the puff of a body hit), or null.</summary>
    internal ParticleSystem? hitPuff;
    private bool playing;

    /// <summary>Spawns a blood effect at a hit point, facing back towards the shooter.</summary>
    public static void EffectAt(Vector3 pos, Vector3 direction, bool isHeadshot)
    {
        var effect = ObjectPooler.GetPooledObject<BloodImpactEffect>(string.Empty);
        if (effect is null)
        {
            return;
        }

        var length = direction.Length();
        var look = length < 1e-5f ? Vector3.Zero : -direction / length;
        var t = effect.Transform;
        t.Position = pos;
        t.Rotation = look == Vector3.Zero ? Quaternion.Identity : Quat.LookRotation(look, Vector3.UnitY);
        effect.isHeadshot = isHeadshot;
        effect.Play();
    }

    public override void CleanUp()
    {
        playing = false;
        base.CleanUp();
    }

    public override void Update()
    {
        // Back to the pool once the particles have finished.
        if (playing && !IsAnyAlive())
        {
            playing = false;
            Deactivate();
        }
    }

    private void Play()
    {
        if (bloodParticle is not null)
        {
            bloodParticle.EmissionEnabled = isHeadshot;
            bloodParticle.Play(true);
        }

        hitPuff?.Play(true);
        playing = true;
    }

    private bool IsAnyAlive() =>
        (bloodParticle is not null && bloodParticle.IsEffectAlive(true)) || (hitPuff is not null && hitPuff.IsEffectAlive(true));
}

/// <summary>Dust where a bullet hits the floor.</summary>
public sealed class DirtImpact : PoolableObject
{
    internal ParticleSystem? particle;
    private bool playing;

    /// <summary>Spawns a dust effect at a point, its forward axis along the surface normal.</summary>
    public static void ImpactAt(Vector3 pos, Vector3 normal)
    {
        var effect = ObjectPooler.GetPooledObject<DirtImpact>(string.Empty);
        if (effect is null)
        {
            return;
        }

        var t = effect.Transform;
        t.Position = pos;
        if (normal.LengthSquared() > 1e-10f)
        {
            var n = Vector3.Normalize(normal);
            var up = MathF.Abs(n.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            t.Rotation = Quat.LookRotation(n, up);
        }

        effect.particle?.Play(true);
        effect.playing = true;
    }

    public override void CleanUp()
    {
        playing = false;
        base.CleanUp();
    }

    public override void Update()
    {
        if (playing && (particle is null || !particle.IsEffectAlive(true)))
        {
            playing = false;
            Deactivate();
        }
    }
}

/// <summary>A pooled object type whose look is all on its template (a dropped coin's sparkle).</summary>
public sealed class MoneyDrop : PoolableObject
{
}
