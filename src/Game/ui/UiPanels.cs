using Engine.UI;

namespace Game;

/// <summary>
/// The main menu. A press on the panel's own backdrop (not on a button or another element on it) starts
/// play, as does <see cref="StartButton"/>; only the first of them counts until the panel appears again.
/// </summary>
public sealed class UiPanelMainMenu : UiPanelBase, IPointerDownHandler
{
    internal bool isStartClicked;

    public bool IsStartClicked => isStartClicked;

    public override void OnAppearStart() => isStartClicked = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.PointerCurrentRaycast == GameObject)
        {
            StartButton();
        }
    }

    /// <summary>Starts play (bound to the start button).</summary>
    public void StartButton()
    {
        if (isStartClicked)
        {
            return;
        }

        isStartClicked = true;
        GameManager.GameStarted();
    }
}

/// <summary>The panel shown during play (the level caption and, in developer mode, the pause controls).</summary>
public sealed class UiPanelInGame : UiPanelBase
{
}

/// <summary>An end panel whose tap-to-continue acts once per appearance; further taps are ignored.</summary>
public abstract class UiPanelContinue : UiPanelBase
{
    internal bool isTapToContinueClicked;

    public bool IsTapToContinueClicked => isTapToContinueClicked;

    public override void OnAppearStart() => isTapToContinueClicked = false;

    /// <summary>The first call after the panel appears continues; later calls do nothing.</summary>
    public void OnTapToContinueClick()
    {
        if (isTapToContinueClicked)
        {
            return;
        }

        isTapToContinueClicked = true;
        Continue();
    }

    protected abstract void Continue();
}

/// <summary>Shown after the last wave; its continue action goes on to the next level, once.</summary>
public sealed class UiPanelLevelComplete : UiPanelContinue
{
    protected override void Continue() => GameManager.NextLevel();
}

/// <summary>Shown when the player dies; its continue action replays the same level, once.</summary>
public sealed class UiPanelGameOver : UiPanelContinue
{
    protected override void Continue() => GameManager.ReloadLevel();
}
