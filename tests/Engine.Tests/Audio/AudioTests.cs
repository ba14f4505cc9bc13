/*
 * Checks how AudioSource, the mixer and AudioWorld turn play calls into backend voices, and that
 * the synthesised clips are usable. Most tests call Setup, which puts a recording backend into the
 * host's AudioWorld, then drive the source and step frames. Results are read from two sides:
 * IsPlaying on the source, and the backend's event list with the settings each voice was given.
 * Property changes made after Play reach the backend when the host steps, so those tests step
 * before they look at the last event.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioTests
{
    /// <summary>
    /// The host is created first because the GameObject constructor is not handed one, and the
    /// backend is in place before a source can play. Each call gives a fresh world, so event
    /// indexes start at zero in each test.
    /// </summary>
    private static (HeadlessHost Host, AudioSource Source, RecordingAudioBackend Backend) Setup()
    {
        var host = new HeadlessHost();
        var backend = new RecordingAudioBackend();
        AudioWorld.Of(host.Instance).Backend = backend;
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        return (host, source, backend);
    }

    /// <summary>
    /// Samples are all zero, as only the length matters here: 0.5 s becomes 500 samples at 1000 a
    /// second.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "beep") => new(name, new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void Play_runs_for_the_clip_length_at_its_pitch()
    {
        var (host, source, backend) = Setup();
        source.Clip = Clip(0.5f);
        source.Play();
        Assert.True(source.IsPlaying);
        // The 0.5 s clip must outlast 20 frames but be over after 32, which leaves slack around
        // the exact ending frame.
        host.RunFrames(20);
        Assert.True(source.IsPlaying);
        host.RunFrames(12);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, backend.StartCount("beep"));
        Assert.Equal(0, backend.PlayingCount);

        source.Pitch = 2f;
        source.Play();
        // At pitch 2 the 0.5 s clip needs only 0.25 s, so half of the earlier 32 frames is enough.
        host.RunFrames(16);
        Assert.False(source.IsPlaying, "pitch 2 plays the clip in half the time");
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped()
    {
        var (host, source, backend) = Setup();
        source.Clip = Clip(0.1f);
        source.Loop = true;
        source.Play();
        // Sixty frames are far more than the 0.1 s clip needs, so only looping can keep it
        // playing.
        host.RunFrames(60);
        Assert.True(source.IsPlaying);
        Assert.True(backend.Events[0].Settings.Loop);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.PlayingCount);
    }

    [Fact]
    public void One_shots_overlap_and_do_not_count_as_the_main_voice()
    {
        var (host, source, backend) = Setup();
        var shot = Clip(0.3f, "shot");
        source.PlayOneShot(shot, 0.5f);
        source.PlayOneShot(shot);
        // One-shots are separate backend voices: two are running while IsPlaying, which follows
        // the main voice, stays false. Stop still ends them both.
        Assert.False(source.IsPlaying);
        Assert.Equal(2, backend.PlayingCount);
        Assert.Equal(0.5f, backend.Events[0].Settings.Volume);
        source.Stop();
        Assert.Equal(0, backend.PlayingCount);
        // A null clip is reported as a warning and does not throw.
        source.PlayOneShot(null);
        Assert.Equal(1, host.LogCapture.Count(LogLevel.Warning));
    }

    [Fact]
    public void Volume_combines_source_mixer_groups_master_and_mute()
    {
        var (host, source, backend) = Setup();
        var mixer = new AudioMixer("Main");
        var sfx = mixer.AddGroup("SFX");
        mixer.Master.Volume = 0.5f;
        sfx.Volume = 0.5f;
        source.OutputAudioMixerGroup = sfx;
        source.Volume = 0.8f;
        source.Clip = Clip(2f);
        source.Play();
        // The factors multiply: source 0.8, group 0.5 and mixer master 0.5 give 0.2.
        Assert.Equal(0.2f, backend.Events[^1].Settings.Volume, 5);
        source.Mute = true;
        // The mute is sent by the step as an Update on the running voice, so the voice goes on at
        // volume 0 instead of being stopped.
        host.Step();
        Assert.Equal("Update", backend.Events[^1].Kind);
        Assert.Equal(0f, backend.Events[^1].Settings.Volume);
        AudioWorld.Of(host.Instance).MasterVolume = 0.5f;
        source.Mute = false;
        host.Step();
        // The world's master volume joins the product once the mute is lifted: 0.2 times 0.5 is
        // 0.1.
        Assert.Equal(0.1f, backend.Events[^1].Settings.Volume, 5);
    }

    [Fact]
    public void Mixer_parameters_exist_only_when_exposed()
    {
        var mixer = new AudioMixer("Weapons");
        var group = mixer.AddGroup("Reload");
        // Until a name is exposed, both SetFloat and GetFloat return false, even though the group
        // itself has a PitchShift property.
        Assert.False(mixer.SetFloat("PitchShift", 0.5f));
        Assert.False(mixer.GetFloat("PitchShift", out _));
        mixer.ExposeParameter("PitchShift", group, MixerParameterTarget.PitchShift);
        mixer.ExposeParameter("ReloadVolume", group, MixerParameterTarget.VolumeDb);
        Assert.True(mixer.SetFloat("PitchShift", 0.5f));
        Assert.Equal(0.5f, group.PitchShift);
        Assert.True(mixer.SetFloat("ReloadVolume", -80f));
        // Minus 80 dB must give exactly 0, whereas the plain formula 10^(dB/20) would leave
        // 0.0001. At 0 dB the volume is 1, and reading it back converts to decibels again.
        Assert.Equal(0f, group.Volume);
        Assert.True(mixer.SetFloat("ReloadVolume", 0f));
        Assert.Equal(1f, group.Volume, 5);
        Assert.True(mixer.GetFloat("ReloadVolume", out var db));
        Assert.Equal(0f, db, 4);
    }

    [Fact]
    public void Pitch_shift_of_the_group_reaches_the_backend()
    {
        var (_, source, backend) = Setup();
        var mixer = new AudioMixer("Main");
        var group = mixer.AddGroup("Weapons");
        group.PitchShift = 0.5f;
        source.OutputAudioMixerGroup = group;
        source.Pitch = 2f;
        source.Clip = Clip(1f);
        source.Play();
        // Pitch and the group's pitch shift travel as separate settings: 2 and 0.5 arrive side by
        // side and are not multiplied into 1.
        Assert.Equal(new VoiceSettings(1f, 2f, 0.5f, false), backend.Events[^1].Settings);
    }

    [Fact]
    public void Disabling_the_source_stops_it()
    {
        var (_, source, backend) = Setup();
        source.Clip = Clip(5f);
        source.Play();
        source.GameObject.SetActive(false);
        // No frame is run after SetActive, so the stop has to happen within that call.
        Assert.Equal(0, backend.PlayingCount);
        Assert.Equal("Stop", backend.Events[^1].Kind);
    }

    [Fact]
    public void Voices_move_to_a_new_backend()
    {
        var (_, source, _) = Setup();
        source.Clip = Clip(5f, "music");
        source.Loop = true;
        source.Play();
        var next = new RecordingAudioBackend();
        // Assigning the backend restarts the running voice on the new one at once, without a step
        // and without the source noticing a break.
        AudioWorld.Of(source.Owner).Backend = next;
        Assert.Equal(1, next.StartCount("music"));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Pausing_the_listener_freezes_the_clock_of_every_voice()
    {
        var (host, source, backend) = Setup();
        source.Clip = Clip(0.2f);
        source.Play();
        AudioWorld.Of(host.Instance).Paused = true;
        // Sixty frames would outlast the 0.2 s clip if its clock ran. It is still playing after
        // the pause and then ends within 15 frames, so paused time was not counted.
        host.RunFrames(60);
        Assert.Contains(backend.Events, e => e.Kind == "Pause");
        AudioWorld.Of(host.Instance).Paused = false;
        Assert.True(source.IsPlaying);
        host.RunFrames(15);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Synthesised_clips_are_valid_audible_and_repeatable()
    {
        var all = SynthClips.CreateAll();
        Assert.Equal(SynthClips.Names.Count, all.Count);
        foreach (var (name, clip) in all)
        {
            Assert.True(clip.IsValid, name);
            Assert.Equal(SynthClips.SampleRate, clip.SampleRate);
            var peak = clip.Samples.Max(MathF.Abs);
            // The lower bound rules out near-silent clips; the extra 0.0001 above 0.9 leaves room
            // for float rounding.
            Assert.InRange(peak, 0.3f, 0.9001f);
        }

        Assert.Equal(8f, all[SynthClips.MusicMenu].Length, 2);
        // The shot is built a second time and compared sample by sample, so synthesis must give
        // the same result on each run.
        Assert.Equal(SynthClips.Create(SynthClips.Shot).Samples, all[SynthClips.Shot].Samples);
        Assert.Throws<ArgumentException>(() => SynthClips.Create("nope"));
    }

    [Fact]
    public void A_music_loop_joins_up_without_a_click()
    {
        var music = SynthClips.Create(SynthClips.MusicGameplay).Samples;
        // When looping, the last sample is followed by the first, so a large jump between them
        // would be heard as a click.
        Assert.True(MathF.Abs(music[0] - music[^1]) < 0.2f);
    }

    [Fact]
    public void Playing_sounds_allocates_nothing_per_frame()
    {
        var (host, source, _) = Setup();
        // The recording backend would add to its event list on each start, and that would be
        // measured too; the null backend keeps the count to the engine's own work.
        AudioWorld.Of(host.Instance).Backend = NullAudioBackend.Instance;
        var clip = Clip(0.05f);
        source.PlayOneShot(clip);
        // Runs the first one-shot to its end before measuring, so first-use allocations are
        // already done. In the measured loop the 0.05 s shots overlap, with voices ending while
        // new ones start.
        host.RunFrames(10);
        var allocated = Allocations.SteadyState(() =>
        {
            for (var i = 0; i < 60; i++)
            {
                source.PlayOneShot(clip);
                host.Step();
            }
        });

        Assert.Equal(0, allocated);
    }
}
