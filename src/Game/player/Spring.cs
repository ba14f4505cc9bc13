using System.Numerics;
using Engine;

namespace Game;

/// <summary>How a <see cref="Spring"/> moves: damping, stiffness, mass, and a play-rate factor.</summary>
public struct SpringSettings
{
    internal float damping;
    internal float stiffness;
    internal float mass;
    internal float speed;

    public SpringSettings(float damping, float stiffness, float mass, float speed)
    {
        this.damping = damping;
        this.stiffness = stiffness;
        this.mass = mass;
        this.speed = speed;
    }

    /// <summary>Damping 15, stiffness 150, mass 1, speed 1.</summary>
    public static SpringSettings Default() => new(15f, 150f, 1f, 1f);
}

/// <summary>A push added to a spring's end value for a number of evaluations.</summary>
public struct HeldForce
{
    internal Vector3 force;
    internal int frames;

    public HeldForce(Vector3 force, int frames)
    {
        this.force = force;
        this.frames = frames;
    }
}

/// <summary>
/// A damped spring on a 3D value, advanced once per frame by <see cref="Evaluate()"/> with the frame's
/// scaled time step. The step is cut into sub-steps of <see cref="stepSize"/> (the last one takes the
/// remainder) and integrated with velocity Verlet, so the motion barely depends on the frame rate. In
/// near-frozen time (a step of 1 ms or less) nothing moves.
/// </summary>
public sealed class Spring
{
    internal SpringSettings settings;
    internal Vector3 initialVelocity;
    internal Vector3 start;
    internal Vector3 end;
    internal Vector3 currentValue;
    internal Vector3 currentVelocity;
    internal Vector3 currentAcceleration;
    internal float stepSize = 1f / 61f;
    internal bool isFirstEvaluate = true;
    internal int hFrames;
    internal HeldForce heldForce;

    /// <summary>Damping 16, stiffness 169, mass 1, speed 1: a damping ratio of about 0.62.</summary>
    public Spring()
        : this(new SpringSettings(16f, 169f, 1f, 1f))
    {
    }

    public Spring(SpringSettings settings) => this.settings = settings;

    /// <summary>Where the spring heads for.</summary>
    public void UpdateEndValue(Vector3 value) => end = value;

    /// <summary>Where the spring heads for, and its velocity from now.</summary>
    public void UpdateEndValue(Vector3 value, Vector3 velocity)
    {
        end = value;
        currentVelocity = velocity;
    }

    public void SetHeldForce(HeldForce force) => heldForce = force;

    /// <summary>Back to the start value and the initial velocity, at rest otherwise.</summary>
    public void Reset()
    {
        currentValue = start;
        currentVelocity = initialVelocity;
        currentAcceleration = Vector3.Zero;
    }

    /// <summary>Takes the settings, then advances one frame.</summary>
    public Vector3 Evaluate(SpringSettings newSettings)
    {
        settings = newSettings;
        return Evaluate();
    }

    /// <summary>Advances by the frame's scaled time step and returns the value.</summary>
    public Vector3 Evaluate() => Step(GameInstance.Current.Time.DeltaTime);

    /// <summary>Advances by <paramref name="frameDelta"/> seconds of game time (before the speed factor).</summary>
    internal Vector3 Step(float frameDelta)
    {
        if (heldForce.frames > 0)
        {
            hFrames++;
            if (hFrames >= heldForce.frames)
            {
                hFrames = 0;
                heldForce = default;
            }
        }

        if (isFirstEvaluate)
        {
            Reset();
            isFirstEvaluate = false;
        }

        var dt = frameDelta * settings.speed;
        var n = SubStepCount(dt, stepSize, out var h0);
        var mass = settings.mass;
        if (n <= 0 || !(mass > 0f) || !float.IsFinite(dt))
        {
            // A massless spring has no defined motion: it holds where it is.
            return currentValue;
        }

        var target = end + heldForce.force;
        var value = currentValue;
        var velocity = currentVelocity;
        var acceleration = currentAcceleration;
        for (var i = 0; i < n; i++)
        {
            var h = i == n - 1 ? dt - (h0 * i) : h0;
            value += (velocity * h) + (acceleration * (h * h * 0.5f));
            var next = ((-settings.stiffness * (value - target)) - (settings.damping * velocity)) / mass;
            velocity += (acceleration + next) * (h * 0.5f);
            acceleration = next;
        }

        if (!IsFinite(value) || !IsFinite(velocity))
        {
            // Wild settings (a huge stiffness against a tiny mass) diverge: hold the target instead of NaN.
            value = target;
            velocity = Vector3.Zero;
            acceleration = Vector3.Zero;
        }

        currentValue = value;
        currentVelocity = velocity;
        currentAcceleration = acceleration;
        return currentValue;
    }

    /// <summary>
    /// The sub-steps of a step of <paramref name="dt"/>: their count and the length of all but the last
    /// (<paramref name="stepSize"/>, or dt − 0.001 when dt is no longer than one step); none at 1 ms or less.
    /// </summary>
    internal static int SubStepCount(float dt, float stepSize, out float h0)
    {
        h0 = dt <= stepSize ? dt - 0.001f : stepSize;
        if (!(dt > 0.001f) || !(h0 > 0f))
        {
            return 0;
        }

        var n = dt / h0;
        return n >= 1000f ? 1000 : (int)n;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
