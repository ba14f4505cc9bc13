using System.Runtime.InteropServices;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// One key of a <see cref="Curve"/>: a value at a time, with the slopes (value per unit of time) of the curve
/// arriving at the key (<see cref="InTangent"/>) and leaving it (<see cref="OutTangent"/>). An infinite tangent
/// makes the segment it touches stepped (the left key's value holds until the right key).
/// </summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public float Time { get; set; }

    public float Value { get; set; }

    public float InTangent { get; set; }

    public float OutTangent { get; set; }

    public readonly bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) && InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);

    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);

    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);

    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>
/// An authored float-to-float curve (weapon stats and upgrade prices by level, sprite-flow distortion, tween
/// easing). Between two keys it is a cubic Hermite spline using the left key's out tangent and the right key's
/// in tangent, both scaled by the segment's width; before the first key and after the last it is constant.
/// An empty curve is 0 everywhere; one key gives its value everywhere.
/// <para>
/// Plain data for System.Text.Json: <c>{"Keys":[{"Time":0,"Value":1,"InTangent":0,"OutTangent":0}, ...]}</c>.
/// <see cref="Keys"/> must be in ascending time order (<see cref="AddKey(Keyframe)"/> keeps it; authored data
/// is trusted, or call <see cref="SortKeys"/> once after loading). Infinite (stepped) tangents need
/// <c>JsonNumberHandling.AllowNamedFloatingPointLiterals</c> to round-trip.
/// </para>
/// </summary>
public sealed class Curve
{
    public Curve()
    {
    }

    public Curve(params Keyframe[] keys)
    {
        Keys = new List<Keyframe>(keys);
        SortKeys();
    }

    /// <summary>The keys in ascending time order.</summary>
    public List<Keyframe> Keys { get; set; } = new();

    /// <summary>Number of keys.</summary>
    [JsonIgnore]
    public int Length => Keys.Count;

    /// <summary>Time of the first key (0 for an empty curve).</summary>
    [JsonIgnore]
    public float StartTime => Keys.Count == 0 ? 0f : Keys[0].Time;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    [JsonIgnore]
    public float EndTime => Keys.Count == 0 ? 0f : Keys[^1].Time;

    [JsonIgnore]
    public Keyframe this[int index]
    {
        get => Keys[index];
        set => Keys[index] = value;
    }

    /// <summary>A straight line between two points (both tangents set to its slope).</summary>
    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new Curve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>A flat curve of one value between two times (and, being clamped, everywhere).</summary>
    public static Curve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>An S-shaped curve between two points: flat tangents at both ends.</summary>
    public static Curve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Inserts a key in time order (after keys of the same time) and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var keys = Keys;
        var i = keys.Count;
        while (i > 0 && keys[i - 1].Time > key.Time)
        {
            i--;
        }

        keys.Insert(i, key);
        return i;
    }

    /// <summary>Inserts a key with flat tangents and returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index) => Keys.RemoveAt(index);

    /// <summary>Puts the keys in ascending time order (stable: keys of equal time keep their order).</summary>
    public void SortKeys()
    {
        var keys = Keys;
        for (var i = 1; i < keys.Count; i++)
        {
            var k = keys[i];
            var j = i - 1;
            while (j >= 0 && keys[j].Time > k.Time)
            {
                keys[j + 1] = keys[j];
                j--;
            }

            keys[j + 1] = k;
        }
    }

    /// <summary>A copy with its own key list.</summary>
    public Curve Clone() => new() { Keys = new List<Keyframe>(Keys) };

    /// <summary>The curve's value at a time. No allocation.</summary>
    public float Evaluate(float time)
    {
        var keys = CollectionsMarshal.AsSpan(Keys);
        var n = keys.Length;
        if (n == 0)
        {
            return 0f;
        }

        if (n == 1 || !(time > keys[0].Time))
        {
            // Also catches NaN: a NaN time reads the first key.
            return keys[0].Value;
        }

        if (time >= keys[n - 1].Time)
        {
            return keys[n - 1].Value;
        }

        // Largest i with keys[i].Time <= time; keys[0].Time < time < keys[n - 1].Time here.
        var lo = 0;
        var hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return Hermite(keys[lo], keys[hi], time);
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        var width = b.Time - a.Time;
        if (width <= 0f)
        {
            return b.Value;
        }

        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }

        var s = (time - a.Time) / width;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;
        return (h00 * a.Value) + (h10 * a.OutTangent * width) + (h01 * b.Value) + (h11 * b.InTangent * width);
    }
}
