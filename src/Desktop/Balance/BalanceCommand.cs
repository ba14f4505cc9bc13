/*
 * Plays the balance runs in parallel and reports on them. Run works out the number of runs from
 * levels, seeds and profiles, hands them to BalanceRunner, then summarises the results and writes
 * tables before plots. ProgressBar is shared by the workers, which advance it through a callback
 * under its lock. Progress and errors go to standard error, so standard output carries only the
 * Markdown tables. The exit code is 0 on success and 1 when a run fails or the report cannot be
 * written.
 */
using System.Diagnostics;
using System.Globalization;
using Game;

namespace Desktop.Balance;

/// <summary>
/// <c>--balance LEVELS --seeds N --profile P</c>: plays every level, profile and seed headless in parallel
/// with a progress bar on the terminal, then writes the tables and plots to <c>--out</c>.
/// </summary>
internal static class BalanceCommand
{
    public static int Run(DesktopOptions o, IReadOnlyList<string> args)
    {
        // Throws when no level count was given, so call this only with BalanceLevels set.
        var levels = o.BalanceLevels!.Value;
        var profiles = o.Profiles.Count > 0 ? o.Profiles : Enum.GetValues<PilotProfile>();
        var jobs = o.Jobs ?? Environment.ProcessorCount;
        var total = levels * o.BalanceSeeds * profiles.Count;
        var command = "wave-shooter " + string.Join(' ', args);
        System.Console.Error.WriteLine("balance: " + total + " runs (" + levels + " levels x " + o.BalanceSeeds + " seeds x " + profiles.Count + " profiles) on " + jobs + " cores");
        var bar = new ProgressBar(total, System.Console.Error, !System.Console.IsErrorRedirected);
        var clock = Stopwatch.StartNew();
        List<LevelRun> runs;
        try
        {
            runs = BalanceRunner.PlayAll(levels, o.BalanceSeeds, profiles, jobs, _ => bar.Advance(clock.Elapsed));
        }
        catch (AggregateException e)
        {
            // Ends the line being redrawn, so the error starts on a line of its own.
            bar.Done();
            System.Console.Error.WriteLine("balance: a run failed: " + e.InnerException);
            return 1;
        }

        bar.Done();
        var took = clock.Elapsed;
        var summary = BalanceReport.Summarise(runs);
        try
        {
            BalanceReport.Write(o.BalanceOut, runs, summary, command, took);
            BalancePlots.Write(o.BalanceOut, summary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            System.Console.Error.WriteLine("balance: cannot write the report to " + o.BalanceOut + ": " + e.Message);
            return 1;
        }

        System.Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"balance: {total} runs in {took.TotalSeconds:0.0} s; report in {Path.GetFullPath(o.BalanceOut)}"));
        System.Console.Out.Write(BalanceReport.Markdown(summary, command, took));
        return 0;
    }
}

/// <summary>A one-line progress bar redrawn in place on a terminal; on a file or pipe, a line every tenth of the way.</summary>
internal sealed class ProgressBar
{
    private const int Cells = 30;
    private readonly int total;
    private readonly TextWriter output;
    private readonly bool terminal;
    private readonly Lock gate = new();
    private int done;
    private int lastTenth;

    public ProgressBar(int total, TextWriter output, bool terminal)
    {
        // At least 1, because Advance divides by it.
        this.total = Math.Max(1, total);
        this.output = output;
        this.terminal = terminal;
    }

    /// <summary>One more run finished (called from the workers).</summary>
    public void Advance(TimeSpan elapsed)
    {
        // Counting and printing share one lock, so lines from different workers cannot mix or go
        // backwards.
        lock (gate)
        {
            done++;
            // Assumes the remaining runs go at the average pace so far: 45 of 240 done in 90 s is
            // 2 s a run, so 390 s are left.
            var left = done == 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(elapsed.TotalSeconds / done * (total - done));
            var line = Line(done, total, elapsed, left);
            if (terminal)
            {
                output.Write("\r" + line);
            }
            else if (done * 10 / total > lastTenth)
            {
                // With 240 runs, run 24 reaches tenth 1 and prints; runs 25 to 47 stay at 1 and
                // print nothing.
                lastTenth = done * 10 / total;
                output.WriteLine(line);
            }
        }
    }

    public void Done()
    {
        if (terminal)
        {
            output.WriteLine();
        }
    }

    /// <summary>"[#########.....] 45/240 runs, 0:31 gone, about 1:40 left".</summary>
    public static string Line(int done, int total, TimeSpan elapsed, TimeSpan left)
    {
        // Rounds down: 45 of 240 fills 5 of 30 cells. Needs done no greater than total, or the
        // count of dots turns negative and the string constructor throws.
        var filled = (int)((long)done * Cells / Math.Max(1, total));
        return "[" + new string('#', filled) + new string('.', Cells - filled) + "] " + done + "/" + total + " runs, "
            + elapsed.ToString(@"m\:ss", CultureInfo.InvariantCulture) + " gone, about " + left.ToString(@"m\:ss", CultureInfo.InvariantCulture) + " left";
    }
}
