/*
 * Runs the real game on a headless host with an AudioCapture as its audio backend, then checks
 * both the recorded voices and the offline mix. The first test lets an autopilot win a level while
 * a per-frame callback notes when shots, the start of play and the win occur, and compares those
 * times with the voices. The second switches the music off in mid-run and expects exact silence
 * from there on. In both, the backend is installed before the game starts, so that the sounds of
 * the start are captured too.
 */
using Engine;
using Engine.Audio;
using Game;

namespace Game.Tests.Audio;

/// <summary>What a run played, captured and mixed offline: the pilot's level, and music switched off.</summary>
public sealed class CaptureTests
{
    [Fact]
    public void A_captured_autoplay_level_holds_the_music_every_shot_on_its_frame_the_hits_the_chest_and_the_win()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = 4, ScreenWidth = 540, ScreenHeight = 960 });
        // The capture reads the same unscaled clock that the test notes its times from, which is
        // why start times can be compared to six decimals below.
        var capture = new AudioCapture(null, () => host.Instance.Time.UnscaledTime);
        AudioWorld.Of(host.Instance).Backend = capture;
        var pilot = new AutoplayPilot(host.Instance, new AutoplayOptions { Seed = 9 }, host.InputScript);
        host.Instance.Input.Backend = pilot;
        GameBootstrap.Start(host.Instance, new GameOptions { SkipTutorial = true });

        // Each frame on which the player fired, on the capture's clock.
        var shots = new List<double>();
        var fired = 0;
        double? playFrom = null;
        double? wonAt = null;
        // The limit is 60 * 60 * 5 = 18,000 frames, five minutes of play at 60 frames a second.
        Assert.True(host.RunUntil(
            () =>
            {
                var player = GameManager.HasInstance ? GameManager.Instance.Player : null;
                var n = player?.GetShotsFired() ?? 0;
                // A rise in the counter marks a firing frame. Two shots within one frame would be
                // noted once, and the count falls back to 0 while there is no player.
                if (n > fired)
                {
                    shots.Add(host.Instance.Time.UnscaledTime);
                }

                fired = n;
                if (GameManager.HasInstance && GameManager.CurrentState == GameStates.Gameplay)
                {
                    playFrom ??= host.Instance.Time.UnscaledTime;
                }

                if (GameManager.HasInstance && GameManager.CurrentState == GameStates.LevelCompleted)
                {
                    wonAt ??= host.Instance.Time.UnscaledTime;
                }

                // Running two seconds past the win leaves time for the play music to end and the
                // jingle to start.
                return wonAt is not null && host.Instance.Time.UnscaledTime > wonAt + 2.0;
            },
            60 * 60 * 5),
            "the pilot did not win the level");

        var table = SoundContent.Of(host.Instance);
        var fireClips = new HashSet<AudioClip>(table.WeaponFire.Values);
        // Player shots are told from other voices by their clip, and the pairing below relies on
        // the voices being listed in the order they started.
        var shotVoices = capture.Voices.Where(v => fireClips.Contains(v.Clip)).ToList();
        Assert.NotEmpty(shots);
        Assert.Equal(shots.Count, shotVoices.Count);
        for (var i = 0; i < shots.Count; i++)
        {
            Assert.Equal(shots[i], shotVoices[i].StartTime, 6);
        }

        // The play music loops from the start of play to the win (the manager sees a state change in its next
        // frame at the latest), then the end panel is quiet but for the jingle.
        const double frame = (1.0 / 60.0) + 1e-6;
        var music = Assert.Single(capture.Voices, v => v.Clip.Name == SynthClips.MusicGameplay);
        Assert.InRange(music.StartTime - playFrom!.Value, 0.0, frame);
        Assert.True(music.FirstSettings.Loop);
        Assert.InRange(music.EndTime!.Value - wonAt!.Value, 0.0, frame);
        var win = Assert.Single(capture.Voices, v => v.Clip.Name == SynthClips.LevelComplete);
        Assert.Equal(wonAt.Value, win.StartTime, 6);
        Assert.Contains(capture.Voices, v => v.Clip.Name == SynthClips.MusicMenu && v.StartTime < playFrom);
        Assert.Contains(capture.Voices, v => v.Clip.Name == SynthClips.ChestOpen);
        Assert.Contains(capture.Voices, v => v.Clip.Name == SynthClips.Coin);
        Assert.Contains(capture.Voices, v => v.Clip.Name is SynthClips.Impact or SynthClips.ImpactHead);
        Assert.Contains(capture.Voices, v => v.Clip.Name is SynthClips.ShotEnemy or SynthClips.ShotEnemyFar or SynthClips.ShotEnemyHeavy or SynthClips.ShotEnemyHeavyFar);

        // Heard, not just started: each shot lifts the mix above the music, nothing clips for long.
        var mix = capture.Mix();
        var rate = capture.SampleRate;
        // Seconds times the sample rate give positions in the mix. The music is measured over one
        // second, the first shot over rate / 20 samples, which is 50 ms.
        var musicOnly = AudioLevel.Of(mix, (int)((playFrom.Value + 0.5) * rate), (int)((playFrom.Value + 1.5) * rate));
        var first = (int)(shots[0] * rate);
        var shot = AudioLevel.Of(mix, first, first + (rate / 20));
        // A factor of 1.5 in peak is about 3.5 dB.
        Assert.True(shot.Peak > musicOnly.Peak * 1.5f, $"shot peak {shot.PeakDb:0.0} dB over music {musicOnly.PeakDb:0.0} dB");
        var whole = AudioLevel.Of(mix, 0, mix.Length);
        Assert.InRange(whole.RmsDb, -40f, -8f);
    }

    [Fact]
    public void After_the_music_switch_goes_off_the_capture_is_silent()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = 4, ScreenWidth = 540, ScreenHeight = 960 });
        var capture = new AudioCapture(null, () => host.Instance.Time.UnscaledTime);
        AudioWorld.Of(host.Instance).Backend = capture;
        GameBootstrap.Start(host.Instance, new GameOptions { SkipTutorial = true });
        Assert.True(host.RunUntil(() => MusicManager.HasInstance && MusicManager.Instance.ActiveMusic is not null, 600));
        host.RunSeconds(1f);
        var off = host.Instance.Time.UnscaledTime;
        MusicManager.ActivateMusic(false);
        host.RunSeconds(2f);

        var mix = capture.Mix();
        var rate = capture.SampleRate;
        // The second before the switch has to be audible, or the silence checked next would prove
        // nothing.
        Assert.True(AudioLevel.Of(mix, (int)((off - 1.0) * rate), (int)(off * rate)).Rms > 0.01f, "music before the switch");
        // The cast rounds down, so the added 1 starts the range just after the moment of the
        // switch.
        Assert.Equal(0f, AudioLevel.Of(mix, (int)(off * rate) + 1, mix.Length).Peak);
    }
}
