namespace Engine.Tests;

/// <summary>
/// Measures what a piece of code allocates once it is warm. The runtime itself sometimes
/// allocates on the test's thread while it jits or tiers up a method, a one-off that would
/// make a single measurement blame the code. Real per-call garbage shows up on every run, so
/// the least of several runs is what the code itself allocates.
/// </summary>
internal static class Allocations
{
    public static long SteadyState(Action run, int attempts = 5)
    {
        run();
        var least = long.MaxValue;
        for (var i = 0; i < attempts && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
