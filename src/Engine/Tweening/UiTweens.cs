using Engine.UI;

namespace Engine;

/// <summary>
/// Tweens of interface elements: a display group's alpha, an image's fill, a graphic's colour or alpha. Each
/// is tied to its element (<see cref="Tween.Target"/>), so destroying the element stops it quietly and
/// <see cref="TransformTweens.KillTweens"/> on the element kills it. Add <c>SetUpdate(true)</c> for fades
/// that must run at full speed in slow motion.
/// </summary>
public static class UiTweens
{
    /// <summary>Fades a display group's alpha to <paramref name="end"/>.</summary>
    public static Tweener<float> FadeTo(this CanvasGroup group, float end, float duration) =>
        group.Owner.Tweens.To(() => group.Alpha, a => group.Alpha = a, end, duration).SetTarget(group);

    /// <summary>Fades a graphic's alpha to <paramref name="end"/>, keeping its colour.</summary>
    public static Tweener<float> FadeTo(this Graphic graphic, float end, float duration) =>
        graphic.Owner.Tweens.To(() => graphic.Alpha, a => graphic.Alpha = a, end, duration).SetTarget(graphic);

    /// <summary>Tweens a graphic's colour (alpha included) to <paramref name="end"/>.</summary>
    public static Tweener<Color> ColorTo(this Graphic graphic, Color end, float duration) =>
        graphic.Owner.Tweens.To(() => graphic.Color, c => graphic.Color = c, end, duration).SetTarget(graphic);

    /// <summary>Tweens an image's fill amount to <paramref name="end"/> (kept in 0..1 by the image).</summary>
    public static Tweener<float> FillTo(this Image image, float end, float duration) =>
        image.Owner.Tweens.To(() => image.FillAmount, f => image.FillAmount = f, end, duration).SetTarget(image);
}
