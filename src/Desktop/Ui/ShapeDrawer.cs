/*
 * Turns UI images, sprites and plain rectangles into coloured triangles and sends them to rlgl.
 * Each public draw call resets the shared triangle count, lets Build append the shape to the
 * scratch buffer in unit coordinates, and ends in Emit, which maps every vertex through the
 * ScreenFrame to pixels. For a partly filled image, Clip rewrites the buffer between those two
 * steps, so the cut follows the frame's rotation. The buffers and count are shared state, so one
 * drawer handles a single draw at a time.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Color;
using Image = Engine.UI.Image;

namespace Desktop.Ui;

/// <summary>
/// A rectangle on screen as an affine frame (raylib pixels, y down): point(u, v) = Origin + U u + V v, with
/// (0, 0) the element's bottom-left corner and (1, 1) its top-right. Rotation and scale of the element come
/// along for free.
/// </summary>
public readonly record struct ScreenFrame(Vector2 Origin, Vector2 U, Vector2 V)
{
    /// <summary>
    /// Measured along the edge vector, so it stays the true pixel width when the frame is rotated.
    /// </summary>
    public float Width => U.Length();

    public float Height => V.Length();

    /// <summary>Rotation of the frame in degrees, clockwise on screen.</summary>
    public float Angle => MathF.Atan2(U.Y, U.X) * 180f / MathF.PI;

    /// <summary>
    /// Coordinates outside 0 to 1 are not clamped; they extrapolate beyond the frame.
    /// </summary>
    public Vector2 At(float u, float v) => Origin + (U * u) + (V * v);

    public Vector2 At(Vector2 uv) => At(uv.X, uv.Y);

    /// <summary>A sub-rectangle of this frame, in its unit coordinates.</summary>
    public ScreenFrame Sub(float u0, float v0, float u1, float v1) => new(At(u0, v0), U * (u1 - u0), V * (v1 - v0));
}

/// <summary>
/// Draws the generated sprite shapes with rlgl's batched immediate mode: every shape is triangles in the
/// frame's unit space, optionally clipped for fill amounts (horizontal, vertical, radial). Allocates nothing:
/// triangles go through a fixed scratch buffer.
/// </summary>
public sealed class ShapeDrawer
{
    /// <summary>
    /// 40 segments make 9 degrees each: 40 triangles for an ellipse, 80 for a ring.
    /// </summary>
    private const int CircleSegments = 40;
    /// <summary>
    /// Triangles of the shape being drawn; only the first count entries are valid, the rest is left
    /// over from earlier draws.
    /// </summary>
    private readonly Tri[] scratch = new Tri[1024];
    /// <summary>
    /// Holds the unclipped triangles while clipping writes its results back into scratch.
    /// </summary>
    private readonly Tri[] source = new Tri[1024];
    private int count;

    /// <summary>Draws an image: its sprite (a plain rectangle when none), tinted, with its fill.</summary>
    public void DrawImage(Image image, in ScreenFrame frame, Color tint)
    {
        var sprite = image.Sprite;
        var color = image.Color * tint;
        if (sprite is not null)
        {
            // Sprite, image and tint colours multiply together, so white in any of them leaves the
            // others unchanged.
            color *= sprite.Color;
        }

        var f = frame;
        if (image.PreserveAspect)
        {
            // The fill is later cut in this squared frame, so a fill of 0.5 covers half of the
            // visible picture, not half of the original rectangle.
            f = Square(f);
        }

        // Build only appends, so the count must be reset first or the previous shape would be
        // drawn again.
        count = 0;
        Build(sprite, f, color);
        // A fill of 1 or more needs no cutting and goes straight to Emit.
        if (image.Type == ImageType.Filled && image.FillAmount < 1f)
        {
            Clip(image);
        }

        Emit(f);
    }

    /// <summary>Draws a sprite in a frame with a colour (inline text icons).</summary>
    public void DrawSprite(Sprite sprite, in ScreenFrame frame, Color color)
    {
        count = 0;
        // Takes the frame as given: no aspect correction and no fill.
        Build(sprite, frame, color * sprite.Color);
        Emit(frame);
    }

    /// <summary>A filled frame in one colour.</summary>
    public void DrawRect(in ScreenFrame frame, Color color)
    {
        count = 0;
        Quad(0, 0, 1, 1, color, color, color, color);
        Emit(frame);
    }

    /// <summary>
    /// Shrinks the longer side to match the shorter one and keeps the result centred.
    /// </summary>
    private static ScreenFrame Square(in ScreenFrame f)
    {
        var w = f.Width;
        var h = f.Height;
        // A frame with no area is returned as it is, which keeps the divisions below away from
        // zero.
        if (w <= 0f || h <= 0f)
        {
            return f;
        }

        // For a 200 by 100 frame h / w is 0.5, so u runs from 0.25 to 0.75 and the result is 100
        // by 100 pixels.
        return w > h ? f.Sub(0.5f - (h / w * 0.5f), 0f, 0.5f + (h / w * 0.5f), 1f) : f.Sub(0f, 0.5f - (w / h * 0.5f), 1f, 0.5f + (w / h * 0.5f));
    }

    /// <summary>
    /// Appends the triangles of one shape. Outline and corner sizes are in pixels, so they are
    /// divided by the frame's width and height to reach unit space.
    /// </summary>
    private void Build(Sprite? sprite, in ScreenFrame f, Color c)
    {
        // The lower bound keeps those divisions finite when the frame has collapsed to zero size.
        var w = MathF.Max(f.Width, 1e-3f);
        var h = MathF.Max(f.Height, 1e-3f);
        if (sprite is null)
        {
            Quad(0, 0, 1, 1, c, c, c, c);
            return;
        }

        var outline = sprite.Outline > 0f ? sprite.Outline : 0f;
        // Only the alpha of the fill colour is applied: the outline fades with the image but keeps
        // its own hue.
        var oc = sprite.OutlineColor * new Color(1f, 1f, 1f, c.A);
        // A shape without a case here adds no triangles, and Emit then returns without drawing.
        switch (sprite.Shape)
        {
            case SpriteShape.Rect:
                if (outline > 0f)
                {
                    // The outline is the full shape with the fill laid over it, inset on each
                    // side. A translucent fill therefore shows the outline colour through it.
                    Quad(0, 0, 1, 1, oc, oc, oc, oc);
                    Quad(outline / w, outline / h, 1 - (outline / w), 1 - (outline / h), c, c, c, c);
                }
                else
                {
                    Quad(0, 0, 1, 1, c, c, c, c);
                }

                break;
            case SpriteShape.RoundedRect:
            {
                // Radius in pixels: roundness 1 on a 200 by 100 frame gives 50. Dividing it by w
                // and h separately (0.25 and 0.5) keeps the corners circular on screen.
                var r = Mathx.Clamp01(sprite.Roundness) * MathF.Min(w, h) * 0.5f;
                if (outline > 0f)
                {
                    Rounded(0, 0, 1, 1, r / w, r / h, oc);
                    // The inner radius shrinks by the outline so that the band keeps its width
                    // around the corner; at zero the inner corners become square.
                    var ri = MathF.Max(0f, r - outline);
                    Rounded(outline / w, outline / h, 1 - (outline / w), 1 - (outline / h), ri / w, ri / h, c);
                }
                else
                {
                    Rounded(0, 0, 1, 1, r / w, r / h, c);
                }

                break;
            }

            case SpriteShape.Circle:
                if (outline > 0f)
                {
                    Ellipse(0.5f, 0.5f, 0.5f, 0.5f, oc, oc);
                    Ellipse(0.5f, 0.5f, 0.5f - (outline / w), 0.5f - (outline / h), c, c);
                }
                else
                {
                    Ellipse(0.5f, 0.5f, 0.5f, 0.5f, c, c);
                }

                break;
            case SpriteShape.Ring:
                // Thickness is a share of the radius: 0.25 leaves a hole of radius 0.375, and 1
                // closes the hole.
                Ring(0.5f, 0.5f, 0.5f, 1f - Mathx.Clamp01(sprite.Thickness), c);
                break;
            case SpriteShape.VerticalGradient:
            {
                var bottom = sprite.SecondaryColor * new Color(c.R, c.G, c.B, c.A);
                var top = c;
                // Colours go in the order bottom-left, top-left, top-right, bottom-right; the GPU
                // blends between them.
                Quad(0, 0, 1, 1, bottom, top, top, bottom);
                break;
            }

            case SpriteShape.HorizontalGradient:
            {
                var right = sprite.SecondaryColor * new Color(c.R, c.G, c.B, c.A);
                Quad(0, 0, 1, 1, c, c, right, right);
                break;
            }

            case SpriteShape.Diamond:
                if (outline > 0f)
                {
                    Diamond(0.5f, 0.5f, 0.5f, 0.5f, oc);
                    // The tips move in by about the square root of 2 times the outline, because
                    // the edges are slanted; in a square frame this gives a band one outline wide
                    // measured across the edge.
                    Diamond(0.5f, 0.5f, 0.5f - (outline * 1.41f / w), 0.5f - (outline * 1.41f / h), c);
                }
                else
                {
                    Diamond(0.5f, 0.5f, 0.5f, 0.5f, c);
                }

                break;
            case SpriteShape.Triangle:
                Add(new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(1, 0), c, c, c);
                break;
            case SpriteShape.Coin:
            {
                var rim = sprite.SecondaryColor * new Color(1f, 1f, 1f, c.A);
                Ellipse(0.5f, 0.5f, 0.5f, 0.5f, rim, rim);
                Ellipse(0.5f, 0.5f, 0.42f, 0.42f, c, c);
                // A band from radius 0.234 (0.3 times 0.78) to 0.3, at 60 percent of the rim's
                // alpha, drawn over the face.
                Ring(0.5f, 0.5f, 0.3f, 0.78f, rim * new Color(1f, 1f, 1f, 0.6f));
                break;
            }

            case SpriteShape.Star:
                Star(c);
                break;
            case SpriteShape.RadialGlow:
                // The glow comes from vertex colours alone: full alpha at the centre, blended to
                // zero at the edge.
                Ellipse(0.5f, 0.5f, 0.5f, 0.5f, c, c.WithAlpha(0f));
                break;
        }
    }

    /// <summary>
    /// The digits in the colour names are the u end and then the v end, so c01 belongs to (u0, v1).
    /// Both triangles share the diagonal from (u0, v0) to (u1, v1).
    /// </summary>
    private void Quad(float u0, float v0, float u1, float v1, Color c00, Color c01, Color c11, Color c10)
    {
        Add(new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), c00, c01, c11);
        Add(new Vector2(u0, v0), new Vector2(u1, v1), new Vector2(u1, v0), c00, c11, c10);
    }

    private void Rounded(float u0, float v0, float u1, float v1, float ru, float rv, Color c)
    {
        // Radii are held to half the rectangle, so opposite corners cannot overlap.
        ru = MathF.Min(ru, (u1 - u0) * 0.5f);
        rv = MathF.Min(rv, (v1 - v0) * 0.5f);
        if (ru <= 1e-4f || rv <= 1e-4f)
        {
            Quad(u0, v0, u1, v1, c, c, c, c);
            return;
        }

        // A full-height middle column, two side strips and four corner fans meet without
        // overlapping, so a translucent colour is not blended twice.
        Quad(u0 + ru, v0, u1 - ru, v1, c, c, c, c);
        Quad(u0, v0 + rv, u0 + ru, v1 - rv, c, c, c, c);
        Quad(u1 - ru, v0 + rv, u1, v1 - rv, c, c, c, c);
        Corner(u0 + ru, v0 + rv, ru, rv, 180f, c);
        Corner(u1 - ru, v0 + rv, ru, rv, 270f, c);
        Corner(u1 - ru, v1 - rv, ru, rv, 0f, c);
        Corner(u0 + ru, v1 - rv, ru, rv, 90f, c);
    }

    /// <summary>
    /// Fans a quarter ellipse from startDeg in eight steps of 11.25 degrees. Angles run
    /// counter-clockwise with v up, so 180 starts at the left and ends at the bottom.
    /// </summary>
    private void Corner(float cu, float cv, float ru, float rv, float startDeg, Color c)
    {
        const int steps = 8;
        var centre = new Vector2(cu, cv);
        for (var i = 0; i < steps; i++)
        {
            var a0 = (startDeg + (90f * i / steps)) * MathF.PI / 180f;
            var a1 = (startDeg + (90f * (i + 1) / steps)) * MathF.PI / 180f;
            Add(centre, centre + new Vector2(MathF.Cos(a0) * ru, MathF.Sin(a0) * rv), centre + new Vector2(MathF.Cos(a1) * ru, MathF.Sin(a1) * rv), c, c, c);
        }
    }

    private void Ellipse(float cu, float cv, float ru, float rv, Color inner, Color outer)
    {
        var centre = new Vector2(cu, cv);
        for (var i = 0; i < CircleSegments; i++)
        {
            var a0 = MathF.Tau * i / CircleSegments;
            var a1 = MathF.Tau * (i + 1) / CircleSegments;
            Add(centre, centre + new Vector2(MathF.Cos(a0) * ru, MathF.Sin(a0) * rv), centre + new Vector2(MathF.Cos(a1) * ru, MathF.Sin(a1) * rv), inner, outer, outer);
        }
    }

    /// <summary>
    /// Each segment is a four-sided piece between the inner and outer radius, split into two
    /// triangles.
    /// </summary>
    private void Ring(float cu, float cv, float outer, float innerFraction, Color c)
    {
        var centre = new Vector2(cu, cv);
        var inner = outer * innerFraction;
        for (var i = 0; i < CircleSegments; i++)
        {
            var a0 = MathF.Tau * i / CircleSegments;
            var a1 = MathF.Tau * (i + 1) / CircleSegments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Add(centre + (d0 * inner), centre + (d0 * outer), centre + (d1 * outer), c, c, c);
            Add(centre + (d0 * inner), centre + (d1 * outer), centre + (d1 * inner), c, c, c);
        }
    }

    private void Diamond(float cu, float cv, float ru, float rv, Color c)
    {
        var centre = new Vector2(cu, cv);
        var l = new Vector2(cu - ru, cv);
        var t = new Vector2(cu, cv + rv);
        var r = new Vector2(cu + ru, cv);
        var b = new Vector2(cu, cv - rv);
        Add(centre, l, t, c, c, c);
        Add(centre, t, r, c, c, c);
        Add(centre, r, b, c, c, c);
        Add(centre, b, l, c, c, c);
    }

    private void Star(Color c)
    {
        var centre = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < 10; i++)
        {
            var a0 = (90f + (36f * i)) * MathF.PI / 180f;
            var a1 = (90f + (36f * (i + 1))) * MathF.PI / 180f;
            // Even steps start at a tip (radius 0.5) and odd ones at a notch (0.2). The first tip
            // is at 90 degrees, the top, and the next notch follows 36 degrees on.
            var r0 = i % 2 == 0 ? 0.5f : 0.2f;
            var r1 = i % 2 == 0 ? 0.2f : 0.5f;
            Add(centre, centre + new Vector2(MathF.Cos(a0) * r0, MathF.Sin(a0) * r0), centre + new Vector2(MathF.Cos(a1) * r1, MathF.Sin(a1) * r1), c, c, c);
        }
    }

    /// <summary>
    /// Every shape and clip result enters the buffer here. Once it is full, further triangles are
    /// dropped silently.
    /// </summary>
    private void Add(Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc)
    {
        if (count < scratch.Length)
        {
            scratch[count++] = new Tri(a, b, c, ca, cb, cc);
        }
    }

    // ---- Fill clipping ----

    private void Clip(Image image)
    {
        var amount = image.FillAmount;
        if (amount <= 0f)
        {
            count = 0;
            return;
        }

        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                // With amount 0.3, origin 1 keeps u >= 0.7 (filled from the right) and other
                // origins keep u <= 0.3 (from the left).
                ClipAll(image.FillOrigin == 1 ? new Vector3(1f, 0f, -(1f - amount)) : new Vector3(-1f, 0f, amount));
                break;
            case FillMethod.Vertical:
                // The same along v: origin 1 fills from the top, others from the bottom.
                ClipAll(image.FillOrigin == 1 ? new Vector3(0f, 1f, -(1f - amount)) : new Vector3(0f, -1f, amount));
                break;
            default:
                ClipRadial(image);
                break;
        }
    }

    /// <summary>Keeps the part of every triangle where dot(plane.xy, p) + plane.z >= 0.</summary>
    private void ClipAll(Vector3 plane)
    {
        var n = count;
        Array.Copy(scratch, source, n);
        count = 0;
        // A plane whose distance is 1 everywhere, so the second clipping pass in ClipInto keeps
        // everything.
        var none = new Vector3(0f, 0f, 1f);
        for (var i = 0; i < n; i++)
        {
            ClipInto(source[i], plane, none, Vector2.Zero);
        }
    }

    private void ClipRadial(Image image)
    {
        // Sweep from the origin side (0 bottom, 1 right, 2 top, 3 left), clockwise unless told otherwise,
        // cut into pieces of at most 90 degrees, each the intersection of two half-planes through the centre.
        var startDeg = image.FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        // A fill of 0.6 sweeps 216 degrees, handled as pieces of 90, 90 and 36.
        var sweep = 360f * image.FillAmount;
        // Angles grow counter-clockwise in unit space, so a clockwise sweep counts down.
        var sign = image.FillClockwise ? -1f : 1f;
        var n = count;
        Array.Copy(scratch, source, n);
        count = 0;
        var centre = new Vector2(0.5f, 0.5f);
        var done = 0f;
        // The tolerance stops rounding in done from producing a last, needlessly thin piece.
        while (done < sweep - 1e-3f)
        {
            var piece = MathF.Min(90f, sweep - done);
            var a0 = (startDeg + (sign * done)) * MathF.PI / 180f;
            var a1 = (startDeg + (sign * (done + piece))) * MathF.PI / 180f;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            // Inside: on the sweep side of the start ray and on the near side of the end ray.
            var p0 = sign < 0 ? new Vector3(d0.Y, -d0.X, 0f) : new Vector3(-d0.Y, d0.X, 0f);
            // Clockwise from the bottom, the first piece has d0 = (0, -1) and d1 = (-1, 0): p0
            // keeps the left half and p1 the lower half, leaving the bottom-left quarter.
            var p1 = sign < 0 ? new Vector3(-d1.Y, d1.X, 0f) : new Vector3(d1.Y, -d1.X, 0f);
            for (var i = 0; i < n; i++)
            {
                ClipInto(source[i], p0, p1, centre);
            }

            done += piece;
        }
    }

    /// <summary>
    /// Cuts one triangle by two half-planes and appends what remains. Each cut of a convex polygon
    /// adds at most one corner, so three become at most five and eight slots suffice.
    /// </summary>
    private void ClipInto(in Tri t, Vector3 plane0, Vector3 plane1, Vector2 origin)
    {
        Span<Vert> a = stackalloc Vert[8];
        Span<Vert> b = stackalloc Vert[8];
        Span<Vert> c = stackalloc Vert[8];
        a[0] = new Vert(t.A, t.CA);
        a[1] = new Vert(t.B, t.CB);
        a[2] = new Vert(t.C, t.CC);
        var m = ClipPolygon(a, 3, b, plane0, origin);
        m = ClipPolygon(b, m, c, plane1, origin);
        // The result is convex, so a fan from its first corner covers it; fewer than three corners
        // add nothing.
        for (var k = 1; k + 1 < m; k++)
        {
            Add(c[0].P, c[k].P, c[k + 1].P, c[0].C, c[k].C, c[k + 1].C);
        }
    }

    /// <summary>
    /// Walks the edges in order, keeping corners on or inside the plane and adding a point where an
    /// edge crosses it. Returns the number of corners written.
    /// </summary>
    private static int ClipPolygon(Span<Vert> input, int n, Span<Vert> output, Vector3 plane, Vector2 origin)
    {
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % n];
            var da = Distance(plane, a.P - origin);
            var db = Distance(plane, b.P - origin);
            if (da >= 0f && m < output.Length)
            {
                output[m++] = a;
            }

            if ((da >= 0f) != (db >= 0f) && m < output.Length)
            {
                // With da = 0.3 and db = -0.1, t is 0.75. The two lie on different sides, so the
                // divisor is never zero. Colour is blended by the same t, which keeps gradients in
                // place at the cut.
                var t = da / (da - db);
                output[m++] = new Vert(Vector2.Lerp(a.P, b.P, t), Color.LerpUnclamped(a.C, b.C, t));
            }
        }

        return m;
    }

    private static float Distance(Vector3 plane, Vector2 p) => (plane.X * p.X) + (plane.Y * p.Y) + plane.Z;

    private void Emit(in ScreenFrame f)
    {
        if (count == 0)
        {
            return;
        }

        // Makes room for three vertices per triangle before the shape begins, flushing the batch
        // if it is too full.
        Rlgl.CheckRenderBatchLimit(count * 3);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < count; i++)
        {
            ref readonly var t = ref scratch[i];
            Vertex(f, t.A, t.CA);
            Vertex(f, t.B, t.CB);
            Vertex(f, t.C, t.CC);
        }

        Rlgl.End();
    }

    private static void Vertex(in ScreenFrame f, Vector2 uv, Color c)
    {
        var p = f.At(uv);
        // rlgl gives each vertex the current colour, so the colour must be set before the
        // position.
        Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Out-of-range channels, such as products of bright tints, are clamped instead of wrapping
    /// round; 0.5 becomes 128.
    /// </summary>
    private static byte Byte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private readonly record struct Tri(Vector2 A, Vector2 B, Vector2 C, Color CA, Color CB, Color CC);

    /// <summary>
    /// Position and colour travel together so that clipping interpolates both.
    /// </summary>
    private readonly record struct Vert(Vector2 P, Color C);
}
