/*
 * Stateless helpers for floats and vectors, with angles in degrees. The angle functions build on
 * each other: Repeat wraps a difference, DeltaAngle makes it the shortest turn, and LerpAngle
 * moves along that turn. SmoothDamp is the one that needs memory between calls, so the caller must
 * keep its velocity and pass the same variable each frame. Quat relies on the zero vector
 * SafeNormalize returns to detect unusable axes and directions.
 */
using System.Numerics;

namespace Engine;

/// <summary>Scalar helpers with the semantics game code expects (degrees, clamped lerps, damping).</summary>
public static class Mathx
{
    public const float Pi = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    /// <summary>
    /// A NaN value fails both comparisons and is returned unchanged.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : (v > max ? max : v);
    public static int Clamp(int v, int min, int max) => v < min ? min : (v > max ? max : v);
    public static float Clamp01(float v) => v < 0f ? 0f : (v > 1f ? 1f : v);
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));
    public static float LerpUnclamped(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. A descending range works too: a = 10, b =
    /// 0, v = 2.5 gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>
    /// Returning the target once it is within reach prevents overshoot; a negative maxDelta moves
    /// away from it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);

    /// <summary>
    /// The tolerance grows with the larger magnitude, about 0.001 near 1000. The tiny floor keeps
    /// it above zero, without which the strict comparison would call 0 and 0 different.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Wraps t into [0, length).</summary>
    public static float Repeat(float t, float length) => Clamp(t - (MathF.Floor(t / length) * length), 0f, length);

    /// <summary>
    /// Triangle wave with period twice the length: t = 4 with length 3 gives 3 - |4 - 3| = 2.
    /// </summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10 the difference -340 wraps to 20; from 10 to 350 it is 340, which the next
        // step turns into -20.
        var delta = Repeat(target - current, 360f);
        if (delta > 180f)
        {
            delta -= 360f;
        }

        return delta;
    }

    /// <summary>
    /// The result is not wrapped: going from 350 to 10 ends at 370.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + (DeltaAngle(a, b) * Clamp01(t));

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // Cubic with zero slope at both ends; t = 0.25 becomes 0.15625.
        t = (-2f * t * t * t) + (3f * t * t);
        return (to * t) + (from * (1f - t));
    }

    /// <summary>Critically damped spring toward target; velocity is carried by the caller.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        // Keeps the division below finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Polynomial approximation of e^-x, equal to 1 when no time has passed.
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var originalTo = target;
        var maxChange = maxSpeed * smoothTime;
        // Limiting the distance limits the speed; the working target is then moved to match, while
        // originalTo keeps the real one for the overshoot test.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // Both sides agree when the output has passed the target: from 9 toward 10, an output of
        // 10.2 makes both true. The output then snaps to the target and the velocity becomes 0.
        if ((originalTo - current > 0f) == (output > originalTo))
        {
            output = originalTo;
            velocity = deltaTime > 0f ? (output - originalTo) / deltaTime : 0f;
        }

        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        var vx = velocity.X;
        var vy = velocity.Y;
        var vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        // The Epsilon test avoids dividing by a near-zero length.
        return len <= maxDistance || len < Epsilon ? target : current + (d / len * maxDistance);
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>Returns the vector scaled to unit length, or zero when it is (nearly) zero.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>Angle in degrees between two vectors (0..180).</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f)
        {
            return 0f;
        }

        // Rounding can push the cosine slightly beyond 1, where Acos would return NaN.
        var dot = Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Signed angle from one vector to another about an axis, in degrees (left-handed: clockwise seen from +axis is positive).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        var cross = Vector3.Cross(to, from);
        return Vector3.Dot(axis, cross) < 0f ? -angle : angle;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        var sq = normal.LengthSquared();
        // Dividing by the squared length means the normal need not be unit length: (1, 2, 3) with
        // normal (0, 2, 0) gives (1, 0, 3). A near-zero normal leaves v unchanged.
        return sq < 1e-15f ? v : v - (normal * (Vector3.Dot(v, normal) / sq));
    }
}
