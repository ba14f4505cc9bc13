using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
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
    private const int PausedFps = 15;
    private const double NoticeSeconds = 8.0;

    private FileLogSink? fileLog;
    private DataFolderLock? folderLock;
    private PosixSignalRegistration[] signals = [];
    private volatile string? stopSignal;
    private string? noticeText;
    private string? noticeFirst;
    private string? noticeSecond;
    private double noticeUntil;
    private int targetFps;
    private int appliedFps;
    private string? failedMessage;
    private WorldRenderer? world;
    private CanvasRenderer? canvas;
    private FontSet? fonts;
    private RaylibAudioBackend? audio;
    private AudioCapture? capture;
    private bool captureFailed;
    private bool userPaused;
    private bool windowOpen;
    private long allocatedAtWarmUp;
    private long allocatedBeforeLast;
    private int measuredFrames;
    private int framesThatAllocated;
    private long largestFrameBytes;
    private int largestFrame;
    private bool lastFrameUnsaved;
    private FrameProfiler? profiler;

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

    /// <summary>Assemblies (besides the engine's and this one) whose code is compiled in the background after the first frame.</summary>
    public IReadOnlyList<System.Reflection.Assembly> WarmUpAssemblies { get; init; } = [];

    /// <summary>Asked after every frame with <c>--profile</c>: what the game was doing (menu, wave ...), for the per-frame table.</summary>
    public Func<FrameTag>? FrameTagSource { get; init; }

    /// <summary>The per-frame record of this run with <c>--profile</c>, else null.</summary>
    public FrameProfiler? Profiler => profiler;
    /// <summary>
    /// The game has its own pause menu: the pause key and a lost focus go to it (<see cref="FocusLost"/>)
    /// and frames keep running under it; the window's own pause veil is then kept for a minimised window.
    /// </summary>
    public bool GameHandlesPause { get; init; }

    /// <summary>Called once each time the window loses focus while the game handles pausing.</summary>
    public Action? FocusLost { get; init; }

    /// <summary>The keys of the window's own actions (fullscreen, the log console), as the player bound them.</summary>
    public Func<(Key Fullscreen, Key Console)>? WindowKeys { get; init; }

    /// <summary>Asked after every frame: true ends the run (the autoplay pilot's level count).</summary>
    public Func<bool>? StopWhen { get; init; }

    /// <summary>Asked after every game frame: a message ends the run with status 2 (start-up found the data files broken).</summary>
    public Func<string?>? FailWhen { get; init; }

    /// <summary>Asked after every frame is drawn: a path to save that frame to, or null.</summary>
    public Func<string?>? TakeScreenshotRequest { get; init; }

    /// <summary>A line for the block of run facts at the top of the log (where this run's replay goes).</summary>
    public string? RunNote { get; init; }

    /// <summary>Called once the game is built and the input primed, before the first frame (recording and replays hook in here).</summary>
    public Action<GameInstance>? Started { get; init; }

    /// <summary>Asked before each game frame for its time step (a replay's recorded one); null ends the run. When unset, the clock (or the fixed step) decides.</summary>
    public Func<float?>? NextFrameDelta { get; init; }

    /// <summary>Called after each game frame's updates, before drawing (state hashes).</summary>
    public Action<GameInstance>? AfterGameFrame { get; init; }

    /// <summary>Called once after the last frame, before the game quits.</summary>
    public Action<GameInstance>? Finished { get; init; }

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
        if (!TakeDataFolder())
        {
            return 2;
        }

        ListenForStopSignals();
        // The window's own code (renderers, canvas, text, audio) is compiled while the window opens, so the
        // first frame does not wait for the compiler.
        _ = CodeWarmUp.Start([typeof(DesktopApp).Assembly], instantiations: false);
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
            if (options.AudioCapturePath is not null)
            {
                // Heard and captured at once; the game clock places each voice, so a fixed-step run captures exactly.
                capture = new AudioCapture(audio, () => game.Time.UnscaledTime);
            }

            AudioWorld.Of(game).Backend = (IAudioBackend?)capture ?? audio;
            mouse.Prime(game.Input.Frame);
            FitWindowToMonitor(game);
            Started?.Invoke(game);
            game.Log.Info("window: " + Raylib.GetScreenWidth() + "x" + Raylib.GetScreenHeight() + " (render " + Raylib.GetRenderWidth() + "x" + Raylib.GetRenderHeight() + ")");
            game.Log.Info("GL renderer: " + GlInfo.Describe());
            game.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"start-up: window {windowMs:0} ms, game and scene ready at {sceneMs:0} ms, fonts and shaders {graphicsMs - sceneMs:0} ms, audio {clock.Elapsed.TotalMilliseconds - graphicsMs:0} ms"));
            Loop(game);
            if (failedMessage is not null)
            {
                // A designer's mistake found after the logo screen, not a crash: the list (already in the log) goes to the terminal.
                System.Console.Error.WriteLine("wave-shooter: cannot start: " + failedMessage);
                return 2;
            }

            WriteCapture(game);
            Finished?.Invoke(game);
            // The picture and the capture asked for on the command line are the run's product: without them the run failed.
            return lastFrameUnsaved || captureFailed ? 1 : 0;
        }
        catch (Exception e)
        {
            var root = e is AggregateException { InnerException: { } inner } ? inner : e;
            if (root is Game.ContentErrorsException content)
            {
                // A designer's mistake, not a crash: the list (already in the log) goes to the terminal, status 2.
                System.Console.Error.WriteLine("wave-shooter: cannot start: " + content.Message);
                return 2;
            }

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
        canvas?.Unload();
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
        foreach (var signal in signals)
        {
            signal.Dispose();
        }

        signals = [];
        folderLock?.Dispose();
        folderLock = null;
    }

    /// <summary>
    /// One game per data folder: the folder's lock is taken before the preferences are read. A second game on
    /// the same folder says which process has it and ends (status 2) without touching its files or its logs.
    /// </summary>
    private bool TakeDataFolder()
    {
        var dataDir = DataPaths.ResolveDataDir(GameFolderName, options.DataDir);
        folderLock = DataFolderLock.TryAcquire(dataDir, CommandLine.VersionText, out var holder, out var problem);
        if (folderLock is not null)
        {
            return true;
        }

        var message = problem is not null
            ? "The data folder cannot be used: " + problem + ". Give another folder with --data-dir."
            : "The data folder '" + dataDir + "' is in use by another running game (" + holder + "). "
                + "Close that game first, or give this one another folder with --data-dir.";
        System.Console.Error.WriteLine("wave-shooter: " + message);
        if (!options.Unattended)
        {
            // Started from a desktop launcher there is no terminal to read: say it in a small window too.
            ShowMessageWindow(problem is not null ? "Wave Shooter cannot start" : "Wave Shooter is already running", message);
        }

        return false;
    }

    /// <summary>A small window with a title and a message, until it is closed, clicked or 20 seconds pass.</summary>
    private static void ShowMessageWindow(string title, string message)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 240, title);
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        Raylib.SetTargetFPS(30);
        var lines = Wrap(message, 60);
        var clock = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < 20
            && !Raylib.IsMouseButtonPressed(MouseButton.Left) && Raylib.GetKeyPressed() == 0)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
            Raylib.DrawText(title, 24, 20, 26, new Raylib_cs.Color(255, 170, 60, 255));
            for (var i = 0; i < lines.Count; i++)
            {
                Raylib.DrawText(lines[i], 24, 64 + (i * 22), 18, Raylib_cs.Color.RayWhite);
            }

            Raylib.DrawText("Click or press a key to close.", 24, 206, 16, Raylib_cs.Color.Gray);
            Raylib.EndDrawing();
        }

        Raylib.CloseWindow();
    }

    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            line.Append(line.Length > 0 ? " " : string.Empty).Append(word);
        }

        if (line.Length > 0)
        {
            lines.Add(line.ToString());
        }

        return lines;
    }

    /// <summary>SIGTERM, SIGINT and SIGHUP close the window as the close button does: progress saved, log closed.</summary>
    private void ListenForStopSignals()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        signals =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnStopSignal),
        ];
    }

    private void OnStopSignal(PosixSignalContext context)
    {
        // The frame loop ends at its next frame; the process is not torn down under it.
        context.Cancel = true;
        stopSignal = context.Signal.ToString();
    }

    /// <summary>A window asked for larger than the monitor is brought inside it, keeping its shape.</summary>
    private void FitWindowToMonitor(GameInstance game)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (options.WindowWidth <= mw && options.WindowHeight <= mh))
        {
            return;
        }

        var scale = MathF.Min((float)mw / options.WindowWidth, (float)mh / options.WindowHeight);
        var w = Math.Max(100, (int)(options.WindowWidth * scale));
        var h = Math.Max(100, (int)(options.WindowHeight * scale));
        Raylib.SetWindowSize(w, h);
        game.Input.Frame.ScreenWidth = w;
        game.Input.Frame.ScreenHeight = h;
        game.Log.Warning("window: " + options.WindowWidth + "x" + options.WindowHeight + " does not fit the " + mw + "x" + mh + " monitor; opened at " + w + "x" + h + " (same shape)");
    }

    /// <summary>The block a bug report starts with: what ran, where, on what (the GL renderer follows once the window is open).</summary>
    private void LogRunHeader(GameInstance game, string dataDir, string logDir)
    {
        var log = game.Log;
        log.Info(CommandLine.VersionText + " starting; seed " + options.Seed + (options.UseFixedStep ? ", fixed step" : string.Empty));
        log.Info("system: " + RuntimeInformation.OSDescription + " (" + RuntimeInformation.OSArchitecture + "), " + Environment.ProcessorCount + " cores");
        log.Info("runtime: " + RuntimeInformation.FrameworkDescription + ", process " + Environment.ProcessId);
        log.Info("command line: " + string.Join(' ', Environment.GetCommandLineArgs().Skip(1)));
        log.Info("data folder: " + dataDir + " (preferences " + game.Prefs.FilePath + ")");
        log.Info("log: " + (fileLog?.Path ?? "(none)") + " (earlier runs kept as " + Path.GetFileName(FileLogSink.EarlierRunPath(Path.Combine(logDir, LogFileName), 1)) + " and on)");
        if (RunNote is not null)
        {
            log.Info(RunNote);
        }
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

        // This window draws: renderers made ahead (prepared copies, a pool's spares) get their draw data behind the menu.
        Engine.Rendering.RenderWorld.Of(game).KeepsPrepared = true;

        // A save in play (the money after a kill) costs the frame only its text: the disk work runs behind it.
        game.Prefs.WritesBehind = true;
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

        LogRunHeader(game, dataDir, logDir);
        // The bank waits for the synthesis only when a clip is first asked for (the demonstration range does at
        // once); the game reads its clips through the same cache as they are needed, so its build runs on
        // while the rest is synthesised.
        var clips = new SoundBank(synth);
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
        targetFps = FrameTimeObserver is not null || (options.Autoplay && options.UseFixedStep) ? 0 : 60;
        appliedFps = targetFps;
        Raylib.SetTargetFPS(targetFps);
    }

    private void SetFrameRate(int fps)
    {
        if (fps != appliedFps)
        {
            appliedFps = fps;
            Raylib.SetTargetFPS(fps);
        }
    }

    /// <summary>Shows each notice the game posted (progress set aside, saving failing) once, for a few seconds, over the top of the picture.</summary>
    private void DrawNotice(GameInstance game, int width, double now)
    {
        var size = MathF.Max(14f, width / 34f);
        var pad = size * 0.6f;
        if (noticeText is null || now > noticeUntil)
        {
            noticeText = game.Notices.TakeNext();
            if (noticeText is null)
            {
                return;
            }

            noticeUntil = now + NoticeSeconds;
            game.Log.Info("shown to the player: " + noticeText);
            // A notice too wide for the window goes on two lines, split at the space nearest the middle.
            noticeFirst = noticeText;
            noticeSecond = null;
            if (fonts!.MeasureWidth(noticeText, size, false) > width - (2 * pad))
            {
                var cut = noticeText.LastIndexOf(' ', noticeText.Length / 2);
                cut = cut > 0 ? cut : noticeText.Length / 2;
                noticeFirst = noticeText[..cut];
                noticeSecond = noticeText[(cut + 1)..];
            }
        }

        var lines = noticeSecond is null ? 1 : 2;
        var boxHeight = (int)((lines * size * 1.25f) + (2 * pad));
        Raylib.DrawRectangle(0, 0, width, boxHeight, new Raylib_cs.Color(120, 28, 24, 230));
        fonts!.Draw(noticeFirst!, new Vector2(pad, pad), size, 0f, Raylib_cs.Color.White, false);
        if (noticeSecond is not null)
        {
            fonts.Draw(noticeSecond, new Vector2(pad, pad + (size * 1.25f)), size, 0f, Raylib_cs.Color.White, false);
        }
    }

    /// <summary>Mixes what the run played into the --audio-capture file; a file that cannot be written fails the run.</summary>
    private void WriteCapture(GameInstance game)
    {
        if (capture is not null && options.AudioCapturePath is { } path)
        {
            captureFailed = !CaptureFile.Write(game, capture, path);
        }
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
        if (options.ProfilePath is not null)
        {
            profiler = new FrameProfiler(options.Frames ?? 200_000);
        }

        var bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
        var gen0 = GC.CollectionCount(0);
        var gen1 = GC.CollectionCount(1);
        var gen2 = GC.CollectionCount(2);
        var wasFocused = true;
        while (!Raylib.WindowShouldClose())
        {
            if (stopSignal is { } signal)
            {
                game.Log.Info("closing on " + signal + "; progress saved");
                break;
            }

            mouse.CollectPresses();
            var escClosedConsole = HandleWindowKeys(game);
            var focused = Raylib.IsWindowFocused();
            if (GameHandlesPause && !options.Unattended && wasFocused && !focused)
            {
                FocusLost?.Invoke();
            }

            wasFocused = focused;
            var autoPaused = !options.Unattended && (Raylib.IsWindowMinimized() || (!GameHandlesPause && !focused));
            var paused = userPaused || autoPaused;
            mouse.Suppressed = paused || console.Visible;
            mouse.KeysSuppressed = console.Visible || escClosedConsole;
            audioWorld.Paused = paused;
            // A paused or hidden game still answers the window, but at a few frames a second, not at full speed.
            SetFrameRate(paused || (GameHandlesPause && !focused && !options.Unattended) ? PausedFps : targetFps);

            var now = clock.Elapsed.TotalSeconds;
            var raw = (float)(now - last);
            last = now;
            var t0 = Stopwatch.GetTimestamp();
            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            CanvasFit.Apply(ui, width, height);
            var inputOver = false;
            if (!paused)
            {
                var delta = options.UseFixedStep ? FixedDelta : raw;
                if (NextFrameDelta is not null)
                {
                    var given = NextFrameDelta();
                    inputOver = given is null;
                    delta = given ?? 0f;
                }

                if (!inputOver)
                {
                    game.RunFrame(delta);
                    AfterGameFrame?.Invoke(game);
                    if (FailWhen?.Invoke() is { } failure)
                    {
                        failedMessage = failure;
                        break;
                    }
                }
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

            DrawNotice(game, width, now);
            console.Draw(fonts!, width, height);
            frames++;
            // A run ends at its frame count or when the pilot is done; either way its last frame is the one saved.
            var last1 = inputOver || (options.Frames is { } n && frames >= n) || StopWhen?.Invoke() == true;
            if (last1 && options.ScreenshotPath is not null)
            {
                lastFrameUnsaved = !SaveScreenshot(game, options.ScreenshotPath);
                LogPicture(game, canvas.SmallestText);
            }

            if (!paused && TakeScreenshotRequest?.Invoke() is { } requested)
            {
                SaveScreenshot(game, requested);
            }

            var t4 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            if (!paused && !inputOver)
            {
                game.EndFrame();
            }

            var t5 = Stopwatch.GetTimestamp();
            Profile = new FrameProfile(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t4, t5), world.Vertices, world.Indices, world.DrawnRenderers, canvas.DrawnItems, world.StreamedVertices);

            if (frames == 1)
            {
                StartupSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                game.Log.Info("first frame after " + StartupSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " s");

                // Not needed for the first frame: the rest of the code is compiled behind the menu, off this thread.
                CodeWarmUp.Start([typeof(GameInstance).Assembly, typeof(DesktopApp).Assembly, .. WarmUpAssemblies], instantiations: true, typeof(Raylib), typeof(Rlgl));
            }

            var end = clock.Elapsed.TotalSeconds;
            FrameTimeObserver?.Invoke(frames, end - lastEnd);
            var bytesNow = GC.GetAllocatedBytesForCurrentThread();
            var frameBytes = bytesNow - bytesAtEnd;
            bytesAtEnd = bytesNow;
            if (profiler is not null)
            {
                var g0 = GC.CollectionCount(0);
                var g1 = GC.CollectionCount(1);
                var g2 = GC.CollectionCount(2);
                var tag = FrameTagSource?.Invoke() ?? FrameTag.None;
                profiler.Record(frames, tag, (end - lastEnd) * 1000.0, Profile, frameBytes, g0 - gen0, g1 - gen1, g2 - gen2);
                (gen0, gen1, gen2) = (g0, g1, g2);
                bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
            }

            lastEnd = end;
            if (frames == WarmUpFrames)
            {
                allocatedAtWarmUp = bytesNow;
            }
            else if (frames > WarmUpFrames && !last1)
            {
                // The last frame is left out: its screenshot and exit lines allocate on purpose.
                allocatedBeforeLast = bytesNow;
                measuredFrames = frames - WarmUpFrames;
                if (frameBytes > 0)
                {
                    framesThatAllocated++;
                    if (frameBytes > largestFrameBytes)
                    {
                        (largestFrameBytes, largestFrame) = (frameBytes, frames);
                    }
                }
            }
            if (last1)
            {
                break;
            }

            if (game.QuitRequested)
            {
                game.Log.Info("quit from the game's menu");
                break;
            }

            mouse.SetLocked(game.Input.PointerLockWanted && !paused && !console.Visible && focused);
            var (strength, seconds) = game.Input.TakeRumble();
            MouseInput.Rumble(strength, seconds);
        }

        mouse.SetLocked(false);

        if (measuredFrames > 0)
        {
            // What the frame loop allocated after warm-up (the window tests check it is nothing).
            game.Log.Info("frame loop allocated " + (allocatedBeforeLast - allocatedAtWarmUp) + " bytes in " + measuredFrames + " frames after warm-up; "
                + framesThatAllocated + " frames allocated" + (framesThatAllocated > 0 ? ", the most " + largestFrameBytes + " bytes in frame " + largestFrame : string.Empty));
        }

        if (profiler is not null)
        {
            WriteProfile(game, profiler, options.ProfilePath!);
        }

        game.Log.Info("exit after " + frames + " frames");
    }

    private static void WriteProfile(GameInstance game, FrameProfiler profiler, string path)
    {
        try
        {
            profiler.WriteCsv(path);
            game.Log.Info("profile: " + profiler.Count + " frames written to " + Path.GetFullPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            game.Log.Error("profile: could not write " + path + ": " + e.Message);
        }

        foreach (var line in profiler.Report())
        {
            System.Console.WriteLine(line);
            game.Log.Info(line);
        }
    }

    /// <summary>The window's own keys; true when Esc closed the console (the game must not see that Esc too).</summary>
    private bool HandleWindowKeys(GameInstance game)
    {
        var keys = WindowKeys?.Invoke() ?? (Key.F11, Key.Grave);
        if (mouse.WasPressed(keys.Fullscreen))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (mouse.WasPressed(keys.Console) && (IsDevMode?.Invoke() ?? options.Dev == true))
        {
            console.Visible = !console.Visible;
        }

        if (mouse.WasPressed(KeyboardKey.Escape))
        {
            if (console.Visible)
            {
                console.Visible = false;
                return true;
            }

            if (!GameHandlesPause)
            {
                userPaused = !userPaused;
                game.Log.Info(userPaused ? "paused" : "resumed");
            }
        }

        return false;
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

    /// <summary>What the saved picture holds for a reader to check: the smallest text, and the nearest enemy in view.</summary>
    private static void LogPicture(GameInstance game, float smallestText)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        if (smallestText < float.PositiveInfinity)
        {
            game.Log.Info(string.Format(c, "picture: smallest text {0:0.0} px", smallestText));
        }

        var camera = global::Game.CameraManager.MainCamera;
        if (camera is not null && global::Game.EnemyViews.NearestInView(camera, out var at, out var distance))
        {
            // Top-left pixel coordinates, as an image reader counts them.
            game.Log.Info(string.Format(c, "picture: enemy at {0:0},{1:0} ({2:0.0} m)", at.X, camera.ScreenSize.Y - at.Y, distance));
        }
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
public readonly record struct FrameProfile(double Update, double World, double Overlay, double Present, int Vertices, int Indices, int Renderers, int UiItems, int StreamedVertices = 0);

/// <summary>The synthesised clips by name (see <see cref="SynthClips"/>).</summary>
public sealed class SoundBank
{
    private readonly Task<Dictionary<string, AudioClip>> clips;

    public SoundBank(Dictionary<string, AudioClip> clips)
        : this(Task.FromResult(clips))
    {
    }

    /// <summary>A bank over clips still being made: the first look-up waits for them.</summary>
    public SoundBank(Task<Dictionary<string, AudioClip>> clips)
    {
        this.clips = clips;
    }

    public AudioClip this[string name] => clips.GetAwaiter().GetResult()[name];

    public bool TryGet(string name, out AudioClip clip) => clips.GetAwaiter().GetResult().TryGetValue(name, out clip!);
}
