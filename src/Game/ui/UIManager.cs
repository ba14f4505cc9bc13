using Engine;

namespace Game;

/// <summary>
/// The interface's manager in the permanent interface scene. It owns the loading overlay that covers scene
/// loads. (Panel switching on game-state changes and the canvas conversions come with the panels.)
/// </summary>
public sealed class UIManager : MonoSingleton<UIManager>
{
    internal UiLoadingBlackout? loadingBlackout;

    /// <summary>The loading overlay.</summary>
    public UiLoadingBlackout? LoadingBlackout => loadingBlackout;

    /// <summary>Fades the overlay in; <paramref name="onComplete"/> runs once it is opaque (at once when instant).</summary>
    public static void ShowLoading(Action? onComplete, bool isInstant)
    {
        var overlay = Instance?.loadingBlackout;
        if (overlay is null)
        {
            // Without an overlay there is nothing to wait for: go on at once.
            GameInstance.Current.Log.Error("The interface has no loading overlay.");
            onComplete?.Invoke();
            return;
        }

        overlay.FadeIn(onComplete, isInstant);
    }

    /// <summary>Fades the overlay out (after its hold); it then stops blocking taps and runs <paramref name="onComplete"/>.</summary>
    public static void HideLoading(Action? onComplete, bool isInstant)
    {
        var overlay = Instance?.loadingBlackout;
        if (overlay is null)
        {
            GameInstance.Current.Log.Error("The interface has no loading overlay.");
            onComplete?.Invoke();
            return;
        }

        overlay.FadeOut(onComplete, isInstant);
    }
}
