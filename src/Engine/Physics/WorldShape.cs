/*
 * Turns a collider's local box, sphere or capsule and its world matrix into one flat struct that
 * the casts and overlap tests read. Each factory resets the struct, takes scale from the lengths
 * of the matrix rows, and fills the bounds along with the fields its kind needs. The conversion
 * methods then move points and directions between the world and the shape's axes, which is how box
 * tests work on an axis-aligned problem.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Sphere is the zero value, so a default WorldShape reads as a sphere of radius 0 at the origin.
/// </summary>
internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>
/// A collider's shape placed in the world, cached by the physics world once per sync so that queries do no
/// matrix work. Boxes are oriented (unit axes and half extents); capsules are a segment and a radius; a sphere
/// is a capsule whose segment is one point. <see cref="Min"/>/<see cref="Max"/> bound it on the world axes.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;
    public Vector3 P0;
    public Vector3 P1;
    public float Radius;
    public Vector3 Min;
    public Vector3 Max;

    public static void Box(in Matrix4x4 world, Vector3 center, Vector3 size, out WorldShape s)
    {
        // With row vectors, the first three rows are the local axes in world space, each stretched
        // by the scale on that axis.
        var rx = new Vector3(world.M11, world.M12, world.M13);
        var ry = new Vector3(world.M21, world.M22, world.M23);
        var rz = new Vector3(world.M31, world.M32, world.M33);
        var sx = rx.Length();
        var sy = ry.Length();
        var sz = rz.Length();
        s = default;
        s.Kind = ShapeKind.Box;
        s.Center = Vector3.Transform(center, world);
        // An axis scaled to nothing has no direction, so a world axis stands in to avoid dividing
        // by zero; the extent along it is still practically zero.
        s.AxisX = sx > 1e-12f ? rx / sx : Vector3.UnitX;
        s.AxisY = sy > 1e-12f ? ry / sy : Vector3.UnitY;
        s.AxisZ = sz > 1e-12f ? rz / sz : Vector3.UnitZ;
        var h = Vector3.Abs(size) * 0.5f * new Vector3(sx, sy, sz);
        s.HalfExtents = h;
        s.P0 = s.Center;
        s.P1 = s.Center;
        // Sums how far each half edge reaches along the world axes. Half extents of 1 turned 45
        // degrees about Z reach about 1.414 on X and Y.
        var e = (Vector3.Abs(s.AxisX) * h.X) + (Vector3.Abs(s.AxisY) * h.Y) + (Vector3.Abs(s.AxisZ) * h.Z);
        s.Min = s.Center - e;
        s.Max = s.Center + e;
    }

    public static void Sphere(in Matrix4x4 world, Vector3 center, float radius, out WorldShape s)
    {
        // A sphere cannot become an ellipsoid, so the largest axis scale is applied in all
        // directions.
        var scale = MathF.Max(RowLength(world, 0), MathF.Max(RowLength(world, 1), RowLength(world, 2)));
        s = default;
        s.Kind = ShapeKind.Sphere;
        s.Center = Vector3.Transform(center, world);
        s.P0 = s.Center;
        s.P1 = s.Center;
        s.Radius = MathF.Abs(radius) * scale;
        s.AxisX = Vector3.UnitX;
        s.AxisY = Vector3.UnitY;
        s.AxisZ = Vector3.UnitZ;
        var e = new Vector3(s.Radius);
        s.Min = s.Center - e;
        s.Max = s.Center + e;
    }

    public static void Capsule(in Matrix4x4 world, Vector3 center, float radius, float height, int direction, out WorldShape s)
    {
        // 0, 1 and 2 select X, Y and Z; other values fall back to Y.
        direction = direction is >= 0 and <= 2 ? direction : 1;
        var axis = Row(world, direction);
        var axisScale = axis.Length();
        var other = MathF.Max(RowLength(world, (direction + 1) % 3), RowLength(world, (direction + 2) % 3));
        s = default;
        s.Kind = ShapeKind.Capsule;
        s.Center = Vector3.Transform(center, world);
        s.Radius = MathF.Abs(radius) * other;
        var unit = axisScale > 1e-12f ? axis / axisScale : Vector3.UnitY;
        // The height includes both caps, so the radius comes off each half. Height 2 and radius
        // 0.5 at scale 1 put the ends 0.5 from the centre. A height shorter than the caps gives 0,
        // which leaves a sphere.
        var half = MathF.Max(0f, (MathF.Abs(height) * axisScale * 0.5f) - s.Radius);
        s.P0 = s.Center - (unit * half);
        s.P1 = s.Center + (unit * half);
        // AxisY holds the capsule's direction whichever axis was chosen, but X and Z are not
        // turned to match, so the three need not form a frame. Capsule tests should go by P0, P1
        // and Radius.
        s.AxisY = unit;
        s.AxisX = Vector3.UnitX;
        s.AxisZ = Vector3.UnitZ;
        var e = new Vector3(s.Radius);
        s.Min = Vector3.Min(s.P0, s.P1) - e;
        s.Max = Vector3.Max(s.P0, s.P1) + e;
    }

    /// <summary>
    /// Undoes ToWorld as long as the axes are perpendicular and of unit length. Scale is not
    /// divided out, so local distances stay in world units and compare directly with HalfExtents.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 worldPoint)
    {
        var r = worldPoint - Center;
        return new Vector3(Vector3.Dot(r, AxisX), Vector3.Dot(r, AxisY), Vector3.Dot(r, AxisZ));
    }

    /// <summary>
    /// Leaves out the centre, since a direction has no position.
    /// </summary>
    public readonly Vector3 DirToLocal(Vector3 worldDir) =>
        new(Vector3.Dot(worldDir, AxisX), Vector3.Dot(worldDir, AxisY), Vector3.Dot(worldDir, AxisZ));

    public readonly Vector3 ToWorld(Vector3 local) => Center + DirToWorld(local);

    public readonly Vector3 DirToWorld(Vector3 local) => (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    private static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    private static float RowLength(in Matrix4x4 m, int i) => Row(m, i).Length();
}
