using System.Numerics;

namespace Engine.Rendering;

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds left to live; the particle dies at 0.</summary>
    public float RemainingLifetime;

    /// <summary>Seconds it was born with.</summary>
    public float StartLifetime;

    public float StartSize;

    public Color StartColor;

    /// <summary>Turn about the view axis in degrees (billboards) or about a random axis (cubes).</summary>
    public float Rotation;

    public float AngularVelocity;

    /// <summary>Age as a fraction of the life, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime <= 0f ? 1f : Mathx.Clamp01(1f - (RemainingLifetime / StartLifetime));
}

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public ParticleRange(float value)
        : this(value, value)
    {
    }

    public static implicit operator ParticleRange(float value) => new(value, value);

    public float Pick(GameRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A colour picked between two colours for each particle.</summary>
public readonly record struct ParticleColorRange(Color Min, Color Max)
{
    public ParticleColorRange(Color value)
        : this(value, value)
    {
    }

    public static implicit operator ParticleColorRange(Color value) => new(value, value);

    public Color Pick(GameRandom random) => Min == Max ? Min : Color.LerpUnclamped(Min, Max, random.Value);
}

/// <summary>A colour over a particle's life: start, an optional middle key and end (alpha included).</summary>
public readonly record struct ParticleGradient(Color Start, Color End, Color Middle, float MiddleTime = -1f)
{
    public ParticleGradient(Color start, Color end)
        : this(start, end, start, -1f)
    {
    }

    public Color Evaluate(float t)
    {
        if (MiddleTime <= 0f || MiddleTime >= 1f)
        {
            return Color.LerpUnclamped(Start, End, t);
        }

        return t < MiddleTime
            ? Color.LerpUnclamped(Start, Middle, t / MiddleTime)
            : Color.LerpUnclamped(Middle, End, (t - MiddleTime) / (1f - MiddleTime));
    }
}

/// <summary>A multiplier over a particle's life, from <see cref="Start"/> to <see cref="End"/> (linear).</summary>
public readonly record struct ParticleCurve(float Start, float End)
{
    public float Evaluate(float t) => Start + ((End - Start) * t);
}

/// <summary>A burst: <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

public enum ParticleShape
{
    /// <summary>From the centre, all directions.</summary>
    Point = 0,

    /// <summary>From inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, outward.</summary>
    Sphere = 1,

    /// <summary>Upper half of a sphere (local +Y), outward.</summary>
    Hemisphere = 2,

    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, along local +Z, spread by <see cref="ParticleSystem.ShapeAngle"/>.</summary>
    Cone = 3,

    /// <summary>From inside a box of <see cref="ParticleSystem.ShapeBoxSize"/>, along local +Z.</summary>
    Box = 4,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local = 0,

    /// <summary>Particles stay where they were born when the object moves.</summary>
    World = 1,
}

public enum ParticleRenderMode
{
    /// <summary>Camera-facing squares.</summary>
    Billboard = 0,

    /// <summary>Small lit cubes (debris, chunks).</summary>
    Cube = 1,
}

public enum ParticleStopBehavior
{
    /// <summary>Stop emitting; particles already shown live out.</summary>
    StopEmitting = 0,

    /// <summary>Stop emitting and remove every particle.</summary>
    StopEmittingAndClear = 1,
}
