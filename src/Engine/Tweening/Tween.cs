namespace Engine;

/// <summary>
/// A tween: a change over time, held as data with absolute times. It remembers the clock instant it was
/// created at (on both clocks) and evaluates its position from the clock each frame, so it never accumulates
/// frame deltas: position = now - created - delay (seconds, loops included). Built by <see cref="Tweening"/>
/// (or a <see cref="TweenRunner"/>) and configured with the fluent options of <see cref="TweenExtensions"/>.
/// <para>
/// Life: active from creation until it completes or is killed (<see cref="IsActive"/>, which a routine waits
/// on when it yields the tween). The start value is read when the delay has elapsed, at the tween's first
/// advance (inside a sequence: when the sequence reaches it). Callbacks, in order on the last frame:
/// OnUpdate, OnStepComplete, OnComplete, OnKill. Killing never runs OnComplete (unless <c>Kill(true)</c>);
/// OnKill runs whenever the tween ends for any reason. A tween whose <see cref="Target"/> is no longer alive
/// stops at its next advance without writing and without OnComplete. A callback that throws is logged and
/// the tween goes on; a setter that throws is logged and the tween is killed.
/// </para>
/// <para>
/// Tweens are not recycled: a handle you keep stays valid and simply reports <see cref="IsActive"/> false
/// once the tween ended.
/// </para>
/// </summary>
public abstract class Tween
{
    private readonly double createdScaled;
    private readonly double createdUnscaled;
    private double pauseShift;
    private double pausedAt;
    private double position;
    private double nestedLast = double.NaN;
    private int lastLoop;
    private TweenState state = TweenState.Active;
    private Action? onStart;
    private Action? onUpdate;
    private Action? onStepComplete;
    private Action? onComplete;
    private Action? onKill;

    private protected Tween(TweenRunner runner, float duration)
    {
        Runner = runner;
        var time = runner.Owner.Time;
        createdScaled = time.Time;
        createdUnscaled = time.UnscaledTime;
        Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        Ease = runner.DefaultEase;
        runner.Register(this);
    }

    private enum TweenState
    {
        Active,
        Completed,
        Killed,
    }

    /// <summary>The runner (of one game instance) that advances this tween.</summary>
    public TweenRunner Runner { get; }

    /// <summary>Text id for <see cref="Tweening.Kill(string, bool)"/> and <see cref="Tweening.IsTweening(string)"/>.</summary>
    public string? Id { get; internal set; }

    /// <summary>The object the tween animates; when it is no longer alive the tween stops quietly.</summary>
    public EngineObject? Target { get; internal set; }

    /// <summary>Easing kind (<see cref="Ease.INTERNAL_Custom"/> when <see cref="EaseCurve"/> is used).</summary>
    public Ease Ease { get; internal set; }

    /// <summary>The keyframed easing curve set by <c>SetEase(Curve)</c>, or null.</summary>
    public Curve? EaseCurve { get; internal set; }

    /// <summary>Seconds of one loop (for a sequence: of its timeline).</summary>
    public float Duration { get; internal set; }

    /// <summary>Seconds waited before the first loop starts (added to the insert time inside a sequence).</summary>
    public float Delay { get; internal set; }

    /// <summary>Number of loops; -1 repeats without end.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>True when the tween runs on unscaled (real) time instead of game time.</summary>
    public bool IsUnscaled { get; internal set; }

    /// <summary>True when the end value is an offset from the start value (resolved when the tween starts).</summary>
    public bool IsRelative { get; internal set; }

    /// <summary>The sequence that drives this tween, or null for a tween of its own.</summary>
    public Sequence? ParentSequence { get; internal set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => state == TweenState.Active;

    /// <summary>Active and not paused (also true while it waits for its delay).</summary>
    public bool IsPlaying => state == TweenState.Active && !IsPaused;

    public bool IsPaused { get; private set; }

    /// <summary>True once the tween reached its end (naturally, by <see cref="Complete"/> or <c>Kill(true)</c>).</summary>
    public bool IsComplete => state == TweenState.Completed;

    /// <summary>True once the delay elapsed and the start value was taken.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Seconds played since the start (after the delay), loops included.</summary>
    public float Elapsed => (float)position;

    /// <summary>Number of loops finished so far.</summary>
    public int CompletedLoops => state == TweenState.Completed ? System.Math.Max(Loops, 1) : lastLoop;

    /// <summary>Duration of all loops (infinity for endless loops).</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal double FullDurationExact => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    internal double Now => IsUnscaled ? Runner.Owner.Time.UnscaledTime : Runner.Owner.Time.Time;

    /// <summary>
    /// Kills the tween: it stops where it is and OnKill runs. With <paramref name="complete"/> it first jumps to
    /// its end as <see cref="Complete"/> does (which has no effect on endless loops). Does nothing when the
    /// tween already ended.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (state != TweenState.Active)
        {
            return;
        }

        if (complete)
        {
            Complete();
            if (state != TweenState.Active)
            {
                return;
            }
        }

        Terminate(false);
    }

    /// <summary>
    /// Jumps to the end at once: the end value is written and OnUpdate, OnStepComplete, OnComplete and OnKill
    /// run (a sequence plays the rest of its timeline at once, firing its pending callbacks in order). No
    /// effect on endless loops, on tweens inside a sequence (the sequence drives them) and on ended tweens.
    /// </summary>
    public void Complete()
    {
        if (state != TweenState.Active || ParentSequence is not null || (Loops < 0 && Duration > 0f))
        {
            return;
        }

        if (Target is not null && !Target.IsAlive)
        {
            Terminate(false);
            return;
        }

        GoTo(FullDurationExact, false);
    }

    /// <summary>Holds the tween where it is; time spent paused does not count.</summary>
    public void Pause()
    {
        if (state != TweenState.Active || IsPaused)
        {
            return;
        }

        IsPaused = true;
        pausedAt = Now;
    }

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        pauseShift += Now - pausedAt;
    }

    internal void SetOnStart(Action? a) => onStart = a;

    internal void SetOnUpdate(Action? a) => onUpdate = a;

    internal void SetOnStepComplete(Action? a) => onStepComplete = a;

    internal void SetOnComplete(Action? a) => onComplete = a;

    internal void SetOnKill(Action? a) => onKill = a;

    /// <summary>Called by the runner once a frame for tweens not inside a sequence.</summary>
    internal void Step()
    {
        if (state != TweenState.Active || ParentSequence is not null)
        {
            return;
        }

        if (Target is not null && !Target.IsAlive)
        {
            Terminate(false);
            return;
        }

        if (IsPaused)
        {
            return;
        }

        var origin = (IsUnscaled ? createdUnscaled : createdScaled) + pauseShift;
        var pos = Now - origin - Delay;
        if (pos < 0d)
        {
            return;
        }

        GoTo(pos, false);
    }

    /// <summary>Called by a sequence: show the tween at a local time (seconds since its insert point).</summary>
    internal void NestedGoTo(double local)
    {
        if (state != TweenState.Active)
        {
            return;
        }

        if (Target is not null && !Target.IsAlive)
        {
            Terminate(false);
            return;
        }

        if (local == nestedLast)
        {
            return;
        }

        nestedLast = local;
        GoTo(local, true);
    }

    /// <summary>Called by a sequence when a loop restarts: back to the start value, silently.</summary>
    internal void NestedRewind()
    {
        if (state != TweenState.Active || !HasStarted)
        {
            return;
        }

        if (Target is not null && !Target.IsAlive)
        {
            Terminate(false);
            return;
        }

        nestedLast = double.NaN;
        position = 0d;
        lastLoop = 0;
        Rewind();
    }

    /// <summary>Ends the tween (completed or killed): nested tweens end with it, then OnKill runs.</summary>
    internal void Terminate(bool completed)
    {
        if (state != TweenState.Active)
        {
            return;
        }

        state = completed ? TweenState.Completed : TweenState.Killed;
        OnTerminated(completed);
        Invoke(onKill);
    }

    /// <summary>Takes the start values; called once, when the tween first plays.</summary>
    private protected abstract void Startup();

    /// <summary>Writes the state at a loop and a local time within it (0..Duration).</summary>
    private protected abstract void Render(int loop, double local);

    /// <summary>Writes the start state (a sequence restarting a loop).</summary>
    private protected virtual void Rewind()
    {
    }

    private protected virtual void OnTerminated(bool completed)
    {
    }

    /// <summary>The eased fraction at progress u of a loop (the ease kind or the curve).</summary>
    private protected float EvaluateEase(float u)
    {
        if (Ease == Ease.INTERNAL_Custom && EaseCurve is not null)
        {
            var end = EaseCurve.EndTime;
            return EaseCurve.Evaluate(end > 0f ? u * end : u);
        }

        return EaseCurves.Evaluate(Ease, u);
    }

    /// <summary>Progress 0..1 within a loop at a local time, reversed on the backward loops of a yoyo.</summary>
    private protected float LoopProgress(int loop, double local)
    {
        var u = Duration > 0f ? (float)(local / Duration) : 1f;
        if (u > 1f)
        {
            u = 1f;
        }

        return LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - u : u;
    }

    private protected void Invoke(Action? action)
    {
        if (action is null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            Runner.Owner.Log.Exception(e, Target);
        }
    }

    private void GoTo(double pos, bool nested)
    {
        if (!HasStarted)
        {
            HasStarted = true;
            Startup();
            Invoke(onStart);
            if (state != TweenState.Active)
            {
                return;
            }
        }

        var duration = (double)Duration;
        var infinite = Loops < 0;
        bool finished;
        int loop;
        double local;
        if (duration <= 0d)
        {
            finished = true;
            loop = infinite ? 0 : Loops - 1;
            local = 0d;
        }
        else if (!infinite && pos >= duration * Loops)
        {
            finished = true;
            loop = Loops - 1;
            local = duration;
        }
        else
        {
            finished = false;
            var whole = System.Math.Floor(pos / duration);
            loop = whole >= int.MaxValue ? int.MaxValue - 1 : (int)whole;
            local = pos - (whole * duration);
            if (local < 0d)
            {
                local = 0d;
            }
        }

        position = finished ? FullDurationExact : pos;
        if (loop < lastLoop)
        {
            // Driven backwards by a parent sequence's yoyo.
            lastLoop = loop;
        }

        Render(loop, local);
        if (state != TweenState.Active)
        {
            return;
        }

        Invoke(onUpdate);
        while (lastLoop < loop && state == TweenState.Active)
        {
            lastLoop++;
            Invoke(onStepComplete);
        }

        if (!finished || state != TweenState.Active)
        {
            return;
        }

        if (nested)
        {
            // Inside a sequence the tween stays active until the sequence ends; its part is done for this pass.
            Invoke(onStepComplete);
            Invoke(onComplete);
            return;
        }

        lastLoop = System.Math.Max(Loops, 1);
        Invoke(onStepComplete);
        if (state != TweenState.Active)
        {
            return;
        }

        state = TweenState.Completed;
        OnTerminated(true);
        Invoke(onComplete);
        Invoke(onKill);
    }
}

/// <summary>A tween without a value: waits its duration, then completes (<see cref="Tweening.DelayedCall"/>).</summary>
internal sealed class IntervalTween : Tween
{
    internal IntervalTween(TweenRunner runner, float duration)
        : base(runner, duration)
    {
        Ease = Ease.Linear;
    }

    private protected override void Startup()
    {
    }

    private protected override void Render(int loop, double local)
    {
    }
}
