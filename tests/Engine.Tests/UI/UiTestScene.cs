/*
 * Sets up a headless host with one canvas so that layout tests can place elements and read back
 * where they landed. The host is created before the canvas, and the UI world is then looked up
 * from that host's instance. Image builds on Element, which parents to the canvas unless told
 * otherwise, and ScreenRect turns a placed element back into a rectangle.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with a 1080 x 1920 screen and a canvas (scale 1: canvas units are pixels).</summary>
internal sealed class UiTestScene
{
    public UiTestScene(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = width, ScreenHeight = height });
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Ui = UiWorld.Of(Host.Instance);
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public UiWorld Ui { get; }

    public RectTransform Element(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Transform? parent = null, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent ?? Canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(anchorMin, anchorMax, pivot ?? new Vector2(0.5f, 0.5f), position, size);
        return rt;
    }

    public Image Image(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var rt = Element(name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, size, parent);
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>Screen rectangle of an element from the last layout pass.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Corners 0 and 2 are used as minimum and maximum, so the rectangle matches the element
        // only while it is not rotated.
        return Rect.FromMinMax(new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }
}
