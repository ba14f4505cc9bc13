using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Perspective projection of the engine's left-handed camera (looks along its +Z, +X right, +Y up) onto
/// screen pixels with the origin at the bottom-left. Pure functions, so the conversions that gameplay uses
/// (world to screen, screen to world, screen ray) are the same ones the renderer draws with.
/// </summary>
public static class CameraMath
{
    /// <summary>
    /// Screen point of a world point: x and y in pixels (bottom-left origin), z the distance in front of the
    /// camera along its forward axis (negative behind it).
    /// </summary>
    public static Vector3 WorldToScreen(in CameraPose pose, Vector3 world, Vector2 screenSize)
    {
        var local = Vector3.Transform(world - pose.Position, Quaternion.Conjugate(pose.Rotation));
        var tan = MathF.Tan(pose.FieldOfView * Mathx.Deg2Rad * 0.5f);
        var aspect = screenSize.Y > 0f ? screenSize.X / screenSize.Y : 1f;
        var z = local.Z;
        var w = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var ndcX = local.X / (w * tan * aspect);
        var ndcY = local.Y / (w * tan);
        return new Vector3((ndcX + 1f) * 0.5f * screenSize.X, (ndcY + 1f) * 0.5f * screenSize.Y, z);
    }

    /// <summary>World point at screen pixel (x, y) and distance <c>screen.Z</c> in front of the camera.</summary>
    public static Vector3 ScreenToWorld(in CameraPose pose, Vector3 screen, Vector2 screenSize)
    {
        var local = ScreenToLocalDirection(pose, new Vector2(screen.X, screen.Y), screenSize) * screen.Z;
        return pose.Position + Vector3.Transform(local, pose.Rotation);
    }

    /// <summary>The ray from the camera through a screen pixel: origin on the near plane, unit direction.</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenPointToRay(in CameraPose pose, Vector2 screen, Vector2 screenSize)
    {
        var local = ScreenToLocalDirection(pose, screen, screenSize);
        var dir = Vector3.Normalize(Vector3.Transform(local, pose.Rotation));
        var origin = pose.Position + Vector3.Transform(local * pose.Near, pose.Rotation);
        return (origin, dir);
    }

    /// <summary>Camera-space direction through a pixel, scaled so its z is 1.</summary>
    private static Vector3 ScreenToLocalDirection(in CameraPose pose, Vector2 screen, Vector2 screenSize)
    {
        var tan = MathF.Tan(pose.FieldOfView * Mathx.Deg2Rad * 0.5f);
        var aspect = screenSize.Y > 0f ? screenSize.X / screenSize.Y : 1f;
        var ndcX = screenSize.X > 0f ? (screen.X / screenSize.X * 2f) - 1f : 0f;
        var ndcY = screenSize.Y > 0f ? (screen.Y / screenSize.Y * 2f) - 1f : 0f;
        return new Vector3(ndcX * tan * aspect, ndcY * tan, 1f);
    }

    /// <summary>
    /// The view-projection of a pose as a System.Numerics matrix (row vectors: <c>clip = Vector4.Transform(p, m)</c>),
    /// left-handed, depth mapped to -1..1 like OpenGL. Used for frustum tests.
    /// </summary>
    public static Matrix4x4 ViewProjection(in CameraPose pose, float aspect)
    {
        var world = Matrix4x4.CreateFromQuaternion(pose.Rotation) * Matrix4x4.CreateTranslation(pose.Position);
        Matrix4x4.Invert(world, out var view);
        return view * Projection(pose.FieldOfView, aspect, pose.Near, pose.Far);
    }

    /// <summary>
    /// The vertical field of view that keeps the horizontal one of <paramref name="minimumAspect"/> on a screen
    /// narrower than it (<paramref name="aspect"/> = width / height); otherwise <paramref name="fieldOfView"/>.
    /// </summary>
    public static float WidenedFieldOfView(float fieldOfView, float aspect, float minimumAspect)
    {
        if (minimumAspect <= 0f || aspect <= 0f || aspect >= minimumAspect)
        {
            return fieldOfView;
        }

        var tan = MathF.Tan(fieldOfView * Mathx.Deg2Rad * 0.5f) * minimumAspect / aspect;
        return MathF.Min(2f * MathF.Atan(tan) * Mathx.Rad2Deg, 150f);
    }

    /// <summary>Left-handed perspective (camera looks along +Z), clip w = view z, depth -1..1.</summary>
    public static Matrix4x4 Projection(float fieldOfView, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfView * Mathx.Deg2Rad * 0.5f);
        var m = default(Matrix4x4);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (far - near);
        m.M34 = 1f;
        m.M43 = -2f * far * near / (far - near);
        return m;
    }

    /// <summary>
    /// True when a sphere lies at least partly inside the frustum of <paramref name="viewProjection"/>.
    /// Conservative (tests the six planes only).
    /// </summary>
    public static bool SphereInFrustum(in Matrix4x4 viewProjection, Vector3 center, float radius)
    {
        var m = viewProjection;
        // Planes from the columns of the row-vector matrix (Gribb-Hartmann): w +- x, w +- y, w +- z.
        return Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41, center, radius)
            && Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41, center, radius)
            && Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42, center, radius)
            && Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42, center, radius)
            && Plane(m.M14 + m.M13, m.M24 + m.M23, m.M34 + m.M33, m.M44 + m.M43, center, radius)
            && Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43, center, radius);
    }

    private static bool Plane(float a, float b, float c, float d, Vector3 p, float r)
    {
        var len = MathF.Sqrt((a * a) + (b * b) + (c * c));
        return len < 1e-12f || ((a * p.X) + (b * p.Y) + (c * p.Z) + d) / len >= -r;
    }
}

/// <summary>Where a camera is and what its lens is: the input of the projection math.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView, float Near, float Far);
