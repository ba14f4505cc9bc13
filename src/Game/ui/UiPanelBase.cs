using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A full-screen panel: a display group that fades in the game states listed in <see cref="appearStates"/>
/// and out in the others, holding interface elements that switch with it. The interface manager calls
/// <see cref="Appear"/> and <see cref="Disappear"/> when the game state changes.
/// <para>
/// A panel starts inactive and transparent. Fades are linear and run on real time (slow motion never
/// stretches them). Taps reach the panel again only when a fade-in completes and stop as soon as a
/// fade-out starts. A new fade replaces one still running, so a panel shown again while it was fading out
/// is not switched off by the old fade's end.
/// </para>
/// </summary>
public class UiPanelBase : Component
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    internal CanvasGroup? _cg;

    /// <summary>Elements activated with the panel (authored).</summary>
    internal List<UiElement> uiElements = new();

    /// <summary>Fade-in seconds.</summary>
    internal float appearTime = 0.5f;

    /// <summary>Extra seconds before fading in.</summary>
    internal float appearDelay;

    /// <summary>Fade-out seconds.</summary>
    internal float disappearTime = 0.5f;

    /// <summary>Extra seconds before fading out.</summary>
    internal float disappearDelay;

    /// <summary>The game states in which the panel is shown (authored).</summary>
    internal List<GameStates> appearStates = new();

    private bool initialised;
    private Tween? fade;
    private Func<float>? getAlpha;
    private Action<float>? setAlpha;
    private Action? appearStarted;
    private Action? appearEnded;
    private Action? disappearStarted;
    private Action? disappearEnded;

    /// <summary>The panel's display group (found, or added, on first use).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public CanvasGroup cg => _cg ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    public IReadOnlyList<GameStates> AppearStates => appearStates;

    public IReadOnlyList<UiElement> UiElements => uiElements;

    /// <summary>True while a fade (or the delay before it) is running.</summary>
    public bool IsFading => fade is { IsActive: true };

    /// <summary>True when the panel is listed for <paramref name="state"/>.</summary>
    public bool ShowsIn(GameStates state)
    {
        for (var i = 0; i < appearStates.Count; i++)
        {
            if (appearStates[i] == state)
            {
                return true;
            }
        }

        return false;
    }

    public override void Awake() => Initialise();

    /// <summary>
    /// Activates the panel and fades it in after <see cref="appearDelay"/> + <paramref name="delay"/> seconds;
    /// its elements are activated at once. It takes taps only once the fade completes. Returns the seconds of
    /// its own fade and delay.
    /// </summary>
    public virtual float Appear(float delay)
    {
        Initialise();
        GameObject.SetActive(true);
        StopFade();

        // Taps wait for the fade-in to complete, the first time too: a player still tapping away when the
        // level ends must not skip an end panel that is not even visible yet.
        cg.BlocksRaycasts = false;
        cg.Interactable = false;
        fade = Tweening.To(getAlpha!, setAlpha!, 1f, appearTime)
            .SetDelay(appearDelay + delay)
            .SetEase(Ease.Linear)
            .SetUpdate(true)
            .SetTarget(this)
            .OnStart(appearStarted)
            .OnComplete(appearEnded);
        for (var i = 0; i < uiElements.Count; i++)
        {
            uiElements[i].Activate(true, 0f, 0f);
        }

        return appearTime + appearDelay;
    }

    /// <summary>
    /// Deactivates the elements at once and fades the panel out after <see cref="disappearDelay"/> +
    /// <paramref name="delay"/> seconds, then deactivates it. Returns the seconds of its own fade and delay.
    /// </summary>
    public virtual float Disappear(float delay)
    {
        Initialise();
        for (var i = 0; i < uiElements.Count; i++)
        {
            uiElements[i].Deactivate(true, 0f, 0f);
        }

        StopFade();
        fade = Tweening.To(getAlpha!, setAlpha!, 0f, disappearTime)
            .SetDelay(disappearDelay + delay)
            .SetEase(Ease.Linear)
            .SetUpdate(true)
            .SetTarget(this)
            .OnStart(disappearStarted)
            .OnComplete(disappearEnded);
        return disappearTime + disappearDelay;
    }

    public virtual void OnAppearStart()
    {
    }

    public virtual void OnAppearEnd()
    {
    }

    public virtual void OnDisappearStart()
    {
    }

    public virtual void OnDisappearEnd()
    {
    }

    // Runs on creation, or on the first fade when the panel was switched off before it woke (the manager
    // closes every panel when it is created, which may come first).
    private void Initialise()
    {
        if (initialised)
        {
            return;
        }

        initialised = true;
        var group = cg;
        getAlpha = () => group.Alpha;
        setAlpha = a => group.Alpha = a;
        appearStarted = OnAppearStart;
        appearEnded = () =>
        {
            group.BlocksRaycasts = true;
            group.Interactable = true;
            OnAppearEnd();
        };
        disappearStarted = () =>
        {
            group.BlocksRaycasts = false;
            group.Interactable = false;
            OnDisappearStart();
        };
        disappearEnded = () =>
        {
            OnDisappearEnd();
            GameObject.SetActive(false);
        };

        GameObject.SetActive(false);
        group.Alpha = 0f;
        group.BlocksRaycasts = true;
        group.Interactable = true;
    }

    private void StopFade()
    {
        fade?.Kill();

        fade = null;
    }
}
