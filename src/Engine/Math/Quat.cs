using System.Numerics;

namespace Engine;

/// <summary>
/// Rotation helpers in degrees for the engine's left-handed, Y-up world: yaw about +Y turns +Z toward +X,
/// positive pitch about +X looks down. Euler angles apply Z, then X, then Y.
/// </summary>
public static class Quat
{
    public static Quaternion Identity => Quaternion.Identity;

    /// <summary>A turn about an axis; a zero axis gives no turn.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var a = Mathx.SafeNormalize(axis);
        return a == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(a, degrees * Mathx.Deg2Rad);
    }

    /// <summary>
    /// The rotation scaled to unit length; the all-zero value (what an unset rotation field holds) and values
    /// that are not finite give the identity, so they never turn a transform into NaN.
    /// </summary>
    public static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        var lengthSquared = q.LengthSquared();
        return lengthSquared > 1e-12f && float.IsFinite(lengthSquared) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>Rotation from Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathx.Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathx.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathx.Deg2Rad);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees (each in [0, 360)) such that Euler(result) equals q.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix elements for R = Ry * Rx * Rz applied to column vectors.
        var sinX = 2f * ((q.W * q.X) - (q.Y * q.Z));
        sinX = Mathx.Clamp(sinX, -1f, 1f);
        float x;
        float y;
        float z;
        x = MathF.Asin(sinX);
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            z = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }
        else
        {
            y = MathF.Atan2(-2f * ((q.X * q.Z) - (q.W * q.Y)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z))));
            z = 0f;
        }

        return new Vector3(Wrap360(x * Mathx.Rad2Deg), Wrap360(y * Mathx.Rad2Deg), Wrap360(z * Mathx.Rad2Deg));
    }

    private static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f)
        {
            a += 360f;
        }

        return a >= 359.9999f ? 0f : a;
    }

    /// <summary>Rotation whose forward (+Z) looks along <paramref name="forward"/> with the given up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Mathx.SafeNormalize(forward);
        if (f == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward parallel to up: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns are the rotated basis vectors: right, up, forward.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathx.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathx.Clamp01(t));

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        return angle == 0f ? to : Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Rotates a vector by a rotation.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var f = Mathx.SafeNormalize(from);
        var t = Mathx.SafeNormalize(to);
        var dot = Vector3.Dot(f, t);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, f);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }
}
