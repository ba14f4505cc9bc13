using System.Collections;

namespace Game;

/// <summary>One step of a <see cref="SteppedRoutine"/>: moves <paramref name="state"/> on; false when the routine ends, else the wait it yields.</summary>
internal delegate bool RoutineStepper(ref int state, out object? wait);

/// <summary>
/// A routine body made once and restarted for each run, where an iterator method would make a new object per
/// call. Each resume calls the owner's step method with the state it left, which yields what an iterator's
/// <c>yield return</c> would. One run at a time: restarting it ends the run it was in.
/// </summary>
internal sealed class SteppedRoutine : IEnumerator
{
    private readonly RoutineStepper step;
    private int state;
    private object? current;
    private bool done;

    public SteppedRoutine(RoutineStepper step)
    {
        this.step = step;
        done = true;
    }

    public object? Current => current;

    /// <summary>Back to the first step, for a new run.</summary>
    public SteppedRoutine Restart()
    {
        state = 0;
        current = null;
        done = false;
        return this;
    }

    public bool MoveNext()
    {
        if (done)
        {
            return false;
        }

        if (!step(ref state, out current))
        {
            current = null;
            done = true;
        }

        return !done;
    }

    public void Reset() => Restart();
}
