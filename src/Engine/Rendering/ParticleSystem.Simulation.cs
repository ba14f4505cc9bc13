/*
 * Advances a particle effect by one time step and fills in newly emitted particles. Simulate first
 * lets EmitStep move the effect clock and call Emit, which takes free slots in the shared buffer
 * and has Spawn initialise each one, then ages and moves the live particles, which occupy the
 * first count slots. PlaySelf sets the clock to minus the start delay and zeroes the burst
 * counters, so it has to run before emission can begin.
 */
using System.Numerics;

namespace Engine.Rendering;

public sealed partial class ParticleSystem
{
    /// <summary>World gravity that <see cref="GravityModifier"/> scales.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>One simulation step: emission, then motion and ageing of every live particle.</summary>
    internal void Simulate(float scaledDt, float unscaledDt)
    {
        if (paused)
        {
            return;
        }

        var dt = UseUnscaledTime ? unscaledDt : scaledDt;
        if (dt <= 0f)
        {
            return;
        }

        if (playing && emitting)
        {
            EmitStep(dt);
        }

        var gravity = Gravity * (GravityModifier * GravityModifierMultiplier * dt);
        // Drag 2 with a step of 0.1 keeps 0.8 of the velocity; the floor at zero stops a long step
        // from reversing it.
        var keep = Drag > 0f ? MathF.Max(0f, 1f - (Drag * dt)) : 1f;
        // Taken only after emission, because Emit can replace the buffer and raise the count.
        var span = particles.AsSpan(0, count);
        var i = 0;
        while (i < count)
        {
            ref var p = ref span[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                // The last live particle fills the gap, so order is not kept. The index stays put
                // because the moved particle has not been aged in this step yet.
                span[i] = span[count - 1];
                count--;
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }

        // A finished system counts as playing until its last particle has died.
        if (playing && !emitting && count == 0)
        {
            playing = false;
        }
    }

    private void EmitStep(float dt)
    {
        var before = time;
        time += dt;
        if (time < 0f)
        {
            return;
        }

        // Only time after the delay emits: a step from -0.01 to 0.02 counts as 0.02 seconds.
        var from = MathF.Max(before, 0f);
        if (EmissionEnabled)
        {
            var end = Looping ? time : MathF.Min(time, Duration);
            if (RateOverTime > 0f && end > from)
            {
                // Fractions carry over between steps: at 30 per second and steps of 1/60, each
                // step adds 0.5, so one particle appears every second step.
                emitAccumulator += (end - from) * RateOverTime;
                var n = (int)emitAccumulator;
                if (n > 0)
                {
                    emitAccumulator -= n;
                    Emit(n);
                }
            }

            for (var b = 0; b < bursts.Length; b++)
            {
                var burst = bursts[b];
                var cycles = burst.Cycles <= 0 ? int.MaxValue : burst.Cycles;
                // A long step may pass several cycles, so the loop emits all that are due. The
                // minimum interval keeps the due time advancing, which ends the loop even when
                // cycles are unlimited.
                while (burstCyclesDone[b] < cycles)
                {
                    var at = burst.Time + (burstCyclesDone[b] * MathF.Max(burst.Interval, 0.0001f));
                    if (at > time || (!Looping && at > Duration))
                    {
                        break;
                    }

                    burstCyclesDone[b]++;
                    Emit(burst.Count);
                }
            }
        }

        if (time >= Duration)
        {
            if (Looping)
            {
                // Keeps the overshoot: with a duration of 1, a clock at 1.02 continues from 0.02.
                time -= Duration;
                Array.Clear(burstCyclesDone);
            }
            else
            {
                emitting = false;
            }
        }
    }

    private void Spawn(ref Particle p, in Matrix4x4 world, Quaternion rotation, bool worldSpace)
    {
        var random = Owner.Random;
        Vector3 position;
        Vector3 direction;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                direction = random.OnUnitSphere;
                // The cube root spreads points evenly through the volume; a random value of 0.125
                // lands at half the radius.
                position = direction * (ShapeRadius * MathF.Cbrt(random.Value));
                break;
            case ParticleShape.Hemisphere:
                direction = random.OnUnitSphere;
                direction.Y = MathF.Abs(direction.Y);
                position = direction * (ShapeRadius * MathF.Cbrt(random.Value));
                break;
            case ParticleShape.Cone:
            {
                var disc = random.InsideUnitCircle;
                position = new Vector3(disc.X * ShapeRadius, disc.Y * ShapeRadius, 0f);
                // Directions tilt in proportion to the distance from the axis, reaching the full
                // angle at the rim. The clamp avoids the tangent's blow-up at 90 degrees.
                var spread = MathF.Tan(Mathx.Clamp(ShapeAngle, 0f, 89f) * Mathx.Deg2Rad);
                direction = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                break;
            }

            case ParticleShape.Box:
                position = new Vector3((random.Value - 0.5f) * ShapeBoxSize.X, (random.Value - 0.5f) * ShapeBoxSize.Y, (random.Value - 0.5f) * ShapeBoxSize.Z);
                direction = Vector3.UnitZ;
                break;
            default:
                position = Vector3.Zero;
                direction = random.OnUnitSphere;
                break;
        }

        if (RandomizeDirection > 0f)
        {
            direction = Mathx.SafeNormalize(Vector3.Lerp(direction, random.OnUnitSphere, Mathx.Clamp01(RandomizeDirection)));
        }

        if (worldSpace)
        {
            position = Vector3.Transform(position, world);
            // Rotation alone is applied here, so the object's scale affects where particles start
            // but not their speed.
            direction = Vector3.Transform(direction, rotation);
        }

        var life = MathF.Max(0.0001f, StartLifetime.Pick(random));
        p.Position = position;
        p.Velocity = direction * StartSpeed.Pick(random);
        p.StartLifetime = life;
        p.RemainingLifetime = life;
        p.StartSize = StartSize.Pick(random);
        p.StartColor = StartColor.Pick(random);
        p.Rotation = StartRotation.Pick(random);
        p.AngularVelocity = AngularVelocity.Pick(random);
    }
}
