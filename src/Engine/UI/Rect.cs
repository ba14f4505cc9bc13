using System.Numerics;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle: <see cref="X"/>, <see cref="Y"/> is the minimum (bottom-left) corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public float XMax => X + Width;

    public float YMax => Y + Height;

    /// <summary>Inclusive of the minimum edges, exclusive of the maximum ones.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>The point at normalised coordinates (0,0 = min, 1,1 = max).</summary>
    public Vector2 PointAt(Vector2 normalized) => new(X + (Width * normalized.X), Y + (Height * normalized.Y));
}

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>Where content sits inside a rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public static class TextAnchorExtensions
{
    /// <summary>Horizontal placement: 0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>Vertical placement: 0 bottom, 0.5 middle, 1 top.</summary>
    public static float Vertical(this TextAnchor a) => 1f - (((int)a / 3) * 0.5f);
}
