using System.Numerics;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using Color = Engine.Color;

namespace Desktop.Rendering;

/// <summary>
/// Draws the world of a game instance from its cameras (ascending depth): the sky or clear colour, then opaque
/// renderers, transparent renderers sorted back to front, particles and trails (alpha, then additive), each
/// pass one batched draw with the lit shader, which also applies the vignette of the active volume. A camera that clears only depth (the first-person overlay)
/// draws over what came before. Renderers outside a camera's frustum or layers are skipped. Allocates nothing
/// per frame once its buffers have grown to the scene.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    private static readonly Comparison<SortItem> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<SortItem> FrontToBack = static (a, b) => a.Distance.CompareTo(b.Distance);
    private readonly MeshLibrary meshes = new();
    private readonly GeometryPool geometries = new();
    private readonly StaticGeometry kept = new();

    // One set of streamed buffers per camera of a frame: a later camera never rewrites a buffer an earlier one
    // has just drawn from, which would make the rasteriser finish the earlier camera's picture first. The first
    // camera's set is sized for a full level and the overlay's for arms and a weapon, both at creation.
    private readonly List<CameraPass> passes = [CameraPass.ForWorld(), CameraPass.ForOverlay()];
    private long drawCount;
    private readonly ScreenBackground background = new();
    private VignetteState vignette;
    private SortItem[] sortBuffer = new SortItem[64];
    private SortItem[] opaqueBuffer = new SortItem[256];

    public WorldRenderer()
    {
        Shader = new LitShader();
    }

    public LitShader Shader { get; }

    /// <summary>Renderers drawn in the last frame (all cameras).</summary>
    public int DrawnRenderers { get; private set; }

    /// <summary>Vertices submitted in the last frame.</summary>
    public int Vertices { get; private set; }

    /// <summary>Triangle corners (indices) submitted in the last frame.</summary>
    public int Indices { get; private set; }

    /// <summary>Vertices streamed to the GPU in the last frame (moving renderers, effects, and standing ones joining the kept geometry).</summary>
    public int StreamedVertices { get; private set; }

    public MeshLibrary Meshes => meshes;

    public void Draw(GameInstance game, int width, int height)
    {
        var world = RenderWorld.Of(game);
        world.KeepsPrepared = true;
        var settings = RenderSettings.Of(game);
        vignette = VignetteState.Of(world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Shader.SetVignette(vignette);
        world.SortCameras();
        DrawnRenderers = 0;
        Vertices = 0;
        Indices = 0;
        StreamedVertices = 0;
        drawCount++;
        kept.BeginFrame();
        var cameras = world.Cameras;
        var drawn = 0;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled)
            {
                continue;
            }

            var squeezed = ClearFor(cam, settings, width, height, drawn == 0);
            if (drawn == passes.Count)
            {
                passes.Add(CameraPass.ForOverlay());
            }

            DrawCamera(world, settings, cam, passes[drawn], drawn == 0, width, height, squeezed);
            if (drawn == 0)
            {
                // The world's picture is rasterised while the overlay and the interface are built.
                GlCalls.Flush();
            }

            drawn++;
        }

        if (drawn == 0)
        {
            background.Draw(width, height, settings.SkyColor, settings.SkyHorizonColor, vignette);
        }

        StreamedVertices += kept.JoinedVertices;
        geometries.Sweep();
        CacheForPrepared(world);
    }

    /// <summary>
    /// Copies prepared ahead of play get their draw caches now (behind the loading overlay or a menu), not in
    /// the frame a wave hands them out; the kept geometry's second buffer and the sort lists' room are made then too.
    /// </summary>
    private void CacheForPrepared(RenderWorld world)
    {
        var any = false;
        while (world.TakePrepared(out var r))
        {
            any = true;
            if (r.IsAlive)
            {
                RendererGeometry.For(r, meshes, geometries, drawCount);
            }
        }

        if (any)
        {
            kept.ReserveBuffers(2);
        }

        // Room to sort every renderer that has draw data (prepared copies have theirs behind the menu), so more
        // in view than ever before never grows the lists in a wave.
        var live = geometries.LiveCount;
        if (opaqueBuffer.Length < live || sortBuffer.Length < live)
        {
            var room = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)live);
            Array.Resize(ref opaqueBuffer, System.Math.Max(room, opaqueBuffer.Length));
            Array.Resize(ref sortBuffer, System.Math.Max(room, sortBuffer.Length));
        }
    }

    public void Dispose()
    {
        kept.Dispose();
        foreach (var pass in passes)
        {
            pass.Dispose();
        }

        Shader.Dispose();
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)System.Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)System.Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)System.Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)System.Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>Clears for a camera; returns true when depth could not be cleared and the camera must draw in front.</summary>
    private bool ClearFor(Camera cam, RenderSettings settings, int width, int height, bool firstCamera)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                background.Draw(width, height, settings.SkyColor, settings.SkyHorizonColor, vignette);
                if (!firstCamera)
                {
                    return ClearDepth();
                }

                return false;
            case CameraClearFlags.SolidColor:
                background.Draw(width, height, cam.BackgroundColor, cam.BackgroundColor, vignette);
                return !firstCamera && ClearDepth();
            case CameraClearFlags.DepthOnly:
                return !firstCamera && ClearDepth();
            default:
                return false;
        }
    }

    private static bool ClearDepth()
    {
        if (GlCalls.CanClearDepth)
        {
            GlCalls.ClearDepth();
            return false;
        }

        return true;
    }

    private void DrawCamera(RenderWorld world, RenderSettings settings, Camera cam, CameraPass pass, bool keeps, int width, int height, bool squeezeDepth)
    {
        var (opaque, transparent, additive) = (pass.Opaque, pass.Transparent, pass.Additive);
        var pose = cam.Pose;
        var aspect = height > 0 ? width / (float)height : 1f;
        var projection = RaylibSpace.Perspective(pose.FieldOfView, aspect, pose.Near, pose.Far);
        if (squeezeDepth)
        {
            // No depth clear available: map this camera's depth into the front 1 % of the range.
            var squeeze = Matrix4x4.Identity;
            squeeze.M33 = 0.01f;
            squeeze.M34 = -0.99f;
            projection = squeeze * projection;
        }

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(RaylibSpace.View(pose.Position, pose.Rotation));
        Rlgl.EnableDepthTest();

        var sun = world.Sun;
        var lightDir = sun is null ? -Vector3.UnitY : RaylibSpace.Point(sun.Transform.Forward);
        var lightColor = sun is null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity;
        Shader.SetFrame(lightDir, lightColor, Rgb(settings.AmbientLight), RaylibSpace.Point(pose.Position), Rgb(settings.FogColor), settings.FogStartDistance, settings.FogEndDistance, settings.Fog ? 1f : 0f);

        var viewProjection = CameraMath.ViewProjection(pose, aspect);
        opaque.Clear();
        transparent.Clear();
        additive.Clear();
        if (keeps)
        {
            kept.BeginCamera();
        }

        var sorted = 0;
        var opaqueCount = 0;
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsDrawn || !cam.DrawsLayer(r.GameObject.Layer))
            {
                continue;
            }

            // Bounds only: the vertices are transformed after the frustum test, and only for what moved.
            var geo = RendererGeometry.For(r, meshes, geometries, drawCount);
            if (!CameraMath.SphereInFrustum(viewProjection, geo.Center, geo.Radius))
            {
                continue;
            }

            DrawnRenderers++;
            var m = r.SharedMaterial;
            if (m.IsTransparent)
            {
                if (sorted == sortBuffer.Length)
                {
                    Array.Resize(ref sortBuffer, sortBuffer.Length * 2);
                }

                sortBuffer[sorted++] = new SortItem(Vector3.DistanceSquared(geo.Center, pose.Position), r, geo);
            }
            else
            {
                if (opaqueCount == opaqueBuffer.Length)
                {
                    Array.Resize(ref opaqueBuffer, opaqueBuffer.Length * 2);
                }

                opaqueBuffer[opaqueCount++] = new SortItem(Vector3.DistanceSquared(geo.Center, pose.Position), r, geo);
            }
        }

        // Opaque front to back: the rasteriser's early depth test then skips the shading of hidden pixels.
        opaqueBuffer.AsSpan(0, opaqueCount).Sort(FrontToBack);
        for (var i = 0; i < opaqueCount; i++)
        {
            var item = opaqueBuffer[i];
            var m = item.Renderer.SharedMaterial;
            var material = new VertexMaterial(m.Color, m.Emissive, m.Unlit, m.IgnoreFog, rim: m.RimLight);
            // Only the first camera draws from the kept buffers: a later one would rewrite their indices after they were drawn from.
            if (!keeps || !kept.TryAdd(item.Geometry, material, drawCount))
            {
                item.Geometry.EnsureVertices();
                opaque.AddPrepared(item.Geometry.Positions, item.Geometry.Normals, item.Geometry.Indices, material);
            }

            opaqueBuffer[i] = default;
        }

        sortBuffer.AsSpan(0, sorted).Sort(BackToFront);
        for (var i = 0; i < sorted; i++)
        {
            var item = sortBuffer[i];
            var m = item.Renderer.SharedMaterial;
            item.Geometry.EnsureVertices();
            transparent.AddPrepared(item.Geometry.Positions, item.Geometry.Normals, item.Geometry.Indices, new VertexMaterial(m.Color, m.Emissive, m.Unlit, m.IgnoreFog, rim: m.RimLight));
            sortBuffer[i] = default;
        }

        EffectGeometry.AddParticles(world, cam, pose, meshes, opaque, transparent, additive);
        EffectGeometry.AddTrails(world, cam, pose, transparent, additive);

        if (keeps)
        {
            kept.Draw(Shader);
            Vertices += kept.DrawnVertices;
            Indices += kept.DrawnIndices;
        }

        opaque.Draw(Shader);
        Rlgl.DisableDepthMask();
        transparent.Draw(Shader);
        Raylib.BeginBlendMode(BlendMode.Additive);
        additive.Draw(Shader);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Vertices += opaque.Count + transparent.Count + additive.Count;
        Indices += opaque.IndexCount + transparent.IndexCount + additive.IndexCount;
        StreamedVertices += opaque.Count + transparent.Count + additive.Count;

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>The streamed buffers one camera of a frame fills and draws.</summary>
    private sealed class CameraPass(DynamicBatch opaque, DynamicBatch transparent, DynamicBatch additive) : IDisposable
    {
        public DynamicBatch Opaque { get; } = opaque;

        public DynamicBatch Transparent { get; } = transparent;

        public DynamicBatch Additive { get; } = additive;

        public static CameraPass ForWorld() => new(new(DynamicBatch.MaxVertices, DynamicBatch.MaxVertices * 4), new(32_768, 32_768 * 4), new(16_384, 16_384 * 3));

        public static CameraPass ForOverlay() => new(new(16_384, 16_384 * 4), new(4_096, 4_096 * 4), new(4_096, 4_096 * 3));

        public void Dispose()
        {
            Opaque.Dispose();
            Transparent.Dispose();
            Additive.Dispose();
        }
    }

    private readonly record struct SortItem(float Distance, MeshRenderer Renderer, RendererGeometry Geometry);
}
