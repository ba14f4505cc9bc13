namespace Engine.Audio;

/// <summary>
/// The audio of one game instance: the playing voices, their clock, the master volume and the backend.
/// After the late updates it advances every voice on real time (ending non-looping ones when their clip has
/// played through at their pitch), pushes changed settings to the backend, then ticks the backend.
/// Nothing here allocates per frame once the voice list has grown to its working size.
/// </summary>
public sealed class AudioWorld : ILateSystem
{
    private readonly List<Voice> voices = new(32);
    private GameInstance? owner;
    private IAudioBackend backend = NullAudioBackend.Instance;
    private int nextVoice;
    private bool paused;

    public static AudioWorld Of(GameInstance instance)
    {
        var w = instance.GetSystem<AudioWorld>();
        w.owner ??= instance;
        return w;
    }

    /// <summary>
    /// Where sound goes. Setting it moves the playing voices over: they stop on the old backend and start again
    /// (from their beginning) on the new one, so a scene built before the device was ready still has its music.
    /// </summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            value ??= NullAudioBackend.Instance;
            if (ReferenceEquals(value, backend))
            {
                return;
            }

            for (var i = 0; i < voices.Count; i++)
            {
                backend.Stop(voices[i].Id);
            }

            backend = value;
            for (var i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                backend.Start(v.Id, v.Clip, v.Sent);
                if (paused || v.Paused)
                {
                    backend.Pause(v.Id);
                }
            }
        }
    }

    /// <summary>The listener's volume (0..1), over every group.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Volume (0..1) of every source that is not music.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Volume (0..1) of the sources marked <see cref="AudioSource.IsMusic"/>.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>Pauses every voice (the platform's listener pause).</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value)
            {
                return;
            }

            paused = value;
            for (var i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (!v.Paused)
                {
                    if (value)
                    {
                        backend.Pause(v.Id);
                    }
                    else
                    {
                        backend.Resume(v.Id);
                    }
                }
            }
        }
    }

    /// <summary>Voices playing (main and one-shots, paused included).</summary>
    public int VoiceCount => voices.Count;

    internal void Play(AudioSource source)
    {
        StopMain(source);
        var clip = source.Clip;
        if (clip is null)
        {
            return;
        }

        Start(source, clip, 1f, false, source.Loop);
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float scale) => Start(source, clip, scale, true, false);

    internal void Stop(AudioSource source)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Source == source)
            {
                backend.Stop(voices[i].Id);
                voices.RemoveAt(i);
            }
        }
    }

    internal void SetPaused(AudioSource source, bool value)
    {
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Source == source && !v.OneShot && v.Paused != value)
            {
                v.Paused = value;
                voices[i] = v;
                if (!paused)
                {
                    if (value)
                    {
                        backend.Pause(v.Id);
                    }
                    else
                    {
                        backend.Resume(v.Id);
                    }
                }
            }
        }
    }

    internal bool IsPlaying(AudioSource source)
    {
        for (var i = 0; i < voices.Count; i++)
        {
            if (voices[i].Source == source && !voices[i].OneShot)
            {
                return !voices[i].Paused;
            }
        }

        return false;
    }

    internal float TimeOf(AudioSource source)
    {
        for (var i = 0; i < voices.Count; i++)
        {
            if (voices[i].Source == source && !voices[i].OneShot)
            {
                return voices[i].Position;
            }
        }

        return 0f;
    }

    void ILateSystem.AfterLateUpdate()
    {
        var dt = owner?.Time.UnscaledDeltaTime ?? 0f;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var settings = SettingsOf(v);
            if (!paused && !v.Paused)
            {
                v.Position += dt * MathF.Max(0f, settings.Pitch);
                if (!v.Loop && v.Position >= v.Clip.Length)
                {
                    backend.Stop(v.Id);
                    voices.RemoveAt(i);
                    continue;
                }

                if (v.Loop && v.Clip.Length > 0f)
                {
                    v.Position %= v.Clip.Length;
                }
            }

            if (settings != v.Sent)
            {
                v.Sent = settings;
                backend.Update(v.Id, settings);
            }

            voices[i] = v;
        }

        backend.Tick();
    }

    private void StopMain(AudioSource source)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Source == source && !voices[i].OneShot)
            {
                backend.Stop(voices[i].Id);
                voices.RemoveAt(i);
            }
        }
    }

    private void Start(AudioSource source, AudioClip clip, float scale, bool oneShot, bool loop)
    {
        var v = new Voice
        {
            Id = ++nextVoice,
            Source = source,
            Clip = clip,
            Scale = scale,
            OneShot = oneShot,
            Loop = loop,
        };
        v.Sent = SettingsOf(v);
        voices.Add(v);
        backend.Start(v.Id, clip, v.Sent);
        if (paused)
        {
            backend.Pause(v.Id);
        }
    }

    private VoiceSettings SettingsOf(in Voice v)
    {
        var s = v.Source;
        var group = s.OutputAudioMixerGroup;
        var bus = s.IsMusic ? MusicVolume : EffectsVolume;
        var gain = s.Mute ? 0f : s.Volume * v.Scale * MasterVolume * bus * (group?.EffectiveVolume ?? 1f);
        return new VoiceSettings(gain, s.Pitch, group?.EffectivePitchShift ?? 1f, v.Loop);
    }

    private struct Voice
    {
        public int Id;
        public AudioSource Source;
        public AudioClip Clip;
        public float Scale;
        public bool OneShot;
        public bool Loop;
        public bool Paused;
        public float Position;
        public VoiceSettings Sent;
    }
}
