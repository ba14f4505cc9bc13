using System.Numerics;
using Engine;
using Game;
using Xunit.Abstractions;

namespace Game.Tests.Soak;

/// <summary>
/// Seeded storms of input through the real input path while the shipped game runs: taps, drags, held and
/// lifted fingers, wheel turns, every key the game reads, window resizes and focus losses (the finger and the
/// keys vanish without a release). The pilot plays between the storms, so every state of the game (main menu,
/// play, chests, Eagle Eye, the end panels) gets its share. Nothing may throw or log an error, and afterwards
/// the clock runs at normal speed and input still plays the game.
/// </summary>
public sealed class InputStormTests(ITestOutputHelper output)
{
    private const int Frames = 10_000;

    private static readonly Key[] Keys =
    [
        Key.Escape, Key.Enter, Key.Space, Key.Tab, Key.Grave, Key.F11, Key.R, Key.Q, Key.E, Key.G, Key.V, Key.I, Key.H,
        Key.L, Key.LeftShift, Key.Up, Key.Down, Key.Left, Key.Right,
    ];

    private static readonly (int W, int H)[] Sizes = [(1080, 1920), (540, 960), (1280, 720), (400, 400), (2560, 1440), (270, 480)];

    [Theory]
    [InlineData(17)]
    [InlineData(29)]
    public void A_storm_of_input_in_every_state_breaks_nothing(int seed)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, ScreenWidth = 1080, ScreenHeight = 1920 });
        var script = host.InputScript;
        var pilot = new AutoplayPilot(host.Instance, new AutoplayOptions { Seed = seed }, script);
        var problems = new ErrorSink();
        host.Instance.Log.AddSink(problems);
        GameBootstrap.Start(host.Instance, new GameOptions());
        var random = new Random(seed);
        var states = new HashSet<GameStates>();
        var storming = false;
        var phaseLeft = 0;
        for (var frame = 0; frame < Frames; frame++)
        {
            if (--phaseLeft <= 0)
            {
                storming = !storming;
                phaseLeft = storming ? random.Next(120, 600) : random.Next(300, 1500);
                host.Instance.Input.Backend = storming ? script : pilot;
            }

            if (storming)
            {
                Storm(random, script);
            }

            host.Step();
            if (GameManager.HasInstance)
            {
                states.Add(GameManager.CurrentState);
            }
        }

        output.WriteLine("states seen: " + string.Join(", ", states) + "; levels ended by the pilot: " + pilot.LevelsEnded);
        Assert.True(problems.Count == 0, problems.ToString());
        Assert.Contains(GameStates.MainMenu, states);
        Assert.Contains(GameStates.Gameplay, states);

        // Let go of everything: the pilot alone must still play on, and nothing is left slowed down.
        ReleaseAll(script);
        host.Instance.Input.Backend = pilot;
        var ended = pilot.LevelsEnded;
        Assert.True(host.RunUntil(() => pilot.LevelsEnded > ended, 60 * 60 * 10), "after the storm the pilot could not finish a level");
        Assert.True(host.RunUntil(() => host.Time.TimeScale == 1f, 60 * 30), "time scale stayed at " + host.Time.TimeScale);
        Assert.True(problems.Count == 0, problems.ToString());
    }

    private static void Storm(Random random, ScriptedInput script)
    {
        var w = script.ScreenWidth;
        var h = script.ScreenHeight;
        switch (random.Next(12))
        {
            case 0:
            case 1:
                script.Position = new Vector2(random.Next(-40, w + 40), random.Next(-40, h + 40));
                script.PointerDown = true;
                break;
            case 2:
                script.PointerDown = false;
                break;
            case 3:
            case 4:
            case 5:
                // A drag step, sometimes a wild one.
                var step = random.Next(10) == 0 ? 900 : 60;
                script.Position += new Vector2(random.Next(-step, step + 1), random.Next(-step, step + 1));
                break;
            case 6:
                script.Scroll = random.Next(-3, 4);
                break;
            case 7:
            case 8:
                script.SetKey(Keys[random.Next(Keys.Length)], random.Next(2) == 0);
                break;
            case 9:
                if (random.Next(20) == 0)
                {
                    var (sw, sh) = Sizes[random.Next(Sizes.Length)];
                    script.ScreenWidth = sw;
                    script.ScreenHeight = sh;
                }

                break;
            case 10:
                if (random.Next(10) == 0)
                {
                    // Focus lost: the window stops reporting the finger and the keys, with no release.
                    ReleaseAll(script);
                }

                break;
            default:
                script.Scroll = 0f;
                break;
        }
    }

    private static void ReleaseAll(ScriptedInput script)
    {
        script.PointerDown = false;
        script.Scroll = 0f;
        foreach (var key in Keys)
        {
            script.SetKey(key, false);
        }
    }
}
