/*
 * Holds one animated property of one child and answers its value at any time. A track has two
 * sources, and Curves wins: when it is set, Times and Values are ignored by both EndTime and
 * Sample. Otherwise Sample holds the end keys outside their range, and inside it finds the two
 * keys around the time and mixes them as Interpolation says.
 */
using System.Numerics;

namespace Engine;

internal enum TrackKind : byte
{
    Position,
    Rotation,
    Scale,
}

/// <summary>
/// One animated property of one child: keyed values (positions and scales in XYZ, rotations as quaternions in
/// XYZW) or three curves (for rotations, Euler degrees). Sampling allocates nothing.
/// </summary>
internal sealed class ClipTrack
{
    public ClipTrack(string path, TrackKind kind)
    {
        Path = path;
        Kind = kind;
    }

    public string Path { get; }

    public TrackKind Kind { get; }

    public KeyInterpolation Interpolation { get; set; }

    /// <summary>
    /// Key times in ascending order, one per entry of Values; the search in Sample and the last-key
    /// lookup in EndTime rely on that order.
    /// </summary>
    public float[] Times { get; set; } = Array.Empty<float>();

    public Vector4[] Values { get; set; } = Array.Empty<Vector4>();

    /// <summary>
    /// Three slots for X, Y and Z when set; a null slot means that axis is not animated.
    /// </summary>
    public Curve?[]? Curves { get; set; }

    public float EndTime
    {
        get
        {
            if (Curves is null)
            {
                return Times.Length > 0 ? Times[^1] : 0f;
            }

            // The longest curve decides, and a missing one counts as 0: ends of 1, none and 2.5
            // give 2.5.
            var end = 0f;
            for (var i = 0; i < 3; i++)
            {
                end = MathF.Max(end, Curves[i]?.EndTime ?? 0f);
            }

            return end;
        }
    }

    /// <summary>The value at a time; properties a curve track leaves out come from the rest pose.</summary>
    public Vector4 Sample(float time, in Vector4 rest, Vector3 restEuler)
    {
        if (Curves is not null)
        {
            if (Kind == TrackKind.Rotation)
            {
                // Missing axes are filled in Euler degrees, before the conversion, since a single
                // axis cannot be taken from the rest quaternion.
                var e = new Vector3(
                    Curves[0]?.Evaluate(time) ?? restEuler.X,
                    Curves[1]?.Evaluate(time) ?? restEuler.Y,
                    Curves[2]?.Evaluate(time) ?? restEuler.Z);
                var q = Quat.Euler(e);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }

            return new Vector4(
                Curves[0]?.Evaluate(time) ?? rest.X,
                Curves[1]?.Evaluate(time) ?? rest.Y,
                Curves[2]?.Evaluate(time) ?? rest.Z,
                0f);
        }

        var times = Times;
        var values = Values;
        var n = times.Length;
        // Needs at least one key. Past these two checks there are two or more, with the time
        // strictly between first and last.
        if (n == 1 || time <= times[0])
        {
            return values[0];
        }

        if (time >= times[n - 1])
        {
            return values[n - 1];
        }

        var lo = 0;
        var hi = n - 1;
        // Keeps times[lo] <= time < times[hi]. For keys at 0, 1, 2, 4 and time 1.5, it ends with
        // lo 1 and hi 2, so s is 0.5.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var span = times[hi] - times[lo];
        var s = span > 0f ? (time - times[lo]) / span : 1f;
        switch (Interpolation)
        {
            case KeyInterpolation.Step:
                return values[lo];
            case KeyInterpolation.Linear:
                if (Kind == TrackKind.Rotation)
                {
                    var a = values[lo];
                    var b = values[hi];
                    var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), s);
                    return new Vector4(q.X, q.Y, q.Z, q.W);
                }

                return Vector4.Lerp(values[lo], values[hi], s);
            default:
                // Catmull-Rom through the neighbours; the ends repeat so the motion eases in and out there.
                var p0 = values[lo > 0 ? lo - 1 : lo];
                var p1 = values[lo];
                var p2 = values[hi];
                var p3 = values[hi < n - 1 ? hi + 1 : hi];
                var s2 = s * s;
                var s3 = s2 * s;
                // Gives exactly p1 at s = 0 and p2 at s = 1, so each key is hit.
                var v = 0.5f * ((2f * p1) + ((p2 - p0) * s) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * s2) + (((3f * p1) - p0 - (3f * p2) + p3) * s3));
                // Mixing quaternions by component changes their length, so rotations are scaled
                // back to unit.
                return Kind == TrackKind.Rotation ? Vector4.Normalize(v) : v;
        }
    }
}
