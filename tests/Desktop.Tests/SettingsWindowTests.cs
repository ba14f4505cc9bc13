using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// The settings in the real window, played with the mouse: a drag at the default sensitivity moves the world
/// under the crosshair about one to one (measured on pictures of the window), the sensitivity lowered in the
/// settings panel from the pause menu turns less, and Quit saves it and ends the run with status 0.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class SettingsWindowTests : IDisposable
{
    private const int Drag = 100;

    private readonly TempFolder folder = new("wave-shooter-settings-");
    private readonly ITestOutputHelper log;

    public SettingsWindowTests(ITestOutputHelper log)
    {
        this.log = log;
    }

    public void Dispose() => folder.Dispose();

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void The_default_turn_is_one_to_one_and_a_lower_sensitivity_set_in_the_panel_is_felt_kept_and_saved_on_quit()
    {
        using var display = new VirtualDisplay();
        var data = Path.Combine(folder.Path, "data");
        using var game = WindowHarness.StartGame(["--skip-tutorial", "--data-dir", data], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["WAYLAND_DISPLAY"] = null,
            ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "4",
        });
        var output = WindowTests.Collect(game);
        double first, second;
        try
        {
            Assert.True(WindowTests.WaitFor(() => WindowTests.Has(output, "main menu after"), TimeSpan.FromSeconds(60)), "no main menu\n" + output);
            var window = WindowHarness.Run("xdotool", display.Name, "search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Trim().Split('\n')[^1];
            Thread.Sleep(1800);

            // Play, and wait for the first-person view (the intro camera hands over after two seconds).
            Click(display, window, 270, 810);
            Assert.True(WindowTests.WaitFor(() => WindowTests.Has(output, "type: LevelStarted"), TimeSpan.FromSeconds(10)), "play did not start\n" + output);
            Thread.Sleep(4500);
            first = MeasureTurn(display, window, "default");
            Assert.InRange(first, Drag * 0.8, Drag * 1.2);

            // Esc, Settings, ten steps down on the aim sensitivity, Done, Resume.
            WindowHarness.Run("xdotool", display.Name, "key", "--window", window, "Escape");
            Assert.True(WindowTests.WaitFor(() => WindowTests.Has(output, " paused" + Environment.NewLine), TimeSpan.FromSeconds(10)), "Esc did not pause\n" + output);
            Thread.Sleep(600);
            Click(display, window, 270, 430);
            Assert.True(WindowTests.WaitFor(() => WindowTests.Has(output, "settings opened"), TimeSpan.FromSeconds(10)), "the settings did not open\n" + output);
            Thread.Sleep(300);
            for (var i = 0; i < 10; i++)
            {
                Click(display, window, 290, 240);
            }

            Click(display, window, 370, 822);
            Thread.Sleep(300);
            Click(display, window, 270, 350);
            Assert.True(WindowTests.WaitFor(() => WindowTests.Has(output, " resumed" + Environment.NewLine), TimeSpan.FromSeconds(10)), "no resume\n" + output);
            Thread.Sleep(800);
            second = MeasureTurn(display, window, "lowered");

            WindowHarness.Run("xdotool", display.Name, "key", "--window", window, "Escape");
            Thread.Sleep(700);
            Click(display, window, 270, 670);
        }
        finally
        {
            if (!game.WaitForExit(30000))
            {
                game.Kill(true);
            }
        }

        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode}\n{output}");
        Assert.Contains("quit: preferences saved", output.ToString(), StringComparison.Ordinal);

        // The stored value is what the panel set, and the turn followed it.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var stored = prefs.RootElement.GetProperty("Settings.AimSensitivity").GetProperty("v").GetSingle();
        Assert.InRange(stored, 0.05f, 0.2f);
        var expected = first * stored / 0.225;
        log.WriteLine($"a {Drag} px drag moved the world {first} px at the default sensitivity, {second} px at {stored}");
        Assert.True(Math.Abs(second - expected) <= expected * 0.25, $"turned {second:0.0} px at {stored}, expected about {expected:0.0} (default {first:0.0})");
    }

    /// <summary>Holds the button, drags <see cref="Drag"/> pixels to the right and finds how far the picture moved.</summary>
    private double MeasureTurn(VirtualDisplay display, string window, string name)
    {
        var before = Path.Combine(folder.Path, name + "-before.png");
        var after = Path.Combine(folder.Path, name + "-after.png");
        Directory.CreateDirectory(folder.Path);
        WindowHarness.Run("xdotool", display.Name, "mousemove", "--window", window, "200", "650");
        WindowHarness.Run("xdotool", display.Name, "mousedown", "1");
        Thread.Sleep(300);
        WindowHarness.Run("import", display.Name, "-window", window, "png24:" + before);
        for (var i = 0; i < 10; i++)
        {
            WindowHarness.Run("xdotool", display.Name, "mousemove_relative", "--", (Drag / 10).ToString(CultureInfo.InvariantCulture), "0");
            Thread.Sleep(40);
        }

        Thread.Sleep(400);
        WindowHarness.Run("import", display.Name, "-window", window, "png24:" + after);
        WindowHarness.Run("xdotool", display.Name, "mouseup", "1");
        return Shift(Png.Read(before), Png.Read(after));
    }

    /// <summary>
    /// How many pixels the world moved left between two pictures: the shift that best lines up bands of the
    /// skyline (red minus blue, which tells the tan buildings from the grey sky). Left out: the crosshair's
    /// columns, drawn in place, and in the later picture the weapon's, which kicks and flashes while it fires.
    /// </summary>
    internal static int Shift(Png a, Png b)
    {
        const int bands = 4;
        const int top = 380;
        const int bandHeight = 20;
        var width = Math.Min(a.Width, b.Width);
        var pa = Profiles(a, bands, top, bandHeight, width);
        var pb = Profiles(b, bands, top, bandHeight, width);
        var centre = width / 2;
        var best = 0;
        var bestCost = double.MaxValue;
        for (var s = 0; s <= 240; s++)
        {
            double cost = 0;
            var n = 0;
            for (var x = s + 10; x < width - 10; x++)
            {
                var y = x - s;
                if (Math.Abs(x - centre) < 30 || (y >= 220 && y <= 400))
                {
                    continue;
                }

                for (var k = 0; k < bands; k++)
                {
                    cost += Math.Abs(pa[k, x] - pb[k, y]);
                }

                n++;
            }

            if (n >= 100 && cost / n < bestCost)
            {
                bestCost = cost / n;
                best = s;
            }
        }

        return best;
    }

    private static double[,] Profiles(Png p, int bands, int top, int bandHeight, int width)
    {
        var result = new double[bands, width];
        for (var k = 0; k < bands; k++)
        {
            for (var x = 0; x < width; x++)
            {
                double sum = 0;
                for (var y = top + (k * bandHeight); y < top + ((k + 1) * bandHeight); y++)
                {
                    var (r, _, bl) = p[x, y];
                    sum += r - bl;
                }

                result[k, x] = sum / bandHeight;
            }
        }

        return result;
    }

    private static void Click(VirtualDisplay display, string window, int x, int y)
    {
        WindowHarness.Run("xdotool", display.Name, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(60);
        WindowHarness.Run("xdotool", display.Name, "mousedown", "1");
        Thread.Sleep(90);
        WindowHarness.Run("xdotool", display.Name, "mouseup", "1");
        Thread.Sleep(120);
    }
}
