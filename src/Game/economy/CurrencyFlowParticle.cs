/*
 * Turns an amount into a particle burst and pays it in unit by unit as the particles reach a
 * point. Collect sizes the buffers, plays the burst and starts a delay; StartHoming then switches
 * gravity off and sets canMove, and from then on LateUpdate moves the particles itself until none
 * is left and the carrier deactivates. CleanUp stops the delay and puts the saved gravity back for
 * the next use.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// A burst of particles that carries an announced amount: one particle per unit, which after a short delay
/// lose their gravity and home in on the counter; each arriving particle stores one unit. Pooled.
/// </summary>
public sealed class CurrencyFlowParticle : PoolableObject
{
    /// <summary>
    /// Collect does not set this, so it has to be right before the first particle arrives.
    /// </summary>
    internal CurrencyType currencyType;
    internal ParticleSystem? particle;
    internal float delay = 0.4f;
    internal float speed = 12f;
    internal Vector3 attractorPosition;
    internal Particle[] particles = Array.Empty<Particle>();
    internal float perParticleAmount;
    internal float currentCollectedAmount;
    internal bool canMove;
    internal float gravityModifier;
    internal float gravityModifierMultiplier = 1f;
    internal float currentSpeed;
    internal float speedModifySpeed = 20f;

    private bool gravityModifierSaved;
    private Routine? homingDelay;

    /// <summary>Emits <paramref name="amount"/> particles that home in on <paramref name="targetPos"/>.</summary>
    public void Collect(Vector3 targetPos, int amount, int particleCount)
    {
        _ = particleCount;
        if (particle is null || amount <= 0)
        {
            return;
        }

        perParticleAmount = amount / (float)amount;
        // Grows only, so later bursts reuse the array; it has to hold the whole burst, as
        // LateUpdate reads the particles into it.
        if (particles.Length < amount)
        {
            particles = new Particle[amount];
        }

        particle.MaxParticles = Math.Max(particle.MaxParticles, amount);
        particle.SetBurst(0, new ParticleBurst(0f, amount));
        attractorPosition = targetPos;
        currentCollectedAmount = 0f;
        particle.Play(true);
        homingDelay = StartRoutine(HomeAfterDelay());
    }

    public override void LateUpdate()
    {
        if (!canMove || particle is null || !particle.IsPlaying)
        {
            return;
        }

        var dt = Owner.Time.DeltaTime;
        // Gains 20 per second by default, so the full speed of 12 is reached after 0.6 s.
        currentSpeed = Mathx.MoveTowards(currentSpeed, speed, speedModifySpeed * dt);
        var step = currentSpeed * dt;
        var n = particle.GetParticles(particles);
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var p = particles[i];
            p.Velocity = Vector3.Zero;
            var to = attractorPosition - p.Position;
            var d = to.Length();
            // Within one step the particle snaps to the target instead of overshooting. This
            // branch also takes a distance of zero, which the division below could not.
            if (d <= step)
            {
                p.Position = attractorPosition;
                d = 0f;
            }
            else
            {
                p.Position += to / d * step;
                d -= step;
            }

            if (d < 0.1f)
            {
                currentCollectedAmount += perParticleAmount;
                while (currentCollectedAmount >= 1f)
                {
                    currentCollectedAmount -= 1f;
                    CurrencyManager.CurrencyAdd(1d, currencyType);
                }

                continue;
            }

            // Survivors are packed to the front; kept never exceeds i, so no unread particle is
            // overwritten.
            particles[kept++] = p;
        }

        particle.SetParticles(particles, kept);
        // Also true when the system held no particles at all.
        if (kept == 0)
        {
            Deactivate();
        }
    }

    public override void CleanUp()
    {
        if (homingDelay is not null)
        {
            StopRoutine(homingDelay);
            homingDelay = null;
        }

        canMove = false;
        if (particle is not null)
        {
            // Only a burst that began homing has saved values; without the flag, the fields'
            // initial or older values would overwrite the system's own.
            if (gravityModifierSaved)
            {
                particle.GravityModifier = gravityModifier;
                particle.GravityModifierMultiplier = gravityModifierMultiplier;
                gravityModifierSaved = false;
            }

            particle.Stop(true);
            particle.Clear(true);
        }
    }

    // A routine rather than a scheduler wait: it ends with the carrier when it goes back to the pool.
    private System.Collections.IEnumerator HomeAfterDelay()
    {
        yield return Engine.Wait.Seconds(delay);
        homingDelay = null;
        StartHoming();
    }

    private void StartHoming()
    {
        if (particle is null)
        {
            return;
        }

        gravityModifier = particle.GravityModifier;
        gravityModifierMultiplier = particle.GravityModifierMultiplier;
        gravityModifierSaved = true;
        particle.GravityModifier = 0f;
        particle.GravityModifierMultiplier = 0f;
        currentSpeed = 0f;
        canMove = true;
    }
}
