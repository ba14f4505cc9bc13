/*
 * Checks how the content loader reads the JSON data files and words their mistakes. The
 * constructor copies the shipped files into a temporary directory, a test overwrites or deletes
 * some of them there, and Load returns the content together with a report of errors. Mistakes are
 * collected and not thrown, so one load can report several; starting the game with such content is
 * what throws. Waves, moments, layouts and points are numbered from 1 in the messages.
 */
using Engine;
using Game;

namespace Game.Tests.Flow;

public sealed class DataFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own directory and no edit
    /// leaks into another test.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "waveshooter-data-" + Guid.NewGuid().ToString("N"));

    public DataFileTests()
    {
        Directory.CreateDirectory(dir);
        // The data files without their schemas: these tests check the loader's own rules, which stand
        // behind the schemas (a file with no schema beside it is still checked by them).
        foreach (var f in Directory.GetFiles(DataFiles.DefaultDirectory, "*.json"))
        {
            if (!f.EndsWith(DataSchemas.Suffix, StringComparison.Ordinal))
            {
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            }
        }
    }

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_shipped_data_files_load_without_a_mistake_and_ramp_up()
    {
        // Reads the shipped directory itself, not the copy, so the schemas beside the files take
        // part too.
        var content = GameContentLoader.Load(DataFiles.DefaultDirectory);
        Assert.Empty(content.Report.Errors);
        Assert.True(content.Layouts.Count >= 5);
        Assert.True(content.WaveLists.Count >= 10);
        // The upper bound keeps the index on an existing layout, and the lower bound of 1 keeps
        // the first one out of the repeated range.
        Assert.InRange(content.RepeatIndex, 1, content.Layouts.Count - 1);

        // Strong enemies from level 3 on, a boss every fifth level, tanks in some levels, more enemies later.
        for (var level = 0; level < 40; level++)
        {
            // Level numbers count from 0 here, and SelectPosition turns each into a position in
            // the wave lists.
            var list = LevelManager.SelectPosition(level, content.WaveLists.Count, content.RepeatIndex);
            var types = new HashSet<EnemyType>();
            foreach (var w in content.WaveLists[list].Waves)
            {
                foreach (var m in w.Moments)
                {
                    types.UnionWith(m.Enemies);
                }
            }

            // Level 2 counted from 0 is the third level, so Strong must be missing from levels 0
            // and 1 and present in all later ones.
            Assert.Equal(level >= 2, types.Contains(EnemyType.Strong));
            // A tank also has the type Boss, so the type alone does not prove a boss level; the
            // template chosen for this list decides. The null-forgiving lookup runs only when the
            // list sends a Boss.
            var boss = types.Contains(EnemyType.Boss) && content.TemplateFor(list, EnemyType.Boss)!.IsTank == false;
            // Counted from 0, the levels 4, 9, 14 and so on are every fifth one.
            Assert.Equal(level % 5 == 4, boss);
        }

        Assert.Contains(content.Rosters, r => r.TryGetValue(EnemyType.Boss, out var name) && content.Enemies.Find(e => e.Name == name)!.IsTank);
        Assert.True(Count(content.WaveLists[^1]) > 2 * Count(content.WaveLists[0]));
    }

    [Fact]
    public void Wave_list_mistakes_are_reported_with_the_file_the_wave_and_the_moment()
    {
        // One list holds several mistakes: a missing comma, a time that is no number, a lower case
        // letter, an empty wave and two wrong roster names. All must be reported by a single load.
        Write("waves.json", """
        {
          "repeatIndex": 0,
          "waveLists": [
            { "name": "Broken", "roster": { "Boss": "Nobody", "Strong": "Rifleman" },
              "waves": [ ["0,BB", "4.5;F", "x,B"], ["2,Bf"], [] ] }
          ]
        }
        """);
        var report = GameContentLoader.Load(dir).Report;
        Assert.Contains("waves.json, wave list 1 \"Broken\", wave 1, moment 2 \"4.5;F\": A spawn moment is written \"time,enemies\" (for example \"4.5,BBF\"); \"4.5;F\" has no comma.", report.Errors);
        Assert.Contains(report.Errors, e => e.StartsWith("waves.json, wave list 1 \"Broken\", wave 1, moment 3 \"x,B\": The time \"x\"", StringComparison.Ordinal));
        // The loader is stricter than DataToMoment, which reads an unknown letter as Basic; in a
        // data file it is an error.
        Assert.Contains(report.Errors, e => e.StartsWith("waves.json, wave list 1 \"Broken\", wave 2, moment 1 \"2,Bf\": letter 'f'", StringComparison.Ordinal));
        Assert.Contains("waves.json, wave list 1 \"Broken\", wave 3: has no spawn moments", report.Errors);
        Assert.Contains(report.Errors, e => e.Contains("roster", StringComparison.Ordinal) && e.Contains("\"Nobody\"", StringComparison.Ordinal));
        Assert.Contains(report.Errors, e => e.Contains("gives Strong to \"Rifleman\", which is of type Basic", StringComparison.Ordinal));
    }

    [Fact]
    public void A_type_without_template_spawn_point_or_target_point_is_reported_where_it_is_sent()
    {
        // Basic is the only type with a template. Fast is accepted by the spawn point but not by
        // the target point, and Strong by neither, so each type fails on a different check.
        Write("enemies.json", """
        { "templates": [ { "name": "Only", "type": "Basic" } ] }
        """);
        Write("levels.json", """
        { "layouts": [ { "name": "Tight",
            "spawnPoints": [ { "at": [0, 0, 20], "accepts": "BF" } ],
            "targetPoints": [ { "at": [0, 0, 10], "accepts": "B" } ] } ] }
        """);
        Write("waves.json", """
        { "repeatIndex": 0, "waveLists": [ { "name": "L1", "waves": [ ["0,B", "3,BF"], ["1,S"] ] } ] }
        """);
        var errors = GameContentLoader.Load(dir).Report.Errors;
        Assert.Contains("waves.json, wave list 1 \"L1\", wave 1, moment 2 \"3,BF\": sends Fast, which has no enemy template", errors);
        Assert.Contains("waves.json, wave list 1 \"L1\", wave 2, moment 1 \"1,S\": sends Strong, which has no enemy template", errors);
        Assert.Contains("waves.json, wave list 1 \"L1\", wave 1, moment 2 (3,BF): no target point of layout \"Tight\" (level 1) accepts Fast", errors);
        Assert.Contains("waves.json, wave list 1 \"L1\", wave 2, moment 1 (1,S): no spawn point of layout \"Tight\" (level 1) accepts Strong", errors);
        // Basic has a template, a spawn point and a target point, so it must cause no message.
        Assert.DoesNotContain(errors, e => e.Contains("accepts Basic", StringComparison.Ordinal));
    }

    [Fact]
    public void Broken_json_and_bad_values_name_the_file_and_the_place()
    {
        Write("settings.json", "{ \"aimSensitivity\": 1, \n \"bulletRange\": ,\n }");
        Write("levels.json", """
        { "layouts": [ { "name": "Odd", "sky": "blue",
            "spawnPoints": [ { "at": [0, 0], "accepts": "BX" } ],
            "targetPoints": [],
            "obstacles": [ { "shape": "pyramid", "at": [1, 0, 1] } ] } ] }
        """);
        Write("waves.json", """{ "repeatIndex": 4, "waveLists": [ { "name": "L1", "waves": [ ["0,B"] ] } ], "extra": 1 }""");
        var errors = GameContentLoader.Load(dir).Report.Errors;
        Assert.Contains(errors, e => e.StartsWith("settings.json, line 2, column", StringComparison.Ordinal));
        Assert.Contains("levels.json, layout 1 \"Odd\" sky: colour \"blue\" is not written #rrggbb", errors);
        Assert.Contains("levels.json, layout 1 \"Odd\", spawn point 1: needs three numbers [x, y, z]", errors);
        Assert.Contains("levels.json, layout 1 \"Odd\", spawn point 1: letter 'X' is not an enemy type (B, F, S, O)", errors);
        Assert.Contains("levels.json, layout 1 \"Odd\": has no target points", errors);
        Assert.Contains(errors, e => e.StartsWith("levels.json, layout 1 \"Odd\", obstacle 1: shape \"pyramid\"", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("waves.json, line 1", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limits are inclusive: 180 passes and 181 does not. A list of the wrong length gets its
    /// own message.
    /// </summary>
    [Theory]
    [InlineData("[-75, 75]", null)]
    [InlineData("[-180, 180]", null)]
    [InlineData("[-190, 75]", "settings.json, aimRotateYLimits: each limit must lie in -180..180 degrees")]
    [InlineData("[0, 181]", "settings.json, aimRotateYLimits: each limit must lie in -180..180 degrees")]
    [InlineData("[10]", "settings.json, aimRotateYLimits: needs two numbers [min, max]")]
    public void Aim_limits_are_two_angles_in_half_a_turn_either_way(string limits, string? error)
    {
        Write("settings.json", "{ \"aimRotateYLimits\": " + limits + " }");
        var errors = GameContentLoader.Load(dir).Report.Errors;
        // Only messages about the settings file are compared, and as a whole list, so a second
        // message for the same mistake would fail the test.
        var settingsErrors = errors.Where(e => e.StartsWith("settings.json", StringComparison.Ordinal)).ToList();
        if (error is null)
        {
            Assert.Empty(settingsErrors);
        }
        else
        {
            Assert.Equal(new[] { error }, settingsErrors);
        }
    }

    [Fact]
    public void Mistakes_are_logged_as_errors_when_the_game_starts_and_it_does_not_start()
    {
        Write("waves.json", """{ "repeatIndex": 0, "waveLists": [ { "name": "L1", "waves": [ ["0,B", "oops"] ] } ] }""");
        var host = new HeadlessHost();
        // The exception comes before any scene is loaded; the last check proves it by looking for
        // the loading scene.
        Assert.Throws<ContentErrorsException>(() => GameBootstrap.Start(host.Instance, new GameOptions { ContentDirectory = dir, SkipMainMenu = true, SkipTutorial = true }));
        Assert.True(host.LogCapture.Contains("Data file waves.json, wave list 1 \"L1\", wave 1, moment 2 \"oops\"", LogLevel.Error));
        Assert.Null(host.Instance.Scenes.GetScene(GameScenes.Loading));
    }

    [Fact]
    public void A_missing_file_is_reported_and_the_rest_still_loads()
    {
        File.Delete(Path.Combine(dir, "settings.json"));
        var content = GameContentLoader.Load(dir);
        Assert.Contains(content.Report.Errors, e => e.StartsWith("settings.json, file: is missing", StringComparison.Ordinal));
        // With its file gone the setting still has a value, so 90 comes from the defaults, and the
        // missing file does not keep the wave lists from loading.
        Assert.Equal(90f, content.Settings.BulletRange);
        Assert.NotEmpty(content.WaveLists);
    }

    /// <summary>
    /// Adds up single enemies and not moments, so "3,BF" counts as 2.
    /// </summary>
    private static int Count(EnemyWaveData list)
    {
        var n = 0;
        foreach (var w in list.Waves)
        {
            foreach (var m in w.Moments)
            {
                n += m.Enemies.Count;
            }
        }

        return n;
    }

    /// <summary>
    /// Replaces one file of the temporary copy; the others keep their shipped content, so a test
    /// has to write each file its case depends on.
    /// </summary>
    private void Write(string name, string text) => File.WriteAllText(Path.Combine(dir, name), text);
}
