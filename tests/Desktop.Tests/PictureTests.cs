using System.Globalization;
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>What a player sees, read from screenshots of the real window: the start of play and windows of every shape.</summary>
public sealed partial class PictureTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly TempFolder folder = new("wave-shooter-picture-");

    public void Dispose() => folder.Dispose();

    [WindowFact]
    public void The_first_second_of_play_shows_no_slab_no_dark_band_and_no_empty_ammunition()
    {
        using var display = new VirtualDisplay();
        var (shot, log) = Run(display, "start", 540, 960, 95);
        var png = Png.Read(shot);

        // The menu body's rifle used to fill the lower left with a dark slab; the floor there is as bright as beside it.
        var lowerLeft = Luma(png, 70, 820, 150, 940);
        var beside = Luma(png, 250, 820, 330, 940);
        Assert.True(lowerLeft >= beside * 0.88, $"lower left {lowerLeft:0} against {beside:0}: a slab\n{log}");

        // Its cap drew a dark band along the top with a hard lower edge at about 63 pixels.
        var above = Luma(png, 245, 54, 345, 60);
        var below = Luma(png, 245, 67, 345, 73);
        Assert.True(above >= below * 0.9, $"rows above {above:0}, below {below:0}: a band along the top");

        // No weapon is ready yet: the ammunition counter (left, above the forearm) shows no digits (no "0 / 0").
        Assert.Equal(0, WhitePixels(png, 30, 640, 175, 725));
    }

    [WindowFact]
    public void Every_window_shape_keeps_the_text_legible_and_an_enemy_visible()
    {
        // One X server a window, so the five runs share nothing but the processor.
        (int W, int H)[] windows = [(400, 400), (540, 960), (1280, 720), (2560, 1440), (1200, 400)];
        var runs = new Task<(string Shot, string Log)>[windows.Length];
        for (var i = 0; i < windows.Length; i++)
        {
            var (w, h) = windows[i];
            runs[i] = Task.Run(() =>
            {
                using var display = new VirtualDisplay(w > 1280 || h > 1024 ? "2600x1500x24" : "1280x1024x24");
                return Run(display, "w" + w + "x" + h, w, h, 420);
            });
        }

        for (var i = 0; i < windows.Length; i++)
        {
            var (w, h) = windows[i];
            var (shot, log) = runs[i].Result;
            var png = Png.Read(shot);
            Assert.Equal((w, h), (png.Width, png.Height));

            var text = TextLine().Match(log);
            Assert.True(text.Success, $"{w}x{h}: no text size in the log\n{log}");
            var smallest = double.Parse(text.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(smallest >= 12.0, $"{w}x{h}: text {smallest} px tall");

            // An enemy stands in view, and it stands out from what is beside it rather than melting into shade.
            var enemy = EnemyLine().Match(log);
            Assert.True(enemy.Success, $"{w}x{h}: no enemy in view\n{log}");
            var ex = int.Parse(enemy.Groups[1].Value, CultureInfo.InvariantCulture);
            var ey = int.Parse(enemy.Groups[2].Value, CultureInfo.InvariantCulture);
            var at = Luma(png, ex - 1, ey - 1, ex + 2, ey + 2);
            var step = Math.Max(6, h / 40) * 3;
            var contrast = 0.0;
            foreach (var dx in new[] { -step, step })
            {
                if (ex + dx - 1 >= 0 && ex + dx + 2 <= w)
                {
                    contrast = Math.Max(contrast, Math.Abs(Luma(png, ex + dx - 1, ey - 1, ex + dx + 2, ey + 2) - at));
                }
            }

            Assert.True(contrast > 20, $"{w}x{h}: the enemy at {ex},{ey} does not stand out ({contrast:0})");

            // The vignette darkens the sides but never to black, in a wide window as in a tall one.
            var edge = Luma(png, w / 50, (h / 2) - 3, (w / 50) + 6, (h / 2) + 3);
            var middle = Luma(png, w * 3 / 10, (h / 2) - 3, (w * 3 / 10) + 6, (h / 2) + 3);
            Assert.True(edge >= middle * 0.3, $"{w}x{h}: side {edge:0} against {middle:0}");
        }
    }

    [GeneratedRegex(@"picture: smallest text ([0-9.]+) px")]
    private static partial Regex TextLine();

    [GeneratedRegex(@"picture: enemy at (\d+),(\d+)")]
    private static partial Regex EnemyLine();

    private (string Shot, string Log) Run(VirtualDisplay display, string name, int width, int height, int frames)
    {
        var shot = Path.Combine(folder.Path, name + ".png");
        var data = Path.Combine(folder.Path, name);
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["WAYLAND_DISPLAY"] = null,
            ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "4",
        };
        string[] args = ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--skip-main-menu", "--skip-tutorial", "--window", width + "x" + height, "--data-dir", data, "--screenshot", shot];
        using var game = WindowHarness.StartGame(args, env);
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit((int)Limit.TotalMilliseconds))
        {
            game.Kill(true);
            Assert.Fail(name + ": the game did not finish");
        }

        game.WaitForExit();
        var logPath = Path.Combine(data, "logs", "wave-shooter.log");
        Assert.True(File.Exists(logPath), $"{name}: exit status {game.ExitCode} and no log\n{output.Result}\n{errors.Result}");
        var log = File.ReadAllText(logPath);
        Assert.True(game.ExitCode == 0, $"{name}: exit status {game.ExitCode}\n{string.Join('\n', Array.FindAll(log.Split('\n'), l => !l.Contains("[info]", StringComparison.Ordinal)))}\n{errors.Result}");
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
        return (shot, log);
    }

    private static double Luma(Png png, int x0, int y0, int x1, int y1)
    {
        var sum = 0.0;
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(png.Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(png.Width, x1); x++)
            {
                var (r, g, b) = png[x, y];
                sum += (r + g + b) / 3.0;
                n++;
            }
        }

        return n == 0 ? 0.0 : sum / n;
    }

    private static int WhitePixels(Png png, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = png[x, y];
                if (r > 225 && g > 225 && b > 225)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
