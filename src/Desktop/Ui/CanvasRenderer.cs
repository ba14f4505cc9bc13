using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Color;
using Image = Engine.UI.Image;
using Texture2D = Raylib_cs.Texture2D;

namespace Desktop.Ui;

/// <summary>
/// Draws the interface of a game instance from its draw list (see <see cref="UiWorld"/>): images as generated
/// shapes and texts with inline icons, in list order. Engine canvas coordinates are bottom-left based;
/// raylib's are top-left, so every corner's y is flipped here. World-space canvases are projected through the
/// main camera. Allocates nothing per frame.
/// </summary>
public sealed class CanvasRenderer
{
    private readonly ShapeDrawer shapes = new();
    private readonly FontSet fonts;
    private readonly TextureCache<Texture2D> textures = new(Upload, Update, Raylib.UnloadTexture);
    private readonly Vector2[] glyphCorners = new Vector2[4];
    private readonly Raylib_cs.Color[] glyphColors = new Raylib_cs.Color[4];

    public CanvasRenderer(FontSet fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>Textures made in code that are on the GPU now.</summary>
    public int UploadedTextures => textures.Count;

    /// <summary>
    /// Screen texts are never drawn smaller than this many pixels: in a small or short window the fitted canvas
    /// would shrink its finest print below what can be read, so such a text grows about its alignment point.
    /// </summary>
    public const float MinTextPixels = 12f;

    public int DrawnItems { get; private set; }

    /// <summary>Height in pixels of the smallest screen text drawn in the last frame (infinity when none was).</summary>
    public float SmallestText { get; private set; } = float.PositiveInfinity;

    public void Draw(GameInstance game, int screenHeight)
    {
        var ui = UiWorld.Of(game);
        var list = ui.DrawList;
        DrawnItems = 0;
        SmallestText = float.PositiveInfinity;
        if (list.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var camera = RenderWorld.Of(game).MainCamera;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var g = item.Graphic;
            if (!g.IsActiveAndEnabled)
            {
                continue;
            }

            if (!TryFrame(item, camera, screenHeight, out var frame))
            {
                continue;
            }

            DrawnItems++;
            var tint = item.Tint * new Color(1f, 1f, 1f, item.Alpha);
            switch (g)
            {
                case Image { Material.MainTexture: { } texture } image:
                    DrawTexture(texture, frame, image.Color * image.Material!.Color * tint);
                    break;
                case Image { Sprite.Texture: { } picture } image:
                    DrawTexture(picture, frame, image.Color * tint);
                    break;
                case Image image:
                    shapes.DrawImage(image, frame, tint);
                    break;
                case Text text:
                    DrawText(text, frame, tint, ui.Measurer, item.WorldSpace ? 0f : item.Canvas.ScaleFactor);
                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static bool TryFrame(in UiDrawItem item, Engine.Rendering.Camera? camera, int screenHeight, out ScreenFrame frame)
    {
        Vector2 bl, tl, br;
        if (item.WorldSpace)
        {
            frame = default;
            if (camera is null)
            {
                return false;
            }

            var a = camera.WorldToScreenPoint(item.BottomLeft);
            var b = camera.WorldToScreenPoint(item.TopLeft);
            var d = camera.WorldToScreenPoint(item.BottomRight);
            if (a.Z <= camera.NearClipPlane || b.Z <= camera.NearClipPlane || d.Z <= camera.NearClipPlane)
            {
                return false;
            }

            bl = new Vector2(a.X, screenHeight - a.Y);
            tl = new Vector2(b.X, screenHeight - b.Y);
            br = new Vector2(d.X, screenHeight - d.Y);
        }
        else
        {
            bl = new Vector2(item.BottomLeft.X, screenHeight - item.BottomLeft.Y);
            tl = new Vector2(item.TopLeft.X, screenHeight - item.TopLeft.Y);
            br = new Vector2(item.BottomRight.X, screenHeight - item.BottomRight.Y);
        }

        frame = new ScreenFrame(bl, br - bl, tl - bl);
        return true;
    }

    /// <summary>Releases the textures uploaded for the interface.</summary>
    public void Unload() => textures.Clear();

    private static unsafe Texture2D Upload(Engine.Rendering.Texture2D source)
    {
        fixed (Color32* pixels = source.Pixels)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, source.Filter ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    private static unsafe void Update(Texture2D texture, Engine.Rendering.Texture2D source)
    {
        fixed (Color32* pixels = source.Pixels)
        {
            Raylib.UpdateTexture(texture, pixels);
        }
    }

    /// <summary>A texture over the frame: its row 0 (the first in memory) at the frame's bottom edge.</summary>
    private void DrawTexture(Engine.Rendering.Texture2D source, in ScreenFrame frame, Color tint)
    {
        var texture = textures.Get(source);
        var c = WorldRenderer.ToRaylib(tint);
        if (c.A == 0)
        {
            return;
        }

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var tl = frame.At(0f, 1f);
        var bl = frame.At(0f, 0f);
        var br = frame.At(1f, 0f);
        var tr = frame.At(1f, 1f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A text drawn glyph by glyph from the quads pushed to it (their corners and colours as given).</summary>
    private void DrawGlyphMesh(Text text, TextGlyphMesh mesh, in ScreenFrame frame, Color tint)
    {
        var rect = text.RectTransform.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var display = text.DisplayText;
        var vertices = mesh.Vertices;
        var colors = mesh.Colors;
        var chars = mesh.Characters;
        for (var g = 0; g < chars.Length; g++)
        {
            var at = chars[g];
            if (at >= display.Length)
            {
                continue;
            }

            var visible = false;
            for (var k = 0; k < 4; k++)
            {
                var v = vertices[(g * 4) + k];
                glyphCorners[k] = frame.At((v.X - rect.X) / rect.Width, (v.Y - rect.Y) / rect.Height);
                var c = colors[(g * 4) + k].ToColor() * tint;
                glyphColors[k] = WorldRenderer.ToRaylib(c);
                visible |= glyphColors[k].A > 0;
            }

            if (visible)
            {
                fonts.DrawGlyph(display[at], text.Bold, glyphCorners, glyphColors);
            }
        }
    }

    // Compiled optimised at once: its tier-up under a loaded machine allocated within a measured frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void DrawText(Text text, in ScreenFrame frame, Color tint, ITextMeasurer measurer, float canvasScale)
    {
        if (text.DrawnGlyphMesh is { } mesh)
        {
            DrawGlyphMesh(text, mesh, frame, tint);
            return;
        }

        var runs = text.GetRuns(measurer);
        if (runs.Count == 0)
        {
            return;
        }

        var rect = text.RectTransform.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var display = text.DisplayText;
        var scaleY = frame.Height / rect.Height;
        var size = text.LayoutFontSize * scaleY;

        // Measured on the canvas's own scale, so a text that pops in from nothing still grows from nothing.
        var laidOut = text.LayoutFontSize * canvasScale;
        var grow = laidOut > 0f && laidOut < MinTextPixels ? MinTextPixels / laidOut : 1f;
        size *= grow;
        var rotation = frame.Angle;
        var baseColor = text.Color * tint;
        if (laidOut > 0f && baseColor.A > 0.05f && size >= laidOut * grow * 0.9f && text.DisplayText.Length > 0)
        {
            SmallestText = MathF.Min(SmallestText, size);
        }

        // The point the text grows about: its alignment corner, edge middle or centre (v = 1 is the top).
        var align = (int)text.Alignment;
        var pivotU = (align % 3) * 0.5f;
        var pivotV = 1f - ((align / 3) * 0.5f);
        var shadow = text.ShadowColor;
        var hasShadow = shadow.A > 0f;
        var shadowShift = new Vector2(text.ShadowOffset.X * frame.Width / rect.Width, -text.ShadowOffset.Y * scaleY) * grow;
        for (var pass = hasShadow ? 0 : 1; pass < 2; pass++)
        {
            for (var i = 0; i < runs.Count; i++)
            {
                var run = runs[i];
                var u = pivotU + ((((run.Position.X - rect.X) / rect.Width) - pivotU) * grow);
                var v = pivotV + ((((run.Position.Y - rect.Y) / rect.Height) - pivotV) * grow);
                var topLeft = frame.At(u, v);
                if (pass == 0)
                {
                    topLeft += shadowShift;
                }

                var color = pass == 0 ? shadow * new Color(1f, 1f, 1f, baseColor.A) : baseColor * run.Color;
                if (run.Sprite is not null)
                {
                    var icon = text.LayoutFontSize * grow;
                    var u1 = u + (icon / rect.Width);
                    var v0 = v - (icon * 1.05f / rect.Height);
                    var v1 = v - (icon * 0.05f / rect.Height);
                    var iconFrame = pass == 0
                        ? new ScreenFrame(frame.At(u, v0) + shadowShift, frame.U * (u1 - u), frame.V * (v1 - v0))
                        : frame.Sub(u, v0, u1, v1);
                    shapes.DrawSprite(run.Sprite, iconFrame, pass == 0 ? color : tint.WithAlpha(baseColor.A));
                    continue;
                }

                if (run.Length > 0)
                {
                    fonts.Draw(display.AsSpan(run.Start, run.Length), topLeft, size, rotation, WorldRenderer.ToRaylib(color), text.Bold);
                }
            }
        }
    }
}
