using System.Diagnostics;
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>
/// The real executable played by the autoplay pilot from an empty data folder, with a fixed step and an
/// uncapped frame rate: through the tutorial, level 1 and level 2 on to level 3 (buying an upgrade with the
/// money of the kills between them), and, made to lose, to the game-over panel and the same level again. Each run saves a picture at every moment the pilot sees.
/// </summary>
public sealed class EndToEndTests : IDisposable
{
    // Upper bounds only: a run ends by itself once the pilot is done (about 6,000 frames for the first
    // level with its tutorial, 3,000 for a loss).
    private const string FrameLimit = "40000";
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(6);

    private readonly TempFolder folder = new("wave-shooter-e2e-");

    public void Dispose() => folder.Dispose();

    [WindowFact]
    public void The_pilot_plays_the_tutorial_and_two_levels_buying_an_upgrade_on_the_way()
    {
        var data = Path.Combine(folder.Path, "data");
        var shots = Path.Combine(folder.Path, "shots");
        var sound = Path.Combine(folder.Path, "sound.wav");
        var (code, output) = Run(["--autoplay", "--fixed-step", "--seed", "3", "--data-dir", data, "--screenshot-dir", shots, "--autoplay-levels", "2", "--frames", FrameLimit, "--audio-capture", sound]);

        Assert.True(code == 0, $"exit status {code}\n{Tail(output)}");
        var log = File.ReadAllText(Path.Combine(data, "logs", "wave-shooter.log"));
        Assert.True(!log.Contains("[error]", StringComparison.Ordinal), "errors in the log:\n" + Errors(log));
        Assert.Contains("autoplay: tap to play level 1", log, StringComparison.Ordinal);
        Assert.Contains("autoplay: level 1 complete", log, StringComparison.Ordinal);
        Assert.Contains("autoplay: level 2 ready", log, StringComparison.Ordinal);
        Assert.Contains("LevelEvent(type: LevelCompleted, levelNumber: 1)", log, StringComparison.Ordinal);
        Assert.Contains("autoplay: chest ", log, StringComparison.Ordinal);

        Assert.Contains("autoplay: level 3 ready", log, StringComparison.Ordinal);
        Assert.Contains("autoplay: tap an upgrade on the main menu", log, StringComparison.Ordinal);

        // The run's sound, captured without a sound device: the music, the shots, the chests and the win.
        var capture = log.Split('\n').First(l => l.Contains("audio capture: ", StringComparison.Ordinal));
        foreach (var clip in new[] { "music_menu", "music_gameplay", "shot_rookie", "chest_open", "level_complete" })
        {
            Assert.Contains(clip, capture, StringComparison.Ordinal);
        }

        Assert.True(new FileInfo(sound).Length > 44 + (44100 * 2 * 30), capture);

        var prefs = Prefs(data);
        Assert.Equal(2, prefs["CurrentLevel"]);
        Assert.Equal(1, prefs["IsTutorialFinished"]);

        // The kills' money is stored (a double in text), and what the pilot bought raised a level above its start.
        var money = Texts(data)["CurrencyMoney"];
        Assert.True(double.Parse(money, System.Globalization.CultureInfo.InvariantCulture) > 0d, "CurrencyMoney reads " + money);
        Assert.True(prefs.GetValueOrDefault("Damage") >= 1 || prefs.GetValueOrDefault("ReloadSpeed") >= 2 || prefs.GetValueOrDefault("Income") >= 2, "no upgrade level was raised:\n" + Lines(log, "upgrade"));

        // The run opens on the studio's logo; the first kill and head-shot texts get pictures once they have come in.
        foreach (var moment in new[] { "logo", "main-menu", "wave", "kill-text", "headshot-text", "chests", "level-complete" })
        {
            AssertPicture(Path.Combine(shots, moment + ".png"), log);
        }

        // The head-shot text's red-orange letters are in its picture (nothing else in the level has that colour).
        var headshot = Png.Read(Path.Combine(shots, "headshot-text.png"));
        Assert.True(CountNear(headshot, 255, 92, 41, 14) > 150, "no head-shot text in headshot-text.png");
    }

    private static int CountNear(Png png, int r, int g, int b, int tolerance)
    {
        var n = 0;
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var c = png[x, y];
                if (Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance)
                {
                    n++;
                }
            }
        }

        return n;
    }

    [WindowFact]
    public void Made_to_lose_the_pilot_reaches_the_game_over_panel_and_retries_the_same_level()
    {
        var data = Path.Combine(folder.Path, "data");
        var shots = Path.Combine(folder.Path, "shots");
        var last = Path.Combine(folder.Path, "last", "frame.png");
        var (code, output) = Run(["--autoplay-lose", "--fixed-step", "--seed", "5", "--data-dir", data, "--screenshot-dir", shots, "--autoplay-levels", "1", "--frames", FrameLimit, "--screenshot", last]);

        Assert.True(code == 0, $"exit status {code}\n{Tail(output)}");
        var log = File.ReadAllText(Path.Combine(data, "logs", "wave-shooter.log"));
        Assert.True(!log.Contains("[error]", StringComparison.Ordinal), "errors in the log:\n" + Errors(log));
        Assert.Contains("LevelEvent(type: LevelFailed, levelNumber: 1)", log, StringComparison.Ordinal);
        Assert.Contains("autoplay: lost level 1: tap to continue", log, StringComparison.Ordinal);
        Assert.Equal(2, Count(log, "autoplay: level 1 ready"));
        Assert.DoesNotContain("autoplay: level 2", log, StringComparison.Ordinal);
        Assert.Equal(0, Prefs(data).GetValueOrDefault("CurrentLevel"));
        AssertPicture(Path.Combine(shots, "game-over.png"), log);

        // The run ended when the pilot was done, long before its frame limit: its last frame is saved all the same.
        AssertPicture(last, log);
    }

    /// <summary>A picture of the whole window with real content: many colours, and no single colour over most of it.</summary>
    private static void AssertPicture(string path, string log)
    {
        Assert.True(File.Exists(path), "no picture " + Path.GetFileName(path) + "\n" + Lines(log, "screenshot") + Lines(log, "autoplay"));
        var png = Png.Read(path);
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);
        var colours = png.DistinctColors();
        Assert.True(colours > 200, $"{Path.GetFileName(path)} looks blank: {colours} colours");
        var counts = new Dictionary<int, int>();
        var total = 0;
        for (var y = 0; y < png.Height; y += 4)
        {
            for (var x = 0; x < png.Width; x += 4)
            {
                var (r, g, b) = png[x, y];
                var key = (r << 16) | (g << 8) | b;
                counts[key] = counts.GetValueOrDefault(key) + 1;
                total++;
            }
        }

        var most = counts.Values.Max();
        Assert.True(most < total / 2, $"{Path.GetFileName(path)} is mostly one colour ({most} of {total} samples)");
    }

    /// <summary>The integers of the preference file (the store writes {"Key": {"t": "int", "v": 1}}).</summary>
    private static Dictionary<string, int> Prefs(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("t", out var t) && t.GetString() == "int")
            {
                values[p.Name] = p.Value.GetProperty("v").GetInt32();
            }
        }

        return values;
    }

    /// <summary>The texts of the preference file.</summary>
    private static Dictionary<string, string> Texts(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("t", out var t) && t.GetString() == "string")
            {
                values[p.Name] = p.Value.GetProperty("v").GetString() ?? string.Empty;
            }
        }

        return values;
    }

    private static (int Code, string Output) Run(string[] args)
    {
        using var display = new VirtualDisplay();
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["WAYLAND_DISPLAY"] = null,
            ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "4",
        };
        using var game = WindowHarness.StartGame(args, env);
        var output = new System.Text.StringBuilder();
        DataReceivedEventHandler collect = (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        game.OutputDataReceived += collect;
        game.ErrorDataReceived += collect;
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        if (!game.WaitForExit((int)RunLimit.TotalMilliseconds))
        {
            game.Kill(true);
            game.WaitForExit();
            lock (output)
            {
                return (-1, "timed out after " + RunLimit + "\n" + output);
            }
        }

        game.WaitForExit();
        lock (output)
        {
            return (game.ExitCode, output.ToString());
        }
    }

    private static int Count(string text, string part)
    {
        var n = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    private static string Lines(string log, string part) =>
        string.Join('\n', log.Split('\n').Where(l => l.Contains(part, StringComparison.Ordinal))) + "\n";

    private static string Errors(string log) => Lines(log, "[error]");

    private static string Tail(string output)
    {
        var lines = output.Split('\n');
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 40)));
    }
}
