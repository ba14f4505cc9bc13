using System.Runtime.InteropServices;
using Engine;
using Engine.Audio;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// Plays the engine's voices through raylib. A clip becomes one raylib Sound (uploaded on first use) and
/// every one-shot voice an alias of it, so the same shot can overlap itself; a looping voice is a Music stream
/// read from the clip as an in-memory WAV (raylib's sounds cannot loop). The device is checked once: without
/// one the backend reports itself unavailable and every call does nothing. Pitch is played as a change of rate;
/// the mixer's pitch shift cannot be rendered by raylib and is ignored (see <see cref="AudioMixerGroup.PitchShift"/>).
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, Sound> sounds = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private readonly HashSet<int> refused = new();
    private readonly LogHub log;

    public RaylibAudioBackend(LogHub log)
    {
        this.log = log;
        if (!MayHaveDevice())
        {
            // Opening the device would only print a page of ALSA complaints before failing.
            log.Info("audio: no audio device (no /dev/snd, no PulseAudio or PipeWire); running silent");
            return;
        }

        Raylib.InitAudioDevice();
        IsAvailable = Raylib.IsAudioDeviceReady();
        opened = true;
        if (!IsAvailable)
        {
            log.Info("audio: no audio device; running silent");
        }
    }

    public bool IsAvailable { get; private set; }

    private bool opened;

    /// <summary>On Linux: false when there is neither a sound card node nor a sound server socket.</summary>
    public static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any())
        {
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Start(int voice, AudioClip clip, in VoiceSettings settings)
    {
        if (!IsAvailable)
        {
            return;
        }

        // Ids are unique, but a voice started twice must not leak the first one's sound.
        Stop(voice);
        if (settings.Loop)
        {
            if (!clip.IsValid)
            {
                Refuse(clip, "is empty or out of range; not played");
                return;
            }

            var music = LoadLoop(clip, out var memory);
            if (!Raylib.IsMusicValid(music))
            {
                NativeMemory.Free(memory);
                Refuse(clip, "could not be streamed");
                return;
            }

            music.Looping = true;
            Raylib.SetMusicVolume(music, settings.Volume);
            Raylib.SetMusicPitch(music, Pitch(settings.Pitch));
            Raylib.PlayMusicStream(music);
            voices[voice] = new Voice(default, music, memory, true, false);
            return;
        }

        if (!TryGetSound(clip, out var sound))
        {
            return;
        }

        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, settings.Volume);
        Raylib.SetSoundPitch(alias, Pitch(settings.Pitch));
        Raylib.PlaySound(alias);
        voices[voice] = new Voice(alias, default, null, false, false);
    }

    public void Update(int voice, in VoiceSettings settings)
    {
        if (!voices.TryGetValue(voice, out var v))
        {
            return;
        }

        if (v.IsMusic)
        {
            Raylib.SetMusicVolume(v.Music, settings.Volume);
            Raylib.SetMusicPitch(v.Music, Pitch(settings.Pitch));
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, settings.Volume);
            Raylib.SetSoundPitch(v.Sound, Pitch(settings.Pitch));
        }
    }

    public void Pause(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            if (v.IsMusic)
            {
                Raylib.PauseMusicStream(v.Music);
            }
            else
            {
                Raylib.PauseSound(v.Sound);
            }

            voices[voice] = v.WithPaused(true);
        }
    }

    public void Resume(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            if (v.IsMusic)
            {
                Raylib.ResumeMusicStream(v.Music);
            }
            else
            {
                Raylib.ResumeSound(v.Sound);
            }

            voices[voice] = v.WithPaused(false);
        }
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            Release(v);
        }
    }

    public void Tick()
    {
        if (!IsAvailable)
        {
            return;
        }

        foreach (var (id, v) in voices)
        {
            if (v.IsMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
            }
            else if (!v.Paused && !Raylib.IsSoundPlaying(v.Sound))
            {
                finished.Add(id);
            }
        }

        // Voices the engine still counts as playing but raylib has finished (a pitch rounding) are released early;
        // a paused sound is not playing either, but it is kept for its resume.
        for (var i = 0; i < finished.Count; i++)
        {
            if (voices.Remove(finished[i], out var v))
            {
                Release(v);
            }
        }

        finished.Clear();
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            Release(v);
        }

        voices.Clear();
        foreach (var s in sounds.Values)
        {
            Raylib.UnloadSound(s);
        }

        sounds.Clear();
        if (opened)
        {
            Raylib.CloseAudioDevice();
            opened = false;
            IsAvailable = false;
        }
    }

    /// <summary>Builds a 16-bit PCM WAV file image of a clip.</summary>
    public static byte[] ToWav(AudioClip clip) => WavFile.Encode(clip.Samples, clip.SampleRate, out _);

    private static float Pitch(float p) => MathF.Max(0.01f, p);

    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (sounds.TryGetValue(clip.Id, out sound))
        {
            return true;
        }

        if (!clip.IsValid)
        {
            Refuse(clip, "is empty or out of range; not played");
            sound = default;
            sounds[clip.Id] = default;
            return false;
        }

        fixed (float* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        if (!Raylib.IsSoundValid(sound))
        {
            Refuse(clip, "could not be loaded");
        }

        sounds[clip.Id] = sound;
        return Raylib.IsSoundValid(sound);
    }

    /// <summary>Warns once per clip: a loop that cannot play is asked for again at every restart.</summary>
    private void Refuse(AudioClip clip, string why)
    {
        if (refused.Add(clip.Id))
        {
            log.Warning("audio: clip " + clip.Name + " " + why);
        }
    }

    private static Music LoadLoop(AudioClip clip, out byte* memory)
    {
        // The stream reads from this memory while it plays: it stays allocated until the voice is released.
        var wav = ToWav(clip);
        memory = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(memory, wav.Length));
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        return Raylib.LoadMusicStreamFromMemory(type, memory, wav.Length);
    }

    private static void Release(in Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            NativeMemory.Free(v.Memory);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    private readonly struct Voice
    {
        public Voice(Sound sound, Music music, byte* memory, bool isMusic, bool paused)
        {
            Sound = sound;
            Music = music;
            Memory = memory;
            IsMusic = isMusic;
            Paused = paused;
        }

        public Sound Sound { get; }

        public Music Music { get; }

        public byte* Memory { get; }

        public bool IsMusic { get; }

        public bool Paused { get; }

        public Voice WithPaused(bool paused) => new(Sound, Music, Memory, IsMusic, paused);
    }
}
