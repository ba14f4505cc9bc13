using System.Numerics;

namespace Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray : IEquatable<Ray>
{
    /// <summary>Builds a ray; the direction is normalised (a zero direction stays zero and hits nothing).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = Mathx.SafeNormalize(direction);
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    /// <summary>The point at a distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    /// <summary>Camera helpers hand rays out as (origin, direction) pairs.</summary>
    public static implicit operator Ray((Vector3 Origin, Vector3 Direction) pair) => new(pair.Origin, pair.Direction);

    public bool Equals(Ray other) => Origin == other.Origin && Direction == other.Direction;

    public override bool Equals(object? obj) => obj is Ray r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(Origin, Direction);

    public static bool operator ==(Ray a, Ray b) => a.Equals(b);

    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
