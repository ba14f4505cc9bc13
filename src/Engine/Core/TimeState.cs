namespace Engine;

/// <summary>
/// The clock of one game instance as the frame loop sees it. Scaled values follow <see cref="TimeScale"/>
/// (0 stops them); unscaled values follow the wall clock (or the manual clock of a test).
/// </summary>
public sealed class TimeState
{
    /// <summary>The longest raw frame step accepted; a longer stall arrives as this much.</summary>
    public const float MaxRawDelta = 0.1f;

    /// <summary>Fixed steps run at most this many times per frame.</summary>
    public const int MaxFixedStepsPerFrame = 4;

    private float timeScale = 1f;

    /// <summary>Scaled seconds since the instance started.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled seconds since the instance started.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled (but clamped) duration of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds of scaled time per fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 50f;

    /// <summary>Scaled time at the current fixed step (advances by <see cref="FixedDeltaTime"/>).</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Number of frames started so far; the first frame is 1.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Frames per second the host should aim for; -1 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>True while the loop is running fixed steps.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Multiplier of scaled time; 0 stops scaled time, negative values are treated as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }
}
