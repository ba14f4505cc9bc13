using System.Numerics;
using Engine;

namespace Game;

/// <summary>A vector of whole numbers (the result of rounding a <see cref="Vector3"/>).</summary>
public readonly record struct Vector3Int(int X, int Y, int Z);

/// <summary>A position and a rotation of a scene object, in world or local space.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation);

/// <summary>
/// Vector shorthands (component shuffles, per-component operations, random vectors), 2D angles and lines,
/// and position-and-rotation pairs of scene objects.
/// </summary>
public static class QuarroVectorExtensions
{
    /// <summary>A uniform random float in [v.X, v.Y].</summary>
    public static float MinMaxRandom(this Vector2 v) => GameInstance.Current.Random.Range(v.X, v.Y);

    /// <summary>Each component uniform in [−v, v].</summary>
    public static Vector3 RandomMinus(this Vector3 v)
    {
        var random = GameInstance.Current.Random;
        return new Vector3(random.Range(-v.X, v.X), random.Range(-v.Y, v.Y), random.Range(-v.Z, v.Z));
    }

    /// <summary>Each component uniform in [0, v].</summary>
    public static Vector3 Random0(this Vector3 v)
    {
        var random = GameInstance.Current.Random;
        return new Vector3(random.Range(0f, v.X), random.Range(0f, v.Y), random.Range(0f, v.Z));
    }

    public static Vector2 Random0(this Vector2 v)
    {
        var random = GameInstance.Current.Random;
        return new Vector2(random.Range(0f, v.X), random.Range(0f, v.Y));
    }

    /// <summary>Component-wise product.</summary>
    public static Vector3 MultiplyAxes(this Vector3 a, Vector3 b) => a * b;

    public static Vector2 MultiplyAxes(this Vector2 a, Vector2 b) => a * b;

#pragma warning disable IDE1006 // swizzles read as the components they pick
    public static Vector2 xy(this Vector3 v) => new(v.X, v.Y);

    public static Vector2 xz(this Vector3 v) => new(v.X, v.Z);

    public static Vector2 yz(this Vector3 v) => new(v.Y, v.Z);

    public static Vector2 zy(this Vector3 v) => new(v.Z, v.Y);

    /// <summary>The vector with y set to 0.</summary>
    public static Vector3 x0z(this Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>(x, y, 0).</summary>
    public static Vector3 xy0(this Vector2 v) => new(v.X, v.Y, 0f);

    /// <summary>(x, 0, y): a ground-plane point from a 2D one.</summary>
    public static Vector3 x0y(this Vector2 v) => new(v.X, 0f, v.Y);
#pragma warning restore IDE1006

    /// <summary>Whole-number vector: the floor of each component, or the nearest integer (halves to even) when <paramref name="willRound"/>.</summary>
    public static Vector3Int ToInt(this Vector3 v, bool willRound) => willRound
        ? new Vector3Int((int)MathF.Round(v.X, MidpointRounding.ToEven), (int)MathF.Round(v.Y, MidpointRounding.ToEven), (int)MathF.Round(v.Z, MidpointRounding.ToEven))
        : new Vector3Int((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y), (int)MathF.Floor(v.Z));

    public static Vector3 Abs(this Vector3 v) => Vector3.Abs(v);

    public static Vector2 Abs(this Vector2 v) => Vector2.Abs(v);

    public static Vector3 Clamp(this Vector3 v, Vector3 min, Vector3 max) => Vector3.Clamp(v, min, max);

    public static Vector2 Clamp(this Vector2 v, Vector2 min, Vector2 max) => Vector2.Clamp(v, min, max);

    /// <summary>True when any component is not a number.</summary>
    public static bool IsNaN(this Vector3 v) => float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z);

    public static bool IsNaN(this Vector2 v) => float.IsNaN(v.X) || float.IsNaN(v.Y);

    /// <summary>The angle of the direction in degrees (counter-clockwise from +X).</summary>
    public static float ToAngle(this Vector2 v) => MathF.Atan2(v.Y, v.X) * (180f / MathF.PI);

    /// <summary>The angle of <paramref name="v2"/> minus the angle of <paramref name="v1"/>, in degrees.</summary>
    public static float AngleTo(this Vector2 v1, Vector2 v2) => v2.ToAngle() - v1.ToAngle();

    /// <summary>True when angle2 − angle1, brought into −180..180, is positive.</summary>
    public static bool IsClockwise(this float angle1, float angle2)
    {
        var d = (angle2 - angle1) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d > 0f;
    }

    /// <summary>The length of direction × (v − origin): the distance to the line when the direction has unit length.</summary>
    public static float DistanceToLine(this Vector3 v, Vector3 origin, Vector3 direction) => Vector3.Cross(direction, v - origin).Length();

    public static float DistanceToLine(this Vector3 v, Ray ray) => DistanceToLine(v, ray.Origin, ray.Direction);

    /// <summary>The projection of v onto the line through origin along the (normalised) direction.</summary>
    public static Vector3 NearestPointOnLine(this Vector3 v, Vector3 origin, Vector3 direction)
    {
        var d = Mathx.SafeNormalize(direction);
        return origin + (d * Vector3.Dot(v - origin, d));
    }

    public static Vector3 NearestPointOnLine(this Vector3 v, Ray ray) => NearestPointOnLine(v, ray.Origin, ray.Direction);

    /// <summary>The vector turned by <paramref name="degrees"/> (counter-clockwise on a y-up screen).</summary>
    public static Vector2 Rotate(this Vector2 v, float degrees)
    {
        var rad = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        return new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
    }

    /// <summary>v plus a distance in centimetres converted to pixels with the screen's dots per inch.</summary>
    public static Vector2 AddScreenSpaceCm(this Vector2 v, Vector2 cm) => v + (cm / 2.54f * GameInstance.Current.Input.ScreenDpi);

    /// <summary>
    /// The value at <paramref name="index"/> of <paramref name="total"/> evenly spaced values from v.X to v.Y (v.Y
    /// to v.X when <paramref name="isMaxFirst"/>), spacing for at least <paramref name="minimumTotal"/> values.
    /// </summary>
    public static float MinMaxLerp(this Vector2 v, int index, int total, bool isMaxFirst, int minimumTotal)
    {
        var n = Math.Max(total, minimumTotal);
        var f = n == 1 ? 0f : Mathx.Clamp01(index / (float)(n - 1));
        return isMaxFirst ? Mathx.LerpUnclamped(v.Y, v.X, f) : Mathx.LerpUnclamped(v.X, v.Y, f);
    }

    /// <summary>The world position and rotation.</summary>
    public static Pose Pose(this Transform t) => new(t.Position, t.Rotation);

    /// <summary>The local position and rotation.</summary>
    public static Pose LocalPose(this Transform t) => new(t.LocalPosition, t.LocalRotation);

    /// <summary>A blend of two poses: position linear with t clamped to 0..1, rotation linear (normalised).</summary>
    public static Pose Lerp(this Pose a, Pose b, float t)
    {
        t = Mathx.Clamp01(t);
        return new Pose(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Lerp(a.Rotation, b.Rotation, t));
    }

    /// <summary>Moves the object's world pose toward <paramref name="target"/> by t.</summary>
    public static void LerpPose(this Transform t, Pose target, float amount) => t.ApplyPose(t.Pose().Lerp(target, amount));

    /// <summary>Moves the object's local pose toward <paramref name="target"/> by t.</summary>
    public static void LerpLocalPose(this Transform t, Pose target, float amount) => t.ApplyLocalPose(t.LocalPose().Lerp(target, amount));

    public static void ApplyPose(this Transform t, Pose pose) => t.SetPositionAndRotation(pose.Position, pose.Rotation);

    public static void ApplyLocalPose(this Transform t, Pose pose) => t.SetLocalPositionAndRotation(pose.Position, pose.Rotation);

    public static void ChangeWorldX(this Transform t, float x)
    {
        var p = t.Position;
        t.Position = new Vector3(x, p.Y, p.Z);
    }

    public static void ChangeWorldY(this Transform t, float y)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, y, p.Z);
    }

    public static void ChangeWorldZ(this Transform t, float z)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, p.Y, z);
    }

    public static void ChangeLocalX(this Transform t, float x)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public static void ChangeLocalY(this Transform t, float y)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    public static void ChangeLocalZ(this Transform t, float z)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    public static void GetPositionAndRotation(this Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = t.Position;
        rotation = t.Rotation;
    }

    public static void GetLocalPositionAndRotation(this Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = t.LocalPosition;
        rotation = t.LocalRotation;
    }
}
