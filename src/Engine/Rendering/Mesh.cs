using System.Numerics;

namespace Engine.Rendering;

/// <summary>The primitive shapes the engine can draw. Composed shapes are built by game code from several.</summary>
public enum PrimitiveKind
{
    /// <summary>A box of <see cref="Mesh.Dimensions"/> (1 x 1 x 1 by default), centred.</summary>
    Box = 0,

    /// <summary>A sphere of diameter <c>Dimensions.X</c> (1 by default), centred.</summary>
    Sphere = 1,

    /// <summary>A capsule along Y: diameter <c>Dimensions.X</c> (1), total height <c>Dimensions.Y</c> (2), centred.</summary>
    Capsule = 2,

    /// <summary>A cylinder along Y: diameter <c>Dimensions.X</c> (1), height <c>Dimensions.Y</c> (2), centred.</summary>
    Cylinder = 3,

    /// <summary>A flat square in XZ facing +Y: <c>Dimensions.X</c> by <c>Dimensions.Z</c> (1 x 1), centred.</summary>
    Plane = 4,

    /// <summary>A flat square in XY facing -Z (towards a camera that looks along +Z), 1 x 1, centred.</summary>
    Quad = 5,

    /// <summary>A cone along Y with its tip up: base diameter <c>Dimensions.X</c> (1), height <c>Dimensions.Y</c> (1), centred.</summary>
    Cone = 6,
}

/// <summary>
/// An immutable primitive mesh description. The shared instances (<see cref="Box"/>, <see cref="Sphere"/> ...)
/// are what most renderers use; <see cref="Create"/> makes one with other dimensions (a capsule of another
/// radius, say, where scaling would stretch the caps). The renderer builds GPU data once per mesh
/// (keyed by <see cref="Id"/>), so create meshes at load time, not per frame.
/// </summary>
public sealed class Mesh
{
    private static int nextId;

    private Mesh(PrimitiveKind kind, Vector3 dimensions, int segments)
    {
        Kind = kind;
        Dimensions = dimensions;
        Segments = segments;
        Id = Interlocked.Increment(ref nextId);
    }

    public static Mesh Box { get; } = Create(PrimitiveKind.Box);
    public static Mesh Sphere { get; } = Create(PrimitiveKind.Sphere);
    public static Mesh Capsule { get; } = Create(PrimitiveKind.Capsule);
    public static Mesh Cylinder { get; } = Create(PrimitiveKind.Cylinder);
    public static Mesh Plane { get; } = Create(PrimitiveKind.Plane);
    public static Mesh Quad { get; } = Create(PrimitiveKind.Quad);
    public static Mesh Cone { get; } = Create(PrimitiveKind.Cone);

    /// <summary>Unique per mesh; the renderer's cache key.</summary>
    public int Id { get; }

    public PrimitiveKind Kind { get; }

    /// <summary>Size of the shape in local units (see <see cref="PrimitiveKind"/> for what each axis means).</summary>
    public Vector3 Dimensions { get; }

    /// <summary>Facets around the round shapes (12 by default: the low-poly look).</summary>
    public int Segments { get; }

    /// <summary>Returns the shared mesh of a kind.</summary>
    public static Mesh Of(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Box => Box,
        PrimitiveKind.Sphere => Sphere,
        PrimitiveKind.Capsule => Capsule,
        PrimitiveKind.Cylinder => Cylinder,
        PrimitiveKind.Plane => Plane,
        PrimitiveKind.Quad => Quad,
        PrimitiveKind.Cone => Cone,
        _ => Box,
    };

    /// <summary>A mesh of <paramref name="kind"/> with the given dimensions (default ones where null) and facet count.</summary>
    public static Mesh Create(PrimitiveKind kind, Vector3? dimensions = null, int segments = 12) =>
        new(kind, dimensions ?? DefaultDimensions(kind), System.Math.Clamp(segments, 3, 64));

    public static Vector3 DefaultDimensions(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Capsule or PrimitiveKind.Cylinder => new Vector3(1f, 2f, 1f),
        PrimitiveKind.Plane => new Vector3(1f, 0f, 1f),
        PrimitiveKind.Quad => new Vector3(1f, 1f, 0f),
        _ => Vector3.One,
    };

    public override string ToString() => $"{Kind} {Dimensions}";
}
