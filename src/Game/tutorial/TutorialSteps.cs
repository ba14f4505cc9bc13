namespace Game;

/// <summary>The lessons of the tutorial, in order; persisted as the integer value.</summary>
public enum TutorialSteps
{
    Init = 0,
    Aim = 1,
    ShootExplanation = 2,
    HeadshotExample = 3,
    EagleEye = 4,
    TutorialEnd = 5,
}
