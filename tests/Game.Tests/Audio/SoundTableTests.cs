/*
 * Checks the sound table that ships with the game, and how the loader treats a faulty one. Fixture
 * loads a small scene holding an object pooler and a sound manager filled from the table, and a
 * recording backend shows the volume and pitch shift that reach the output. The tests play sounds
 * through SoundManager's static calls and compare the returned SoundObject with its definition.
 * The faulty table is read directly, without a host. A second class compares the reload clip's
 * samples with the event times of the reload animation.
 */
using Engine;
using Engine.Audio;
using Game;

namespace Game.Tests.Audio;

/// <summary>The authored sound table: every entry through its group, the pitch variation, the speed's pitch shift, data mistakes.</summary>
public sealed class SoundTableTests
{
    // Every effect the game itself plays.
    private static readonly Sounds[] Played =
    [
        Sounds.ButtonClick, Sounds.WeaponShoot, Sounds.WeaponReload, Sounds.EnemyShoot, Sounds.EnemyShootHeavy,
        Sounds.ImpactBody, Sounds.ImpactHead, Sounds.ImpactGround, Sounds.TankExplosion, Sounds.ChestOpen,
        Sounds.MoneyReach, Sounds.Win, Sounds.GameOver,
    ];

    private sealed class Fixture
    {
        public Fixture()
        {
            Host = new HeadlessHost();
            Host.Instance.MakeCurrent();
            AudioWorld.Of(Host.Instance).Backend = Backend;
            Table = SoundContent.Of(Host.Instance);
            // The pooler and the manager are made inside a scene builder, so they exist once
            // LoadScene has run. The pooler is given the SoundObject template that played sounds
            // are drawn from.
            Host.Scenes.RegisterBuilder("Audio", _ =>
            {
                new GameObject("Object Pooler").AddComponent<ObjectPooler>().ItemsToPool.Add(SoundObjects.BuildTemplate());
                Table.Fill(new GameObject("Sound Manager").AddComponent<SoundManager>());
            });
            Host.Scenes.LoadScene("Audio");
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public RecordingAudioBackend Backend { get; } = new();

        public SoundContent Table { get; }

        /// <summary>
        /// Holds the settings of the newest start, so it has to be read before another sound is
        /// played.
        /// </summary>
        public AudioEvent LastStart => Backend.Events.FindLast(e => e.Kind == "Start");
    }

    [Fact]
    public void Every_sound_the_game_plays_has_an_entry_and_plays_its_clip_through_its_group()
    {
        var f = new Fixture();
        Assert.DoesNotContain(f.Host.LogLines, l => l.Level == LogLevel.Error);
        foreach (var type in Played)
        {
            var definition = SoundManager.Definition(type);
            Assert.True(definition is { Clips.Count: > 0, Mixer: not null }, type + " has no clip or group");
            var sound = SoundManager.PlaySound(type, false, false, 1f, 0f)!;
            Assert.Same(definition!.Mixer, sound.Mixer);
            // Some definitions hold two clips; with these arguments the first one is expected.
            Assert.Same(definition.Clips[0], sound.Clip);
            Assert.InRange(sound.Pitch, definition.PitchMin, definition.PitchMax);
            Assert.Equal(definition.Clips[0].Name, f.LastStart.Clip);
            // The sound is requested at volume 1, so what reaches the backend is the group's
            // effective volume alone.
            Assert.Equal(definition.Mixer!.EffectiveVolume, f.LastStart.Settings.Volume, 5);
            Assert.True(f.LastStart.Settings.Volume < 1f, type + " plays at full scale: the groups leave no headroom");
        }

        // Each weapon model has a shot of its own, and the enemies a far clip of every gun.
        var table = WeaponTable.Load(DataFiles.DefaultDirectory, new DataReport());
        // The lookup by weapon name fails if a weapon has no clip, and the distinct count below
        // fails if two weapons share one.
        var shots = table.Weapons.Select(w => f.Table.WeaponFire[w.Name]).ToList();
        Assert.Equal(shots.Count, shots.Distinct().Count());
        Assert.Equal(2, SoundManager.Definition(Sounds.EnemyShoot)!.Clips.Count);
        Assert.Equal(2, SoundManager.Definition(Sounds.EnemyShootHeavy)!.Clips.Count);

        // Every play went back to the pool when its clip ended.
        f.Host.RunSeconds(3f);
        // Three seconds outlast the clips, so a voice still playing here would be one that was not
        // released.
        Assert.Equal(0, f.Backend.PlayingCount);
    }

    [Fact]
    public void Pitch_varies_over_the_authored_range_without_touching_the_game_random_sequence()
    {
        var f = new Fixture();
        var definition = SoundManager.Definition(Sounds.ImpactGround)!;
        Assert.True(definition.PitchMax > definition.PitchMin);
        f.Host.Instance.Random.Reseed(99);
        // A twin generator with the same seed that nobody draws from. If playing a sound took even
        // one number from the game's generator, the two would differ at the end.
        var expected = new GameRandom(99);
        var pitches = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            pitches.Add(SoundManager.PlaySound(Sounds.ImpactGround, false, false, 1f, 0f)!.Pitch);
        }

        Assert.All(pitches, p => Assert.InRange(p, definition.PitchMin, definition.PitchMax));
        // Staying inside the range would also hold for a constant pitch, so 200 plays must spread
        // over at least 80 % of it.
        Assert.True(pitches.Max() - pitches.Min() > (definition.PitchMax - definition.PitchMin) * 0.8f, "the pitches cover the range");
        Assert.Equal(expected.Value, f.Host.Instance.Random.Value);
    }

    [Theory]
    [InlineData(true, 2f)]
    [InlineData(true, 0.5f)]
    [InlineData(false, 2f)]
    public void A_faster_sound_is_pitched_up_and_the_mixer_pitch_shift_compensates_when_it_has_the_parameter(bool hasPitchShift, float speed)
    {
        var f = new Fixture();
        var clip = new AudioClip("step", new float[441], 44100);
        SoundObject sound;
        AudioMixer mixer;
        if (hasPitchShift)
        {
            // The reload entry's mixer has the pitch shift parameter exposed, while the plain
            // mixer in the other branch exposes nothing.
            mixer = SoundManager.Definition(Sounds.WeaponReload)!.Mixer!.AudioMixer;
            sound = SoundManager.PlayWeaponReloadSound(clip, speed, 0f)!;
        }
        else
        {
            mixer = new AudioMixer("Plain");
            sound = SoundManager.PlayWeaponSound(clip, mixer.AddGroup("Group"), speed, 0f)!;
        }

        // Without a table entry, a new definition supplies the default pitch range.
        var range = hasPitchShift ? SoundManager.Definition(Sounds.WeaponReload)! : new SoundDefinition();
        // Speed changes the pitch only if the mixer can compensate. At speed 2 the pitch is about
        // 2 and the shift 1 / 2 = 0.5; on the plain mixer the pitch stays around 1.
        var pitch = hasPitchShift ? speed : 1f;
        Assert.InRange(sound.Pitch, pitch * range.PitchMin, pitch * range.PitchMax);
        Assert.Equal(hasPitchShift, mixer.GetFloat(SoundManager.PitchShiftParameter, out var shift));
        if (hasPitchShift)
        {
            Assert.Equal(1f / speed, shift, 5);
            Assert.Equal(1f / speed, f.LastStart.Settings.PitchShift, 5);
        }
    }

    [Fact]
    public void Mistakes_in_the_table_are_reported_and_the_rest_still_plays()
    {
        var report = new DataReport();
        var table = new SoundContent();
        table.Read(
            new SoundsFileData
            {
                Mixers = [new MixerFileData { Name = "M", Groups = [new MixerGroupFileData { Name = "A" }, new MixerGroupFileData { Name = "B", Parent = "Nope" }] }],
                Sounds =
                [
                    new SoundFileData { Type = "ButtonClick", Mixer = "M/A", Clips = ["click", "no_such_clip"] },
                    new SoundFileData { Type = "Bogus", Mixer = "M/A", Clips = ["click"] },
                    new SoundFileData { Type = "Win", Mixer = "M/Missing", Clips = ["level_complete"], Pitch = [1.2f, 1.1f] },
                ],
                Music = [new MusicFileData { Type = "Intro", Clip = "music_menu", Mixer = "M/A", States = ["MainMenu", "Paused"] }],
            },
            report);

        // One error for each mistake: an unknown clip, an unknown parent group, an unknown sound
        // type, a missing group, a pitch range with its ends reversed and an unknown state.
        Assert.Equal(6, report.Errors.Count);
        Assert.Contains(report.Errors, e => e.Contains("\"no_such_clip\"", StringComparison.Ordinal));
        Assert.Contains(report.Errors, e => e.Contains("\"Nope\"", StringComparison.Ordinal));
        Assert.Contains(report.Errors, e => e.Contains("Bogus", StringComparison.Ordinal));
        Assert.Contains(report.Errors, e => e.Contains("\"M/Missing\"", StringComparison.Ordinal));
        Assert.Contains(report.Errors, e => e.Contains("pitch", StringComparison.Ordinal));
        Assert.Contains(report.Errors, e => e.Contains("\"Paused\"", StringComparison.Ordinal));
        var click = Assert.Single(table.Definitions, d => d.Type == Sounds.ButtonClick);
        // The entry survives its bad clip name and keeps the good one.
        Assert.Equal(SynthClips.Click, Assert.Single(click.Clips).Name);
        // Likewise the music entry loses the unknown state and keeps MainMenu.
        Assert.Equal([GameStates.MainMenu], Assert.Single(table.Music).States);
    }
}

/// <summary>The reload sound against the reload animation it plays with.</summary>
public sealed class ReloadSoundTests
{
    [Theory]
    [InlineData(1.4f)]
    [InlineData(2.2f)]
    public void The_magazine_seats_in_the_sound_on_the_frame_the_animation_fills_it(float reloadTime)
    {
        var arms = PlayerRigBuilder.BuildArmsController("Test", reloadTime);
        var reload = arms.Layers.SelectMany(l => l.States).First(s => s.Name == "Reload");
        // The fill time is read from the animation's own event, so sound and animation are
        // compared without a constant shared by the test.
        var fill = ((Engine.AnimationClip)reload.Motion!).Events.First(e => e.FunctionName == nameof(CharacterAnimationEventHandler.OnAmmunitionFill)).Time;

        // The loudest moment of the clip is the magazine seating: within a frame of the fill event.
        var clip = WeaponSounds.ReloadFor(reloadTime);
        var loudest = 0;
        for (var i = 1; i < clip.Samples.Length; i++)
        {
            // Samples swing both ways around zero, so magnitudes are compared; the strict
            // comparison keeps the earliest of equal peaks.
            if (MathF.Abs(clip.Samples[i]) > MathF.Abs(clip.Samples[loudest]))
            {
                loudest = i;
            }
        }

        // The cast matters: dividing two integers would give 0 for any peak within the first
        // second. The peak may come 5 ms before the fill event or up to one frame, about 16.7 ms,
        // after it.
        Assert.InRange((loudest / (float)clip.SampleRate) - fill, -0.005f, 1f / 60f);
        // The clip covers the whole reload and may ring on for 0.2 s, so for 1.4 s it lasts from
        // 1.4 to 1.6 s.
        Assert.InRange(clip.Length, reloadTime, reloadTime + 0.2f);
    }
}
