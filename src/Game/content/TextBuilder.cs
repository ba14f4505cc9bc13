using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// The pooled texts of the world (the kill text with its head-shot variant, the floating text) and the praise
/// banner of the interface. World texts stand on a camera-facing canvas hidden by cover like the health bars;
/// a heavy shadow keeps them readable over bright skies and thick fog alike.
/// </summary>
public static class TextBuilder
{
    internal static readonly Color KillColor = new(1f, 0.97f, 0.9f, 1f);
    internal static readonly Color HeadshotColor = new(1f, 0.36f, 0.16f, 1f);
    private static readonly Color HeavyShadow = new(0.02f, 0.02f, 0.04f, 0.9f);

    /// <summary>The kill text: "KILL" in warm white, or "HEADSHOT!" larger in red-orange.</summary>
    public static KillText BuildKillTextTemplate()
    {
        KillText? result = null;
        Template.Create("Kill Text", root =>
        {
            var kill = root.AddComponent<KillText>();

            // Quick enough for a burst of kills: the kill text rises 0.8 m and is gone in 1.7 s, the head-shot
            // text lands in 0.4 s and is gone in 1.6 s (it still reads in the short slow motion of Eagle Eye).
            kill.killFadeInTime = 0.3f;
            kill.killMoveUpAmount = 0.8f;
            kill.killMoveUpTime = 0.8f;
            kill.killStayTime = 0.5f;
            kill.killFadeOutTime = 0.4f;
            kill.headshotScaleInTime = 0.4f;
            kill.headshotStayTime = 0.8f;
            kill.headshotFadeOutTime = 0.4f;
            var canvas = WorldCanvas(root.Transform, new Vector2(520f, 150f));
            kill.killText = WorldLabel(canvas, "Kill", "KILL", 70f, KillColor);
            var headshot = WorldLabel(canvas, "Headshot", "HEADSHOT!", 92f, HeadshotColor);
            headshot.ShadowOffset = new Vector2(5f, -6f);
            kill.headshotText = headshot;
            result = kill;
        });

        return result!;
    }

    /// <summary>The floating text: a short white word that drifts up.</summary>
    public static QuarroFloatingText BuildFloatingTextTemplate()
    {
        QuarroFloatingText? result = null;
        Template.Create("Floating Text", root =>
        {
            var floating = root.AddComponent<QuarroFloatingText>();
            var canvas = WorldCanvas(root.Transform, new Vector2(600f, 160f));
            floating.text = WorldLabel(canvas, "Text", string.Empty, 60f, Color.White);
            result = floating;
        });

        return result!;
    }

    /// <summary>
    /// The praise banner across the middle of the interface canvas: a dark band that opens, the word sliding in
    /// from the left and a glow copy of it swelling letter by letter. Hidden until shown.
    /// </summary>
    public static PerfectText BuildPerfectText(Transform canvas)
    {
        var root = UiParts.Element(canvas, "Perfect Text", new Vector2(0f, 260f), new Vector2(0f, 260f), new Vector2(0.5f, 0.5f));
        root.GetComponent<RectTransform>()!.Set(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 260f), new Vector2(0f, 260f));
        var perfect = root.AddComponent<PerfectText>();
        var banner = UiParts.Stretched(root.Transform, "Banner");
        perfect.banner = banner;

        var background = UiParts.Image(banner.Transform, "Background", Vector2.Zero, new Vector2(0f, 220f), Color.White, Sprite.VerticalGradient(new Color(0.05f, 0.06f, 0.1f, 0.15f), new Color(0.05f, 0.06f, 0.1f, 0.75f), "Perfect Band"));
        background.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 220f));
        background.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        perfect.background = background;

        perfect.startPoint = UiParts.Element(banner.Transform, "Start Point", new Vector2(-420f, 0f), new Vector2(10f, 10f)).Transform;
        perfect.endPoint = UiParts.Element(banner.Transform, "End Point", Vector2.Zero, new Vector2(10f, 10f)).Transform;
        var group = UiParts.Element(banner.Transform, "Text Group", Vector2.Zero, new Vector2(1000f, 200f));
        perfect.textGroup = group.Transform;

        var glowText = UiParts.Label(group.Transform, "Glow", Vector2.Zero, new Vector2(1000f, 200f), "PERFECT", 150f, new Color(1f, 0.85f, 0.35f, 1f));
        glowText.Bold = true;
        glowText.ShadowColor = Color.Clear;
        var glow = glowText.GameObject.AddComponent<PerfectTextGlow>();
        glow.textComponent = glowText;
        var text = UiParts.Label(group.Transform, "Word", Vector2.Zero, new Vector2(1000f, 200f), "PERFECT", 150f, new Color(1f, 0.95f, 0.8f, 1f));
        text.Bold = true;
        perfect.text = text;
        perfect.glowText = glowText;
        perfect.glow = glow;
        perfect.perfectMoveCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
        perfect.data.randomPool.AddRange(["PERFECT", "GREAT", "AWESOME", "NICE SHOT", "UNSTOPPABLE"]);
        perfect.data.incrementalPool.AddRange(["GOOD", "GREAT", "AMAZING", "PERFECT", "LEGENDARY"]);
        banner.SetActive(false);
        return perfect;
    }

    private static Transform WorldCanvas(Transform root, Vector2 size)
    {
        var go = new GameObject("Canvas", root);
        go.Layer = Layers.UI;
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.OccludedBy = 1 << Layers.Obstacle;
        canvas.WorldUnitsPerPixel = 1f;
        go.Transform.LocalScale = new Vector3(0.0038f);
        canvas.RectTransform.SizeDelta = size;
        go.AddComponent<FaceCamera>();
        return go.Transform;
    }

    private static Text WorldLabel(Transform canvas, string name, string value, float size, Color color)
    {
        var text = UiParts.Label(canvas, name, Vector2.Zero, new Vector2(520f, 150f), value, size, color);
        text.Bold = true;
        text.WordWrap = false;
        text.ShadowColor = HeavyShadow;
        text.ShadowOffset = new Vector2(4f, -5f);
        return text;
    }
}
