/*
 * Checks the player's settings against a real preference store on disk. Each call to Host starts a
 * new game over the same directory, so a value reaches the next one only if Prefs.Save was called
 * in between; that is how the tests imitate a relaunch. Values are written either through the
 * PlayerSettings setters, which clamp them, or straight into the store, which lets bad ones in for
 * the reading side to mend.
 */
using Engine;
using Engine.Audio;
using Engine.UI;
using Game;

namespace Game.Tests.Flow;

/// <summary>The player's settings and key bindings in the preference store: defaults, bad stored values, a relaunch.</summary>
public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// directory and leftovers cannot leak between them.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("ws-player-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_fresh_store_gives_the_authored_behaviour_and_writes_nothing()
    {
        var host = Host();
        var s = PlayerSettings.Of(host.Instance);
        Assert.Equal(PlayerSettings.DefaultAimSensitivity, s.AimSensitivity);
        Assert.Equal(PlayerRigBuilder.FieldOfView, s.FieldOfView);
        Assert.Equal(ControlScheme.DragAndHold, s.ControlScheme);
        Assert.Equal(1f, s.EffectiveShake);
        Assert.False(s.SkipBulletCamera || s.InvertLook || s.ReducedMotion);
        Assert.Equal(Key.Escape, s.Keys[KeyAction.Pause]);
        // Reading a default must not store it; otherwise a later change of the default would not
        // reach players who never touched the setting.
        Assert.False(host.Instance.Prefs.HasKey(PlayerSettings.AimSensitivityKey));
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Every_setting_is_kept_under_its_own_key_across_a_relaunch()
    {
        var first = Host();
        var s = PlayerSettings.Of(first.Instance);
        s.AimSensitivity = 0.5f;
        s.InvertLook = true;
        s.FieldOfView = 80f;
        s.MasterVolume = 0.4f;
        s.EffectsVolume = 0.3f;
        s.MusicVolume = 0.2f;
        s.ScreenShake = 0.25f;
        // Reduced motion overrides the shake without erasing it: after the relaunch ScreenShake is
        // still 0.25 while EffectiveShake is 0.
        s.ReducedMotion = true;
        s.InterfaceScale = 1.1f;
        s.ControlScheme = ControlScheme.MouseLook;
        s.SkipBulletCamera = true;
        s.PadLookSensitivity = 2f;
        s.PadDeadZone = 0.3f;
        Assert.Equal(BindResult.Bound, s.Keys.Bind(KeyAction.Reload, Key.T, out _));
        // Without this the second host would find an empty directory and read defaults.
        Assert.True(first.Instance.Prefs.Save());

        var again = PlayerSettings.Of(Host().Instance);
        Assert.Equal(0.5f, again.AimSensitivity);
        Assert.True(again.InvertLook);
        Assert.Equal(80f, again.FieldOfView);
        Assert.Equal((0.4f, 0.3f, 0.2f), (again.MasterVolume, again.EffectsVolume, again.MusicVolume));
        Assert.Equal(0.25f, again.ScreenShake);
        Assert.Equal(0f, again.EffectiveShake);
        Assert.True(again.ReducedMotion);
        Assert.Equal(1.1f, again.InterfaceScale);
        Assert.Equal(ControlScheme.MouseLook, again.ControlScheme);
        Assert.True(again.SkipBulletCamera);
        Assert.Equal((2f, 0.3f), (again.PadLookSensitivity, again.PadDeadZone));
        Assert.Equal(Key.T, again.Keys[KeyAction.Reload]);
    }

    /// <summary>
    /// Each row holds a label, a write to the raw store, a read and the expected result. Numbers
    /// out of range go to the nearest bound, so 40 becomes the maximum; a wrong type, NaN or an
    /// unknown choice goes back to the default. In the last row Q already belongs to PreviousWeapon
    /// by default, so Reload falls back to R and PreviousWeapon keeps Q.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>, Func<PlayerSettings, object>, object> BadValues => new()
    {
        { "sensitivity too high", p => p.SetFloat(PlayerSettings.AimSensitivityKey, 40f), s => s.AimSensitivity, PlayerSettings.AimSensitivityRange.Max },
        { "field of view too low", p => p.SetFloat(PlayerSettings.FieldOfViewKey, -5f), s => s.FieldOfView, PlayerSettings.FieldOfViewRange.Min },
        { "volume as text", p => p.SetString(PlayerSettings.MasterVolumeKey, "loud"), s => s.MasterVolume, 1f },
        { "shake not a number", p => p.SetFloat(PlayerSettings.ScreenShakeKey, float.NaN), s => s.ScreenShake, 1f },
        { "a switch of 7", p => p.SetInt(PlayerSettings.InvertLookKey, 7), s => s.InvertLook, false },
        { "a switch as a float", p => p.SetFloat(PlayerSettings.ReducedMotionKey, 1f), s => s.ReducedMotion, false },
        { "an unknown scheme", p => p.SetInt(PlayerSettings.ControlSchemeKey, 9), s => s.ControlScheme, ControlScheme.DragAndHold },
        { "an unknown key", p => p.SetString(KeyBindings.KeyPrefix + "Reload", "Banana"), s => s.Keys[KeyAction.Reload], Key.R },
        { "a key given as a number", p => p.SetString(KeyBindings.KeyPrefix + "Reload", "5"), s => s.Keys[KeyAction.Reload], Key.R },
        { "two actions on one key", p => p.SetString(KeyBindings.KeyPrefix + "Reload", "Q"), s => (s.Keys[KeyAction.Reload], s.Keys[KeyAction.PreviousWeapon]), (Key.R, Key.Q) },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_value_is_clamped_or_reset_with_one_log_line_and_stored_mended(string why, Action<PreferenceStore> store, Func<PlayerSettings, object> read, object expected)
    {
        var first = Host();
        // Writes past the setters, which would clamp the value before it was ever stored.
        store(first.Instance.Prefs);
        Assert.True(first.Instance.Prefs.Save());

        var host = Host();
        var s = PlayerSettings.Of(host.Instance);
        Assert.Equal(expected, read(s));
        // Exactly one warning with the settings prefix is allowed, so a repair that logs twice
        // fails too; the row's label is shown on failure.
        Assert.True(1 == host.LogLines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("settings: ", StringComparison.Ordinal)), why);

        // The mended value is what a later start reads, without a word.
        Assert.True(host.Instance.Prefs.Save());
        var later = Host();
        Assert.Equal(expected, read(PlayerSettings.Of(later.Instance)));
        Assert.DoesNotContain(later.LogLines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_whole_number_stored_for_a_fraction_is_read_as_that_number()
    {
        var first = Host();
        // An integer is accepted where a fraction is expected, because nothing is lost. The
        // reverse does not hold: a switch stored as a float is reset with a warning.
        first.Instance.Prefs.SetInt(PlayerSettings.FieldOfViewKey, 80);
        first.Instance.Prefs.Save();
        var host = Host();
        Assert.Equal(80f, PlayerSettings.Of(host.Instance).FieldOfView);
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Setters_clamp_and_volumes_and_interface_size_reach_the_engine_at_once()
    {
        var host = Host();
        var ui = UiWorld.Of(host.Instance);
        var s = PlayerSettings.Of(host.Instance);
        s.AimSensitivity = 99f;
        Assert.Equal(PlayerSettings.AimSensitivityRange.Max, s.AimSensitivity);
        // A scheme that is not defined has no nearest valid value, so the setter falls back to the
        // default and does not clamp.
        s.ControlScheme = (ControlScheme)42;
        Assert.Equal(ControlScheme.DragAndHold, s.ControlScheme);

        s.MasterVolume = 0.5f;
        s.EffectsVolume = 0.25f;
        s.MusicVolume = 0.75f;
        s.InterfaceScale = 1.05f;
        // The engine's own values are read straight after the setters, with no step in between, so
        // the setters must pass them on themselves.
        var audio = AudioWorld.Of(host.Instance);
        Assert.Equal((0.5f, 0.25f, 0.75f), (audio.MasterVolume, audio.EffectsVolume, audio.MusicVolume));
        Assert.Equal(1.05f, ui.ScaleMultiplier);
    }

    [Fact]
    public void A_key_taken_by_another_action_is_refused_until_freed_and_a_reset_restores_every_default()
    {
        var host = Host();
        var keys = PlayerSettings.Of(host.Instance).Keys;
        // A conflict changes nothing: Reload stays on R, and the out value names the action that
        // holds the key, so a caller can tell the player which one to free.
        Assert.Equal(BindResult.Conflict, keys.Bind(KeyAction.Reload, Key.Q, out var holder));
        Assert.Equal(KeyAction.PreviousWeapon, holder);
        Assert.Equal(Key.R, keys[KeyAction.Reload]);
        Assert.Equal(BindResult.UnknownKey, keys.Bind(KeyAction.Reload, "NoSuchKey"));
        // Key.None is refused like an unknown name, so Bind cannot be used to leave an action
        // without a key.
        Assert.Equal(BindResult.UnknownKey, keys.Bind(KeyAction.Reload, Key.None, out _));

        // Freeing Q first lets Reload take it; binding an action to its own key is no conflict.
        Assert.Equal(BindResult.Bound, keys.Bind(KeyAction.PreviousWeapon, Key.Z, out _));
        Assert.Equal(BindResult.Bound, keys.Bind(KeyAction.Reload, "Q"));
        Assert.Equal(BindResult.Bound, keys.Bind(KeyAction.Reload, Key.Q, out _));
        Assert.Equal(KeyAction.Reload, keys.ActionOf(Key.Q));

        keys.ResetToDefaults();
        Assert.Equal(Key.R, keys[KeyAction.Reload]);
        Assert.Equal(Key.Q, keys[KeyAction.PreviousWeapon]);
        // The reset removes the stored entry and does not write R into it, so the store is again
        // as it was before any binding.
        Assert.False(host.Instance.Prefs.HasKey(KeyBindings.KeyPrefix + "Reload"));
    }

    /// <summary>
    /// Starts a game on the test's directory. Hosts made in one test share its files but not their
    /// memory, and MakeCurrent directs calls that take no game argument to the newest one.
    /// </summary>
    private HeadlessHost Host()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { DataDir = dir });
        host.Instance.MakeCurrent();
        return host;
    }
}
