/*
 * Checks that content validation accepts the shipped JSON data and names each mistake by file and
 * position. The constructor copies the data into a temporary directory, a test breaks that copy
 * through Edit or by rewriting or deleting a file, and then ContentCheck.Run or
 * GameBootstrap.Start reads the directory. The shipped directory itself is only read. The tests
 * with a HeadlessHost show what start-up does with the result, both when loading happens inside
 * Start and when it happens behind the logo.
 */
using Engine;
using Game;

namespace Game.Tests.Content;

/// <summary>The shipped data files with their schemas, broken one way at a time.</summary>
public sealed class ContentValidationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own
    /// directory and one case's edits can't reach another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "waveshooter-schema-" + Guid.NewGuid().ToString("N"));

    public ContentValidationTests()
    {
        Directory.CreateDirectory(dir);
        // The pattern takes in the schemas as well as the data, because the check looks for each
        // schema beside its data file.
        foreach (var f in Directory.GetFiles(DataFiles.DefaultDirectory, "*.json"))
        {
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        }
    }

    /// <summary>
    /// The recursive flag is needed because the directory still holds the copied files.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Every_shipped_data_file_has_a_schema_and_conforms_to_it()
    {
        var report = new DataReport();
        foreach (var data in Directory.GetFiles(DataFiles.DefaultDirectory, "*.json"))
        {
            // Schemas match *.json too; without this skip each one would be asked for a schema of
            // its own.
            if (data.EndsWith(DataSchemas.Suffix, StringComparison.Ordinal))
            {
                continue;
            }

            Assert.True(File.Exists(DataSchemas.SchemaPathFor(data)), Path.GetFileName(data) + " has no schema beside it");
            DataSchemas.Check(data, Path.GetFileName(data), File.ReadAllText(data), report);
        }

        Assert.Empty(report.Errors);
        // The full check also covers the rules between values, which the schema pass above does
        // not reach.
        Assert.Empty(ContentCheck.Run(DataFiles.DefaultDirectory).Errors);
    }

    /// <summary>
    /// Expected is only the start of the message: a case ending in ": " fixes the file and JSON
    /// path and leaves the wording free. The paths name element 0 because Edit changes the first
    /// match in the file. 1e39 is valid JSON but larger than a float can hold, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("enemies.json", "\"maxHealth\": 100,", "\"maxHelth\": 100,", "enemies.json, $.templates[0].maxHelth: unknown property \"maxHelth\" (did you mean \"maxHealth\"?)")]
    [InlineData("enemies.json", "\"runSpeed\": 3.4", "\"runSpeed\": 0", "enemies.json, $.templates[0].runSpeed: ")]
    [InlineData("enemies.json", "\"runSpeed\": 3.4", "\"runSpeed\": -2", "enemies.json, $.templates[0].runSpeed: ")]
    [InlineData("enemies.json", "\"scale\": 1,", "\"scale\": 0,", "enemies.json, $.templates[0].scale: ")]
    [InlineData("enemies.json", "\"maxHealth\": 100,", "\"maxHealth\": 1e39,", "enemies.json, $.templates[0].maxHealth: ")]
    [InlineData("weapons.json", "\"roundsPerMinute\": 300", "\"roundsPerMinute\": -300", "weapons.json, $.weapons[0].roundsPerMinute: ")]
    [InlineData("weapons.json", "\"damage\": 25,", "\"damage\": -25,", "weapons.json, $.weapons[0].damage: ")]
    [InlineData("settings.json", "\"bulletRange\": 90", "\"bulletRange\": -90", "settings.json, $.bulletRange: ")]
    [InlineData("settings.json", "\"aimSensitivity\": 1", "\"aimSensitivity\": 0", "settings.json, $.aimSensitivity: ")]
    [InlineData("settings.json", "\"eagleEyeHeadshotCount\": 3", "\"eagleEyeHeadshotCount\": 0", "settings.json, $.eagleEyeHeadshotCount: ")]
    [InlineData("waves.json", "\"0,B\", \"3,B\"", "\"1e30,B\", \"3,B\"", "waves.json, $.waveLists[0].waves[0][0]: ")]
    [InlineData("waves.json", "\"0,B\", \"3,B\"", "\"0,B\", \"3,B,F\"", "waves.json, $.waveLists[0].waves[0][1]: ")]
    public void A_bad_value_is_named_by_file_and_json_path(string file, string find, string replace, string expected)
    {
        Edit(file, find, replace);
        var errors = ContentCheck.Run(dir).Errors;
        Assert.True(errors.Any(e => e.StartsWith(expected, StringComparison.Ordinal)), string.Join("\n", errors));
        // One mistake is one line (or a few), never a cascade through every file that depends on it.
        Assert.InRange(errors.Count, 1, 3);
    }

    /// <summary>
    /// Text that parses, such as {}, is reported by JSON path, while an empty file fails in parsing
    /// and is reported by line. Null content stands for a deleted file.
    /// </summary>
    [Theory]
    [InlineData("waves.json", "{}", "waves.json, $: Required properties [\"waveLists\"] are not present")]
    [InlineData("waves.json", "", "waves.json, line 1")]
    [InlineData("levels.json", "{ \"layouts\": [] }", "levels.json, $.layouts: ")]
    [InlineData("weapons.json", null, "weapons.json, file: is missing")]
    public void An_empty_or_missing_file_is_an_error(string file, string? content, string expected)
    {
        var path = Path.Combine(dir, file);
        if (content is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, content);
        }

        var errors = ContentCheck.Run(dir).Errors;
        Assert.True(errors.Any(e => e.StartsWith(expected, StringComparison.OrdinalIgnoreCase)), string.Join("\n", errors));
    }

    [Fact]
    public void Rules_across_values_that_a_schema_cannot_say_are_checked_too()
    {
        // These three edits keep the JSON well formed and the values of the right kind; each is
        // wrong only against other values, such as a curve that is 0 at both keys or a default
        // naming no weapon.
        Edit("weapons.json", "\"damage\": [[1, 1.0, 0.3, 0.3], [30, 9.7, 0.3, 0.3]]", "\"damage\": [[1, 0], [30, 0]]");
        Edit("weapons.json", "\"defaultWeapon\": \"Rookie\"", "\"defaultWeapon\": \"Rokie\"");
        Edit("waves.json", "\"0,B\", \"3,B\"", "\"0,B\", \"601,B\"");
        var errors = ContentCheck.Run(dir).Errors;
        Assert.Contains(errors, e => e.StartsWith("weapons.json, curves.damage: ", StringComparison.Ordinal) && e.Contains("above 0", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("weapons.json, defaultWeapon: ", StringComparison.Ordinal) && e.Contains("\"Rokie\"", StringComparison.Ordinal));
        // This message counts from 1, so "moment 2" is the entry that a JSON path would call
        // [0][1].
        Assert.Contains(errors, e => e.StartsWith("waves.json, wave list 1 \"Level 1\", wave 1, moment 2 \"601,B\": time", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_does_not_start_on_broken_content_and_lists_every_error()
    {
        Edit("enemies.json", "\"maxHealth\": 100,", "\"maxHelth\": 100,");
        Edit("settings.json", "\"aimSensitivity\": 1", "\"aimSensitivity\": 0");
        var host = new HeadlessHost();
        // Without the logo, the content is loaded inside Start, so the exception comes straight
        // out of the call.
        var e = Assert.Throws<ContentErrorsException>(() => GameBootstrap.Start(host.Instance, new GameOptions { ContentDirectory = dir }));
        // One mistake in each of two files gives exactly two errors, so checking must go on after
        // the first bad file.
        Assert.Equal(2, e.Errors.Count);
        Assert.Contains("maxHelth", e.Message, StringComparison.Ordinal);
        Assert.Contains("aimSensitivity", e.Message, StringComparison.Ordinal);
        Assert.True(host.LogCapture.Contains("Data file enemies.json, $.templates[0].maxHelth", LogLevel.Error));
        Assert.Equal(0, host.Instance.Prefs.GetInt(SaveData.CurrentLevelKey, 0));
    }

    [Fact]
    public void Behind_the_logo_the_data_is_read_while_it_plays_and_a_mistake_stops_start_up_before_anything_is_saved()
    {
        Edit("enemies.json", "\"maxHealth\": 100,", "\"maxHelth\": 100,");
        var host = new HeadlessHost();
        // With the logo, Start returns normally and the failure is kept for FailureOf. Level = 3
        // gives start-up something to save, so the missing key at the end means something.
        GameBootstrap.Start(host.Instance, new GameOptions { ContentDirectory = dir, ShowLogo = true, Level = 3 });
        Assert.NotNull(host.Instance.Scenes.GetScene(GameScenes.Logo));
        Assert.True(host.RunUntil(() => GameBootstrap.FailureOf(host.Instance) is not null, 60 * 10), "the mistake was never told");
        Assert.Contains("maxHelth", GameBootstrap.FailureOf(host.Instance)!.Message, StringComparison.Ordinal);
        Assert.True(host.LogCapture.Contains("Data file enemies.json, $.templates[0].maxHelth", LogLevel.Error));
        // The start options are applied only to content that loaded: the level asked for was not saved.
        Assert.False(host.Instance.Prefs.HasKey(SaveData.CurrentLevelKey));
    }

    [Fact]
    public void Behind_the_logo_good_data_reaches_the_main_menu()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        GameBootstrap.Start(host.Instance, new GameOptions { ContentDirectory = dir, ShowLogo = true });
        // HasInstance comes first because the manager may not exist yet while the logo plays. The
        // limit is 60 * 15 = 900 frames.
        Assert.True(host.RunUntil(() => GameManager.HasInstance && GameManager.CurrentState == GameStates.MainMenu, 60 * 15), "no main menu after the logo");
        Assert.Null(GameBootstrap.FailureOf(host.Instance));
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// Replaces only the first occurrence of find, as plain text and not as a JSON token: "1" would
    /// also match the start of "10".
    /// </summary>
    private void Edit(string file, string find, string replace)
    {
        var path = Path.Combine(dir, file);
        var text = File.ReadAllText(path);
        // Fails the test if the shipped data no longer holds the text; otherwise IndexOf would
        // give -1 and the slice below would throw with no hint of the cause.
        Assert.Contains(find, text, StringComparison.Ordinal);
        var at = text.IndexOf(find, StringComparison.Ordinal);
        File.WriteAllText(path, string.Concat(text.AsSpan(0, at), replace, text.AsSpan(at + find.Length)));
    }
}
