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
/// The pause menu: Resume, Settings, Restart level, Main menu and Quit. The pause key (Esc unless rebound)
/// opens it in play and closes it again (closing the settings panel first when that is open), as does the
/// developer pause button; losing the window's focus opens it. Opening fades it in and stops game time half
/// a second later; closing restores game time at once and fades it out. Its fades run on real time.
/// </summary>
public sealed class UiPausePanel : MonoSingleton<UiPausePanel>
{
    internal CanvasGroup? pausePanelCg;

    /// <summary>The developer pause button, shown in developer mode only.</summary>
    internal GameObject? pauseButton;

    /// <summary>The developer-mode marker of the menu.</summary>
    internal GameObject? devMarker;

    private Wait? pauseWait;
    private Tween? fade;
    private Action? pauseNow;
    private Func<float>? getAlpha;
    private Action<float>? setAlpha;

    /// <summary>True from <see cref="OpenPanel"/> until <see cref="ClosePanel"/>.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Opens the menu when the game is in play and it is not open yet (the window lost focus).</summary>
    public static void PauseForFocusLoss()
    {
        if (HasInstance && !Instance.IsOpen && GameManager.CurrentState == GameStates.Gameplay)
        {
            Instance.Owner.Log.Info("paused: the window lost focus");
            Instance.OpenPanel();
        }
    }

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
        var dev = SettingsManager.DevMode;
        pauseButton?.SetActive(dev);
        devMarker?.SetActive(dev);
        IsOpen = false;
        if (pausePanelCg is not null)
        {
            pausePanelCg.Alpha = 0f;
            pausePanelCg.BlocksRaycasts = false;
        }
    }

    public override void Update()
    {
        // With the settings open over the menu the key is theirs: the panel closes itself.
        if (SettingsPanel.HasInstance && SettingsPanel.Instance.IsOpen)
        {
            return;
        }

        if (!BackPressed(Owner, IsOpen))
        {
            return;
        }

        if (IsOpen)
        {
            Resume();
        }
        else if (GameManager.CurrentState == GameStates.Gameplay)
        {
            Owner.Log.Info("paused");
            OpenPanel();
        }
    }

    /// <summary>
    /// The pause key, or a controller's start button, or (with a menu open) its east button, which goes back.
    /// </summary>
    public static bool BackPressed(GameInstance game, bool menuOpen)
    {
        var input = game.Input;
        return PlayerSettings.Of(game).Keys.Pressed(input, KeyAction.Pause)
            || (input.IsGamepadConnected && (input.GetGamepadButtonDown(GamepadButton.Start)
                || (menuOpen && input.GetGamepadButtonDown(GamepadButton.East))));
    }

    public void OpenPanel()
    {
        IsOpen = true;
        if (pausePanelCg is not null)
        {
            // The menu holds presses from its first frame (a group at alpha 0 takes none).
            pausePanelCg.BlocksRaycasts = true;
            pausePanelCg.Alpha = MathF.Max(pausePanelCg.Alpha, 0.01f);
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

    /// <summary>The Resume button and the pause key: back to play.</summary>
    public void Resume()
    {
        Owner.Log.Info("resumed");
        ClosePanel();
    }

    /// <summary>The Settings button: the settings panel over the menu.</summary>
    public void OpenSettings() => SettingsPanel.Show();

    /// <summary>The Restart button: the level again from its start, straight into play.</summary>
    public void Restart()
    {
        Owner.Log.Info("pause menu: restart level");
        HideForReload();
        GameManager.RestartLevel();
    }

    /// <summary>The Main menu button.</summary>
    public void MainMenu()
    {
        Owner.Log.Info("pause menu: main menu");
        HideForReload();
        GameManager.ReturnToMainMenu();
    }

    /// <summary>The Quit button: preferences are saved, then the game ends.</summary>
    public void Quit() => QuitGame(Owner);

    /// <summary>Saves the preferences and asks the front end to end the run (the pause menu's and the main menu's Quit).</summary>
    public static void QuitGame(GameInstance game)
    {
        game.Log.Info("quit: preferences saved");
        game.RequestQuit();
    }

    /// <summary>The menu goes while the level reloads; time stays stopped until the new scene starts it at 1.</summary>
    private void HideForReload()
    {
        IsOpen = false;
        KillPauseWait();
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
