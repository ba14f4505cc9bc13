using System.Numerics;

namespace Engine;

/// <summary>
/// The tweens of one game instance. The frame loop calls <see cref="Advance"/> once per frame, after the
/// routines and before LateUpdate; each running tween evaluates its position from the instance's clock
/// (scaled <see cref="TimeState.Time"/>, or <see cref="TimeState.UnscaledTime"/> for unscaled tweens), so a time
/// scale of 0 freezes scaled tweens while unscaled ones go on.
/// <para>
/// Steady state allocates nothing: one list, visited by index, compacted in place as tweens end. Tweens
/// created during the pass (from callbacks) are advanced in the same pass at their position 0; tweens killed
/// during it are skipped. Killing everything from inside a callback is safe.
/// </para>
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween?> tweens = new(256);
    private Ease defaultEase = Ease.OutQuad;
    private bool advancing;

    public TweenRunner(GameInstance owner)
    {
        Owner = owner;
    }

    public GameInstance Owner { get; }

    /// <summary>
    /// Ease given to new tweens and to <c>SetEase(Ease.Unset)</c> (default <see cref="Ease.OutQuad"/>). Per game
    /// instance, so tests do not leak it into each other. Setting <see cref="Ease.Unset"/> restores OutQuad.
    /// </summary>
    public Ease DefaultEase
    {
        get => defaultEase;
        set => defaultEase = value == Ease.Unset ? Ease.OutQuad : value;
    }

    /// <summary>Number of running tweens and sequences (tweens inside a sequence are not counted).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < tweens.Count; i++)
            {
                var t = tweens[i];
                if (t is not null && t.IsActive && t.ParentSequence is null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Advances every running tween to the instance's current clock.</summary>
    public void Advance()
    {
        if (advancing)
        {
            return;
        }

        advancing = true;
        try
        {
            var w = 0;
            for (var i = 0; i < tweens.Count; i++)
            {
                var t = tweens[i];
                if (t is null)
                {
                    continue;
                }

                if (t.IsActive && t.ParentSequence is null)
                {
                    try
                    {
                        t.Step();
                    }
                    catch (Exception e)
                    {
                        Owner.Log.Exception(e, t.Target);
                        t.Terminate(false);
                    }
                }

                if (t.IsActive && t.ParentSequence is null)
                {
                    if (w != i)
                    {
                        tweens[w] = t;
                        tweens[i] = null;
                    }

                    w++;
                }
                else
                {
                    tweens[i] = null;
                }
            }

            tweens.RemoveRange(w, tweens.Count - w);
        }
        finally
        {
            advancing = false;
        }
    }

    /// <summary>A float tween from the getter's value (read when it starts) to <paramref name="end"/>.</summary>
    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new FloatTweener(this, getter, setter, end, duration);

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new Vector2Tweener(this, getter, setter, end, duration);

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new Vector3Tweener(this, getter, setter, end, duration);

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new ColorTweener(this, getter, setter, end, duration);

    /// <summary>A rotation tween along the shortest arc; relative ends are rotations applied after the start.</summary>
    public Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        new QuaternionTweener(this, getter, setter, end, duration);

    /// <summary>A "virtual" float from one value to another, handed to <paramref name="onValue"/> every frame.</summary>
    public Tweener<float> Float(float from, float to, float duration, Action<float> onValue) =>
        new FloatTweener(this, null, onValue, to, duration).From(from, false);

    /// <summary>
    /// Calls <paramref name="callback"/> once after <paramref name="seconds"/>. The callback is the tween's
    /// OnComplete (setting OnComplete on it replaces the callback); killing the tween cancels the call.
    /// </summary>
    public Tween DelayedCall(float seconds, Action callback, bool unscaled = false)
    {
        var t = new IntervalTween(this, seconds) { IsUnscaled = unscaled };
        t.SetOnComplete(callback);
        return t;
    }

    /// <summary>A new empty sequence.</summary>
    public Sequence Sequence() => new(this);

    /// <summary>
    /// A punch: the value goes out to value + <paramref name="punch"/> and oscillates back to where it started,
    /// <paramref name="vibrato"/> swings per second, each swing back reaching <paramref name="elasticity"/> (0..1) of
    /// the way beyond the start. With vibrato 0 it goes out once and back.
    /// </summary>
    public Tweener<Vector3> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        elasticity = System.Math.Clamp(elasticity, 0f, 1f);
        var strength = punch.Length();
        var count = System.Math.Max((int)(vibrato * duration), 2);
        var decay = strength / count;
        var durations = IncreasingDurations(count, duration);
        var offsets = new Vector3[count];
        for (var i = 0; i < count - 1; i++)
        {
            if (i == 0)
            {
                offsets[i] = punch;
            }
            else if ((i & 1) == 1)
            {
                offsets[i] = -ClampLength(punch, strength * elasticity);
            }
            else
            {
                offsets[i] = ClampLength(punch, strength);
            }

            strength -= decay;
        }

        return new WaypointTweener(this, getter, setter, offsets, durations, duration);
    }

    /// <summary>
    /// A shake of random offsets up to <paramref name="strength"/> per axis (axes with 0 strength stay still),
    /// <paramref name="vibrato"/> per second, each new direction within <paramref name="randomness"/> degrees of
    /// the opposite of the last; fading out by default. Ends where it started. Uses the instance's random source.
    /// </summary>
    public Tweener<Vector3> Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeCore(getter, setter, duration, strength, vibrato, randomness, true, fadeOut);

    /// <summary>A shake of random directions (mostly in the XY plane, turned about Y) of length <paramref name="strength"/>.</summary>
    public Tweener<Vector3> Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeCore(getter, setter, duration, new Vector3(strength), vibrato, randomness, false, fadeOut);

    /// <summary>Kills the running tweens with an id; returns how many. See <see cref="Tween.Kill"/>.</summary>
    public int Kill(string id, bool complete = false)
    {
        if (id is null)
        {
            return 0;
        }

        var n = 0;
        var count = tweens.Count;
        for (var i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t is not null && t.IsActive && t.ParentSequence is null && string.Equals(t.Id, id, StringComparison.Ordinal))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Kills the running tweens whose target is <paramref name="target"/> (for a <see cref="GameObject"/>, also
    /// those on its transform); returns how many.
    /// </summary>
    public int Kill(EngineObject target, bool complete = false)
    {
        var n = 0;
        var count = tweens.Count;
        for (var i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t is not null && t.IsActive && t.ParentSequence is null && Matches(t, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Kills every running tween (by default without completing it); returns how many. Tweens created by
    /// callbacks while this runs are left running.
    /// </summary>
    public int KillAll(bool complete = false)
    {
        var n = 0;
        var count = tweens.Count;
        for (var i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t is not null && t.IsActive && t.ParentSequence is null)
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    /// <summary>True when a running tween carries the id.</summary>
    public bool IsTweening(string id)
    {
        if (id is null)
        {
            return false;
        }

        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t is not null && t.IsActive && t.ParentSequence is null && string.Equals(t.Id, id, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when a running tween has the target (for a <see cref="GameObject"/>, also its transform).</summary>
    public bool IsTweening(EngineObject target)
    {
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t is not null && t.IsActive && t.ParentSequence is null && Matches(t, target))
            {
                return true;
            }
        }

        return false;
    }

    internal void Register(Tween t) => tweens.Add(t);

    private static bool Matches(Tween t, EngineObject target) =>
        ReferenceEquals(t.Target, target) || (target is GameObject go && ReferenceEquals(t.Target, go.Transform));

    private static Vector3 ClampLength(Vector3 v, float max)
    {
        var len = v.Length();
        if (len <= max || len <= 0f)
        {
            return v;
        }

        return v * (max / len);
    }

    // Segment durations growing linearly (the first swing is the quickest), summing to the duration.
    private static float[] IncreasingDurations(int count, float duration)
    {
        var d = new float[count];
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            d[i] = duration * ((i + 1) / (float)count);
            sum += d[i];
        }

        var k = sum > 0f ? duration / sum : 0f;
        for (var i = 0; i < count; i++)
        {
            d[i] *= k;
        }

        return d;
    }

    private Tweener<Vector3> ShakeCore(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool vectorBased, bool fadeOut)
    {
        var random = Owner.Random;
        var magnitude = vectorBased ? strength.Length() : strength.X;
        var count = System.Math.Max((int)(vibrato * duration), 2);
        var decay = magnitude / count;
        float[] durations;
        if (fadeOut)
        {
            durations = IncreasingDurations(count, duration);
        }
        else
        {
            durations = new float[count];
            Array.Fill(durations, duration / count);
        }

        var angle = random.Range(0f, 360f);
        var offsets = new Vector3[count];
        for (var i = 0; i < count - 1; i++)
        {
            if (i > 0)
            {
                angle = angle - 180f + random.Range(-randomness, randomness);
            }

            var turn = Quat.AngleAxis(random.Range(-randomness, randomness), Vector3.UnitY);
            var rad = angle * Mathx.Deg2Rad;
            var dir = Vector3.Transform(new Vector3(magnitude * MathF.Cos(rad), magnitude * MathF.Sin(rad), 0f), turn);
            if (vectorBased)
            {
                var to = new Vector3(
                    ClampLength(dir, strength.X).X,
                    ClampLength(dir, strength.Y).Y,
                    ClampLength(dir, strength.Z).Z);
                var len = to.Length();
                offsets[i] = len > 0f ? to * (magnitude / len) : Vector3.Zero;
                if (fadeOut)
                {
                    magnitude -= decay;
                }

                strength = ClampLength(strength, magnitude);
            }
            else
            {
                offsets[i] = dir;
                if (fadeOut)
                {
                    magnitude -= decay;
                }
            }
        }

        return new WaypointTweener(this, getter, setter, offsets, durations, duration);
    }
}
