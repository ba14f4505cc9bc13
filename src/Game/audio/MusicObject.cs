using System.Collections;
using Engine;
using Engine.Audio;

namespace Game;

/// <summary>The player of one music entry: plays (or loops) its clip and can fade out through a mixer parameter.</summary>
public sealed class MusicObject : Component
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

    public bool IsPlaying => source?.IsPlaying ?? false;

    public override void Awake()
    {
        source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

        // The player's music volume applies to it, not the effects volume.
        source.IsMusic = true;
    }

    public void Play() => StartRoutine(PlayRoutine());

    public void PlayLoop()
    {
        if (source is not null)
        {
            source.Loop = true;
        }

        StartRoutine(PlayRoutine());
    }

    public void Stop() => source?.Stop();

    /// <summary>Fades a mixer parameter of the output group to <paramref name="endValue"/>, then restores it and stops.</summary>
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

    // Start, wait a frame, end: a looping player plays on until stopped.
    private IEnumerator PlayRoutine()
    {
        source?.Play();
        yield return null;
    }
}
