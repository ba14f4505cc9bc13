using System.Globalization;
using Engine;

namespace Game;

/// <summary>Progression status values of the publisher SDK.</summary>
public enum VaskProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>Resource flow values of the publisher SDK.</summary>
public enum VaskResourceFlowType
{
    Undefined = 0,
    Source = 1,
    Sink = 2,
}

/// <summary>
/// Stand-in for the publisher's SDK on the desktop: it has no network and no account, so every call it
/// receives is written to the log (prefix "VaskHub:") and kept in <see cref="Calls"/>, where tests and the
/// developer console can read what would have been sent. Its own state is the level it was told about last.
/// </summary>
public sealed class VaskHub
{
    private readonly List<string> calls = new();

    /// <summary>The SDK of the running game.</summary>
    public static VaskHub Instance => GameInstance.Current.GetState<VaskHub>();

    /// <summary>Every call received, in order, as text ("LevelStarted(1)").</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>The level of the last <c>LevelStarted</c>; what the SDK attaches to fail and complete events.</summary>
    public int CurrentLevel { get; private set; }

    public void TrackResourceEvent(VaskResourceFlowType flow, string currency, float amount, string itemType, string itemId) =>
        Record(string.Format(CultureInfo.InvariantCulture, "TrackResourceEvent({0}, {1}, {2}, {3}, {4})", flow, currency, amount, itemType, itemId));

    public void TrackProgressionEvent(VaskProgressionStatus status, string progression01, int score) =>
        Record(string.Format(CultureInfo.InvariantCulture, "TrackProgressionEvent({0}, {1}, {2})", status, progression01, score));

    internal void SetLevel(int level) => CurrentLevel = level;

    internal void Record(string call)
    {
        calls.Add(call);
        // The stand-in's own echo of each call: for developers only (the facade and its handler log the event).
        GameInstance.Current.Log.Debug("VaskHub: " + call);
    }
}

/// <summary>The publisher SDK's default-analytics operations.</summary>
public static class VaskDefaultAnalytics
{
    public static void MainMenuLoaded() => VaskHub.Instance.Record("MainMenuLoaded()");

    public static void GameplayStarted() => VaskHub.Instance.Record("GameplayStarted()");

    public static void LevelStarted(int levelNumber)
    {
        var hub = VaskHub.Instance;
        hub.SetLevel(levelNumber);
        hub.Record("LevelStarted(" + levelNumber.ToString(CultureInfo.InvariantCulture) + ")");
    }

    public static void LevelFailed() => VaskHub.Instance.Record("LevelFailed()");

    public static void LevelCompleted() => VaskHub.Instance.Record("LevelCompleted()");

    public static void TutorialStepStarted(string tutorialStep) => VaskHub.Instance.Record("TutorialStepStarted(" + tutorialStep + ")");

    public static void TutorialStepFailed() => VaskHub.Instance.Record("TutorialStepFailed()");

    public static void TutorialStepCompleted() => VaskHub.Instance.Record("TutorialStepCompleted()");
}
