using System.Diagnostics;
using System.Numerics;
using Desktop.Audio;
using Desktop.Console;
using Desktop.Input;
using Desktop.Rendering;
using Desktop.Ui;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The window and its frame loop. Per frame: window keys (Esc pause, F11 fullscreen, ` console in developer
/// mode), the game's frame (<see cref="GameInstance.RunFrame"/>: input sampling, updates, layout), drawing
/// (world cameras with the vignette, canvas, console, pause veil), an optional screenshot, then
/// <see cref="GameInstance.EndFrame"/>. Frame time is clamped by the engine; <c>--fixed-step</c> (and
/// <c>--frames</c>) makes every frame exactly 1/60 s of game time. An unfocused or minimised window pauses the
/// game unless the run is unattended.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    public const string GameFolderName = "wave-shooter";
    public const string LogFileName = "wave-shooter.log";
    private const float FixedDelta = 1f / 60f;
    private const int WarmUpFrames = 30;

    private readonly DesktopOptions options;
    private readonly MouseInput mouse = new();
    private readonly DevConsole console = new();
    private FileLogSink? fileLog;
    private WorldRenderer? world;
    private CanvasRenderer? canvas;
    private FontSet? fonts;
    private RaylibAudioBackend? audio;
    private bool userPaused;
    private bool windowOpen;
    private long allocatedAtWarmUp;
    private long allocatedBeforeLast;
    private int measuredFrames;
    private bool lastFrameUnsaved;

    public DesktopApp(DesktopOptions options)
    {
        this.options = options;
    }

    /// <summary>The running game (after <see cref="Run"/> built it).</summary>
    public GameInstance? Game { get; private set; }

    /// <summary>Called after every presented frame with the frame number and the wall-clock seconds since the previous one ended (the frame-time runner listens).</summary>
    public Action<int, double>? FrameTimeObserver { get; init; }

    /// <summary>Builds the scene to show; the demonstration scene when null.</summary>
    public Action<GameInstance, SoundBank, DesktopOptions>? SceneBuilder { get; init; }

    /// <summary>Whether the running game is in developer mode (which opens the log console); the command line's switch when null.</summary>
    public Func<bool>? IsDevMode { get; init; }

    /// <summary>Asked after every frame: true ends the run (the autoplay pilot's level count).</summary>
    public Func<bool>? StopWhen { get; init; }

    /// <summary>Asked after every frame is drawn: a path to save that frame to, or null.</summary>
    public Func<string?>? TakeScreenshotRequest { get; init; }

    /// <summary>Seconds from process start to the end of the first presented frame.</summary>
    public double StartupSeconds { get; private set; }

    public string? LogPath => fileLog?.Path;

    /// <summary>Where the last frame's time went (CPU side; the rasteriser's work shows in the present).</summary>
    public FrameProfile Profile { get; private set; }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Runs until the window closes or the frame count is reached; returns the exit status.</summary>
    public int Run()
    {
        // Start-up overlaps: the sounds are synthesised, the fonts rasterised and the game built (its scene
        // included) on worker threads while this thread opens the window. Nothing touches the game from this
        // thread until it is handed over below.
        var clock = Stopwatch.StartNew();
        var synth = Task.Run(SynthClips.CreateAll);
        var prepared = Task.Run(FontSet.Prepare);
        var building = Task.Run(() => BuildGame(synth));
        GameInstance? game = null;
        try
        {
            OpenWindow();
            var windowMs = clock.Elapsed.TotalMilliseconds;
            game = building.GetAwaiter().GetResult();
            Game = game;
            game.MakeCurrent();
            var sceneMs = clock.Elapsed.TotalMilliseconds;
            SetUpGraphics(game, prepared.GetAwaiter().GetResult());
            var graphicsMs = clock.Elapsed.TotalMilliseconds;
            audio = new RaylibAudioBackend(game.Log);
            AudioWorld.Of(game).Backend = audio;
            mouse.Prime(game.Input.Frame);
            game.Log.Info("window: " + Raylib.GetScreenWidth() + "x" + Raylib.GetScreenHeight() + " (render " + Raylib.GetRenderWidth() + "x" + Raylib.GetRenderHeight() + ")");
            game.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"start-up: window {windowMs:0} ms, game and scene ready at {sceneMs:0} ms, fonts and shaders {graphicsMs - sceneMs:0} ms, audio {clock.Elapsed.TotalMilliseconds - graphicsMs:0} ms"));
            Loop(game);
            // The picture asked for on the command line is the run's product: without it the run failed.
            return lastFrameUnsaved ? 1 : 0;
        }
        catch (Exception e)
        {
            var root = e is AggregateException { InnerException: { } inner } ? inner : e;
            if (game is not null)
            {
                game.Log.Exception(root);
            }
            else
            {
                System.Console.Error.WriteLine("wave-shooter: start-up failed: " + root);
            }

            return 1;
        }
        finally
        {
            game?.Quit();
            Dispose();
        }
    }

    public void Dispose()
    {
        world?.Dispose();
        world = null;
        fonts?.Dispose();
        fonts = null;
        if (Game is not null)
        {
            AudioWorld.Of(Game).Backend = NullAudioBackend.Instance;
        }

        audio?.Dispose();
        audio = null;
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }

        fileLog?.Dispose();
        fileLog = null;
    }

    /// <summary>On a worker thread: the game instance, its log and the scene.</summary>
    private GameInstance BuildGame(Task<Dictionary<string, AudioClip>> synth)
    {
        var logDir = DataPaths.ResolveLogDir(GameFolderName, options.DataDir);
        var dataDir = DataPaths.ResolveDataDir(GameFolderName, options.DataDir);
        var game = new GameInstance(new GameInstanceOptions
        {
            Seed = options.Seed,
            InputBackend = mouse,
            PreferencesPath = Path.Combine(dataDir, DataPaths.PreferencesFileName),
        });
        game.Log.Level = options.LogLevel;
        game.Input.Frame.ScreenWidth = options.WindowWidth;
        game.Input.Frame.ScreenHeight = options.WindowHeight;
        game.Log.AddSink(new StderrLogSink());
        game.Log.AddSink(console);
        try
        {
            fileLog = new FileLogSink(Path.Combine(logDir, LogFileName));
            game.Log.AddSink(fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Warning("log: cannot write to " + logDir + ": " + e.Message);
        }

        game.Log.Info(CommandLine.VersionText + " starting; seed " + options.Seed + (options.UseFixedStep ? ", fixed step" : string.Empty));
        var clips = new SoundBank(synth.GetAwaiter().GetResult());
        var build = SceneBuilder ?? Demo.DemoScene.Register;
        build(game, clips, options);
        return game;
    }

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | (options.Unattended ? ConfigFlags.AlwaysRunWindow : 0));
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Wave Shooter");
        windowOpen = true;
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be created");
        }

        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null);
        // A fixed-step autoplay run does not wait for the clock: game time is the frame count.
        Raylib.SetTargetFPS(FrameTimeObserver is not null || (options.Autoplay && options.UseFixedStep) ? 0 : 60);
    }

    private void SetUpGraphics(GameInstance game, PreparedFonts found)
    {
        fonts = new FontSet(found);
        game.Log.Info("font: " + fonts.Source + (fonts.IsDefault || found.RegularPath is null ? string.Empty : " (" + found.RegularPath + ")"));
        world = new WorldRenderer();
        if (!world.Shader.IsValid)
        {
            game.Log.Error("render: the lit shader did not compile; raylib's default shader is used");
        }

        canvas = new CanvasRenderer(fonts);
        UiWorld.Of(game).Measurer = fonts;
    }

    private void Loop(GameInstance game)
    {
        var frames = 0;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var lastEnd = last;
        var audioWorld = AudioWorld.Of(game);
        var ui = UiWorld.Of(game);
        while (!Raylib.WindowShouldClose())
        {
            mouse.CollectPresses();
            HandleWindowKeys(game);
            var autoPaused = !options.Unattended && (Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused());
            var paused = userPaused || autoPaused;
            mouse.Suppressed = paused || console.Visible;
            audioWorld.Paused = paused;

            var now = clock.Elapsed.TotalSeconds;
            var raw = (float)(now - last);
            last = now;
            var t0 = Stopwatch.GetTimestamp();
            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            CanvasFit.Apply(ui, width, height);
            if (!paused)
            {
                game.RunFrame(options.UseFixedStep ? FixedDelta : raw);
            }

            if (CanvasFit.Apply(ui, width, height))
            {
                // A canvas made during the frame was laid out with its authored fit; lay it out again before it is seen.
                ui.UpdateLayout();
            }

            var t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(WorldRenderer.ToRaylib(RenderSettings.Of(game).SkyHorizonColor));
            world!.Draw(game, width, height);
            var t2 = Stopwatch.GetTimestamp();
            canvas!.Draw(game, height);
            Rlgl.DrawRenderBatchActive();
            var t3 = Stopwatch.GetTimestamp();
            if (paused)
            {
                DrawPauseVeil(width, height, autoPaused && !userPaused);
            }

            console.Draw(fonts!, width, height);
            frames++;
            // A run ends at its frame count or when the pilot is done; either way its last frame is the one saved.
            var last1 = (options.Frames is { } n && frames >= n) || StopWhen?.Invoke() == true;
            if (last1 && options.ScreenshotPath is not null)
            {
                lastFrameUnsaved = !SaveScreenshot(game, options.ScreenshotPath);
            }

            if (!paused && TakeScreenshotRequest?.Invoke() is { } requested)
            {
                SaveScreenshot(game, requested);
            }

            var t4 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            if (!paused)
            {
                game.EndFrame();
            }

            var t5 = Stopwatch.GetTimestamp();
            Profile = new FrameProfile(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t4, t5), world.Vertices, world.Indices, world.DrawnRenderers, canvas.DrawnItems);

            if (frames == 1)
            {
                StartupSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                game.Log.Info("first frame after " + StartupSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " s");
            }

            var end = clock.Elapsed.TotalSeconds;
            FrameTimeObserver?.Invoke(frames, end - lastEnd);
            lastEnd = end;
            if (frames == WarmUpFrames)
            {
                allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (frames > WarmUpFrames && !last1)
            {
                // The last frame is left out: its screenshot and exit lines allocate on purpose.
                allocatedBeforeLast = GC.GetAllocatedBytesForCurrentThread();
                measuredFrames = frames - WarmUpFrames;
            }
            if (last1)
            {
                break;
            }
        }

        if (measuredFrames > 0)
        {
            // What the frame loop allocated after warm-up (the window tests check it is nothing).
            game.Log.Info("frame loop allocated " + (allocatedBeforeLast - allocatedAtWarmUp) + " bytes in " + measuredFrames + " frames after warm-up");
        }

        game.Log.Info("exit after " + frames + " frames");
    }

    private void HandleWindowKeys(GameInstance game)
    {
        if (mouse.WasPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (mouse.WasPressed(KeyboardKey.Grave) && (IsDevMode?.Invoke() ?? options.Dev == true))
        {
            console.Visible = !console.Visible;
        }

        if (mouse.WasPressed(KeyboardKey.Escape))
        {
            if (console.Visible)
            {
                console.Visible = false;
            }
            else
            {
                userPaused = !userPaused;
                game.Log.Info(userPaused ? "paused" : "resumed");
            }
        }
    }

    private void DrawPauseVeil(int width, int height, bool becauseUnfocused)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(12, 16, 24, 150));
        var size = MathF.Max(24f, height / 18f);
        var title = "PAUSED";
        var w = fonts!.MeasureWidth(title, size, true);
        fonts.Draw(title, new Vector2((width - w) * 0.5f, (height * 0.42f) - size), size, 0f, Raylib_cs.Color.White, true);
        var hint = becauseUnfocused ? "click the window to resume" : "press Esc to resume";
        var small = size * 0.45f;
        var hw = fonts.MeasureWidth(hint, small, false);
        fonts.Draw(hint, new Vector2((width - hw) * 0.5f, height * 0.42f + (small * 0.6f)), small, 0f, new Raylib_cs.Color(220, 226, 235, 255), false);
    }

    /// <summary>Saves the frame being drawn as a PNG; a path that cannot be written is logged as an error, not thrown.</summary>
    private static bool SaveScreenshot(GameInstance game, string path)
    {
        // TakeScreenshot drops folders from the path; read the back buffer ourselves before it is presented.
        Rlgl.DrawRenderBatchActive();
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            game.Log.Error("screenshot: could not write " + path + ": " + e.Message);
            return false;
        }

        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
        {
            game.Log.Info("screenshot: " + full + " (" + image.Width + "x" + image.Height + ")");
        }
        else
        {
            game.Log.Error("screenshot: could not write " + full);
        }

        return ok;
    }
}

/// <summary>Milliseconds of one frame by phase, and what was drawn.</summary>
public readonly record struct FrameProfile(double Update, double World, double Overlay, double Present, int Vertices, int Indices, int Renderers, int UiItems);

/// <summary>The synthesised clips by name (see <see cref="SynthClips"/>).</summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, AudioClip> clips;

    public SoundBank(Dictionary<string, AudioClip> clips)
    {
        this.clips = clips;
    }

    public AudioClip this[string name] => clips[name];

    public bool TryGet(string name, out AudioClip clip) => clips.TryGetValue(name, out clip!);
}
