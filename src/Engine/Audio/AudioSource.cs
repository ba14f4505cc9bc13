namespace Engine.Audio;

/// <summary>
/// Plays clips: one main voice (<see cref="Play"/>, <see cref="Stop"/>, <see cref="IsPlaying"/>) and any number
/// of fire-and-forget one-shots (<see cref="PlayOneShot"/>, also ended by <see cref="Stop"/>). Audio runs on
/// real time (the time scale does not slow it). Changes of volume, pitch, mute and the output group reach
/// playing voices at the end of the frame. Disabling the source stops it. Sound is not positional: the game
/// uses no spatial blend.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Mathx.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    /// <summary>Playback rate, clamped to -3..3 as on the platform (0 holds the sound; negative plays as 0 here).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Mathx.Clamp(float.IsNaN(value) ? 1f : value, -3f, 3f);
    }

    public bool Loop { get; set; }

    /// <summary>The source plays music: the world's music volume applies instead of the effects volume.</summary>
    public bool IsMusic { get; set; }

    public bool Mute { get; set; }

    /// <summary>Start the clip whenever the component is enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The mixer group the output goes through, or null for straight to the master volume.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Kept for the game's settings; the desktop plays every sound without position.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>The main voice is playing (not paused, not ended).</summary>
    public bool IsPlaying => AudioWorld.Of(Owner).IsPlaying(this);

    /// <summary>Seconds into the main voice's clip.</summary>
    public float Time => AudioWorld.Of(Owner).TimeOf(this);

    /// <summary>Starts the clip on the main voice from the beginning (a playing main voice restarts).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Owner.Log.Warning("Can not play a disabled audio source", this);
            return;
        }

        AudioWorld.Of(Owner).Play(this);
    }

    /// <summary>Plays a clip once at <c>Volume x volumeScale</c>, alongside whatever else this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Owner.Log.Warning("PlayOneShot was called with a null audio clip.", this);
            return;
        }

        if (!IsActiveAndEnabled)
        {
            Owner.Log.Warning("Can not play a disabled audio source", this);
            return;
        }

        AudioWorld.Of(Owner).PlayOneShot(this, clip, volumeScale);
    }

    /// <summary>Stops the main voice and the one-shots.</summary>
    public void Stop() => AudioWorld.Of(Owner).Stop(this);

    public void Pause() => AudioWorld.Of(Owner).SetPaused(this, true);

    public void UnPause() => AudioWorld.Of(Owner).SetPaused(this, false);

    public override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null)
        {
            AudioWorld.Of(Owner).Play(this);
        }
    }

    public override void OnDisable() => AudioWorld.Of(Owner).Stop(this);
}
