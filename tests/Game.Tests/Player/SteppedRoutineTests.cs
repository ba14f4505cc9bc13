using Engine;
using Game;

namespace Game.Tests.Player;

/// <summary>A routine body made once and restarted, as the Eagle Eye sequence, its swing and the bullet camera run.</summary>
public sealed class SteppedRoutineTests
{
    private sealed class Counter : Component
    {
        internal int ends;
        internal int loops;
        internal SteppedRoutine? body;
        internal Routine? handle;

        // Three passes of a loop that waits a frame each, then a wait of game time, then the end.
        internal bool Step(ref int state, out object? wait)
        {
            wait = null;
            switch (state)
            {
                case 0:
                    loops = 0;
                    state = 1;
                    return true;
                case 1:
                    if (++loops < 3)
                    {
                        return true;
                    }

                    wait = Wait.Seconds(0.1f);
                    state = 2;
                    return true;
                default:
                    ends++;
                    return false;
            }
        }
    }

    [Fact]
    public void A_restarted_body_runs_from_its_first_step_each_time_and_a_second_run_allocates_nothing()
    {
        var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        c.body = new SteppedRoutine(c.Step);
        c.handle = c.PrepareRoutine();
        host.RunFrames(2);

        c.handle = c.StartRoutine(c.handle, c.body.Restart());
        host.RunSeconds(0.3f);
        Assert.Equal(1, c.ends);
        Assert.Equal(3, c.loops);
        Assert.False(c.handle.IsRunning);

        // The least of a few runs, as the first may compile.
        var least = long.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            c.handle = c.StartRoutine(c.handle, c.body.Restart());
            host.RunFrames(12);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.False(c.handle.IsRunning);
        }

        Assert.Equal(0, least);
        Assert.Equal(4, c.ends);
    }

    [Fact]
    public void A_restart_ends_the_run_in_progress_and_an_ended_body_stays_ended()
    {
        var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        var body = new SteppedRoutine(c.Step);
        Assert.False(body.MoveNext());

        c.StartRoutine(body.Restart());
        host.RunFrames(2);
        Assert.Equal(2, c.loops);

        // Restarted mid-run: the count begins again, and with two routines driving the one body it ends once.
        var running = c.StartRoutine(body.Restart());
        Assert.Equal(0, c.loops);
        host.RunSeconds(0.3f);
        Assert.Equal(1, c.ends);
        Assert.False(running.IsRunning);
        Assert.False(body.MoveNext());
    }
}
