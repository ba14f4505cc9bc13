using System.Diagnostics;
using System.Reflection;

namespace Desktop.Tests;

/// <summary>
/// Finds the built game and a display to run it on: its own Xvfb when Xvfb is installed (so a test never opens
/// a window on a person's desktop), else the session's display. Without either, window tests are skipped with
/// what to install; with the CI variable set they run anyway and fail with that message.
/// </summary>
public static class WindowHarness
{
    public const string Install = "install the virtual display: sudo apt-get install -y --no-install-recommends xvfb xauth xdotool imagemagick fonts-dejavu-core";

    public static bool OnCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    public static bool HasXvfb => OnPath("Xvfb");

    public static bool HasXdotool => OnPath("xdotool");

    /// <summary>ImageMagick's import, which takes pictures of a window.</summary>
    public static bool HasImport => OnPath("import");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Null when window tests can run here, else why not.</summary>
    public static string? WhyNot => HasXvfb || HasDisplay ? null : "no display and no Xvfb: " + Install;

    /// <summary>The repository root (the folder with WaveShooter.slnx).</summary>
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "WaveShooter.slnx")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The game's entry assembly for this build's configuration.</summary>
    public static string GameDll
    {
        get
        {
            var config = typeof(WindowHarness).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "BuildConfiguration")?.Value ?? "Debug";
            var path = Path.Combine(RepoRoot, "src", "Desktop", "bin", config, "net10.0", "wave-shooter.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("the game is not built for " + config, path);
        }
    }

    public static bool OnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        return path.Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
    }

    /// <summary>Starts the game with arguments and extra environment (null values remove a variable).</summary>
    public static Process StartGame(IEnumerable<string> args, IDictionary<string, string?> env)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env)
        {
            if (v is null)
            {
                psi.Environment.Remove(k);
            }
            else
            {
                psi.Environment[k] = v;
            }
        }

        return Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
    }

    /// <summary>Runs a tool to completion and returns its standard output (throws on a non-zero exit).</summary>
    public static string Run(string tool, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15000))
        {
            p.Kill();
            throw new TimeoutException(tool + " " + string.Join(' ', args) + " did not finish");
        }

        p.WaitForExit();
        return p.ExitCode == 0 ? output.Result : throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
    }
}

/// <summary>A private X server for one test (or the session's display when Xvfb is missing).</summary>
public sealed class VirtualDisplay : IDisposable
{
    // Numbers handed to servers of this test run: two tests starting at once never pick the same one.
    private static readonly HashSet<int> Taken = new();
    private readonly Process? server;
    private readonly int number = -1;

    public VirtualDisplay(string screen = "1280x1024x24")
    {
        if (!WindowHarness.HasXvfb)
        {
            Name = Environment.GetEnvironmentVariable("DISPLAY") ?? throw new InvalidOperationException(WindowHarness.WhyNot);
            return;
        }

        for (var attempt = 0; attempt < 5 && server is null; attempt++)
        {
            int n;
            lock (Taken)
            {
                n = FreeNumber();
                Taken.Add(n);
            }

            var p = Process.Start(new ProcessStartInfo("Xvfb", [":" + n, "-screen", "0", screen, "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            var socket = "/tmp/.X11-unix/X" + n;
            for (var i = 0; i < 100 && !File.Exists(socket) && !p.HasExited; i++)
            {
                Thread.Sleep(50);
            }

            // The socket must be this server's: another process's server on the same number would be shut down
            // under the feet of whoever uses it when this display is disposed.
            if (File.Exists(socket) && !p.HasExited && OwnsLock(n, p))
            {
                server = p;
                number = n;
                Name = ":" + n;
            }
            else
            {
                Stop(p);
                p.Dispose();
                lock (Taken)
                {
                    Taken.Remove(n);
                }
            }
        }

        if (server is null)
        {
            throw new InvalidOperationException("Xvfb did not start");
        }
    }

    public string Name { get; } = string.Empty;

    public void Dispose()
    {
        if (server is not null)
        {
            Stop(server);
            server.Dispose();
            lock (Taken)
            {
                Taken.Remove(number);
            }
        }
    }

    private static bool OwnsLock(int n, Process p)
    {
        for (var i = 0; i < 40; i++)
        {
            try
            {
                var text = File.ReadAllText($"/tmp/.X{n}-lock").Trim();
                if (text.Length > 0)
                {
                    return text == p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            catch (IOException)
            {
            }

            Thread.Sleep(25);
        }

        return false;
    }

    /// <summary>
    /// Asks the server to end, so it removes its lock file and socket; killed outright it leaves them behind, and
    /// after a hundred runs every display number looks taken.
    /// </summary>
    private static void Stop(Process p)
    {
        if (p.HasExited)
        {
            return;
        }

        try
        {
            using var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false });
            term?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }

        if (!p.WaitForExit(5000))
        {
            p.Kill();
            p.WaitForExit(5000);
        }
    }

    private static int FreeNumber()
    {
        // Spread parallel tests over the range so two servers rarely race for one number.
        var start = 150 + Random.Shared.Next(0, 100);
        for (var k = 0; k < 100; k++)
        {
            var n = 150 + ((start - 150 + k) % 100);
            if (!Taken.Contains(n) && IsFree(n))
            {
                return n;
            }
        }

        throw new InvalidOperationException("no free X display number");
    }

    /// <summary>Free: neither a lock nor a socket, or only what a server that no longer runs left behind (cleared here).</summary>
    private static bool IsFree(int n)
    {
        var socket = "/tmp/.X11-unix/X" + n;
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile))
        {
            return !File.Exists(socket);
        }

        try
        {
            var text = File.ReadAllText(lockFile).Trim();
            if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var pid) || Directory.Exists("/proc/" + text))
            {
                return false;
            }

            File.Delete(socket);
            File.Delete(lockFile);
            return pid > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>A fact that needs a display: skipped (with what to install) where there is none, unless CI is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false, bool needsImport = false)
    {
        if (WindowHarness.OnCi)
        {
            return;
        }

        if (WindowHarness.WhyNot is { } why)
        {
            Skip = why;
        }
        else if (needsXdotool && !WindowHarness.HasXdotool)
        {
            Skip = "xdotool is missing: " + WindowHarness.Install;
        }
        else if (needsImport && !WindowHarness.HasImport)
        {
            Skip = "ImageMagick's import is missing: sudo apt-get install -y --no-install-recommends imagemagick";
        }
    }
}
