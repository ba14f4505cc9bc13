/*
 * Checks delayed sounds along two paths. The first test drives AudioManagerService through its
 * static call and follows its pool of players by the busy and idle counts, while a recording
 * backend shows when clips really start. The second sends a fire cue from a character animation
 * and expects the weapon's muzzle clip to come out of a SoundObject instead. Its steps build on
 * each other, as start counts and pooled players carry over from one step to the next.
 */
using Engine;
using Engine.Audio;
using Game;

namespace Game.Tests.Audio;

/// <summary>The one-shot service of the animation cues: the delay, the settings and the players' reuse.</summary>
public sealed class OneShotTests
{
    [Fact]
    public void A_one_shot_waits_its_delay_plays_with_its_settings_and_its_player_comes_back_for_the_next()
    {
        var host = new HeadlessHost();
        host.Instance.MakeCurrent();
        var backend = new RecordingAudioBackend();
        AudioWorld.Of(host.Instance).Backend = backend;
        var mixer = new AudioMixer("M");
        var group = mixer.AddGroup("Weapons");
        group.Volume = 0.5f;
        var service = new GameObject("Service").AddComponent<AudioManagerService>();
        service.output = group;
        host.Step();
        var clip = new AudioClip("holster", new float[100], 1000);

        AudioManagerService.PlayOneShotDelayed(clip, new AudioSettings(true, 0.8f, 0.3f), 0.2f);
        host.RunSeconds(0.18f);
        Assert.Equal(0, backend.StartCount("holster"));
        // 0.18 s falls short of the 0.2 s delay, and 0.05 s more, 0.23 s in all, passes it.
        host.RunSeconds(0.05f);
        Assert.Equal(1, backend.StartCount("holster"));
        var start = backend.Events.Find(e => e.Kind == "Start");
        // The cue's volume is multiplied by the group's: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.8f * 0.5f, start.Settings.Volume, 5);
        var source = service.GetComponentInChildren<AudioSource>()!;
        Assert.Equal(0.3f, source.SpatialBlend);

        // At time scale 0 a delay does not run out.
        host.Instance.Time.TimeScale = 0f;
        // The first clip lasts 0.1 s (100 samples at 1000 Hz) and is still playing here, so this
        // request needs a second player.
        AudioManagerService.PlayOneShotDelayed(clip, new AudioSettings(), 0.05f);
        host.RunSeconds(0.5f);
        Assert.Equal(1, backend.StartCount("holster"));
        host.Instance.Time.TimeScale = 1f;
        host.RunSeconds(0.3f);
        Assert.Equal(2, backend.StartCount("holster"));
        Assert.Equal(0, service.BusyCount);
        Assert.Equal(2, service.IdleCount);

        // Cleaned-up players are used again; one kept without cleanup is left out of the round.
        AudioManagerService.PlayOneShotDelayed(clip, new AudioSettings(false, 1f, 0f), 0f);
        AudioManagerService.PlayOneShotDelayed(clip, new AudioSettings(), 0f);
        host.RunSeconds(0.2f);
        Assert.Equal(4, backend.StartCount("holster"));
        // Four plays have used two players, with no third created. The one played without cleanup
        // is still a child but no longer counts as idle.
        Assert.Equal(2, service.Transform.ChildCount);
        Assert.Equal(1, service.IdleCount);

        // A cue's own settings are full volume with cleanup, not all zeros.
        Assert.Equal(new AudioSettings(true, 1f, 0f), new PlaySoundCharacterBehaviour(SoundType.Holster).audioSettings);
        // A null clip is accepted and occupies no player.
        AudioManagerService.PlayOneShotDelayed(null, new AudioSettings(), 0f);
        Assert.Equal(0, service.BusyCount);
    }

    [Fact]
    public void A_fire_cue_with_a_delay_plays_the_muzzle_clip_that_much_later_through_the_shot_path()
    {
        var scene = Game.Tests.Player.ShootingScene.Create();
        var backend = new RecordingAudioBackend();
        AudioWorld.Of(scene.Game).Backend = backend;
        var clip = new AudioClip("muzzle", new float[4410], 44100);
        ((Muzzle)scene.Weapon.muzzleBehaviour!).audioClipFire = clip;

        new PlaySoundCharacterBehaviour(SoundType.Fire, 0.05f).OnStateEnter(scene.Player.characterAnimator!, default, 0);
        scene.Host.RunFrames(2);
        // The 0.05 s delay is three frames at 60 a second: two frames (0.033 s) are too early,
        // four (0.067 s) are enough.
        Assert.Equal(0, backend.StartCount("muzzle"));
        scene.Host.RunFrames(2);
        Assert.Equal(1, backend.StartCount("muzzle"));
        var sound = scene.Host.Scenes.FindObjectOfType<SoundObject>()!;
        // Finding the clip on a SoundObject shows that the cue went through the shot path and not
        // through the one-shot service.
        Assert.Same(clip, sound.Clip);
    }
}
