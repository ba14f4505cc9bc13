/*
 * Turns static calls from the game into reflective calls on the singleton's own instance methods.
 * An event method packs its arguments into an object array and names an indicator; RunMethods then
 * scans the gathered method list and invokes each match with that array. The list is built in
 * Start, or earlier by the first event that needs it. Array order and types form the contract with
 * the handlers, which the compiler does not check.
 */
using System.Globalization;
using System.Reflection;
using Engine;

namespace Game;

/// <summary>
/// The game's one entry point for analytics. Each event writes its log line and is dispatched by name to
/// every handler of this class whose name contains the event's indicator ("LevelEvent_" reaches
/// <c>LevelEvent_Vask</c>); a backend is added by adding handlers with its own suffix. Events without a
/// handler are only logged.
/// </summary>
public sealed partial class QuarroAnalytics : MonoSingleton<QuarroAnalytics>
{
    private static readonly object[] NoParameters = Array.Empty<object>();

    /// <summary>
    /// Null until the first GatherMethods call; RunMethods relies on that to know it must gather.
    /// </summary>
    private List<MethodInfo>? allMethods;

    public enum LevelEvents
    {
        LevelStarted = 0,
        LevelFailed = 1,
        LevelCompleted = 2,
    }

    /// <summary>
    /// Gathering comes first so that the SDK step dispatches over a fresh list. If an early event
    /// already gathered, the list is replaced rather than extended, so no handler runs twice.
    /// </summary>
    public override void Start()
    {
        GatherMethods();
        InitializeSDK();
    }

    /// <summary>
    /// Without an instance the level events do nothing at all, not even log, because the log line
    /// is written inside LevelEvent.
    /// </summary>
    public static void LevelStartEvent(int levelNumber) => Instance?.LevelEvent(LevelEvents.LevelStarted, levelNumber);

    public static void LevelFailEvent(int levelNumber) => Instance?.LevelEvent(LevelEvents.LevelFailed, levelNumber);

    public static void LevelCompleteEvent(int levelNumber) => Instance?.LevelEvent(LevelEvents.LevelCompleted, levelNumber);

    public void LevelEvent(LevelEvents type, int levelNumber)
    {
        Write("QuarroAnalytics.LevelEvent(type: {0}, levelNumber: {1})", type, levelNumber);
        // The trailing underscore matters: this public method is in the gathered list too, and a
        // bare "LevelEvent" would match it and recurse without end.
        RunMethods("LevelEvent_", [type, levelNumber]);
    }

    public static void MainMenuLoadedEvent() => Send("QuarroAnalytics.MainMenuLoadedEvent()", "MainMenuLoadedEvent_", NoParameters);

    public static void GameplayStartedEvent() => Send("QuarroAnalytics.GameplayStartedEvent()", "GameplayStartedEvent_", NoParameters);

    /// <summary>
    /// This log line leaves out the step name; the name travels only in the parameter array.
    /// </summary>
    public static void TutorialStepStartedEvent(string tutorialStep) =>
        Send("QuarroAnalytics.TutorialStepStartedEvent()", "TutorialStepStartedEvent_", [tutorialStep]);

    public static void TutorialStepFailedEvent() => Send("QuarroAnalytics.TutorialStepFailedEvent()", "TutorialStepFailedEvent_", NoParameters);

    public static void TutorialStepCompletedEvent() => Send("QuarroAnalytics.TutorialStepCompletedEvent()", "TutorialStepCompletedEvent_", NoParameters);

    public static void ResourceEvent(float amount, string currencyName, string currencyId, string currencyType) =>
        Send(
            Format("QuarroAnalytics.ResourceEvent(amount: {0}, currencyName: {1}, currencyId: {2}, currencyType: {3})", amount, currencyName, currencyId, currencyType),
            "ResourceEvent_",
            [amount, currencyName, currencyId, currencyType]);

    /// <summary>
    /// Skips Send and goes straight to the dispatch, so the facade logs nothing for this event.
    /// </summary>
    public static void ProgressionEvent(int level, int score) => Instance?.RunMethods("ProgressionEvent_", [level, score]);

    public static void SendEvent(string eventName, int levelNumber) =>
        Send(Format("QuarroAnalytics.SendEvent(eventName: {0}, levelNumber: {1})", eventName, levelNumber), "SendEvent_", [eventName, levelNumber]);

    public static void SendUpgradeEvent(string upgradeName, int upgradeLevel) =>
        Send(Format("QuarroAnalytics.SendUpgradeEvent(upgradeName: {0}, upgradeLevel: {1})", upgradeName, upgradeLevel), "SendUpgradeEvent_", [upgradeName, upgradeLevel]);

    public static void SendUnlockEvent(string unlockName, int index) =>
        Send(Format("QuarroAnalytics.SendUnlockEvent(unlockName: {0}, index: {1})", unlockName, index), "SendUnlockEvent_", [unlockName, index]);

    public void InitializeSDK()
    {
        Owner.Log.Info("QuarroAnalytics.InitializeSDK()");
        RunMethods("InitializeSDK_", NoParameters);
    }

    /// <summary>Invokes, on this facade, every gathered method whose name contains the indicator, in order.</summary>
    public void RunMethods(string indicatorString, object[] parameters)
    {
        // An event raised before the first frame still reaches its handlers.
        if (allMethods is null)
        {
            GatherMethods();
        }

        var methods = allMethods!;
        for (var i = 0; i < methods.Count; i++)
        {
            // The match is case-sensitive and may sit anywhere in the name, so a new indicator
            // must not occur inside the name of an unrelated method.
            if (methods[i].Name.Contains(indicatorString, StringComparison.Ordinal))
            {
                // Return values are dropped. An exception in a handler arrives wrapped in
                // TargetInvocationException and ends the loop, so later handlers miss the event.
                methods[i].Invoke(this, parameters);
            }
        }
    }

    /// <summary>
    /// Logs through the current game instance rather than Owner, so the line is written even when
    /// there is no singleton to dispatch on.
    /// </summary>
    private static void Send(string logLine, string indicator, object[] parameters)
    {
        GameInstance.Current.Log.Info(logLine);
        Instance?.RunMethods(indicator, parameters);
    }

    private void Write(string format, object a, object b) => Owner.Log.Info(Format(format, a, b));

    /// <summary>
    /// The invariant culture keeps numbers alike on every machine: 1.5 is logged as "1.5", never
    /// "1,5".
    /// </summary>
    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private void GatherMethods()
    {
        allMethods = new List<MethodInfo>();
        // NonPublic is needed because handlers are private. Static helpers and inherited methods
        // stay out of the list, so a handler must be an instance method declared in this class.
        var methods = typeof(QuarroAnalytics).GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        for (var i = 0; i < methods.Length; i++)
        {
            allMethods.Add(methods[i]);
        }
    }
}
