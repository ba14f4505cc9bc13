using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// The start-up screen "Logo": the studio's mark drawn from shapes and text over a gradient backdrop. The clip
/// (a <see cref="VideoPlayer"/> of 2.4 s) animates one copy of the mark (<see cref="LogoClip"/>): the ring
/// draws itself, the crosshair bars slide in, the name rises; the still copy is the final logo that holds and
/// fades before the boot scene loads.
/// </summary>
public static class LogoBuilder
{
    internal static readonly Color Ember = new(1f, 0.5f, 0.18f, 1f);
    internal static readonly Color Cream = new(0.99f, 0.95f, 0.88f, 1f);
    internal const float ClipLength = 2.4f;

    public static void BuildLogoScene(Scene scene)
    {
        _ = scene;
        new GameObject("Input Manager").AddComponent<InputManager>();

        var canvasGo = new GameObject("Logo Canvas");
        canvasGo.Layer = Layers.UI;
        canvasGo.AddComponent<Canvas>().SortingOrder = 200;

        var backdrop = UiParts.Stretched(canvasGo.Transform, "Backdrop");
        var back = backdrop.AddComponent<Image>();
        back.Material = new Material(Color.White, "Logo Backdrop");
        var gradient = backdrop.AddComponent<GradientTexture>();
        gradient.material = back.Material;
        gradient.dimensions = (2, 128);
        gradient.Color1 = new Color(0.13f, 0.11f, 0.2f, 1f);
        gradient.Color2 = new Color(0.02f, 0.02f, 0.04f, 1f);
        gradient.colorLerp = GradientColorLerp.HSVLerp;

        var clipGo = UiParts.Stretched(canvasGo.Transform, "Logo Clip");
        var clip = clipGo.AddComponent<LogoClip>();
        var player = clipGo.AddComponent<VideoPlayer>();
        player.Length = ClipLength;
        player.UnscaledTime = true;
        clip.player = player;
        clip.mark = BuildMark(clipGo.Transform);
        clip.flash = UiParts.Image(clipGo.Transform, "Flash", new Vector2(0f, 120f), new Vector2(900f, 900f), Ember.WithAlpha(0f), new Sprite("Logo Flash", SpriteShape.RadialGlow));

        var finalGo = UiParts.Stretched(canvasGo.Transform, "Final Logo");
        var finalGroup = finalGo.AddComponent<CanvasGroup>();
        BuildMark(finalGo.Transform);

        var logo = new GameObject("Logo Scene").AddComponent<QuarroLogoScene>();
        logo.videoPlayer = player;
        logo.videoTexture = clipGo;
        logo.finalLogo = finalGo;
        logo.finalLogoCanvas = finalGroup;
    }

    /// <summary>One copy of the studio's mark, complete (the clip hides and moves its parts over time).</summary>
    private static LogoMark BuildMark(Transform parent)
    {
        var mark = new LogoMark();
        var root = UiParts.Element(parent, "Mark", new Vector2(0f, 120f), new Vector2(520f, 520f));
        mark.glow = UiParts.Image(root.Transform, "Glow", Vector2.Zero, new Vector2(760f, 760f), Ember.WithAlpha(0.35f), new Sprite("Logo Glow", SpriteShape.RadialGlow));
        var ring = UiParts.Image(root.Transform, "Ring", Vector2.Zero, new Vector2(420f, 420f), Color.White, new Sprite("Logo Ring", SpriteShape.Ring, Ember, thickness: 0.14f));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        mark.ring = ring;
        for (var i = 0; i < 4; i++)
        {
            var arm = UiParts.Element(root.Transform, "Bar Arm " + i, Vector2.Zero, new Vector2(10f, 10f));
            arm.Transform.LocalRotation = Quat.Euler(0f, 0f, i * 90f);
            var bar = UiParts.Image(arm.Transform, "Bar", new Vector2(0f, LogoMark.BarRest), new Vector2(26f, 120f), Cream, Sprite.Rounded(0.5f));
            mark.bars[i] = bar;
        }

        mark.dot = UiParts.Image(root.Transform, "Dot", Vector2.Zero, new Vector2(56f, 56f), Ember, Sprite.Circle);
        var name = UiParts.Label(parent, "Studio", new Vector2(0f, -290f), new Vector2(1000f, 180f), "QUARRO", 170f, Cream);
        name.Bold = true;
        name.ShadowOffset = new Vector2(0f, -8f);
        mark.name = name;
        var tagline = UiParts.Label(parent, "Tagline", new Vector2(0f, -420f), new Vector2(1000f, 80f), "G  A  M  E  S", 54f, Ember);
        tagline.Bold = true;
        mark.tagline = tagline;
        return mark;
    }
}

/// <summary>The parts of one copy of the studio's mark.</summary>
internal sealed class LogoMark
{
    public const float BarRest = 150f;

    internal Image? glow;
    internal Image? ring;
    internal Image[] bars = new Image[4];
    internal Image? dot;
    internal Text? name;
    internal Text? tagline;
}

/// <summary>
/// The picture of the logo clip: reads the clip player's position and poses the mark for it, so pausing,
/// stopping or seeking the player pauses, rewinds or seeks the picture.
/// </summary>
public sealed class LogoClip : Component
{
    internal VideoPlayer? player;
    internal LogoMark? mark;
    internal Image? flash;

    public override void Update() => Pose(player is null ? 1f : player.NormalizedTime);

    /// <summary>Poses the mark at clip position <paramref name="t"/> (0..1).</summary>
    public void Pose(float t)
    {
        var m = mark;
        if (m is null)
        {
            return;
        }

        if (m.ring is not null)
        {
            m.ring.FillAmount = EaseCurves.OutCubic(Phase(t, 0f, 0.4f));
        }

        for (var i = 0; i < m.bars.Length; i++)
        {
            var bar = m.bars[i];
            if (bar is null)
            {
                continue;
            }

            var k = EaseCurves.OutBack(Phase(t, 0.25f + (i * 0.05f), 0.55f + (i * 0.05f)));
            bar.Transform.LocalPosition = new Vector3(0f, LogoMark.BarRest + ((1f - k) * 700f), 0f);
            bar.Alpha = Phase(t, 0.25f + (i * 0.05f), 0.4f + (i * 0.05f));
        }

        if (m.dot is not null)
        {
            m.dot.Transform.LocalScale = new Vector3(EaseCurves.OutBack(Phase(t, 0.5f, 0.65f)));
        }

        if (m.glow is not null)
        {
            m.glow.Alpha = 0.35f * Phase(t, 0.55f, 0.9f);
        }

        if (m.name is not null)
        {
            var k = EaseCurves.OutCubic(Phase(t, 0.55f, 0.85f));
            m.name.Alpha = k;
            m.name.Transform.LocalPosition = new Vector3(0f, -290f - ((1f - k) * 80f), 0f);
        }

        if (m.tagline is not null)
        {
            m.tagline.Alpha = Phase(t, 0.72f, 0.92f);
        }

        if (flash is not null)
        {
            var f = Phase(t, 0.8f, 1f);
            flash.Alpha = 0.6f * MathF.Sin(f * MathF.PI);
            flash.Transform.LocalScale = new Vector3(0.6f + (f * 0.8f));
        }
    }

    private static float Phase(float t, float from, float to) => Mathx.Clamp01((t - from) / (to - from));
}
