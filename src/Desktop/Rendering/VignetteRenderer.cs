using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The vignette of one frame in the form the shaders use: colour, (intensity x 3, smoothness x 5, rounded,
/// aspect), and (centre, render size). Intensity 0 is off.
/// </summary>
public readonly record struct VignetteState(Vector3 Color, Vector4 Params, Vector4 Frame)
{
    public static VignetteState Off => default;

    public bool IsOn => Params.X > 0f;

    /// <summary>The active vignette of a world for a render target of the given size and a screen aspect.</summary>
    public static VignetteState Of(RenderWorld world, int renderWidth, int renderHeight)
    {
        var v = world.ActiveVignette(out var weight);
        if (v is null || v.Intensity * weight <= 0.0001f || renderWidth <= 0 || renderHeight <= 0)
        {
            return Off;
        }

        var smooth = System.Math.Clamp(v.Smoothness, 0.01f, 1f) * 5f;
        var aspect = renderWidth / (float)renderHeight;

        // A rounded vignette is a circle on screen, measured against the height. In a window wider than it is
        // tall that circle would leave the sides in full shade and turn enemies there into silhouettes, so
        // there it is measured against the width instead: a portrait window looks as authored, a landscape one
        // darkens its sides as a portrait one darkens its top and bottom.
        var reach = v.Rounded ? MathF.Max(aspect, 1f) : 1f;
        return new VignetteState(
            new Vector3(v.Color.R, v.Color.G, v.Color.B),
            new Vector4(v.Intensity * weight * 3f / reach, smooth, v.Rounded ? 1f : 0f, aspect),
            new Vector4(v.Center.X, v.Center.Y, renderWidth, renderHeight));
    }

    /// <summary>The multiplier at a viewport point (0..1, bottom-left origin): white where untouched.</summary>
    public Vector3 Multiplier(Vector2 uv)
    {
        if (!IsOn)
        {
            return Vector3.One;
        }

        var d = Vector2.Abs(uv - new Vector2(Frame.X, Frame.Y)) * Params.X;
        d.X *= Params.Z > 0.5f ? Params.W : 1f;
        var factor = MathF.Pow(System.Math.Clamp(1f - Vector2.Dot(d, d), 0f, 1f), Params.Y);
        return Vector3.Lerp(Color, Vector3.One, factor);
    }
}

/// <summary>
/// Full-screen backgrounds (the sky gradient, a camera's clear colour) with the vignette baked into vertex
/// colours on a grid, so the screen-edge darkening costs no pass of its own: the world shader applies it to
/// everything drawn over the background (see <see cref="LitShader"/>).
/// </summary>
public sealed class ScreenBackground
{
    private const int Columns = 12;
    private const int Rows = 20;

    /// <summary>Fills the screen from <paramref name="top"/> to <paramref name="bottom"/>, darkened by the vignette.</summary>
    public void Draw(int width, int height, Engine.Color top, Engine.Color bottom, in VignetteState vignette)
    {
        if (!vignette.IsOn)
        {
            Raylib.DrawRectangleGradientV(0, 0, width, height, WorldRenderer.ToRaylib(top), WorldRenderer.ToRaylib(bottom));
            Rlgl.DrawRenderBatchActive();
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (var r = 0; r < Rows; r++)
        {
            Rlgl.CheckRenderBatchLimit(Columns * 6);
            Rlgl.Begin(DrawMode.Triangles);
            for (var c = 0; c < Columns; c++)
            {
                Corner(c, r, width, height, top, bottom, vignette);
                Corner(c, r + 1, width, height, top, bottom, vignette);
                Corner(c + 1, r + 1, width, height, top, bottom, vignette);
                Corner(c, r, width, height, top, bottom, vignette);
                Corner(c + 1, r + 1, width, height, top, bottom, vignette);
                Corner(c + 1, r, width, height, top, bottom, vignette);
            }

            Rlgl.End();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(int c, int r, int width, int height, Engine.Color top, Engine.Color bottom, in VignetteState vignette)
    {
        // Row 0 is the top of the screen (raylib's y grows downwards); the vignette's uv has y up.
        var u = c / (float)Columns;
        var t = r / (float)Rows;
        var m = vignette.Multiplier(new Vector2(u, 1f - t));
        var sky = Engine.Color.LerpUnclamped(top, bottom, t);
        Rlgl.Color4ub(Byte(sky.R * m.X), Byte(sky.G * m.Y), Byte(sky.B * m.Z), 255);
        Rlgl.Vertex2f(u * width, t * height);
    }

    private static byte Byte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
