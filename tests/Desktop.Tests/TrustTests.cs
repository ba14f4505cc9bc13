/*
 * Runs the game as separate processes and judges it from outside, by exit status, log, standard
 * error and screenshot. The cases are a data folder already in use, closing on SIGTERM, a window
 * too big for its monitor, and the self-contained publish. xUnit builds a new instance for each
 * test, so each gets its own temporary folder. A display is opened before a game starts, and the
 * game's environment points to it. Output pipes are drained while a process runs, since a full
 * pipe would block it.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>What a player relies on around a run: one game per data folder, a clean close on a signal, a build to share.</summary>
public sealed class TrustTests : IDisposable
{
    private readonly TempFolder folder = new("wave-shooter-trust-");

    public void Dispose() => folder.Dispose();

    [WindowFact]
    public void A_second_game_on_the_same_data_folder_says_who_has_it_and_the_first_closes_cleanly_on_sigterm()
    {
        // Declared before the game, so it is disposed after it: the X server outlasts the kill in
        // the finally block.
        using var display = new VirtualDisplay();
        var data = Path.Combine(folder.Path, "data");
        var log = Path.Combine(data, "logs", "wave-shooter.log");
        using var first = WindowHarness.StartGame(["--demo", "--frames", "100000", "--data-dir", data], Env(display));
        // The text is thrown away, as the test reads the log instead; the handlers and the Begin
        // calls only keep the pipes from filling during a long run.
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            // The second game may start only once the first is up. The log might not exist yet or
            // fail to open, and WaitFor treats an IOException as "not yet".
            Assert.True(WindowTests.WaitFor(() => File.Exists(log) && Shared(log).Contains("first frame after", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), "the first game did not start");

            using (var second = WindowHarness.StartGame(["--demo", "--frames", "10", "--data-dir", data], Env(display)))
            {
                var err = second.StandardError.ReadToEnd();
                Assert.True(second.WaitForExit(30000));
                Assert.True(second.ExitCode == 2, $"second game: exit status {second.ExitCode}\n{err}");
                // StartGame runs the game's assembly in the dotnet process itself, so first.Id is
                // the pid the message has to name.
                Assert.Contains("is in use by another running game (pid " + first.Id, err, StringComparison.Ordinal);
            }

            // The second game left the first one's log alone.
            Assert.False(File.Exists(Path.Combine(data, "logs", "wave-shooter.1.log")));
            // A zero here only means the signal was sent; the wait and the exit status below show
            // that the game closed by itself.
            Assert.Equal(0, Kill(first.Id));
            Assert.True(first.WaitForExit(30000), "the first game did not close on SIGTERM");
            Assert.Equal(0, first.ExitCode);
            var text = File.ReadAllText(log);
            Assert.Contains("closing on SIGTERM", text, StringComparison.Ordinal);
            Assert.Contains("exit after", text, StringComparison.Ordinal);
        }
        finally
        {
            // Reached with a live game only when a check above failed; without the kill it would
            // run on towards its 100000 frames.
            if (!first.HasExited)
            {
                first.Kill(true);
            }
        }
    }

    [WindowFact]
    public void A_window_larger_than_the_monitor_opens_inside_it_with_its_shape()
    {
        using var display = new VirtualDisplay();
        var data = Path.Combine(folder.Path, "data");
        var shot = Path.Combine(folder.Path, "big.png");
        using var game = WindowHarness.StartGame(["--demo", "--frames", "3", "--window", "5000x2500", "--data-dir", data, "--screenshot", shot], Env(display));
        // Standard error is read in the background while standard output is read to its end, so
        // neither pipe can fill up and stall the game.
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEnd();
        Assert.True(game.WaitForExit(60_000));
        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode}\n{stdout}{stderr.Result}");
        var png = Png.Read(shot);
        // 5000x2500 is 2:1. A window shrunk to 1200x600 gives 2.0 and passes; one clamped to a
        // 1280x1024 screen gives 1.25 and fails.
        Assert.True(png.Width < 5000 && Math.Abs((png.Width / (double)png.Height) - 2.0) < 0.05, $"window {png.Width}x{png.Height}");
        Assert.Contains("does not fit the", File.ReadAllText(Path.Combine(data, "logs", "wave-shooter.log")), StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_self_contained_build_for_sharing_publishes_and_runs()
    {
        using var display = new VirtualDisplay();
        var output = Path.Combine(folder.Path, "publish");
        var publish = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = WindowHarness.RepoRoot,
        };
        // The command the README gives, with its own artifacts folder so the test builds beside, not over, the suite.
        foreach (var a in new[] { "publish", "src/Desktop", "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", output, "--artifacts-path", Path.Combine(folder.Path, "artifacts"), "-nologo" })
        {
            publish.ArgumentList.Add(a);
        }

        using (var p = Process.Start(publish)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            var outText = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(300_000), "publish timed out");
            Assert.True(p.ExitCode == 0, "publish failed\n" + outText + err.Result);
        }

        var exe = Path.Combine(output, "wave-shooter");
        Assert.True(File.Exists(exe), exe + " is missing");
        Assert.True(File.Exists(Path.Combine(output, "content", "data", "waves.schema.json")), "the data files and their schemas are not in the build");
        var shot = Path.Combine(folder.Path, "shot.png");
        var run = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--frames", "30", "--data-dir", Path.Combine(folder.Path, "data"), "--screenshot", shot })
        {
            run.ArgumentList.Add(a);
        }

        // This run bypasses StartGame, which would launch the dotnet host, so the display
        // variables that Env normally supplies are set by hand.
        run.Environment["DISPLAY"] = display.Name;
        run.Environment.Remove("WAYLAND_DISPLAY");
        // Nothing from the build machine's SDK may be needed: the runtime travels with the build.
        run.Environment.Remove("DOTNET_ROOT");
        using var game = Process.Start(run)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEnd();
        Assert.True(game.WaitForExit(90_000), "the published game did not end");
        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode}\n{stdout}{stderr.Result}");
        Assert.True(Png.Read(shot).DistinctColors() > 50, "the published game drew a flat picture");
    }

    private static Dictionary<string, string?> Env(VirtualDisplay display) => WindowTests.Env(display);

    private static string Shared(string path)
    {
        // The running game may still have the log open for writing, so the share flags allow for a
        // writer, and for the file being renamed or deleted meanwhile.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static int Kill(int pid)
    {
        // Process.Kill would end the game outright; the kill tool can send SIGTERM, which the game
        // can handle. The result is the tool's exit status, not the game's.
        using var kill = Process.Start("kill", ["-TERM", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        return kill.ExitCode;
    }
}
