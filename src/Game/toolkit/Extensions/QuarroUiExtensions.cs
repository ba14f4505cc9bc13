using Engine;
using Engine.UI;

namespace Game;

/// <summary>Showing and hiding interface display groups.</summary>
public static class QuarroUiExtensions
{
    /// <summary>
    /// Shows the group: at once (alpha 1, interactable, blocking taps), or by fading its alpha to 1 over
    /// <paramref name="duration"/> seconds of real time, enabling interaction when the fade completes. A fade
    /// still running on the group is stopped first. Returns the fade, or null when instant.
    /// </summary>
    public static Tween? QNActivate(this CanvasGroup group, bool isInstant, float duration)
    {
        var tweens = group.Owner.Tweens;
        tweens.Kill(group);
        if (isInstant)
        {
            Set(group, 1f, true);
            return null;
        }

        return tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, duration)
            .SetTarget(group)
            .SetUpdate(true)
            .OnComplete(() => Set(group, 1f, true));
    }

    /// <summary>
    /// Hides the group: interaction and tap blocking end at once; the alpha goes to 0 at once or fades over
    /// <paramref name="duration"/> seconds of real time. Returns the fade, or null when instant.
    /// </summary>
    public static Tween? QNDeactivate(this CanvasGroup group, bool isInstant, float duration)
    {
        var tweens = group.Owner.Tweens;
        tweens.Kill(group);
        group.Interactable = false;
        group.BlocksRaycasts = false;
        if (isInstant)
        {
            group.Alpha = 0f;
            return null;
        }

        return tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, duration)
            .SetTarget(group)
            .SetUpdate(true);
    }

    private static void Set(CanvasGroup group, float alpha, bool on)
    {
        group.Alpha = alpha;
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }
}
