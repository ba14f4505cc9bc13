using System.Numerics;

namespace Engine;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> (float, <see cref="Vector2"/>, <see cref="Vector3"/>,
/// <see cref="Color"/>, <see cref="Quaternion"/>) through a getter and a setter. The getter is read once, when
/// the tween starts (after its delay); the setter is written every frame while it plays.
/// </summary>
public abstract class Tweener<T> : Tween
    where T : struct
{
    private readonly Func<T>? getter;
    private readonly Action<T> setter;
    private T start;
    private T end;
    private T change;
    private bool startFixed;

    private protected Tweener(TweenRunner runner, Func<T>? getter, Action<T> setter, T endValue, float duration)
        : base(runner, duration)
    {
        this.getter = getter;
        this.setter = setter;
        end = endValue;
    }

    /// <summary>The value the tween starts from (known once it started, or after <c>From</c>).</summary>
    public T StartValue => start;

    /// <summary>The value the tween ends on (for a relative tween: the offset until it starts).</summary>
    public T EndValue => end;

    /// <summary>
    /// Turns the tween around: it goes from the given end value (an offset from the current value when
    /// <paramref name="isRelative"/>) to the current value, and the start is written at once.
    /// </summary>
    public Tweener<T> From(bool isRelative = false)
    {
        if (HasStarted || getter is null)
        {
            return this;
        }

        var current = getter();
        var from = isRelative || IsRelative ? Add(current, end) : end;
        IsRelative = false;
        start = from;
        end = current;
        startFixed = true;
        setter(from);
        return this;
    }

    /// <summary>Starts from an explicit value instead of reading it; written at once unless told otherwise.</summary>
    public Tweener<T> From(T fromValue, bool setImmediately = true)
    {
        if (HasStarted)
        {
            return this;
        }

        start = fromValue;
        startFixed = true;
        if (setImmediately)
        {
            setter(fromValue);
        }

        return this;
    }

    private protected void Write(T value) => setter(value);

    private protected override void Startup()
    {
        if (!startFixed)
        {
            start = getter is null ? default : getter();
        }

        if (IsRelative)
        {
            end = Add(start, end);
            IsRelative = false;
        }

        change = Difference(start, end);
    }

    private protected override void Render(int loop, double local)
    {
        var e = EvaluateEase(LoopProgress(loop, local));
        setter(ValueAt(e, LoopType == LoopType.Incremental ? loop : 0));
    }

    private protected override void Rewind() => setter(start);

    /// <summary>The value at an eased fraction, <paramref name="increments"/> loops past the start.</summary>
    private T ValueAt(float e, int increments)
    {
        if (increments == 0)
        {
            // Exact ends, so a finished tween reads back its end (or start) value bit for bit.
            if (e == 1f)
            {
                return end;
            }

            return e == 0f ? start : Interpolate(start, end, e);
        }

        var from = Add(start, Repeat(change, increments));
        return Interpolate(from, Add(from, change), e);
    }

    /// <summary>a + (b - a) t, not clamped (overshooting eases extrapolate).</summary>
    private protected abstract T Interpolate(T a, T b, float t);

    /// <summary>The value plus an offset (for rotations: followed by a rotation).</summary>
    private protected abstract T Add(T value, T offset);

    /// <summary>The offset that takes a to b.</summary>
    private protected abstract T Difference(T a, T b);

    /// <summary>An offset applied k times.</summary>
    private protected abstract T Repeat(T offset, int k);
}

internal sealed class FloatTweener : Tweener<float>
{
    internal FloatTweener(TweenRunner runner, Func<float>? getter, Action<float> setter, float end, float duration)
        : base(runner, getter, setter, end, duration)
    {
    }

    private protected override float Interpolate(float a, float b, float t) => a + ((b - a) * t);

    private protected override float Add(float value, float offset) => value + offset;

    private protected override float Difference(float a, float b) => b - a;

    private protected override float Repeat(float offset, int k) => offset * k;
}

internal sealed class Vector2Tweener : Tweener<Vector2>
{
    internal Vector2Tweener(TweenRunner runner, Func<Vector2>? getter, Action<Vector2> setter, Vector2 end, float duration)
        : base(runner, getter, setter, end, duration)
    {
    }

    private protected override Vector2 Interpolate(Vector2 a, Vector2 b, float t) => a + ((b - a) * t);

    private protected override Vector2 Add(Vector2 value, Vector2 offset) => value + offset;

    private protected override Vector2 Difference(Vector2 a, Vector2 b) => b - a;

    private protected override Vector2 Repeat(Vector2 offset, int k) => offset * k;
}

internal class Vector3Tweener : Tweener<Vector3>
{
    internal Vector3Tweener(TweenRunner runner, Func<Vector3>? getter, Action<Vector3> setter, Vector3 end, float duration)
        : base(runner, getter, setter, end, duration)
    {
    }

    private protected override Vector3 Interpolate(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

    private protected override Vector3 Add(Vector3 value, Vector3 offset) => value + offset;

    private protected override Vector3 Difference(Vector3 a, Vector3 b) => b - a;

    private protected override Vector3 Repeat(Vector3 offset, int k) => offset * k;
}

internal sealed class ColorTweener : Tweener<Color>
{
    internal ColorTweener(TweenRunner runner, Func<Color>? getter, Action<Color> setter, Color end, float duration)
        : base(runner, getter, setter, end, duration)
    {
    }

    private protected override Color Interpolate(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    private protected override Color Add(Color value, Color offset) => value + offset;

    private protected override Color Difference(Color a, Color b) => new(b.R - a.R, b.G - a.G, b.B - a.B, b.A - a.A);

    private protected override Color Repeat(Color offset, int k) => offset * k;
}

/// <summary>Rotations along the shortest arc (spherical interpolation); a relative end is a rotation applied after the start.</summary>
internal sealed class QuaternionTweener : Tweener<Quaternion>
{
    internal QuaternionTweener(TweenRunner runner, Func<Quaternion>? getter, Action<Quaternion> setter, Quaternion end, float duration)
        : base(runner, getter, setter, end, duration)
    {
    }

    private protected override Quaternion Interpolate(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

    private protected override Quaternion Add(Quaternion value, Quaternion offset) => Quaternion.Normalize(value * offset);

    private protected override Quaternion Difference(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(a) * b);

    private protected override Quaternion Repeat(Quaternion offset, int k)
    {
        var q = Quaternion.Normalize(offset);
        if (q.W < 0f)
        {
            q = -q;
        }

        var half = MathF.Acos(System.Math.Clamp(q.W, -1f, 1f));
        var s = MathF.Sin(half);
        if (s < 1e-6f)
        {
            return Quaternion.Identity;
        }

        var axis = new Vector3(q.X, q.Y, q.Z) / s;
        return Quaternion.CreateFromAxisAngle(axis, 2f * half * k);
    }
}

/// <summary>
/// Punches and shakes: offsets from the start value through a list of waypoints, each segment eased on its
/// own with the tween's ease, ending back on the start value.
/// </summary>
internal sealed class WaypointTweener : Vector3Tweener
{
    private readonly Vector3[] offsets;
    private readonly float[] ends;

    internal WaypointTweener(TweenRunner runner, Func<Vector3> getter, Action<Vector3> setter, Vector3[] offsets, float[] segmentDurations, float duration)
        : base(runner, getter, setter, Vector3.Zero, duration)
    {
        this.offsets = offsets;
        ends = new float[segmentDurations.Length];
        var sum = 0f;
        for (var i = 0; i < segmentDurations.Length; i++)
        {
            sum += segmentDurations[i];
        }

        var acc = 0f;
        for (var i = 0; i < segmentDurations.Length; i++)
        {
            acc += segmentDurations[i];
            ends[i] = sum > 0f ? acc / sum : (i + 1f) / segmentDurations.Length;
        }

        ends[^1] = 1f;
        IsRelative = true;
    }

    private protected override void Render(int loop, double local)
    {
        var u = LoopProgress(loop, local);
        var i = 0;
        while (i < ends.Length - 1 && u > ends[i])
        {
            i++;
        }

        var segStart = i == 0 ? 0f : ends[i - 1];
        var segLength = ends[i] - segStart;
        var s = segLength > 0f ? (u - segStart) / segLength : 1f;
        s = s < 0f ? 0f : (s > 1f ? 1f : s);
        var e = EvaluateEase(s);
        var a = i == 0 ? Vector3.Zero : offsets[i - 1];
        var b = offsets[i];
        var offset = e == 1f ? b : a + ((b - a) * e);
        Write(StartValue + offset);
    }
}
