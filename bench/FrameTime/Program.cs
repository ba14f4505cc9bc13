/*
 * Acts as parent or as child, depending on whether --child is given. As parent, Orchestrator finds
 * or starts a display, then launches this same assembly once per measurement, with the options
 * turned back into arguments by ToArgs. As child, it hands over to Children.Run, which prints a
 * RESULT line built by Stats.Line. Orchestrator.Child picks fields out of that line by name, so
 * the names in both places must agree. The parent then reduces the figures to medians and ratios
 * and stops the display server if it started one.
 */
using System.Diagnostics;
using System.Globalization;
using FrameTime;

// Frame-time runner: the demonstration scene with N lit primitives against a bare raylib loop that draws the
// same meshes with the same shader, each in a fresh process, under the same display; then start-up to the
// first frame of the game against a bare raylib window. Not a test: it prints figures.
//
//   dotnet run -c Release --project bench/FrameTime [-- --frames 600 --warmup 120 --primitives 200 --rounds 3 --runs 3]
//   dotnet run -c Release --project bench/FrameTime -- --startup-pairs 10
//     (only start-up: the real game to its first frame and a bare raylib window, alternately, N pairs)
//
// Without DISPLAY it starts its own Xvfb (1280x1024x24) and runs everything there with LP_NUM_THREADS=8.
var options = RunnerOptions.Parse(args);
// Tested first, because a child that reached the orchestrator would launch children of its own
// without end.
if (options.Child is not null)
{
    return Children.Run(options);
}

return Orchestrator.Run(options);

namespace FrameTime
{
    /// <summary>
    /// Rounds counts the bare and game frame-time pairs, Runs the start-up pairs that follow them.
    /// A StartupPairs above zero replaces both. Width and Height have no switch, so parent and
    /// child agree on them through the defaults in Parse.
    /// </summary>
    internal sealed record RunnerOptions(int Frames, int Warmup, int Primitives, int Runs, string? Child, int Width, int Height, int Rounds = 3, int StartupPairs = 0)
    {
        public static RunnerOptions Parse(string[] args)
        {
            var o = new RunnerOptions(600, 120, 200, 3, null, 540, 960);
            for (var i = 0; i < args.Length; i++)
            {
                // A switch at the very end has no value and gets "0", so a trailing --frames means
                // zero frames instead of an index out of range. Text that is not a number makes
                // int.Parse throw.
                var v = i + 1 < args.Length ? args[i + 1] : "0";
                o = args[i] switch
                {
                    "--frames" => o with { Frames = int.Parse(v, CultureInfo.InvariantCulture) },
                    "--warmup" => o with { Warmup = int.Parse(v, CultureInfo.InvariantCulture) },
                    "--primitives" => o with { Primitives = int.Parse(v, CultureInfo.InvariantCulture) },
                    "--runs" => o with { Runs = int.Parse(v, CultureInfo.InvariantCulture) },
                    "--rounds" => o with { Rounds = int.Parse(v, CultureInfo.InvariantCulture) },
                    "--startup-pairs" => o with { StartupPairs = int.Parse(v, CultureInfo.InvariantCulture) },
                    "--child" => o with { Child = v },
                    _ => o,
                };
                // Steps over the value just read. An unknown switch takes the argument after it
                // along too, whereas --help and plain words are passed over alone.
                if (args[i].StartsWith("--", StringComparison.Ordinal) && args[i] is not "--help")
                {
                    i++;
                }
            }

            return o;
        }

        /// <summary>
        /// The text is later split at spaces, so no value may contain one. A number option that
        /// children depend on has to be added here as well as in Parse, or they fall back to its
        /// default.
        /// </summary>
        public string ToArgs() => string.Create(CultureInfo.InvariantCulture, $"--frames {Frames} --warmup {Warmup} --primitives {Primitives} --runs {Runs} --rounds {Rounds}");
    }

    internal static class Stats
    {
        /// <summary>
        /// Works on a sorted copy, so the caller's list keeps its order. An even count gives the
        /// upper of the two middle values: 600 samples use index 300. An empty list gives zeros.
        /// </summary>
        public static (double Median, double P99, double Mean) Of(List<double> ms)
        {
            var sorted = ms.ToArray();
            Array.Sort(sorted);
            var median = sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
            // The smallest sample that at least 99 % of the samples do not exceed: for 600 samples
            // the rank is 594, index 593, leaving six above it. With 10 samples it is simply the
            // largest.
            var p99 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
            return (median, p99, sorted.Length == 0 ? 0 : sorted.Average());
        }

        /// <summary>
        /// A start-up time that was not measured is printed as NaN and read back as NaN by the
        /// parent.
        /// </summary>
        public static string Line(string kind, List<double> ms, double startup = double.NaN) =>
            string.Create(CultureInfo.InvariantCulture, $"RESULT {kind} frames={ms.Count} median_ms={Of(ms).Median:0.000} p99_ms={Of(ms).P99:0.000} mean_ms={Of(ms).Mean:0.000} startup_s={startup:0.000}");
    }

    internal static class Orchestrator
    {
        public static int Run(RunnerOptions o)
        {
            // Stays null when a display is already set, which tells the clean-up that there is no
            // server to stop.
            Process? xvfb = null;
            // Handed to each child. A thread count set by the user wins over the 8.
            var env = new Dictionary<string, string> { ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "8" };
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                var display = FreeDisplay();
                xvfb = Process.Start(new ProcessStartInfo("Xvfb", [":" + display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"]) { RedirectStandardError = true, RedirectStandardOutput = true });
                // Waits up to 100 × 50 ms = 5 s for the server's socket, since a child that starts
                // before it exists has no display to connect to.
                for (var i = 0; i < 100 && !File.Exists("/tmp/.X11-unix/X" + display); i++)
                {
                    Thread.Sleep(50);
                }

                env["DISPLAY"] = ":" + display;
                Console.WriteLine($"display: Xvfb :{display} (started by the runner)");
            }
            else
            {
                Console.WriteLine("display: " + Environment.GetEnvironmentVariable("DISPLAY"));
            }

            // Whatever ends the run, including the early return below or an exception from a
            // failed child, the display server is stopped in the finally block.
            try
            {
                if (o.StartupPairs > 0)
                {
                    return StartupPairs(o, env);
                }

                Console.WriteLine($"scene: {o.Primitives} lit primitives, {o.Width}x{o.Height}, {o.Frames} frames after {o.Warmup} warm-up, {o.Rounds} rounds (bare then game), LP_NUM_THREADS={env["LP_NUM_THREADS"]}");
                // Rounds alternate the two loops so a change in the machine's load hits both; each figure is
                // the median over the rounds, and the ratios are taken round by round.
                var bareRounds = new List<(double Median, double P99, double Startup)>();
                var gameRounds = new List<(double Median, double P99, double Startup)>();
                for (var r = 0; r < o.Rounds; r++)
                {
                    bareRounds.Add(Child("bare", o, env));
                    gameRounds.Add(Child("game", o, env));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {r + 1}: bare median {bareRounds[^1].Median:0.00} ms p99 {bareRounds[^1].P99:0.00} ms; game median {gameRounds[^1].Median:0.00} ms p99 {gameRounds[^1].P99:0.00} ms"));
                }

                // The two columns are reduced separately, so the median and the p99 shown may come
                // from different rounds.
                var bare = (Median: Mid(bareRounds.Select(x => x.Median)), P99: Mid(bareRounds.Select(x => x.P99)));
                var game = (Median: Mid(gameRounds.Select(x => x.Median)), P99: Mid(gameRounds.Select(x => x.P99)));
                // Not the ratio of the medians above: game 6, 9, 5 ms against bare 4, 6, 5 ms
                // gives 1.5, 1.5 and 1.0, so 1.5, while the medians alone would give 6 / 5 = 1.2.
                var medianRatio = Mid(gameRounds.Zip(bareRounds, (g, b) => g.Median / b.Median));
                var p99Ratio = Mid(gameRounds.Zip(bareRounds, (g, b) => g.P99 / b.P99));
                var bareStart = new List<double>();
                var gameStart = new List<double>();
                for (var r = 0; r < o.Runs; r++)
                {
                    bareStart.Add(Child("bare-window", o, env).Startup);
                    gameStart.Add(Child("game-startup", o, env).Startup);
                }

                bareStart.Sort();
                gameStart.Sort();
                // The middle run, index 1 of 3, or the upper middle one for an even count. Runs
                // must be at least 1, as an empty list has no such element.
                var bs = bareStart[bareStart.Count / 2];
                var gs = gameStart[gameStart.Count / 2];
                Console.WriteLine();
                Console.WriteLine("| run | median frame | p99 frame | frames per second (median) |");
                Console.WriteLine("|---|---|---|---|");
                // Frames per second follow from the median time: 8 ms gives 1000 / 8 = 125.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| bare raylib loop (DrawMesh per primitive) | {bare.Median:0.00} ms | {bare.P99:0.00} ms | {1000 / bare.Median:0} |"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| demonstration scene (engine + desktop renderer) | {game.Median:0.00} ms | {game.P99:0.00} ms | {1000 / game.Median:0} |"));
                Console.WriteLine();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame time ratio game / bare (median over rounds): median {medianRatio:0.00}, p99 {p99Ratio:0.00} (goal: at most 1.2, and at least 120 fps)"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up to first frame (median of {o.Runs}): bare window {bs:0.000} s, game {gs:0.000} s, ratio {gs / bs:0.00} (goal: at most 2)"));
                return 0;
            }
            finally
            {
                if (xvfb is not null && !xvfb.HasExited)
                {
                    // Asked to end, the server removes its lock file and socket; killed, it leaves them behind.
                    using (var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", xvfb.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false }))
                    {
                        // The kill command returns once the signal is sent, so the server's own
                        // exit is awaited separately below, with a forced kill after 5 s.
                        term?.WaitForExit(5000);
                    }

                    if (!xvfb.WaitForExit(5000))
                    {
                        xvfb.Kill();
                        xvfb.WaitForExit();
                    }
                }
            }
        }

        /// <summary>The real game's start-up against a bare raylib window, run alternately so a change in the machine's load hits both.</summary>
        private static int StartupPairs(RunnerOptions o, Dictionary<string, string> env)
        {
            var bare = new List<double>();
            var real = new List<double>();
            for (var i = 0; i < o.StartupPairs; i++)
            {
                bare.Add(Child("bare-window", o, env).Startup);
                real.Add(Child("real-startup", o, env).Startup);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pair {i + 1}: bare window {bare[^1]:0.000} s, real game {real[^1]:0.000} s"));
            }

            // Ten pairs give the mean of the fifth and sixth values, as Mid averages the middle
            // two of an even count.
            var b = Mid(bare);
            var g = Mid(real);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up to first frame (median of {o.StartupPairs} pairs): bare raylib window {b:0.000} s, real game {g:0.000} s, ratio {g / b:0.00} (goal: at most 2)"));
            return 0;
        }

        /// <summary>
        /// Median that averages the two middle values of an even count: 4, 5, 6, 9 gives 5.5. No
        /// values give NaN, so with zero rounds the table shows NaN instead of failing.
        /// </summary>
        private static double Mid(IEnumerable<double> values)
        {
            var a = values.ToArray();
            Array.Sort(a);
            return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : (a[(a.Length / 2) - 1] + a[a.Length / 2]) / 2;
        }

        /// <summary>
        /// Returns the first display number from 90 to 139 with neither lock file nor socket, or
        /// one whose leftovers could be cleared.
        /// </summary>
        private static int FreeDisplay()
        {
            for (var n = 90; n < 140; n++)
            {
                var lockFile = $"/tmp/.X{n}-lock";
                if (!File.Exists(lockFile) && !File.Exists("/tmp/.X11-unix/X" + n))
                {
                    return n;
                }

                // What a server that no longer runs left behind is cleared (the start waits for a new socket).
                try
                {
                    // A lock file holds the server's process id. If /proc has no entry for it,
                    // that server is gone and its number can be reused. A lock that cannot be read
                    // or deleted sends the search on to the next number.
                    if (File.Exists(lockFile) && int.TryParse(File.ReadAllText(lockFile).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var pid)
                        && pid > 0 && !Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture)))
                    {
                        // A stale socket must go, because Run takes the existence of this path as
                        // the sign that the new server is ready.
                        File.Delete("/tmp/.X11-unix/X" + n);
                        File.Delete(lockFile);
                        return n;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }

            throw new InvalidOperationException("no free X display number between 90 and 139");
        }

        /// <summary>
        /// Runs one measurement in a new process and waits for it. A failed child throws, which
        /// ends the whole run instead of letting a gap into the medians.
        /// </summary>
        private static (double Median, double P99, double Startup) Child(string kind, RunnerOptions o, Dictionary<string, string> env)
        {
            var self = typeof(Orchestrator).Assembly.Location;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(self);
            foreach (var a in (o.ToArgs() + " --child " + kind).Split(' '))
            {
                psi.ArgumentList.Add(a);
            }

            // Added on top of the inherited environment, so a display started by the runner
            // reaches the child this way.
            foreach (var (k, v) in env)
            {
                psi.Environment[k] = v;
            }

            using var p = Process.Start(psi)!;
            // Read in the background while standard output is followed line by line; an unread
            // pipe could fill up and stall the child. The text is used in the error message.
            var stderr = p.StandardError.ReadToEndAsync();
            string? result = null;
            while (p.StandardOutput.ReadLine() is { } line)
            {
                // If several RESULT lines appear, the last one counts. Lines with neither prefix
                // are dropped.
                if (line.StartsWith("RESULT ", StringComparison.Ordinal))
                {
                    result = line;
                }
                else if (line.StartsWith("PHASES ", StringComparison.Ordinal))
                {
                    Console.WriteLine("game frame, CPU ms by phase (the software rasteriser's work lands in present): " + line[7..]);
                }
            }

            p.WaitForExit();
            // Both conditions are needed: a child can print its result and still exit with an
            // error, or exit with 0 without a result.
            if (result is null || p.ExitCode != 0)
            {
                throw new InvalidOperationException($"child '{kind}' failed (exit {p.ExitCode}): {stderr.Result}");
            }

            // Reads the number after "name=" up to the next space or the end of the line: from
            // "median_ms=8.250 p99_ms=11.400", p99_ms gives 11.4. The name has to be one that
            // Stats.Line writes.
            double Field(string name)
            {
                var at = result.IndexOf(name + "=", StringComparison.Ordinal) + name.Length + 1;
                var end = result.IndexOf(' ', at);
                var text = end < 0 ? result[at..] : result[at..end];
                return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : double.NaN;
            }

            return (Field("median_ms"), Field("p99_ms"), Field("startup_s"));
        }
    }
}
