using System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// Conversions from the engine's left-handed world (+X right, +Y up, +Z forward; System.Numerics row-vector
/// matrices) to raylib's right-handed one (camera looks down -Z; raylib matrices are the transpose of
/// System.Numerics ones). The mirror is S = Scale(1, 1, -1): a point p becomes S p, a matrix M becomes S M S,
/// which keeps the determinant, so conjugated model matrices do not flip triangle winding.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>S M S, transposed into raylib's layout.</summary>
    public static Matrix4x4 Matrix(in Matrix4x4 engine)
    {
        var m = engine;
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return Matrix4x4.Transpose(m);
    }

    /// <summary>The raylib view matrix of a camera at <paramref name="position"/> turned by <paramref name="rotation"/> (engine space).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return Matrix(view);
    }

    /// <summary>OpenGL perspective projection in raylib's layout; <paramref name="fovY"/> in degrees.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        var top = near * MathF.Tan(fovY * MathF.PI / 360f);
        var right = top * aspect;
        return Raylib_cs.Raymath.MatrixFrustum(-right, right, -top, top, near, far);
    }
}
