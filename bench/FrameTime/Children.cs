/*
 * Carries out one measurement per process and prints it as a RESULT line on standard output, which
 * the parent process reads. Run picks the measurement by child kind and passes its exit code up;
 * anything but zero makes the parent stop with an error. Game drives the desktop application
 * through the engine, while Bare draws the same scene with direct raylib calls, and both leave
 * warm-up frames out of their samples. RealGameStartup and BareWindow time the way to a first
 * frame and pass an empty sample list, so their frame figures print as zero.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Desktop;
using Desktop.Demo;
using Desktop.Rendering;
using Engine;
using Engine.Rendering;
using Raylib_cs;

namespace FrameTime;

/// <summary>The measured processes: the game, the bare loop, and the two start-up probes.</summary>
internal static class Children
{
    public static int Run(RunnerOptions o)
    {
        switch (o.Child)
        {
            case "game":
                // The warm-up is added on top, so the defaults ask for 120 + 600 = 720 frames and
                // the observer drops the warm-up part.
                return Game(o, o.Warmup + o.Frames);
            case "game-startup":
                return Game(o, 1);
            case "real-startup":
                return RealGameStartup(o);
            case "bare":
                return Bare(o);
            case "bare-window":
                return BareWindow(o);
            default:
                Console.Error.WriteLine("unknown child " + o.Child);
                return 2;
        }
    }

    /// <summary>
    /// Wall-clock seconds since the operating system started this process, so loading the runtime
    /// and compiling the first methods count as start-up time.
    /// </summary>
    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    private static int Game(RunnerOptions o, int frames)
    {
        var times = new List<double>(frames);
        var phases = new double[4];
        // The observer below needs the application that is still being constructed, so it captures
        // this variable, which is filled in before Run raises the first callback.
        DesktopApp? running = null;
        // The process id keeps the data of one child apart from that of another running at the
        // same time.
        var data = Path.Combine(Path.GetTempPath(), "frametime-" + Environment.ProcessId);
        var options = new DesktopOptions
        {
            Frames = frames,
            FixedStep = true,
            DemoPrimitives = o.Primitives,
            WindowWidth = o.Width,
            WindowHeight = o.Height,
            DataDir = data,
        };
        using var app = new DesktopApp(options)
        {
            FrameTimeObserver = (frame, seconds) =>
            {
                if (frame > o.Warmup)
                {
                    times.Add(seconds * 1000.0);
                    var p = running!.Profile;
                    // Sums over the measured frames; they become per-frame means when divided by n
                    // further down.
                    phases[0] += p.Update;
                    phases[1] += p.World;
                    phases[2] += p.Overlay;
                    phases[3] += p.Present;
                }
            },
        };
        running = app;
        var rc = app.Run();
        var renderers = app.Game is null ? 0 : RenderWorld.Of(app.Game).Renderers.Count;
        // At least 1, so a run without samples prints phase means of zero instead of dividing by
        // zero.
        var n = Math.Max(1, times.Count);
        var prof = app.Profile;
        if (frames > 1)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PHASES update={phases[0] / n:0.000} world={phases[1] / n:0.000} overlay={phases[2] / n:0.000} present={phases[3] / n:0.000} renderers={renderers} drawn={prof.Renderers} vertices={prof.Vertices} indices={prof.Indices} ui={prof.UiItems}"));
        }

        Console.WriteLine(Stats.Line(frames == 1 ? "game-startup" : "game", times, app.StartupSeconds));
        // The result is already printed, so a failed clean-up does not spoil it. A directory that
        // was never created also ends up here, since DirectoryNotFoundException is an IOException.
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }

        return rc;
    }

    /// <summary>
    /// The real executable as a player starts it (its own runtime settings, main menu, no pilot), to its first
    /// presented frame: the time it logs itself.
    /// </summary>
    private static int RealGameStartup(RunnerOptions o)
    {
        // The game is started from its assembly through the dotnet host, so it has to lie beside
        // this program.
        var exe = Path.Combine(AppContext.BaseDirectory, "wave-shooter.dll");
        var data = Path.Combine(Path.GetTempPath(), "frametime-real-" + Environment.ProcessId);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--frames", "1", "--data-dir", data, "--window", o.Width.ToString(CultureInfo.InvariantCulture) + "x" + o.Height.ToString(CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Both pipes are drained at once: if one were left unread, the game could block on a full
        // pipe and WaitForExit would not return.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = stdout.Result;
        var startup = double.NaN;
        const string Marker = "first frame after ";
        var at = stderr.IndexOf(Marker, StringComparison.Ordinal);
        // Takes the text between the marker and the next space: "first frame after 0.812 s" gives
        // 0.812. Without the marker the value stays NaN and the method returns 1, even if the game
        // itself exited with 0.
        if (at >= 0)
        {
            var end = stderr.IndexOf(' ', at + Marker.Length);
            _ = double.TryParse(stderr.AsSpan(at + Marker.Length, end - at - Marker.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out startup);
        }

        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }

        Console.WriteLine(Stats.Line("real-startup", new List<double>(), startup));
        return p.ExitCode == 0 && !double.IsNaN(startup) ? 0 : 1;
    }

    /// <summary>
    /// Opens a window, presents one cleared frame and reads the time before closing, so tearing the
    /// window down is not counted.
    /// </summary>
    private static int BareWindow(RunnerOptions o)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(o.Width, o.Height, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
        var startup = SinceProcessStart();
        Raylib.CloseWindow();
        Console.WriteLine(Stats.Line("bare-window", new List<double>(), startup));
        return 0;
    }

    /// <summary>
    /// The bare loop: the demonstration scene's renderers (built headless, so the very same meshes, transforms
    /// and colours) drawn each frame with one DrawMesh per primitive and the same lit shader, from the same
    /// camera, as a plain raylib program would.
    /// </summary>
    private static int Bare(RunnerOptions o)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = o.Width, ScreenHeight = o.Height });
        // The builder has to be registered before the scene is loaded by name, and two frames run
        // before the camera and renderers are read.
        host.Scenes.RegisterBuilder(DemoScene.SceneName, _ => DemoScene.Build(host.Instance, null, o.Primitives));
        host.Scenes.LoadScene(DemoScene.SceneName);
        host.RunFrames(2);
        var world = RenderWorld.Of(host.Instance);
        var cam = world.MainCamera ?? throw new InvalidOperationException("the demo has no camera");
        // A snapshot taken once: transforms and colours stay fixed during the loop, so its frames
        // contain drawing but no scene update.
        var items = new List<(Engine.Rendering.Mesh Mesh, Matrix4x4 World, Vector4 Color, Vector3 Emissive, bool Unlit, bool Transparent)>();
        foreach (var r in world.Renderers)
        {
            var m = r.SharedMaterial;
            items.Add((r.Mesh, r.Transform.LocalToWorldMatrix, new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A), new Vector3(m.Emissive.R, m.Emissive.G, m.Emissive.B), m.Unlit, m.IsTransparent));
        }

        var pose = cam.Pose;
        var settings = RenderSettings.Of(host.Instance);
        var sun = world.Sun!;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(o.Width, o.Height, "bare loop");
        // Zero lifts raylib's frame cap; with a cap the samples would include waiting time.
        Raylib.SetTargetFPS(0);
        // Shader and meshes live on the GPU and need the graphics context that InitWindow creates,
        // so they cannot be made earlier.
        var shader = new LitShader();
        var meshes = new GpuMeshCache();
        // Uploads and matrix conversion happen here, ahead of the timed loop.
        var gpu = new Raylib_cs.Mesh[items.Count];
        var matrices = new Matrix4x4[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            gpu[i] = meshes.Get(items[i].Mesh);
            matrices[i] = RaylibSpace.Matrix(items[i].World);
        }

        var times = new List<double>(o.Frames);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var sky = WorldRenderer.ToRaylib(settings.SkyColor);
        var horizon = WorldRenderer.ToRaylib(settings.SkyHorizonColor);
        // Counting starts at 1, so with the defaults frames 121 to 720 are kept, which makes 600
        // samples. Closing the window ends the loop early with fewer.
        for (var frame = 1; frame <= o.Warmup + o.Frames && !Raylib.WindowShouldClose(); frame++)
        {
            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(horizon);
            Raylib.DrawRectangleGradientV(0, 0, width, height, sky, horizon);
            // The gradient is only queued so far; it must be flushed before the matrices change,
            // or it would be drawn with the 3D camera.
            Rlgl.DrawRenderBatchActive();
            var savedP = Rlgl.GetMatrixProjection();
            var savedMv = Rlgl.GetMatrixModelview();
            // The cast matters: 540 / 960 in integers is 0, as a float 0.5625. The size is read
            // anew in each frame because the window can be resized.
            Rlgl.SetMatrixProjection(RaylibSpace.Perspective(pose.FieldOfView, width / (float)height, pose.Near, pose.Far));
            Rlgl.SetMatrixModelView(RaylibSpace.View(pose.Position, pose.Rotation));
            Rlgl.EnableDepthTest();
            var lc = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
            var amb = new Vector3(settings.AmbientLight.R, settings.AmbientLight.G, settings.AmbientLight.B);
            var fog = new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B);
            shader.SetFrame(RaylibSpace.Point(sun.Transform.Forward), lc, amb, RaylibSpace.Point(pose.Position), fog, settings.FogStartDistance, settings.FogEndDistance, 1f);
            // Opaque items go first and fill the depth buffer. Transparent ones follow with depth
            // writes off, so they are hidden by opaque surfaces in front but do not hide one
            // another.
            for (var pass = 0; pass < 2; pass++)
            {
                if (pass == 1)
                {
                    Rlgl.DisableDepthMask();
                }

                for (var i = 0; i < items.Count; i++)
                {
                    if (items[i].Transparent != (pass == 1))
                    {
                        continue;
                    }

                    shader.SetMaterial(items[i].Color, items[i].Emissive, items[i].Unlit);
                    Raylib.DrawMesh(gpu[i], shader.Material, matrices[i]);
                }
            }

            // Must be on again before the next frame, because clearing the depth buffer has no
            // effect while depth writes are off.
            Rlgl.EnableDepthMask();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(savedP);
            Rlgl.SetMatrixModelView(savedMv);
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
            // Read after EndDrawing, so a sample runs from the end of one present to the end of
            // the next and covers the whole frame.
            var now = clock.Elapsed.TotalSeconds;
            if (frame > o.Warmup)
            {
                times.Add((now - last) * 1000.0);
            }

            // Updated during warm-up too; otherwise the first sample would span the entire
            // warm-up.
            last = now;
        }

        // Goes to standard error, which the parent shows when a child fails.
        Console.Error.WriteLine($"bare: {items.Count} primitives");
        // GPU resources are released while the context still exists; CloseWindow destroys it.
        meshes.Dispose();
        shader.Dispose();
        Raylib.CloseWindow();
        Console.WriteLine(Stats.Line("bare", times));
        return 0;
    }
}
