namespace Engine;

/// <summary>
/// Easing kinds shared by the tweening library and the toolkit's <c>EaseHelper</c>. The names
/// and integer values are a stored contract (data files name them); one kind name means the same curve everywhere
/// (<see cref="EaseCurves"/> holds the single implementation).
/// </summary>
public enum Ease
{
    /// <summary>For tweens: "use <see cref="TweenRunner.DefaultEase"/>".</summary>
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,

    /// <summary>Blinks between start and end (see <see cref="EaseCurves.Flash"/>).</summary>
    Flash = 32,
    InFlash = 33,
    OutFlash = 34,
    InOutFlash = 35,

    // These two names break PascalCase on purpose; they are kept so that the enumeration
    // matches the authored data and the toolkit's contract.
#pragma warning disable IDE1006, CA1707 // Naming rule violation; identifiers contain underscores
    /// <summary>Always the end value (zero-duration tweens).</summary>
    INTERNAL_Zero = 36,

    /// <summary>Set by <c>SetEase(Curve)</c>: the tween follows a keyframed curve.</summary>
    INTERNAL_Custom = 37,
#pragma warning restore IDE1006, CA1707
}

/// <summary>How a tween with several loops repeats.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Odd loops play backwards (end to start), so the motion goes back and forth.</summary>
    Yoyo = 1,

    /// <summary>Every loop continues from where the previous one ended, adding the change again.</summary>
    Incremental = 2,
}

/// <summary>How a rotation tween given as Euler angles turns.</summary>
public enum RotateMode
{
    /// <summary>Shortest way to the target rotation (never more than 180 degrees).</summary>
    Fast = 0,

    /// <summary>Euler angles are interpolated as numbers from the current ones: 0 to 360 is a full turn.</summary>
    FastBeyond360 = 1,

    /// <summary>The angles are a delta applied about the world axes on top of the start rotation.</summary>
    WorldAxisAdd = 2,

    /// <summary>The angles are a delta applied about the object's own axes on top of the start rotation.</summary>
    LocalAxisAdd = 3,
}
