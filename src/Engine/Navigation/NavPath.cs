using System.Numerics;

namespace Engine;

/// <summary>A planned route: the corners to walk through after the start, ending at the destination.</summary>
public sealed class NavPath
{
    private Vector3[] corners = new Vector3[16];

    /// <summary>Number of corners; 0 for no path.</summary>
    public int Count { get; private set; }

    /// <summary>False when the destination could not be reached: the path ends at the nearest reachable point.</summary>
    public bool IsComplete { get; internal set; } = true;

    public Vector3 this[int index] => index >= 0 && index < Count ? corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The last corner (the destination), or zero for an empty path.</summary>
    public Vector3 End => Count > 0 ? corners[Count - 1] : Vector3.Zero;

    /// <summary>The corners as a read-only span (valid until the path is planned again).</summary>
    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, Count);

    /// <summary>Length from a point through every corner from <paramref name="fromCorner"/> on.</summary>
    public float LengthFrom(Vector3 position, int fromCorner)
    {
        if (fromCorner >= Count)
        {
            return 0f;
        }

        var len = Flat(position, corners[fromCorner]);
        for (var i = fromCorner + 1; i < Count; i++)
        {
            len += Flat(corners[i - 1], corners[i]);
        }

        return len;
    }

    public void Clear()
    {
        Count = 0;
        IsComplete = true;
    }

    internal void Add(Vector3 corner)
    {
        if (Count == corners.Length)
        {
            Array.Resize(ref corners, corners.Length * 2);
        }

        corners[Count++] = corner;
    }

    internal void Reverse() => Array.Reverse(corners, 0, Count);

    internal void SetLast(Vector3 corner)
    {
        if (Count > 0)
        {
            corners[Count - 1] = corner;
        }
    }

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(b.X - a.X, b.Z - a.Z).Length();
}
