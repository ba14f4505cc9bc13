/*
 * Checks settings that come from the screen shape, the preferences, a remote provider and the
 * command line. Most tests add a SettingsManager component to a bare headless host and read the
 * result through its static members, which answer for the current game. The authored fields on the
 * component are the fallback whenever no stored or remote value exists. FixedRemote stands in for
 * a provider, with answers that differ from the defaults passed in.
 */
using Engine;
using Game;

namespace Game.Tests.Flow;

public sealed class SettingsTests
{
    /// <summary>
    /// The height to width ratio decides. 2048 / 1536 = 1.33 counts as iPad but 1.5 does not; 2.1
    /// counts as tall but exactly 2.0 does not.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false, false)]
    [InlineData(1536, 2048, true, false)]
    [InlineData(1000, 2100, false, true)]
    [InlineData(1000, 1500, false, false)]
    [InlineData(1000, 2000, false, false)]
    public void The_screen_shape_is_classified_on_creation(int width, int height, bool ipad, bool tall)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = width, ScreenHeight = height });
        host.Step();
        // No step follows, so the classification must be finished when AddComponent returns.
        new GameObject("settings").AddComponent<SettingsManager>();
        Assert.Equal(ipad, SettingsManager.IsIpad);
        Assert.Equal(tall, SettingsManager.IsIPhoneX);
    }

    /// <summary>
    /// A null leaves the key absent, and then the authored value counts. A stored value wins over
    /// it: 0 turns the mode off although it is authored on, and 2 is read as off as well.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    public void Developer_mode_reads_the_preference_with_the_authored_value_as_default(int? stored, bool authored, bool expected)
    {
        var host = new HeadlessHost();
        if (stored is { } v)
        {
            host.Instance.Prefs.SetInt(SettingsManager.DevModeKey, v);
        }

        var settings = new GameObject("settings").AddComponent<SettingsManager>();
        settings.devMode = authored;
        Assert.Equal(expected, SettingsManager.DevMode);

        // ChangeDevMode stores what the field holds at the time of the call. The field is set to
        // the opposite of the earlier result, so a call that wrote nothing or the old value would
        // be noticed.
        settings.devMode = !expected;
        settings.ChangeDevMode();
        Assert.Equal(!expected ? 1 : 0, host.Instance.Prefs.GetInt(SettingsManager.DevModeKey));
    }

    [Fact]
    public void Without_a_provider_remote_values_are_the_authored_defaults()
    {
        var host = new HeadlessHost();
        var settings = new GameObject("settings").AddComponent<SettingsManager>();
        settings.remoteSettings.testRemoteValue = 42;
        host.Step();
        Assert.Null(SettingsManager.RemoteSettings.rcs);
        Assert.Equal(42, SettingsManager.RemoteSettings.TestRemoteValue);
        Assert.Equal(1.5f, SettingsManager.RemoteSettings.GetFloat("Anything", 1.5f));
        SettingsManager.RemoteSettings.GetTestRemoteValue();
        Assert.True(host.LogCapture.Contains("TestRemoteValue: 42", LogLevel.Info));
    }

    [Fact]
    public void A_registered_provider_answers_the_remote_reads_of_its_own_game_only()
    {
        var host = new HeadlessHost();
        var settings = new GameObject("settings").AddComponent<SettingsManager>();
        settings.remoteSettings.testRemoteValue = 42;
        // Fetched before the provider is registered, to show that the object looks the provider up
        // on each read and does not keep the one it started with.
        var remote = SettingsManager.RemoteSettings;
        RemoteConfigManager.remoteConfigService = new FixedRemote();
        Assert.Same(RemoteConfigManager.remoteConfigService, remote.rcs);
        Assert.Equal(7, remote.TestRemoteValue);
        Assert.Equal(("remote:k", 8, 9L, true, 0.5f, 0.25), (remote.Get("k", "d"), remote.GetInt("k", 1), remote.GetLong("k", 1), remote.GetBool("k", false), remote.GetFloat("k", 1f), remote.GetDouble("k", 1.0)));
        Assert.Equal("d", remote.Get("absent", "d"));

        // The next game on this thread starts without a provider.
        _ = new HeadlessHost();
        Assert.Null(RemoteConfigManager.remoteConfigService);
        Assert.Equal(3, SettingsManager.RemoteSettings.GetInt("k", 3));

        // Back in the first game, registering null removes its provider, and the value falls from
        // 7 to the authored 42.
        host.Instance.MakeCurrent();
        RemoteConfigManager.Register(null);
        Assert.Equal(42, remote.TestRemoteValue);
    }

    [Fact]
    public void Start_options_that_live_in_the_preferences_are_stored_there()
    {
        var g = new TestGame(
            TestGame.Content(TestGame.Layout("Yard", 3), TestGame.Waves("L1", ["0,B"])),
            new GameOptions { SkipTutorial = true, Level = 5, DevMode = true, Seed = 99 });
        // These checks come before Boot: the options are written when the game is constructed, so
        // that the first load already sees them.
        Assert.True(TutorialManager.IsTutorialFinished);
        Assert.Equal(1, g.Game.Prefs.GetInt(TutorialManager.IsTutorialFinishedKey));
        // The option counts levels from 1 and the store from 0, so Level = 5 is stored as 4.
        Assert.Equal(4, SaveData.CurrentLevel);
        Assert.True(SettingsManager.DevMode);
        Assert.Equal(99, g.Game.Random.Seed);
        g.Boot();
        Assert.True(DebugConsole.IsEnabled);
        Assert.True(UIManager.Instance.LoadingBlackout!.devModeTmp!.ActiveSelf);
    }

    [Fact]
    public void The_command_line_switches_of_the_game()
    {
        var errors = new List<string>();
        // The --dev-play switch sets both SkipMainMenu and AutoContinue, whereas --skip-main-menu
        // sets only the first. The -3 after --seed is taken as its value in spite of the leading
        // dash.
        var o = GameOptions.Parse(["--dev-play", "--skip-tutorial", "--level", "12", "--seed", "-3", "--window", "540x960", "--dev"], errors);
        Assert.Empty(errors);
        Assert.True(o.SkipMainMenu);
        Assert.True(o.AutoContinue);
        Assert.True(o.SkipTutorial);
        Assert.Equal(12, o.Level);
        Assert.Equal(-3, o.Seed);
        Assert.True(o.DevMode);

        var plain = GameOptions.Parse(["--skip-main-menu"], errors);
        Assert.True(plain.SkipMainMenu);
        Assert.False(plain.AutoContinue);

        // One error is for "zero", which is not a number, and one for --seed without a value.
        // Parse appends to the list it is given, so the next failure is found at index 2.
        var bad = GameOptions.Parse(["--level", "zero", "--seed"], errors);
        Assert.Null(bad.Level);
        Assert.Equal(2, errors.Count);
        GameOptions.Parse(["--level", "0"], errors);
        Assert.Contains("--level counts from 1", errors[2]);
    }

    /// <summary>
    /// Get echoes the key and gives the default only for "absent". The other getters ignore the
    /// default they receive, so a default showing up in a result means the provider was not asked.
    /// </summary>
    private sealed class FixedRemote : IRemoteConfigService
    {
        public string Get(string key, string def) => key == "absent" ? def : "remote:" + key;

        public int GetInt(string key, int def) => key == "TestRemoteValue" ? 7 : 8;

        public long GetLong(string key, long def) => 9L;

        public bool GetBool(string key, bool def) => true;

        public float GetFloat(string key, float def) => 0.5f;

        public double GetDouble(string key, double def) => 0.25;
    }
}
