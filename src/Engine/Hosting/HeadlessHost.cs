using System.Numerics;

namespace Engine;

/// <summary>How to build a headless host.</summary>
public sealed class HeadlessHostOptions
{
    public int Seed { get; set; } = 12345;

    /// <summary>Seconds of game time per frame.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    /// <summary>Folder for the preference file; null keeps preferences in memory.</summary>
    public string? DataDir { get; set; }

    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    public float ScreenDpi { get; set; } = 96f;

    /// <summary>Also write log lines to standard error.</summary>
    public bool EchoLog { get; set; }
}

/// <summary>
/// Runs a game instance without a window: a manual clock that steps exact frames, scripted pointer and
/// keys, log capture. Used by tests, the autoplay pilot and the benchmarks.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>File name of the preference store inside the data folder.</summary>
    public const string PreferencesFileName = "prefs.json";

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        Options = options ?? new HeadlessHostOptions();
        InputScript = new ScriptedInput
        {
            ScreenWidth = Options.ScreenWidth,
            ScreenHeight = Options.ScreenHeight,
            ScreenDpi = Options.ScreenDpi,
        };
        Instance = new GameInstance(new GameInstanceOptions
        {
            Seed = Options.Seed,
            InputBackend = InputScript,
            PreferencesPath = Options.DataDir is null ? null : Path.Combine(Options.DataDir, PreferencesFileName),
        });
        Instance.Log.AddSink(LogCapture);
        if (Options.EchoLog)
        {
            Instance.Log.AddSink(new StderrLogSink());
        }

        Instance.Input.Frame.ScreenWidth = Options.ScreenWidth;
        Instance.Input.Frame.ScreenHeight = Options.ScreenHeight;
        Instance.Input.Frame.ScreenDpi = Options.ScreenDpi;
    }

    public HeadlessHostOptions Options { get; }

    public GameInstance Instance { get; }

    public ScriptedInput InputScript { get; }

    public MemoryLogSink LogCapture { get; } = new();

    public IReadOnlyList<LogEntry> LogLines => LogCapture.Entries;

    public SceneManager Scenes => Instance.Scenes;

    public TimeState Time => Instance.Time;

    /// <summary>Called after each frame (the place a window would draw).</summary>
    public Action<GameInstance>? AfterFrame { get; set; }

    /// <summary>Runs one frame of <see cref="HeadlessHostOptions.FrameSeconds"/>.</summary>
    public void Step() => Step(Options.FrameSeconds);

    /// <summary>Runs one frame of the given seconds (a replay's recorded step).</summary>
    public void Step(float frameSeconds)
    {
        Instance.MakeCurrent();
        Instance.RunFrame(frameSeconds);
        AfterFrame?.Invoke(Instance);
        Instance.EndFrame();
    }

    public void RunFrames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Step();
        }
    }

    /// <summary>Steps frames until the condition holds (checked before each frame); false when the limit ran out.</summary>
    public bool RunUntil(Func<bool> condition, int frameLimit)
    {
        Instance.MakeCurrent();
        for (var i = 0; i < frameLimit; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Runs frames covering at least the given seconds of frame time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / Options.FrameSeconds));

    /// <summary>Puts the finger down at screen pixels (origin bottom-left); it registers on the next frame.</summary>
    public void Press(float x, float y)
    {
        InputScript.Position = new Vector2(x, y);
        InputScript.PointerDown = true;
    }

    public void MoveTo(float x, float y) => InputScript.Position = new Vector2(x, y);

    public void Release() => InputScript.PointerDown = false;

    /// <summary>Presses, runs a frame, releases and runs a frame: a tap.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        Step();
        Release();
        Step();
    }

    /// <summary>Drags by a pixel delta over a number of frames with the finger held.</summary>
    public void Drag(float dx, float dy, int frames)
    {
        var start = InputScript.Position;
        InputScript.PointerDown = true;
        for (var i = 1; i <= frames; i++)
        {
            InputScript.Position = start + (new Vector2(dx, dy) * (i / (float)frames));
            Step();
        }
    }

    public void KeyDown(Key key) => InputScript.SetKey(key, true);

    public void KeyUp(Key key) => InputScript.SetKey(key, false);

    public int ErrorCount => LogCapture.Count(LogLevel.Error);
}
