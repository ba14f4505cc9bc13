/*
 * Runs a headless game instance with one canvas object as the root for widgets under test. The
 * constructor makes that instance current before creating the canvas, and Element and Image then
 * hang new objects below it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;

namespace Game.Tests.Widgets;

/// <summary>A headless instance with one screen canvas, for widgets on their own objects.</summary>
internal sealed class WidgetScene
{
    public WidgetScene(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = width, ScreenHeight = height });
        // Must precede the first GameObject, whose constructor is not told which instance to use.
        Host.Instance.MakeCurrent();
        var go = new GameObject("Canvas");
        Canvas = go.AddComponent<Canvas>();
        Root = go.Transform;
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public Transform Root { get; }

    public GameInstance Game => Host.Instance;

    public GameObject Element(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? Root);
        // Equal centre fractions make a zero position centre the element on its parent.
        go.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        return go;
    }

    public Image Image(string name, Transform? parent = null, Vector2? size = null)
    {
        // A null parent falls through to Element, which substitutes Root.
        var image = Element(name, Vector2.Zero, size ?? new Vector2(100f, 100f), parent).AddComponent<Image>();
        return image;
    }
}
