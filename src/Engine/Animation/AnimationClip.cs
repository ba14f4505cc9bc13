using System.Numerics;

namespace Engine;

/// <summary>How a keyed track moves between its keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight lines (spherical for rotations).</summary>
    Linear,

    /// <summary>Eased through the keys (a Catmull-Rom spline through each key and its neighbours).</summary>
    Smooth,

    /// <summary>Holds each key until the next.</summary>
    Step,
}

/// <summary>One float of a transform that a <see cref="Curve"/> can drive.</summary>
public enum ClipProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalEulerX,
    LocalEulerY,
    LocalEulerZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
}

/// <summary>A key of a position, scale or Euler-angle track.</summary>
public readonly record struct Vector3Key(float Time, Vector3 Value);

/// <summary>A key of a rotation track.</summary>
public readonly record struct QuaternionKey(float Time, Quaternion Value);

/// <summary>
/// A pose over time for an object and its children: tracks of local position, rotation and scale of child
/// transforms named by a path relative to the animated object ("" is the object itself, "Body/ArmL" a
/// grandchild), either keyed (linear, smooth or stepped) or driven per axis by <see cref="Curve"/>s; plus events
/// that call a method by name on the animated object's components when play passes their time.
/// Built in code, then shared by any number of animators and controllers.
/// <para>
/// <see cref="Length"/> is set, or else the last key or event time; a clip whose keys all sit at 0 is a still
/// pose that lasts one second. Properties a curve track leaves out keep the object's rest value.
/// </para>
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<ClipTrack> tracks = new();
    private readonly List<AnimationEvent> events = new();
    private float length = -1f;

    public AnimationClip(string name = "", bool loop = false)
    {
        Name = name;
        Looping = loop;
    }

    /// <summary>Whether the clip starts over at its end (a run cycle) or holds its last pose (a shot, a death).</summary>
    public bool Looping { get; set; }

    public override bool Loop => Looping;

    /// <summary>Seconds for one pass; set it to override the length taken from the keys.</summary>
    public override float Length => length > 0f ? length : AutoLength();

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    internal List<ClipTrack> Tracks => tracks;

    /// <summary>Bumped on every change so controllers re-bind.</summary>
    internal int Version { get; private set; }

    public void SetLength(float seconds)
    {
        length = seconds;
        Version++;
    }

    /// <summary>Keys of a child's local position.</summary>
    public AnimationClip SetPositionKeys(string path, KeyInterpolation interpolation, params Vector3Key[] keys) =>
        SetKeys(path, TrackKind.Position, interpolation, ToVec4(keys));

    public AnimationClip SetPositionKeys(string path, params Vector3Key[] keys) => SetPositionKeys(path, KeyInterpolation.Smooth, keys);

    /// <summary>Keys of a child's local scale.</summary>
    public AnimationClip SetScaleKeys(string path, KeyInterpolation interpolation, params Vector3Key[] keys) =>
        SetKeys(path, TrackKind.Scale, interpolation, ToVec4(keys));

    public AnimationClip SetScaleKeys(string path, params Vector3Key[] keys) => SetScaleKeys(path, KeyInterpolation.Smooth, keys);

    /// <summary>Keys of a child's local rotation.</summary>
    public AnimationClip SetRotationKeys(string path, KeyInterpolation interpolation, params QuaternionKey[] keys)
    {
        var k = new (float, Vector4)[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var q = Quaternion.Normalize(keys[i].Value);
            // Keep neighbours on the same hemisphere so blending takes the short way.
            if (i > 0 && Vector4.Dot(k[i - 1].Item2, new Vector4(q.X, q.Y, q.Z, q.W)) < 0f)
            {
                q = -q;
            }

            k[i] = (keys[i].Time, new Vector4(q.X, q.Y, q.Z, q.W));
        }

        return SetKeys(path, TrackKind.Rotation, interpolation, k);
    }

    public AnimationClip SetRotationKeys(string path, params QuaternionKey[] keys) => SetRotationKeys(path, KeyInterpolation.Smooth, keys);

    /// <summary>Keys of a child's local rotation as Euler angles in degrees (applied Z, X, Y like <see cref="Quat.Euler(Vector3)"/>).</summary>
    public AnimationClip SetEulerKeys(string path, KeyInterpolation interpolation, params Vector3Key[] keys)
    {
        var q = new QuaternionKey[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            q[i] = new QuaternionKey(keys[i].Time, Quat.Euler(keys[i].Value));
        }

        return SetRotationKeys(path, interpolation, q);
    }

    public AnimationClip SetEulerKeys(string path, params Vector3Key[] keys) => SetEulerKeys(path, KeyInterpolation.Smooth, keys);

    /// <summary>Drives one float of a child's transform with a curve (time in seconds); replaces keys of that property.</summary>
    public AnimationClip SetCurve(string path, ClipProperty property, Curve curve)
    {
        var kind = property <= ClipProperty.LocalPositionZ ? TrackKind.Position : (property <= ClipProperty.LocalEulerZ ? TrackKind.Rotation : TrackKind.Scale);
        var track = Find(path, kind);
        if (track is null || track.Curves is null)
        {
            tracks.Remove(track!);
            track = new ClipTrack(path, kind) { Curves = new Curve?[3] };
            tracks.Add(track);
        }

        track.Curves![((int)property) % 3] = curve;
        Version++;
        return this;
    }

    /// <summary>An event at a time in seconds; the receiver's method may take no argument, or a float, int, string or bool.</summary>
    public AnimationClip AddEvent(float time, string functionName, float floatParameter = 0f, int intParameter = 0, string? stringParameter = null)
    {
        var e = new AnimationEvent(time, functionName, floatParameter, intParameter, stringParameter ?? string.Empty);
        var i = events.Count;
        while (i > 0 && events[i - 1].Time > time)
        {
            i--;
        }

        events.Insert(i, e);
        Version++;
        return this;
    }

    /// <summary>An event at a fraction of the clip (0 = start, 1 = end); placed in seconds against the clip's length now.</summary>
    public AnimationClip AddEventAtNormalizedTime(float normalizedTime, string functionName, float floatParameter = 0f, int intParameter = 0, string? stringParameter = null) =>
        AddEvent(normalizedTime * Length, functionName, floatParameter, intParameter, stringParameter);

    private AnimationClip SetKeys(string path, TrackKind kind, KeyInterpolation interpolation, (float Time, Vector4 Value)[] keys)
    {
        tracks.Remove(Find(path, kind)!);
        if (keys.Length > 0)
        {
            Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
            var track = new ClipTrack(path, kind)
            {
                Interpolation = interpolation,
                Times = new float[keys.Length],
                Values = new Vector4[keys.Length],
            };
            for (var i = 0; i < keys.Length; i++)
            {
                track.Times[i] = keys[i].Time;
                track.Values[i] = keys[i].Value;
            }

            tracks.Add(track);
        }

        Version++;
        return this;
    }

    private ClipTrack? Find(string path, TrackKind kind)
    {
        for (var i = 0; i < tracks.Count; i++)
        {
            if (tracks[i].Kind == kind && string.Equals(tracks[i].Path, path, StringComparison.Ordinal))
            {
                return tracks[i];
            }
        }

        return null;
    }

    private float AutoLength()
    {
        var end = 0f;
        foreach (var t in tracks)
        {
            end = MathF.Max(end, t.EndTime);
        }

        foreach (var e in events)
        {
            end = MathF.Max(end, e.Time);
        }

        return end > 0f ? end : 1f;
    }

    private static (float, Vector4)[] ToVec4(Vector3Key[] keys)
    {
        var r = new (float, Vector4)[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            r[i] = (keys[i].Time, new Vector4(keys[i].Value, 0f));
        }

        return r;
    }
}

/// <summary>A call placed on a clip: a method name and the arguments offered to it.</summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string functionName, float floatParameter, int intParameter, string stringParameter)
    {
        Time = time;
        FunctionName = functionName;
        FloatParameter = floatParameter;
        IntParameter = intParameter;
        StringParameter = stringParameter;
    }

    /// <summary>Seconds from the clip's start.</summary>
    public float Time { get; }

    public string FunctionName { get; }

    public float FloatParameter { get; }

    public int IntParameter { get; }

    public string StringParameter { get; }

    public override string ToString() => $"{FunctionName}@{Time}";
}
