using System.Collections;

namespace Engine;

/// <summary>A running routine (a cooperative task of a component, resumed by the frame loop).</summary>
public sealed class Routine
{
    internal List<IEnumerator> Stack { get; } = new(2);

    internal Routine(Component owner)
    {
        Owner = owner;
    }

    public Component Owner { get; }

    /// <summary>True until the routine ends, is stopped, or its component is destroyed or deactivated.</summary>
    public bool IsRunning { get; internal set; }

    internal WaitKind Kind { get; set; }
    internal double Until { get; set; }
    internal int YieldFrame { get; set; }
    internal Func<bool>? Condition { get; set; }
    internal Routine? Other { get; set; }
    internal Tween? TweenWait { get; set; }

    /// <summary>True while the runner's list holds it (until the pass after it ended compacts the list).</summary>
    internal bool Listed { get; set; }
}

internal enum WaitKind
{
    NextFrame,
    ScaledSeconds,
    UnscaledSeconds,
    Until,
    While,
    Routine,
    Tween,
}

/// <summary>A wait for seconds of scaled (or real) time, yielded from a routine.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds, bool realtime = false)
    {
        Seconds = seconds;
        Realtime = realtime;
    }

    public float Seconds { get; internal set; }

    public bool Realtime { get; internal set; }

    internal bool Pooled { get; set; }
}

/// <summary>A wait on a condition, yielded from a routine: until it is true, or while it is true.</summary>
public sealed class WaitCondition
{
    public WaitCondition(Func<bool> condition, bool whileTrue)
    {
        Condition = condition;
        WhileTrue = whileTrue;
    }

    public Func<bool> Condition { get; internal set; }

    public bool WhileTrue { get; internal set; }

    internal bool Pooled { get; set; }
}

/// <summary>
/// Waits to yield from routines. The returned objects are recycled by the routine runner once yielded, so
/// yielding costs no allocation; yield them at once and do not keep them.
/// </summary>
public static class Wait
{
    /// <summary>Resume on the next frame (same as yielding null).</summary>
    public static object? NextFrame => null;

    public static WaitSeconds Seconds(float seconds) => GameInstance.Current.Routines.RentSeconds(seconds, false);

    public static WaitSeconds SecondsRealtime(float seconds) => GameInstance.Current.Routines.RentSeconds(seconds, true);

    public static WaitCondition Until(Func<bool> condition) => GameInstance.Current.Routines.RentCondition(condition, false);

    public static WaitCondition While(Func<bool> condition) => GameInstance.Current.Routines.RentCondition(condition, true);
}

/// <summary>
/// Resumes routines once a frame, after the components' Update, in the order they were started. A routine
/// runs synchronously up to its first wait when started; a wait that is yielded this frame is first checked
/// on the next frame. Routines of destroyed or deactivated components end silently.
/// </summary>
public sealed class RoutineRunner
{
    private readonly GameInstance owner;
    // Room for a crowded wave's routines, so the list does not grow in play.
    private readonly List<Routine> active = new(256);
    private readonly Stack<WaitSeconds> secondsPool = new();
    private readonly Stack<WaitCondition> conditionPool = new();
    private bool resuming;

    internal RoutineRunner(GameInstance owner)
    {
        this.owner = owner;
    }

    /// <summary>Number of routines still running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < active.Count; i++)
            {
                if (active[i].IsRunning)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal Routine Start(Component component, IEnumerator body) => Begin(component, new Routine(component), body);

    /// <summary>An idle handle of a component, with the component's routine list made now rather than at its first start.</summary>
    internal Routine Prepare(Component component)
    {
        component.Routines ??= new List<Routine>(2);
        return new Routine(component);
    }

    /// <summary>
    /// Runs a body on a handle of the component (stopping what the handle ran), so a routine made ahead needs
    /// no new handle in play. A handle of another component, or one the list still holds (running until now,
    /// or ended since the last pass), is left alone and a new handle runs the body, so the routine takes its
    /// place after the ones started before it, as a fresh start does.
    /// </summary>
    internal Routine Run(Component component, Routine? handle, IEnumerator body)
    {
        if (handle is null || handle.Owner != component)
        {
            return Start(component, body);
        }

        if (handle.IsRunning)
        {
            Finish(handle);
        }

        return handle.Listed ? Start(component, body) : Begin(component, handle, body);
    }

    private Routine Begin(Component component, Routine r, IEnumerator body)
    {
        if (component.DestroyRequested || !component.GameObject.ActiveInHierarchy)
        {
            owner.Log.Warning($"Routine could not be started because the object '{component.GameObject.Name}' is inactive.", component);
            return r;
        }

        r.IsRunning = true;
        r.Stack.Add(body);
        (component.Routines ??= new List<Routine>(2)).Add(r);
        r.Listed = true;
        active.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning)
        {
            return;
        }

        Finish(r);
    }

    internal void StopAll(Component c)
    {
        var list = c.Routines;
        if (list is null)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i];
            if (r.IsRunning)
            {
                r.IsRunning = false;
                ReleaseWait(r);
                r.Stack.Clear();
            }
        }

        list.Clear();
    }

    internal WaitSeconds RentSeconds(float seconds, bool realtime)
    {
        var w = secondsPool.Count > 0 ? secondsPool.Pop() : new WaitSeconds(0f) { Pooled = true };
        w.Seconds = seconds;
        w.Realtime = realtime;
        return w;
    }

    internal WaitCondition RentCondition(Func<bool> condition, bool whileTrue)
    {
        var w = conditionPool.Count > 0 ? conditionPool.Pop() : new WaitCondition(condition, whileTrue) { Pooled = true };
        w.Condition = condition;
        w.WhileTrue = whileTrue;
        return w;
    }

    internal void ResumeAll()
    {
        if (resuming)
        {
            return;
        }

        resuming = true;
        try
        {
            var frame = owner.Time.FrameCount;
            // Routines started during this pass are appended and skipped by the frame check.
            for (var i = 0; i < active.Count; i++)
            {
                var r = active[i];
                if (!r.IsRunning || r.YieldFrame >= frame)
                {
                    continue;
                }

                var c = r.Owner;
                if (c.DestroyRequested || !c.GameObject.ActiveInHierarchy)
                {
                    Finish(r);
                    continue;
                }

                if (IsReady(r))
                {
                    Step(r);
                }
            }

            var w = 0;
            for (var i = 0; i < active.Count; i++)
            {
                if (active[i].IsRunning)
                {
                    active[w++] = active[i];
                }
                else
                {
                    active[i].Listed = false;
                }
            }

            if (w < active.Count)
            {
                active.RemoveRange(w, active.Count - w);
            }
        }
        finally
        {
            resuming = false;
        }
    }

    private bool IsReady(Routine r)
    {
        switch (r.Kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledSeconds:
                return owner.Time.Time >= r.Until;
            case WaitKind.UnscaledSeconds:
                return owner.Time.UnscaledTime >= r.Until;
            case WaitKind.Until:
                return Evaluate(r);
            case WaitKind.While:
                return !Evaluate(r);
            case WaitKind.Routine:
                return r.Other is null || !r.Other.IsRunning;
            case WaitKind.Tween:
                return r.TweenWait is null || !r.TweenWait.IsActive;
            default:
                return true;
        }
    }

    private bool Evaluate(Routine r)
    {
        try
        {
            return r.Condition is null || r.Condition();
        }
        catch (Exception e)
        {
            owner.Log.Exception(e, r.Owner);
            Finish(r);
            return false;
        }
    }

    private void Step(Routine r)
    {
        ReleaseWait(r);
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                owner.Log.Exception(e, r.Owner);
                Finish(r);
                return;
            }

            if (!r.IsRunning)
            {
                // Stopped from inside its own body.
                return;
            }

            if (!moved)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                continue;
            }

            var y = top.Current;
            r.YieldFrame = owner.Time.FrameCount;
            switch (y)
            {
                case null:
                    r.Kind = WaitKind.NextFrame;
                    return;
                case WaitSeconds ws:
                    r.Kind = ws.Realtime ? WaitKind.UnscaledSeconds : WaitKind.ScaledSeconds;
                    r.Until = (ws.Realtime ? owner.Time.UnscaledTime : owner.Time.Time) + ws.Seconds;
                    if (ws.Pooled)
                    {
                        secondsPool.Push(ws);
                    }

                    return;
                case WaitCondition wc:
                    r.Kind = wc.WhileTrue ? WaitKind.While : WaitKind.Until;
                    r.Condition = wc.Condition;
                    if (wc.Pooled)
                    {
                        wc.Condition = null!;
                        conditionPool.Push(wc);
                    }

                    return;
                case Routine other:
                    r.Kind = WaitKind.Routine;
                    r.Other = other;
                    return;
                case Tween tw:
                    r.Kind = WaitKind.Tween;
                    r.TweenWait = tw;
                    return;
                case IEnumerator nested:
                    r.Stack.Add(nested);
                    continue;
                default:
                    r.Kind = WaitKind.NextFrame;
                    return;
            }
        }

        if (r.IsRunning)
        {
            Finish(r);
        }
    }

    private static void ReleaseWait(Routine r)
    {
        r.Condition = null;
        r.Other = null;
        r.TweenWait = null;
    }

    private static void Finish(Routine r)
    {
        r.IsRunning = false;
        r.Stack.Clear();
        ReleaseWait(r);
        r.Owner.Routines?.Remove(r);
    }
}
