namespace Engine;

/// <summary>
/// Fluent options of every tween and sequence; each returns the tween itself (its own type) for chaining:
/// <c>transform.MoveTo(p, 1f).SetEase(Ease.InOutSine).SetDelay(0.5f).OnComplete(Done)</c>.
/// Set them in the frame the tween is created (before it starts). Each callback option replaces the one set
/// before (one callback of each kind per tween).
/// </summary>
public static class TweenExtensions
{
    /// <summary>Easing kind; <see cref="Ease.Unset"/> means the runner's <see cref="TweenRunner.DefaultEase"/>.</summary>
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.Ease = ease == Ease.Unset ? tween.Runner.DefaultEase : ease;
        tween.EaseCurve = null;
        return tween;
    }

    /// <summary>
    /// Eases with a keyframed curve: progress 0..1 is mapped onto 0..the curve's last key time and the
    /// curve's value is the eased fraction. Null means the default ease.
    /// </summary>
    public static T SetEase<T>(this T tween, Curve? curve)
        where T : Tween
    {
        if (curve is null)
        {
            return tween.SetEase(Ease.Unset);
        }

        tween.Ease = Ease.INTERNAL_Custom;
        tween.EaseCurve = curve;
        return tween;
    }

    /// <summary>Seconds to wait before starting (negative counts as 0).</summary>
    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        tween.Delay = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
        return tween;
    }

    /// <summary>Number of loops (-1 without end; 0 counts as 1) and how they repeat.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        tween.Loops = loops < 0 ? -1 : (loops == 0 ? 1 : loops);
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>A text id for kill-by-id and is-tweening queries ("CameraShake").</summary>
    public static T SetId<T>(this T tween, string? id)
        where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>
    /// The object the tween animates: the tween stops quietly (no OnComplete) once it is no longer alive, and
    /// kill-by-target finds it. Transform tweens set their transform automatically.
    /// </summary>
    public static T SetTarget<T>(this T tween, EngineObject? target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Runs on unscaled (real) time when true, so the time scale neither slows nor stops it.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled)
        where T : Tween
    {
        tween.IsUnscaled = unscaled;
        return tween;
    }

    /// <summary>Treats the end value as an offset from the start value (taken when the tween starts).</summary>
    public static T SetRelative<T>(this T tween, bool relative = true)
        where T : Tween
    {
        if (!tween.HasStarted)
        {
            tween.IsRelative = relative;
        }

        return tween;
    }

    /// <summary>Runs once when the tween starts (after its delay), before its first value is written.</summary>
    public static T OnStart<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.SetOnStart(action);
        return tween;
    }

    /// <summary>Runs after every value the tween writes (each frame while it plays, the last frame included).</summary>
    public static T OnUpdate<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.SetOnUpdate(action);
        return tween;
    }

    /// <summary>Runs at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.SetOnStepComplete(action);
        return tween;
    }

    /// <summary>Runs when the tween reaches its end (not when it is killed, unless with complete).</summary>
    public static T OnComplete<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.SetOnComplete(action);
        return tween;
    }

    /// <summary>Runs once when the tween ends for any reason: completed, killed, or its target gone.</summary>
    public static T OnKill<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.SetOnKill(action);
        return tween;
    }
}
