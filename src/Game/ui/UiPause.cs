using Engine;
using Engine.UI;

namespace Game;

/// <summary>The pause icon: two bars that turn into a cross while the pause panel is open ("ToCross", "ToStick").</summary>
public sealed class UiStickController : Component
{
    public const string ToCrossTrigger = "ToCross";
    public const string ToStickTrigger = "ToStick";

    internal Animator? animator;

    public void ToCross()
    {
        animator?.ResetTrigger(ToStickTrigger);
        animator?.SetTrigger(ToCrossTrigger);
    }

    public void ToStick()
    {
        animator?.ResetTrigger(ToCrossTrigger);
        animator?.SetTrigger(ToStickTrigger);
    }
}

/// <summary>The pause button (developer mode only): opens the pause panel, and closes it again.</summary>
public sealed class UiPauseButton : Component
{
    internal UiStickController? stickController;
    internal bool isPanelActive;

    public bool IsPanelActive => isPanelActive;

    /// <summary>Opens the panel when it is closed and closes it when it is open.</summary>
    public void ToggleButton()
    {
        var wasOpen = isPanelActive;
        isPanelActive = !isPanelActive;
        if (wasOpen)
        {
            ClosePanel();
        }
        else
        {
            OpenPanel();
        }
    }

    public void OpenPanel()
    {
        stickController?.ToCross();
        if (UiPausePanel.HasInstance)
        {
            UiPausePanel.Instance.OpenPanel();
        }
    }

    public void ClosePanel()
    {
        stickController?.ToStick();
        if (UiPausePanel.HasInstance)
        {
            UiPausePanel.Instance.ClosePanel();
        }
    }
}

/// <summary>
/// The pause panel. Opening fades it in and stops game time half a second later; closing restores game
/// time at once and fades it out. It exists in developer mode only: elsewhere it switches its own object
/// (and the pause button on it) off on its first frame. Its fades run on real time.
/// </summary>
public sealed class UiPausePanel : MonoSingleton<UiPausePanel>
{
    internal CanvasGroup? pausePanelCg;

    private Wait? pauseWait;
    private Tween? fade;
    private Action? pauseNow;
    private Func<float>? getAlpha;
    private Action<float>? setAlpha;

    /// <summary>True from <see cref="OpenPanel"/> until <see cref="ClosePanel"/>.</summary>
    public bool IsOpen { get; private set; }

    public override void Awake()
    {
        base.Awake();
        pauseNow = PauseNow;
        getAlpha = () => pausePanelCg?.Alpha ?? 0f;
        setAlpha = a =>
        {
            if (pausePanelCg is not null)
            {
                pausePanelCg.Alpha = a;
            }
        };
    }

    public override void Start()
    {
        if (SettingsManager.DevMode)
        {
            ClosePanel();
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    public void OpenPanel()
    {
        IsOpen = true;
        if (pausePanelCg is not null)
        {
            pausePanelCg.BlocksRaycasts = true;
        }

        Fade(1f, 0.22f);
        KillPauseWait();
        pauseWait = Wait.JustWait(0.5f).OnComplete(pauseNow);
    }

    public void ClosePanel()
    {
        IsOpen = false;

        // A close inside the half second before the pause must not let the pause come afterwards.
        KillPauseWait();
        if (TimeManager.HasInstance)
        {
            TimeManager.Instance.ResumeGame();
        }
        else
        {
            Owner.Time.TimeScale = 1f;
        }

        if (pausePanelCg is not null)
        {
            pausePanelCg.BlocksRaycasts = false;
        }

        Fade(0f, 0.18f);
    }

    private void PauseNow()
    {
        pauseWait = null;
        if (TimeManager.HasInstance)
        {
            TimeManager.Instance.PauseGame();
        }
        else
        {
            Owner.Time.TimeScale = 0f;
        }
    }

    private void KillPauseWait()
    {
        if (pauseWait is not null)
        {
            QuarroWait.Kill(pauseWait);
            pauseWait = null;
        }
    }

    private void Fade(float to, float seconds)
    {
        fade?.Kill();

        fade = Tweening.To(getAlpha!, setAlpha!, to, seconds).SetUpdate(true).SetTarget(this);
    }
}
