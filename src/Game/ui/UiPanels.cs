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

/// <summary>Shown after the last wave; its continue action goes on to the next level, once.</summary>
public sealed class UiPanelLevelComplete : UiPanelBase
{
    internal bool isTapToContinueClicked;

    public bool IsTapToContinueClicked => isTapToContinueClicked;

    public override void OnAppearStart() => isTapToContinueClicked = false;

    /// <summary>The first call after the panel appears advances the level; later calls do nothing.</summary>
    public void OnTapToContinueClick()
    {
        if (isTapToContinueClicked)
        {
            return;
        }

        isTapToContinueClicked = true;
        GameManager.NextLevel();
    }
}

/// <summary>Shown when the player dies; its continue action replays the same level, once.</summary>
public sealed class UiPanelGameOver : UiPanelBase
{
    internal bool isTapToContinueClicked;

    public bool IsTapToContinueClicked => isTapToContinueClicked;

    public override void OnAppearStart() => isTapToContinueClicked = false;

    /// <summary>The first call after the panel appears reloads the level; later calls do nothing.</summary>
    public void OnTapToContinueClick()
    {
        if (isTapToContinueClicked)
        {
            return;
        }

        isTapToContinueClicked = true;
        GameManager.ReloadLevel();
    }
}
