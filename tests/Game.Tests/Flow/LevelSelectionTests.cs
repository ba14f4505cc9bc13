/*
 * Checks how a stored level number, which keeps growing, becomes a position in the finite lists of
 * layouts and waves. The pure mapping is tested directly through SelectPosition, the reading of
 * stored values through SaveData, and the combined result by booting a game and looking at what
 * LevelManager loaded. Level numbers count from 0 in storage and from 1 in reports.
 */
using Engine;
using Game;

namespace Game.Tests.Flow;

public sealed class LevelSelectionTests
{
    /// <summary>
    /// Below the list size the level is its own position. From there on it is repeatIndex + (level
    /// - size) mod (size - repeatIndex): for size 10 and repeat index 3, level 16 gives 3 + 6 mod 7
    /// = 9 and level 17 gives 3 + 7 mod 7 = 3.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 0, 0)]
    [InlineData(10, 3, 9, 9)]
    [InlineData(10, 3, 10, 3)]
    [InlineData(10, 3, 16, 9)]
    [InlineData(10, 3, 17, 3)]
    [InlineData(10, 0, 10, 0)]
    [InlineData(10, 0, 25, 5)]
    [InlineData(1, 0, 7, 0)]
    [InlineData(6, 5, 6, 5)]
    [InlineData(6, 5, 100, 5)]
    public void Levels_play_once_then_the_range_from_the_repeat_index_repeats(int size, int repeatIndex, int level, int expected)
    {
        Assert.Equal(expected, LevelManager.SelectPosition(level, size, repeatIndex));
    }

    /// <summary>
    /// The repeat index is brought into the list first: 9 of 4 acts as 3, so level 12 gives 3 + 8
    /// mod 1 = 3, and -2 acts as 0. A negative level gives 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 0, 0)]
    [InlineData(12, 4, 9, 3)]
    [InlineData(12, 4, -2, 0)]
    public void A_damaged_save_or_a_repeat_index_outside_the_list_still_gives_a_valid_position(int level, int size, int repeatIndex, int expected)
    {
        var position = LevelManager.SelectPosition(level, size, repeatIndex);
        Assert.Equal(expected, position);
        Assert.InRange(position, 0, size - 1);
    }

    [Theory]
    [InlineData(2147483647, 9998)]
    [InlineData(-5, 0)]
    [InlineData(41, 41)]
    public void A_stored_level_outside_the_range_is_read_as_the_nearest_level_with_one_warning(int stored, int read)
    {
        var host = new HeadlessHost();
        host.Instance.Prefs.SetInt(SaveData.CurrentLevelKey, stored);
        Assert.Equal(read, SaveData.CurrentLevel);
        // The second read gives the same value but must not log again, so -5 yields 0 twice with
        // one warning.
        Assert.Equal(read, SaveData.CurrentLevel);
        Assert.Equal(stored == read ? 0 : 1, host.LogCapture.Count(LogLevel.Warning));

        // A win at the last level does not wrap round to a negative number.
        SaveData.CurrentLevel = SaveData.CurrentLevel + 1;
        Assert.InRange(SaveData.CurrentLevel, 0, SaveData.MaxLevelNumber - 1);
    }

    [Fact]
    public void Level_and_wave_lists_of_different_lengths_are_mapped_each_with_its_own_count()
    {
        var content = TestGame.Content(TestGame.Layout("A", 3));
        content.Layouts.Add(TestGame.Layout("B", 3));
        content.Layouts.Add(TestGame.Layout("C", 3));
        for (var i = 0; i < 5; i++)
        {
            content.WaveLists.Add(TestGame.Waves("L" + i, ["0,B"]));
            content.Rosters.Add(new Dictionary<EnemyType, string>());
        }

        content.RepeatIndex = 1;
        var g = new TestGame(content);
        g.Game.Prefs.SetInt(SaveData.CurrentLevelKey, 4);
        g.Boot();

        // Level 4 of 3 layouts from repeat index 1: 1 + (4 - 3) mod 2 = 2. Of 5 wave lists: 4.
        Assert.Equal("Level C", LevelManager.Instance.LoadedLevel!.GameObject.Name);
        Assert.Same(content.WaveLists[4], LevelManager.Instance.LoadedWaveData);
        // LevelIndex keeps the stored number and not the layout position, which is 2 here.
        Assert.Equal(4, LevelManager.Instance.LevelIndex);
    }

    [Fact]
    public void First_launch_plays_position_zero_and_reports_level_one()
    {
        var g = new TestGame(
            TestGame.Content(TestGame.Layout("A", 3), TestGame.Waves("L0", ["0,B"]), TestGame.Waves("L1", ["0,B"])),
            new GameOptions { SkipMainMenu = true });
        g.Boot();
        // Reading the level of an empty store gives 0 without writing the key.
        Assert.False(g.Game.Prefs.HasKey(SaveData.CurrentLevelKey));
        Assert.Equal(0, LevelManager.Instance.LevelIndex);
        g.Step(2);
        Assert.Contains("LevelStarted(1)", VaskHub.Instance.Calls);
    }

    [Fact]
    public void Empty_lists_leave_the_level_and_the_wave_list_unset()
    {
        // The host comes first because GameObject takes no game argument and needs a current one
        // to live in.
        var host = new HeadlessHost();
        var lm = new GameObject("lm").AddComponent<LevelManager>();
        lm.Create();
        Assert.Null(lm.LoadedLevel);
        Assert.Null(lm.LoadedWaveData);
        _ = host;
    }
}
