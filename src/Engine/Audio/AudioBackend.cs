namespace Engine.Audio;

/// <summary>What a backend needs to render one playing voice.</summary>
/// <param name="Volume">Final linear gain (source x one-shot scale x mixer groups x master; 0 when muted).</param>
/// <param name="Pitch">Playback rate (1 normal, 2 an octave up and twice as fast).</param>
/// <param name="PitchShift">The output group's pitch shift (see <see cref="AudioMixerGroup.PitchShift"/>).</param>
/// <param name="Loop">Whether the voice repeats until stopped.</param>
public readonly record struct VoiceSettings(float Volume, float Pitch, float PitchShift, bool Loop);

/// <summary>
/// Plays voices. The engine owns timing (when a voice starts, when a non-looping one has ended, pauses), so play
/// state is the same with or without a sound device; the backend only makes it heard. Voice ids are unique
/// per audio world. The desktop implements this with raylib; tests use <see cref="RecordingAudioBackend"/>.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when nothing can be heard (no device): calls still arrive and may be ignored.</summary>
    bool IsAvailable { get; }

    void Start(int voice, AudioClip clip, in VoiceSettings settings);

    /// <summary>Volume, pitch or shift of a playing voice changed.</summary>
    void Update(int voice, in VoiceSettings settings);

    void Pause(int voice);

    void Resume(int voice);

    void Stop(int voice);

    /// <summary>Once per frame, after the voices were updated (streaming backends refill buffers here).</summary>
    void Tick();
}

/// <summary>Hears nothing (no sound device, or headless runs).</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static NullAudioBackend Instance { get; } = new();

    public bool IsAvailable => false;

    public void Start(int voice, AudioClip clip, in VoiceSettings settings)
    {
    }

    public void Update(int voice, in VoiceSettings settings)
    {
    }

    public void Pause(int voice)
    {
    }

    public void Resume(int voice)
    {
    }

    public void Stop(int voice)
    {
    }

    public void Tick()
    {
    }
}

/// <summary>One call a <see cref="RecordingAudioBackend"/> received.</summary>
public readonly record struct AudioEvent(string Kind, int Voice, string? Clip, VoiceSettings Settings);

/// <summary>Records every call, for tests ("Start", "Update", "Pause", "Resume", "Stop").</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, string> clips = new();

    public List<AudioEvent> Events { get; } = new();

    public bool IsAvailable => true;

    /// <summary>Voices started and not stopped.</summary>
    public int PlayingCount => clips.Count;

    public int Ticks { get; private set; }

    public void Start(int voice, AudioClip clip, in VoiceSettings settings)
    {
        clips[voice] = clip.Name;
        Events.Add(new AudioEvent("Start", voice, clip.Name, settings));
    }

    public void Update(int voice, in VoiceSettings settings) => Events.Add(new AudioEvent("Update", voice, clips.GetValueOrDefault(voice), settings));

    public void Pause(int voice) => Events.Add(new AudioEvent("Pause", voice, clips.GetValueOrDefault(voice), default));

    public void Resume(int voice) => Events.Add(new AudioEvent("Resume", voice, clips.GetValueOrDefault(voice), default));

    public void Stop(int voice)
    {
        Events.Add(new AudioEvent("Stop", voice, clips.GetValueOrDefault(voice), default));
        clips.Remove(voice);
    }

    public void Tick() => Ticks++;

    /// <summary>How many voices of a clip were started.</summary>
    public int StartCount(string clipName)
    {
        var n = 0;
        foreach (var e in Events)
        {
            if (e.Kind == "Start" && e.Clip == clipName)
            {
                n++;
            }
        }

        return n;
    }
}
