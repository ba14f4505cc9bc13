using Engine;
using Engine.Audio;

namespace Game;

/// <summary>
/// Plays clips once after a delay, for the animation states' cues that are neither reloads nor shots
/// (holster, unholster, the dry click...). Each play takes a player (a child object with its own audio
/// source) with the cue's volume and spatial blend, waits the delay in scaled time, plays through the
/// service's output group, and when the clip has ended and cleanup is on goes back for the next play, so
/// cues allocate nothing once the players exist. With cleanup off the player is left as it is, not reused.
/// </summary>
public sealed class AudioManagerService : MonoSingleton<AudioManagerService>
{
    /// <summary>Where the one-shots play (the sound table's weapon group); straight to the master when null.</summary>
    internal AudioMixerGroup? output;

    private readonly List<Player> idle = new();
    private readonly List<Player> busy = new();

    /// <summary>Players waiting or playing.</summary>
    public int BusyCount => busy.Count;

    /// <summary>Players ready for the next play.</summary>
    public int IdleCount => idle.Count;

    /// <summary>Plays <paramref name="clip"/> once after <paramref name="delay"/> seconds of game time with the settings' volume and blend.</summary>
    public static void PlayOneShotDelayed(AudioClip? clip, AudioSettings settings, float delay)
    {
        if (clip is null || !HasInstance)
        {
            return;
        }

        Instance.Play(clip, settings, delay);
    }

    public override void Update()
    {
        var now = Owner.Time.Time;
        for (var i = busy.Count - 1; i >= 0; i--)
        {
            var p = busy[i];
            if (!p.Started)
            {
                if (now >= p.StartAt)
                {
                    p.Source.Play();
                    p.Started = true;
                }

                continue;
            }

            if (!p.Source.IsPlaying)
            {
                busy.RemoveAt(i);
                if (p.Cleanup)
                {
                    p.Source.Clip = null;
                    idle.Add(p);
                }
            }
        }
    }

    private void Play(AudioClip clip, AudioSettings settings, float delay)
    {
        Player p;
        if (idle.Count > 0)
        {
            p = idle[^1];
            idle.RemoveAt(idle.Count - 1);
        }
        else
        {
            var go = new GameObject("One Shot", Transform);
            p = new Player(go.AddComponent<AudioSource>());
        }

        p.Source.Clip = clip;
        p.Source.Volume = settings.Volume;
        p.Source.SpatialBlend = settings.SpatialBlend;
        p.Source.OutputAudioMixerGroup = output;
        p.Cleanup = settings.AutomaticCleanup;
        p.StartAt = Owner.Time.Time + delay;
        p.Started = false;
        busy.Add(p);

        // No wait at all: heard on this frame, as the shoot and reload cues are.
        if (delay <= 0f)
        {
            p.Source.Play();
            p.Started = true;
        }
    }

    private sealed class Player
    {
        public Player(AudioSource source)
        {
            Source = source;
        }

        public AudioSource Source { get; }

        public bool Cleanup { get; set; }

        public double StartAt { get; set; }

        public bool Started { get; set; }
    }
}
