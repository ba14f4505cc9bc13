namespace Engine;

/// <summary>
/// A timeline of tweens and callbacks, itself a tween (delay, loops, id, target, callbacks, ease of its
/// timeline; default ease <see cref="Ease.Linear"/>). Build it in the frame you create it:
/// <see cref="Append"/> places a tween after everything so far, <see cref="Join"/> at the start of the last
/// placed one, <see cref="Insert"/> at a time; a tween's own delay shifts where it is placed, its own clock
/// setting is ignored and endless loops count as one. A placed tween belongs to the sequence: it reads its
/// start value when the timeline reaches it, stays active as long as the sequence, and
/// <c>Tweening.Kill</c> by id or target does not see it (kill or complete the sequence instead).
/// <para>
/// On each pass the entries are visited in timeline order (ties in insertion order), so callbacks and
/// completions fire in that order even when one frame covers several of them. A restart loop first puts
/// every started tween back to its start value (last placed first); a yoyo loop plays the timeline
/// backwards. Callbacks fire once per pass in either direction.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    // More loops than this crossed in one frame are skipped (a tiny looping timeline after a hitch).
    private const int MaxLoopsPerFrame = 4;

    private readonly List<Entry> entries = new();
    private double lastInsertAt;
    private int currentLoop;
    private double currentPos = -1d;

    internal Sequence(TweenRunner runner)
        : base(runner, 0f)
    {
        Ease = Ease.Linear;
    }

    /// <summary>Number of placed tweens and callbacks.</summary>
    public int EntryCount => entries.Count;

    /// <summary>Places a tween after everything placed so far.</summary>
    public Sequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Places a tween at the start of the tween placed last, so that they run together.</summary>
    public Sequence Join(Tween tween) => Place(lastInsertAt, tween);

    /// <summary>Places a tween at a time of the timeline (seconds).</summary>
    public Sequence Insert(float atTime, Tween tween) => Place(atTime, tween);

    /// <summary>Extends the timeline by an empty interval.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds))
        {
            Duration += seconds;
        }

        return this;
    }

    /// <summary>Places a callback at the end of the timeline so far.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Places a callback at a time of the timeline.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (callback is null)
        {
            return this;
        }

        atTime = atTime > 0f && float.IsFinite(atTime) ? atTime : 0f;
        AddEntry(new Entry(atTime, null, callback));
        if (atTime > Duration)
        {
            Duration = atTime;
        }

        return this;
    }

    private Sequence Place(double at, Tween tween)
    {
        if (tween is null)
        {
            return this;
        }

        if (tween == this || tween.ParentSequence is not null || !tween.IsActive || tween.Runner != Runner || HasStarted)
        {
            Runner.Owner.Log.Error("A tween can join one sequence, once, while it and the sequence are unstarted and active; it was not added.", tween.Target);
            return this;
        }

        if (!(at >= 0d))
        {
            at = 0d;
        }

        at += tween.Delay;
        tween.Delay = 0f;
        if (tween.Loops < 0)
        {
            tween.Loops = 1;
        }

        tween.ParentSequence = this;
        lastInsertAt = at;
        AddEntry(new Entry(at, tween, null));
        var end = (float)(at + tween.FullDurationExact);
        if (end > Duration)
        {
            Duration = end;
        }

        return this;
    }

    // Keeps entries in time order; equal times keep insertion order.
    private void AddEntry(Entry e)
    {
        var i = entries.Count;
        while (i > 0 && entries[i - 1].At > e.At)
        {
            i--;
        }

        entries.Insert(i, e);
    }

    private protected override void Startup()
    {
    }

    private protected override void Render(int loop, double local)
    {
        var duration = (double)Duration;
        if (duration <= 0d)
        {
            // An empty or zero-length timeline: everything at 0, once.
            if (currentPos < 0d)
            {
                Move(-1d, 0d);
                currentPos = 0d;
            }

            return;
        }

        var target = TimelinePosition(loop, local, duration);
        if (loop <= currentLoop)
        {
            currentLoop = loop;
            Move(currentPos, target);
            currentPos = target;
            return;
        }

        Move(currentPos, IsForward(currentLoop) ? duration : 0d);
        var first = currentLoop + 1;
        if (loop - first > MaxLoopsPerFrame)
        {
            first = loop - MaxLoopsPerFrame;
        }

        for (var l = first; l <= loop && IsActive; l++)
        {
            BeginLoop(l, duration);
            var to = l == loop ? target : (IsForward(l) ? duration : 0d);
            Move(currentPos, to);
            currentPos = to;
        }
    }

    private protected override void Rewind()
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            entries[i].Tween?.NestedRewind();
        }

        currentLoop = 0;
        currentPos = -1d;
    }

    private protected override void OnTerminated(bool completed)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            entries[i].Tween?.Terminate(completed);
        }
    }

    private bool IsForward(int loop) => LoopType != LoopType.Yoyo || (loop & 1) == 0;

    private double TimelinePosition(int loop, double local, double duration)
    {
        if (Ease == Ease.Linear && EaseCurve is null)
        {
            return IsForward(loop) ? local : duration - local;
        }

        var e = EvaluateEase(LoopProgress(loop, local));
        e = e < 0f ? 0f : (e > 1f ? 1f : e);
        return duration * e;
    }

    private void BeginLoop(int loop, double duration)
    {
        currentLoop = loop;
        if (LoopType == LoopType.Yoyo)
        {
            // A backward pass starts at the end, a forward one at 0 (the callbacks at 0 fired on the way back).
            currentPos = IsForward(loop) ? 0d : duration;
            return;
        }

        for (var i = entries.Count - 1; i >= 0; i--)
        {
            entries[i].Tween?.NestedRewind();
        }

        currentPos = -1d;
    }

    // Visits the entries between two timeline positions: forward (from, to] in order, backward [to, from) in reverse.
    private void Move(double from, double to)
    {
        if (to >= from)
        {
            for (var i = 0; i < entries.Count && IsActive; i++)
            {
                var e = entries[i];
                if (e.Callback is not null)
                {
                    if (e.At > from && e.At <= to)
                    {
                        Invoke(e.Callback);
                    }

                    continue;
                }

                var t = e.Tween!;

                // The timeline's end (a float) can round a hair below a step's exact end: the end completes all.
                var local = to >= Duration ? double.PositiveInfinity : to - e.At;
                if (local >= 0d && t.IsActive)
                {
                    t.NestedGoTo(System.Math.Min(local, t.FullDurationExact));
                }
            }

            return;
        }

        for (var i = entries.Count - 1; i >= 0 && IsActive; i--)
        {
            var e = entries[i];
            if (e.Callback is not null)
            {
                if (e.At >= to && e.At < from)
                {
                    Invoke(e.Callback);
                }

                continue;
            }

            var t = e.Tween!;
            if (t.HasStarted && t.IsActive)
            {
                var local = System.Math.Clamp(to - e.At, 0d, t.FullDurationExact);
                t.NestedGoTo(local);
            }
        }
    }

    private readonly record struct Entry(double At, Tween? Tween, Action? Callback);
}
