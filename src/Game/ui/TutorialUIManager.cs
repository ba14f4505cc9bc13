using System.Collections;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The tutorial's presentation: one line of instruction that pops in and shrinks away, and the animated
/// hand that shows a drag. A new line always shrinks the old one away first, then pops in; a newer line
/// asked for during that pause wins and the older one never shows. All motion runs on scaled time.
/// </summary>
public sealed class TutorialUIManager : MonoSingleton<TutorialUIManager>
{
    internal TutorialHand? tutorialHand;
    internal Text? tutorialText;
    internal bool isVisible;
    internal Routine? currentRoutine;

    /// <summary>Seconds of every pop in and out of the instruction line.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public float popTime => 0.3f;

    /// <summary>The line shown, or showing.</summary>
    public bool IsVisible => isVisible;

    public override void Start()
    {
        if (tutorialText is not null)
        {
            tutorialText.Transform.LocalScale = System.Numerics.Vector3.Zero;
        }
    }

    public override void OnEnable() => GameManager.OnGameStateChange += OnStateChange;

    public override void OnDisable() => GameManager.OnGameStateChange -= OnStateChange;

    // An end panel takes the whole screen: a lesson line left standing, or one a lesson still running asks
    // for afterwards, would be drawn through it. The lesson itself goes on and is stored as usual.
    private static bool IsEndPanelShown => GameManager.CurrentState is GameStates.GameOver or GameStates.LevelCompleted;

    private void OnStateChange(GameStates state)
    {
        if (state is GameStates.GameOver or GameStates.LevelCompleted)
        {
            StopShowRoutine();
            Hide();
            tutorialHand?.Hide();
        }
    }

    /// <summary>Replaces the instruction line: the old one shrinks away, the new one pops in.</summary>
    public static void ShowText(string text)
    {
        if (HasInstance && !IsEndPanelShown)
        {
            Instance.ShowTextOnce(text);
        }
    }

    /// <summary>Shrinks the instruction line away.</summary>
    public static void HideText()
    {
        if (HasInstance)
        {
            var ui = Instance;
            ui.StopShowRoutine();
            ui.Hide();
        }
    }

    /// <summary>Shows the hand and starts its endless drag motion.</summary>
    public static void TutorialHandDragMotion()
    {
        if (HasInstance && !IsEndPanelShown)
        {
            Instance.tutorialHand?.DODragMotion();
        }
    }

    /// <summary>Shrinks the hand away.</summary>
    public static void TutorialHandHide()
    {
        if (HasInstance)
        {
            Instance.tutorialHand?.Hide();
        }
    }

    private void ShowTextOnce(string text)
    {
        StopShowRoutine();
        currentRoutine = StartRoutine(ShowRoutine(text));
    }

    private void StopShowRoutine()
    {
        if (currentRoutine is not null)
        {
            StopRoutine(currentRoutine);
            currentRoutine = null;
        }
    }

    private IEnumerator ShowRoutine(string text)
    {
        if (isVisible)
        {
            Hide();
            yield return Wait.Seconds(popTime);
        }

        if (tutorialText is not null)
        {
            tutorialText.Value = text;
        }

        Show();
        currentRoutine = null;
    }

    private void Show()
    {
        if (isVisible || tutorialText is null)
        {
            return;
        }

        var t = tutorialText.Transform;
        t.KillTweens();
        t.ScaleTo(1f, popTime).SetEase(Ease.OutBack);
        isVisible = true;
    }

    private void Hide()
    {
        if (!isVisible || tutorialText is null)
        {
            return;
        }

        var t = tutorialText.Transform;
        t.KillTweens();
        t.ScaleTo(0f, popTime).SetEase(Ease.InBack);
        isVisible = false;
    }
}
