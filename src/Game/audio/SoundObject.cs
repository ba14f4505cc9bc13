using Engine;
using Engine.Audio;

namespace Game;

/// <summary>
/// A pooled sound player: plays once (or loops until stopped) and goes back to the pool by itself. Its play
/// steps (wait the delay in scaled time, start, wait while playing, return) are advanced in its frame update
/// rather than a routine, so a shot's sound allocates nothing.
/// </summary>
public sealed class SoundObject : PoolableObject
{
    internal AudioSource? source;

    // The mixer parameter faded by StopWithVolumeDown.
    internal string paramName = string.Empty;

    public AudioClip? Clip
    {
        get => source?.Clip;
        set
        {
            if (source is not null)
            {
                source.Clip = value;
            }
        }
    }

    public AudioMixerGroup? Mixer
    {
        get => source?.OutputAudioMixerGroup;
        set
        {
            if (source is not null)
            {
                source.OutputAudioMixerGroup = value;
            }
        }
    }

    public float Pitch
    {
        get => source?.Pitch ?? 1f;
        set
        {
            if (source is not null)
            {
                source.Pitch = value;
            }
        }
    }

    public float Volume
    {
        get => source?.Volume ?? 0f;
        set
        {
            if (source is not null)
            {
                source.Volume = value;
            }
        }
    }

    public override void Awake()
    {
        source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    // Play steps: 0 idle, 1 waiting for the delay, 2 playing.
    private int step;
    private double startAt;

    public void Play(float delay)
    {
        if (delay < -0.01f || delay > 0.01f)
        {
            step = 1;
            startAt = Owner.Time.Time + delay;
            return;
        }

        Begin();
    }

    public void PlayLoop()
    {
        if (source is not null)
        {
            source.Loop = true;
        }

        Begin();
    }

    public override void Update()
    {
        if (step == 1 && Owner.Time.Time >= startAt)
        {
            Begin();
        }
        else if (step == 2 && (source is null || !source.IsPlaying))
        {
            step = 0;
            Deactivate();
        }
    }

    private void Begin()
    {
        source?.Play();
        step = 2;
    }

    public void Stop() => source?.Stop();

    /// <summary>Fades a mixer parameter of the output group to a value, then restores it and stops.</summary>
    public void StopWithVolumeDown(string parameterName, float endValue, float duration)
    {
        paramName = parameterName;
        var mixer = source?.OutputAudioMixerGroup?.AudioMixer;
        var start = 0f;
        if (mixer is not null && mixer.GetFloat(parameterName, out var value))
        {
            start = value;
        }

        Tweening.Float(start, endValue, duration, SetVolume).OnComplete(() =>
        {
            mixer?.SetFloat(parameterName, start);
            Stop();
        });
    }

    /// <summary>Sets the faded mixer parameter on the output group's mixer.</summary>
    public void SetVolume(float volume) => source?.OutputAudioMixerGroup?.AudioMixer.SetFloat(paramName, volume);

    public override void CleanUp()
    {
        step = 0;
        if (source is not null)
        {
            source.Loop = false;
        }

        base.CleanUp();
    }
}
