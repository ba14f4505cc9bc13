using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The full-screen loading overlay in the permanent interface scene. It starts opaque; the game flow fades
/// it out once a level is ready (hold <see cref="duration"/>, then fade) and in again before replacing the
/// game scene. While it is visible it blocks taps. Fades run on real time, so slow motion never stretches them.
/// </summary>
public sealed class UiLoadingBlackout : Component
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    internal CanvasGroup? _cg;

    /// <summary>Seconds of a fade.</summary>
    internal float fadeTime = 0.5f;

    /// <summary>Seconds the overlay stays before fading out.</summary>
    internal float duration = 1f;

    internal RectTransform? titleImage;
    internal Text? versionTmp;
    internal GameObject? devModeTmp;

    private Tween? fade;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public CanvasGroup cg => _cg ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    /// <summary>True while a fade or the hold before it is running.</summary>
    public bool IsFading => fade is { IsActive: true };

    public override void Awake()
    {
        cg.Alpha = 1f;
        cg.BlocksRaycasts = true;
        cg.Interactable = true;
        if (versionTmp is not null)
        {
            versionTmp.Value = SettingsManager.VersionText;
        }

        devModeTmp?.SetActive(SettingsManager.DevMode);
    }

    /// <summary>Blocks taps and fades to opaque; <paramref name="onComplete"/> runs once it is opaque (at once when instant).</summary>
    public void FadeIn(Action? onComplete, bool isInstant)
    {
        // A new fade replaces one still running, so an overlay asked to cover never ends up clear.
        StopFade();
        cg.BlocksRaycasts = true;
        cg.Interactable = true;
        if (isInstant)
        {
            cg.Alpha = 1f;
            onComplete?.Invoke();
            return;
        }

        var group = cg;
        fade = Tweening.To(() => group.Alpha, a => group.Alpha = a, 1f, fadeTime)
            .SetEase(Ease.Linear)
            .SetUpdate(true)
            .SetTarget(this)
            .OnComplete(onComplete);
    }

    /// <summary>Holds for <see cref="duration"/>, fades to clear, stops blocking taps, then runs <paramref name="onComplete"/>.</summary>
    public void FadeOut(Action? onComplete, bool isInstant)
    {
        StopFade();
        if (isInstant)
        {
            cg.Alpha = 0f;
            Cleared(onComplete);
            return;
        }

        var group = cg;
        fade = Tweening.To(() => group.Alpha, a => group.Alpha = a, 0f, fadeTime)
            .SetEase(Ease.Linear)
            .SetDelay(duration)
            .SetUpdate(true)
            .SetTarget(this)
            .OnComplete(() => Cleared(onComplete));
    }

    private void Cleared(Action? onComplete)
    {
        cg.BlocksRaycasts = false;
        cg.Interactable = false;
        onComplete?.Invoke();
    }

    private void StopFade()
    {
        fade?.Kill();

        fade = null;
    }
}
