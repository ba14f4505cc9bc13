/*
 * Checks the music manager at two levels. Most tests use Fixture, which builds a manager with a
 * hand-made table and drives it by setting the state directly, while a recording backend lists the
 * starts and stops. The last test boots the whole game, turns the music off through the settings
 * panel, then boots a second game on the same data directory to see that the choice was kept. The
 * manager is reached through static members as well as through the fixture, so a test works with
 * the most recently built game.
 */
using Engine;
using Engine.Audio;
using Engine.UI;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Audio;

/// <summary>The music manager: which entry plays after each state change, the switch, the fade and bad entries.</summary>
public sealed class MusicTests
{
    private sealed class Fixture
    {
        public Fixture(params (Musics Type, GameStates[] States)[] entries)
        {
            Host = new HeadlessHost();
            Host.Instance.MakeCurrent();
            AudioWorld.Of(Host.Instance).Backend = Backend;
            Mixer = new AudioMixer("Game");
            var group = Mixer.AddGroup("Music");
            Mixer.ExposeParameter("MusicVolume", group, MixerParameterTarget.VolumeDb);
            Manager = new GameObject("Music Manager").AddComponent<MusicManager>();
            foreach (var (type, states) in entries)
            {
                var go = new GameObject("Music " + type, Manager.Transform);
                var player = go.AddComponent<MusicObject>();
                // The clip is named after the type and its index in the table, so a second entry
                // of type GamePlay is "GamePlay 1". Its 1000 samples at 1000 Hz last one second.
                var data = new MusicData { Type = type, Clip = new AudioClip(type + " " + Manager.allMusics.Count, new float[1000], 1000), Mixer = group, MusicObject = player };
                data.gameState.AddRange(states);
                Manager.allMusics.Add(data);
            }

            // The table is complete before the first step, so the manager runs no frame with
            // entries missing.
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public RecordingAudioBackend Backend { get; } = new();

        public AudioMixer Mixer { get; }

        public MusicManager Manager { get; }

        /// <summary>
        /// Stands in for a state change of the game: it writes the state, asks the manager to
        /// react, then runs one frame.
        /// </summary>
        public void Enter(GameStates state)
        {
            Manager.currentState = state;
            Manager.CheckStateMusic();
            Host.Step();
        }

        /// <summary>
        /// The clip of the latest Start event, or null when the backend has nothing playing. An
        /// older clip that played on would not show here, so tests that care also check
        /// PlayingCount.
        /// </summary>
        public string? Playing
        {
            get
            {
                string? name = null;
                foreach (var e in Backend.Events)
                {
                    if (e.Kind == "Start")
                    {
                        name = e.Clip;
                    }
                }

                return Backend.PlayingCount == 0 ? null : name;
            }
        }
    }

    private static readonly GameStates[] Menu = [GameStates.MainMenu];
    private static readonly GameStates[] Play = [GameStates.Gameplay];
    private static readonly GameStates[] Both = [GameStates.MainMenu, GameStates.Gameplay];

    [Fact]
    public void Music_listed_for_the_new_state_carries_on_without_a_restart()
    {
        var f = new Fixture((Musics.Intro, Both));
        f.Enter(GameStates.MainMenu);
        f.Enter(GameStates.Gameplay);
        // The entry lists both states, so the second change must leave the count at one; a restart
        // would make it two.
        Assert.Equal(1, f.Backend.StartCount("Intro 0"));
        Assert.Equal("Intro 0", f.Playing);
        Assert.True(f.Backend.Events[0].Settings.Loop);
    }

    [Fact]
    public void Starting_play_stops_the_menu_music_and_loops_the_play_music()
    {
        var f = new Fixture((Musics.Intro, Menu), (Musics.GamePlay, Play));
        f.Enter(GameStates.MainMenu);
        Assert.Equal("Intro 0", f.Playing);
        f.Enter(GameStates.Gameplay);
        Assert.Equal("GamePlay 1", f.Playing);
        // Playing names the latest start alone, so this count is what shows that the menu music
        // has ended.
        Assert.Equal(1, f.Backend.PlayingCount);
        Assert.Contains(f.Backend.Events, e => e.Kind == "Stop" && e.Clip == "Intro 0");
        Assert.Equal(Musics.GamePlay, f.Manager.ActiveMusic!.Type);

        // A state no entry lists: the music stops and nothing follows.
        f.Enter(GameStates.LevelCompleted);
        Assert.Null(f.Playing);
        Assert.Null(f.Manager.ActiveMusic);
    }

    [Fact]
    public void Of_two_entries_for_one_state_the_first_plays()
    {
        var f = new Fixture((Musics.GamePlay, Play), (Musics.Intro, Both));
        f.Enter(GameStates.Gameplay);
        Assert.Equal("GamePlay 0", f.Playing);
        // Both entries list Gameplay, so their order in the table decides.
        Assert.Equal(0, f.Backend.StartCount("Intro 1"));
    }

    [Fact]
    public void Switched_off_the_music_stops_at_once_and_state_changes_start_nothing_until_it_is_on_again()
    {
        var f = new Fixture((Musics.Intro, Menu), (Musics.GamePlay, Play));
        Assert.True(MusicManager.IsMusicOn());
        f.Enter(GameStates.MainMenu);
        MusicManager.ActivateMusic(false);
        Assert.Null(f.Playing);
        Assert.Null(f.Manager.ActiveMusic);
        Assert.False(MusicManager.IsMusicOn());
        // While the switch is off, even a direct request by type is refused with null.
        Assert.Null(MusicManager.PlayMusic(Musics.Intro, true));
        f.Enter(GameStates.Gameplay);
        Assert.Null(f.Playing);

        // On again: the current state's entry starts at once, from the beginning.
        MusicManager.ActivateMusic(true);
        Assert.Equal("GamePlay 1", f.Playing);
        // The source stands at 0 because the switch makes a new start and does not resume an
        // earlier position.
        Assert.Equal(0f, f.Manager.ActiveMusic!.MusicObject!.GetComponent<AudioSource>()!.Time);
    }

    [Fact]
    public void A_missing_entry_or_player_is_reported_once_and_stays_silent()
    {
        var f = new Fixture((Musics.Intro, Menu));
        // The entry stays in the table but loses its player. The menu is then entered twice and
        // the unlisted type requested twice, yet each mistake may be logged once.
        f.Manager.allMusics[0].MusicObject = null;
        f.Enter(GameStates.MainMenu);
        f.Enter(GameStates.Gameplay);
        f.Enter(GameStates.MainMenu);
        Assert.Null(MusicManager.PlayMusic(Musics.GamePlay, true));
        Assert.Null(MusicManager.PlayMusic(Musics.GamePlay, true));
        Assert.Null(f.Playing);
        Assert.Equal(1, Count(f.Host, "Music Intro has no music player; playing none"));
        Assert.Equal(1, Count(f.Host, "Music GamePlay has no entry in the music table; playing none"));
    }

    [Fact]
    public void StopWithVolumeDown_fades_the_mixer_parameter_then_stops_and_restores_it()
    {
        var f = new Fixture((Musics.Intro, Menu));
        // A level other than 0 dB shows that the fade restores the value it found and not a
        // default.
        f.Mixer.SetFloat("MusicVolume", -6f);
        f.Enter(GameStates.MainMenu);
        var player = f.Manager.ActiveMusic!.MusicObject!;
        player.StopWithVolumeDown("MusicVolume", -80f, 1f);
        f.Host.RunSeconds(0.5f);
        Assert.True(f.Mixer.GetFloat("MusicVolume", out var half));
        // A fade linear in decibels from -6 to -80 would be at -43 here. The wide range leaves the
        // curve open and checks that the fade is under way.
        Assert.True(half is > -75f and < -20f, "half way: " + half);
        Assert.True(player.IsPlaying);
        Assert.Equal("Intro 0", f.Playing);
        // 0.5 s plus 0.6 s is past the fade's one second, so the stop and the restored level are
        // both due.
        f.Host.RunSeconds(0.6f);
        Assert.False(player.IsPlaying);
        Assert.Null(f.Playing);
        Assert.True(f.Mixer.GetFloat("MusicVolume", out var restored));
        Assert.Equal(-6f, restored, 3);
    }

    [Fact]
    public void In_the_game_the_menu_music_plays_and_the_settings_switch_stops_it_at_once_and_is_kept()
    {
        // Both games below share this directory, which is how the saved switch reaches the second
        // one; it is deleted even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("ws-music-").FullName;
        try
        {
            var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"])), new GameOptions { SkipTutorial = true }, dataDir: dir);
            var backend = new RecordingAudioBackend();
            // The backend goes in before Boot so that the first start of the menu music is
            // recorded.
            AudioWorld.Of(g.Game).Backend = backend;
            g.Boot();
            // Waiting for the state is not enough: while the blackout blocks raycasts it would
            // take the taps meant for the buttons.
            Assert.True(g.RunUntil(() => GameManager.CurrentState == GameStates.MainMenu && !UIManager.Instance.LoadingBlackout!.cg.BlocksRaycasts, 300));
            g.Host.RunSeconds(0.6f);
            Assert.Equal(Musics.Intro, MusicManager.Instance.ActiveMusic!.Type);
            Assert.True(MusicManager.Instance.ActiveMusic.MusicObject!.IsPlaying);

            // The gear opens the settings panel, whose music switch is on its first page.
            var settings = g.Host.Scenes.FindObjectOfType<SettingsUI>()!;
            Assert.True(settings.isMusicOn);
            Tap(g, settings.settingsButton!);
            g.Host.RunSeconds(0.5f);
            var row = SettingsPanel.Instance.rows.First(r => r.GameObject.Name == "MUSIC");
            Assert.Equal("ON", row.valueText!.Value);
            var clicks = backend.StartCount(SynthClips.Click);
            Tap(g, row.Transform.Find("Switch")!.GetComponent<Button>()!);
            Assert.Null(MusicManager.Instance.ActiveMusic);
            // Starts minus stops is the number of menu voices still open, checked without running
            // a further step after the tap.
            Assert.Equal(0, backend.StartCount(SynthClips.MusicMenu) - StopCount(backend, SynthClips.MusicMenu));
            Assert.Equal("OFF", row.valueText.Value);
            Assert.True(backend.StartCount(SynthClips.Click) > clicks, "the toggle clicks");
            // The default of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0, g.Game.Prefs.GetInt(MusicManager.MusicKey, -1));
            g.Step();

            // A relaunch is quiet, into play as well.
            var again = new TestGame(TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"])), new GameOptions { SkipTutorial = true, SkipMainMenu = true }, dataDir: dir);
            var quiet = new RecordingAudioBackend();
            AudioWorld.Of(again.Game).Backend = quiet;
            again.Boot();
            again.Step(5);
            // Play must really have been reached, or the zero starts checked next would say
            // nothing.
            Assert.Equal(GameStates.Gameplay, GameManager.CurrentState);
            Assert.Equal(0, quiet.StartCount(SynthClips.MusicGameplay));

            MusicManager.ActivateMusic(true);
            // No frame runs in between, so the switch itself has to start the music for the
            // current state.
            Assert.Equal(1, quiet.StartCount(SynthClips.MusicGameplay));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Counts Stop events of one clip, the counterpart of the backend's StartCount.
    /// </summary>
    private static int StopCount(RecordingAudioBackend backend, string clip)
    {
        var n = 0;
        foreach (var e in backend.Events)
        {
            if (e.Kind == "Stop" && e.Clip == clip)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Counts warnings whose text matches exactly; the same text at another log level is left out.
    /// </summary>
    private static int Count(HeadlessHost host, string message)
    {
        var n = 0;
        foreach (var line in host.LogLines)
        {
            if (line.Message == message && line.Level == LogLevel.Warning)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Uses the button's world position directly as the screen point, so it needs a canvas whose
    /// world units are screen pixels.
    /// </summary>
    private static void Tap(TestGame g, Button button)
    {
        var p = button.Transform.Position;
        g.Host.Tap(p.X, p.Y);
    }
}
