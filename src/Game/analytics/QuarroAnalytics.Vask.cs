/*
 * Passes game events on to VaskDefaultAnalytics and VaskHub, in most cases after a log line of its
 * own. Nothing here calls the handlers directly: RunMethods finds them by name through reflection
 * and hands over an object array. A renamed handler therefore stops receiving its event without a
 * compile error, and a parameter list that no longer fits the dispatched array makes the call
 * throw at run time.
 */
using System.Globalization;
using Engine;

namespace Game;

// Handlers of the publisher SDK backend: the suffix "_Vask" makes the dispatch find them.
public sealed partial class QuarroAnalytics
{
    private void MainMenuLoadedEvent_Vask()
    {
        Owner.Log.Info("QuarroAnalytics.Vask.MainMenuLoadedEvent()");
        VaskDefaultAnalytics.MainMenuLoaded();
    }

    private void GameplayStartedEvent_Vask()
    {
        Owner.Log.Info("QuarroAnalytics.Vask.GameplayStartedEvent()");
        VaskDefaultAnalytics.GameplayStarted();
    }

    private void LevelEvent_Vask(LevelEvents type, int levelNumber)
    {
        Owner.Log.Info(string.Format(CultureInfo.InvariantCulture, "QuarroAnalytics.Vask.LevelEvent(type: {0}, levelNumber: {1})", type, levelNumber));
        // Only a start passes the level number on; failed and completed go out without it. A value
        // outside these three cases is logged and sent nowhere.
        switch (type)
        {
            case LevelEvents.LevelStarted:
                VaskDefaultAnalytics.LevelStarted(levelNumber);
                break;
            case LevelEvents.LevelFailed:
                VaskDefaultAnalytics.LevelFailed();
                break;
            case LevelEvents.LevelCompleted:
                VaskDefaultAnalytics.LevelCompleted();
                break;
        }
    }

    private void TutorialStepStartedEvent_Vask(string tutorialStep)
    {
        Owner.Log.Info("QuarroAnalytics.Vask.TutorialStepStartedEvent(tutorialStep: " + tutorialStep + ")");
        VaskDefaultAnalytics.TutorialStepStarted(tutorialStep);
    }

    private void TutorialStepFailedEvent_Vask()
    {
        Owner.Log.Info("QuarroAnalytics.Vask.TutorialStepFailedEvent()");
        VaskDefaultAnalytics.TutorialStepFailed();
    }

    private void TutorialStepCompletedEvent_Vask()
    {
        Owner.Log.Info("QuarroAnalytics.Vask.TutorialStepCompletedEvent()");
        VaskDefaultAnalytics.TutorialStepCompleted();
    }

    private void ResourceEvent_Vask(float amount, string currencyName, string currencyId, string currencyType)
    {
        Owner.Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "QuarroAnalytics.Vask.ResourceEvent(amount: {0}, currencyName: {1}, currencyId: {2}, currencyType: {3})",
            amount,
            currencyName,
            currencyId,
            currencyType));
        // The sign picks the flow: -50 is a Sink, while 50 and 0 are a Source. The amount keeps
        // its sign in the call below.
        var flow = amount < 0f ? VaskResourceFlowType.Sink : VaskResourceFlowType.Source;
        // The type goes before the id here, the reverse of this method's parameters; both are
        // strings, so a swap would still compile.
        VaskHub.Instance.TrackResourceEvent(flow, currencyName, amount, currencyType, currencyId);
    }

    /// <summary>
    /// Writes no log line. Level 7 with score 120 is sent as Complete, "Level_007", 120.
    /// </summary>
    private void ProgressionEvent_Vask(int level, int score) =>
        VaskHub.Instance.TrackProgressionEvent(VaskProgressionStatus.Complete, ProgressionLabel(level), score);

    /// <summary>"Level_" and the level in decimal, padded with zeros to at least 3 digits (7 gives Level_007).</summary>
    internal static string ProgressionLabel(int level) => "Level_" + level.ToString(CultureInfo.InvariantCulture).PadLeft(3, '0');
}
