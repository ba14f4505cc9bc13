using System.Numerics;
using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The tutorial that runs inside normal play until it has been finished once: drag to aim, automatic fire,
/// head shots, three head-shot kills, Eagle Eye. Each lesson shows one line of instruction, waits for the
/// player to do it and says "Well done!". The step reached is persisted after every lesson
/// ("CurrentTutorialStep"), so a new manager (the game scene is rebuilt with every attempt) resumes at the
/// same lesson. Other systems read <see cref="CurrentStep"/> to hold back what the player has not learned.
/// The progress flags that enemies and Eagle Eye set belong to this instance and start fresh with it.
/// </summary>
public sealed class TutorialManager : MonoSingleton<TutorialManager>
{
    public const string IsTutorialFinishedKey = "IsTutorialFinished";
    public const string CurrentTutorialStepKey = "CurrentTutorialStep";

    internal const string AimText = "Drag to aim";
    internal const string MouseAimText = "Move the mouse to aim";

    /// <summary>Degrees the view must turn, without a drag (mouse look, a controller's stick), to count as aiming.</summary>
    internal const float AimTurnDegrees = 5f;
    internal const string ShootText = "Aim at enemies to shoot automatically";
    internal const string HeadshotText = "Aim for the head to kill instantly";
    internal const string HeadshotCountText = "Perform a headshot kill 3 times to unlock Eagle Eye";
    internal const string EagleEyeText = "Use Eagle Eye and kill all visible enemies";
    internal const string WellDoneText = "Well done!";

    /// <summary>Seconds of play before the first lesson.</summary>
    internal const float StartDelay = 3f;

    /// <summary>Pixels the drag must move away from where it began to count as aiming.</summary>
    internal const float AimDragPixels = 50f;

    private Func<bool>? isPlaying;
    private Func<bool>? hasDragged;
    private Vector3 aimStartForward;
    private Func<bool>? hasKilled;
    private Func<bool>? hasFirstHeadshot;
    private Func<bool>? hasThreeHeadshots;
    private Func<bool>? hasUsedEagleEye;

    /// <summary>True only when the stored value is 1.</summary>
    public static bool IsTutorialFinished
    {
        get => GameInstance.Current.Prefs.GetInt(IsTutorialFinishedKey, 0) == 1;
        set => GameInstance.Current.Prefs.SetInt(IsTutorialFinishedKey, value ? 1 : 0);
    }

    /// <summary>
    /// The lesson reached; <see cref="TutorialSteps.Init"/> on a fresh install. Every assignment is stored at
    /// once. A stored value outside the lessons (a hand-edited or damaged file) reads as the nearest lesson:
    /// below the first it would hold every gate shut with no lesson to open them, and the level could never end.
    /// </summary>
    public static TutorialSteps CurrentStep
    {
        get => (TutorialSteps)Math.Clamp(GameInstance.Current.Prefs.GetInt(CurrentTutorialStepKey, 0), (int)TutorialSteps.Init, (int)TutorialSteps.TutorialEnd);
        set => GameInstance.Current.Prefs.SetInt(CurrentTutorialStepKey, (int)value);
    }

    /// <summary>Set by a dying enemy during <see cref="TutorialSteps.ShootExplanation"/>.</summary>
    public bool EnemyKilled { get; set; }

    /// <summary>Head-shot kills counted during <see cref="TutorialSteps.HeadshotExample"/>.</summary>
    public int EnemyHeadshot { get; set; }

    /// <summary>Set when Eagle Eye starts during <see cref="TutorialSteps.EagleEye"/>.</summary>
    public bool EagleEyeUsed { get; set; }

    public override void Awake()
    {
        base.Awake();
        isPlaying = () => GameManager.CurrentState == GameStates.Gameplay;
        hasDragged = () => InputManager.DragTotal.LengthSquared() > AimDragPixels * AimDragPixels || TurnedSinceAimStart() > AimTurnDegrees;
        hasKilled = () => EnemyKilled;
        hasFirstHeadshot = () => EnemyHeadshot > 0;
        hasThreeHeadshots = () => EnemyHeadshot > 2;
        hasUsedEagleEye = () => EagleEyeUsed;
    }

    public override void Start()
    {
        if (IsTutorialFinished)
        {
            return;
        }

        StartRoutine(MainSequence());
    }

    private IEnumerator MainSequence()
    {
        yield return Wait.Until(isPlaying!);
        yield return Wait.Seconds(StartDelay);

        // Each test reads the stored step afresh: every lesson ends by storing the next one, so one pass
        // walks from the step the player left at to the end.
        if (CurrentStep == TutorialSteps.Init)
        {
            yield return InitLesson();
        }

        if (CurrentStep == TutorialSteps.Aim)
        {
            yield return AimLesson();
        }

        if (CurrentStep == TutorialSteps.ShootExplanation)
        {
            yield return ShootingLesson();
        }

        if (CurrentStep == TutorialSteps.HeadshotExample)
        {
            yield return HeadshotLesson();
        }

        if (CurrentStep == TutorialSteps.EagleEye)
        {
            yield return EagleEyeLesson();
        }

        if (CurrentStep == TutorialSteps.TutorialEnd)
        {
            yield return EndLesson();
        }
    }

    private static Vector3 PlayerForward() =>
        GameManager.HasInstance && GameManager.Instance.Player is { } p ? p.Transform.Forward : Vector3.Zero;

    /// <summary>Degrees the player's body turned since the aim lesson began (0 without a player).</summary>
    private float TurnedSinceAimStart()
    {
        var now = PlayerForward();
        if (now == Vector3.Zero || aimStartForward == Vector3.Zero)
        {
            return 0f;
        }

        return MathF.Acos(Math.Clamp(Vector3.Dot(now, aimStartForward), -1f, 1f)) * Mathx.Rad2Deg;
    }

    private static IEnumerator InitLesson()
    {
        yield return null;
        CurrentStep = TutorialSteps.Aim;
    }

    private IEnumerator AimLesson()
    {
        TutorialUIManager.ShowText(PlayerSettings.Of(Owner).ControlScheme == ControlScheme.MouseLook ? MouseAimText : AimText);
        TutorialUIManager.TutorialHandDragMotion();
        aimStartForward = PlayerForward();
        yield return Wait.Until(hasDragged!);
        yield return Wait.Seconds(1f);
        TutorialUIManager.ShowText(WellDoneText);
        TutorialUIManager.TutorialHandHide();

        // Hold the praise on screen as the other lessons do; the next line would otherwise replace it
        // before it has popped in.
        yield return Wait.Seconds(1f);
        CurrentStep = TutorialSteps.ShootExplanation;
    }

    private IEnumerator ShootingLesson()
    {
        TutorialUIManager.ShowText(ShootText);
        yield return Wait.Until(hasKilled!);
        TutorialUIManager.ShowText(WellDoneText);
        yield return Wait.Seconds(1f);
        CurrentStep = TutorialSteps.HeadshotExample;
    }

    private IEnumerator HeadshotLesson()
    {
        TutorialUIManager.ShowText(HeadshotText);
        yield return Wait.Until(hasFirstHeadshot!);
        TutorialUIManager.ShowText(WellDoneText);
        yield return Wait.Seconds(1f);
        TutorialUIManager.ShowText(HeadshotCountText);
        yield return Wait.Until(hasThreeHeadshots!);
        CurrentStep = TutorialSteps.EagleEye;
    }

    private IEnumerator EagleEyeLesson()
    {
        TutorialUIManager.ShowText(EagleEyeText);
        yield return Wait.Until(hasUsedEagleEye!);
        TutorialUIManager.ShowText(WellDoneText);
        yield return Wait.Seconds(1f);
        CurrentStep = TutorialSteps.TutorialEnd;
    }

    private static IEnumerator EndLesson()
    {
        TutorialUIManager.HideText();
        yield return null;
        IsTutorialFinished = true;
    }
}
