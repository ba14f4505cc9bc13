namespace Engine.Rendering;

/// <summary>
/// Plays a clip of a given length. There are no video files: what the clip shows is built by the game from
/// shapes and driven by <see cref="NormalizedTime"/>, so the player only keeps the clock of the playback: it
/// starts when enabled (with <see cref="PlayOnAwake"/>), advances in <see cref="Update"/> by the frame's time
/// (real time with <see cref="UnscaledTime"/>) times <see cref="PlaybackSpeed"/>, and at the end either loops
/// or stops, raising <see cref="LoopPointReached"/> either way.
/// </summary>
public sealed class VideoPlayer : Component
{
    private double time;

    /// <summary>Seconds of the clip.</summary>
    public float Length { get; set; } = 3f;

    public bool PlayOnAwake { get; set; } = true;

    public bool IsLooping { get; set; }

    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>Advance on real time, unaffected by the time scale.</summary>
    public bool UnscaledTime { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds played into the clip.</summary>
    public double Time
    {
        get => time;
        set => time = System.Math.Clamp(value, 0d, Length);
    }

    /// <summary>Position in the clip, 0..1.</summary>
    public float NormalizedTime => Length > 0f ? (float)(time / Length) : 1f;

    /// <summary>Raised when the clip reaches its end (each time round when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    public void Play()
    {
        IsPlaying = true;
        IsPaused = false;
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        time = 0d;
    }

    public override void OnEnable()
    {
        if (PlayOnAwake && !IsPaused)
        {
            Play();
        }
    }

    public override void OnDisable()
    {
        IsPlaying = false;
    }

    public override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        var t = Owner.Time;
        time += (UnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime) * PlaybackSpeed;
        if (time < Length)
        {
            return;
        }

        if (IsLooping && Length > 0f)
        {
            time %= Length;
        }
        else
        {
            time = Length;
            IsPlaying = false;
        }

        var handler = LoopPointReached;
        if (handler is null)
        {
            return;
        }

        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Owner.Log.Exception(e, this);
        }
    }
}
