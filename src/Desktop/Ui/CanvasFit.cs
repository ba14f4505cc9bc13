using System.Numerics;
using Engine.UI;

namespace Desktop.Ui;

/// <summary>
/// The window may be dragged to any shape, while the interface is laid out for a portrait phone. So every
/// screen canvas shows the whole of its reference rectangle: it fits the window's width when the window is
/// narrower than the reference shape and its height when it is wider. A landscape or square window then never
/// squeezes the layout into overlaps, and the screen texts keep their height against the world, whose camera
/// keeps its vertical field of view. At the reference shape both fits are the same.
/// </summary>
public static class CanvasFit
{
    /// <summary>The <see cref="Canvas.MatchWidthOrHeight"/> that fits <paramref name="reference"/> into <paramref name="screen"/>.</summary>
    public static float MatchFor(Vector2 screen, Vector2 reference) => screen.X * reference.Y < screen.Y * reference.X ? 0f : 1f;

    /// <summary>Sets the fit of every screen canvas for a window size; true when one changed.</summary>
    public static bool Apply(UiWorld ui, int width, int height)
    {
        var screen = new Vector2(width, height);
        var changed = false;
        var canvases = ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.RenderMode != CanvasRenderMode.ScreenSpaceOverlay)
            {
                continue;
            }

            var match = MatchFor(screen, c.ReferenceResolution);
            if (c.MatchWidthOrHeight != match)
            {
                c.MatchWidthOrHeight = match;
                changed = true;
            }
        }

        return changed;
    }
}
