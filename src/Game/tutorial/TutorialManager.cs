using Engine;

namespace Game;

/// <summary>
/// The tutorial's persisted progress ("IsTutorialFinished", "CurrentTutorialStep") and the progress flags
/// that enemies and Eagle Eye set while a lesson waits for them. Other systems read the step to hold
/// features back. (The lesson sequence itself comes with the tutorial's presentation.)
/// </summary>
public sealed class TutorialManager : MonoSingleton<TutorialManager>
{
    public const string IsTutorialFinishedKey = "IsTutorialFinished";
    public const string CurrentTutorialStepKey = "CurrentTutorialStep";

    /// <summary>True only when the stored value is 1.</summary>
    public static bool IsTutorialFinished
    {
        get => GameInstance.Current.Prefs.GetInt(IsTutorialFinishedKey, 0) == 1;
        set => GameInstance.Current.Prefs.SetInt(IsTutorialFinishedKey, value ? 1 : 0);
    }

    /// <summary>The lesson reached; <see cref="TutorialSteps.Init"/> on a fresh install.</summary>
    public static TutorialSteps CurrentStep
    {
        get => (TutorialSteps)GameInstance.Current.Prefs.GetInt(CurrentTutorialStepKey, 0);
        set => GameInstance.Current.Prefs.SetInt(CurrentTutorialStepKey, (int)value);
    }

    /// <summary>Set by a dying enemy during <see cref="TutorialSteps.ShootExplanation"/>.</summary>
    public bool EnemyKilled { get; set; }

    /// <summary>Head-shot kills counted during <see cref="TutorialSteps.HeadshotExample"/>.</summary>
    public int EnemyHeadshot { get; set; }

    /// <summary>Set when Eagle Eye starts during <see cref="TutorialSteps.EagleEye"/>.</summary>
    public bool EagleEyeUsed { get; set; }
}
