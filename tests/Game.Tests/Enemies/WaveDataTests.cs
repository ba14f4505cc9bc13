/*
 * Checks the compact text of a spawn moment, "time,enemies", and the upkeep of a wave list. The
 * parsing tests call the static converters directly, while the naming and sorting tests build a
 * small list from the same text and then run one pass over it. Parsing leaves a moment unnamed, so
 * names exist only after UpdateWaveNames has run.
 */
using Game;

namespace Game.Tests.Enemies;

public sealed class WaveDataTests
{
    [Fact]
    public void Waves_and_moments_are_named_from_their_place_and_content()
    {
        var data = new EnemyWaveData();
        data.Waves.Add(new Wave { Moments = { WaveSpawnMoment.DataToMoment("2.5,BBF"), WaveSpawnMoment.DataToMoment("0,O") } });
        // The null entry must be stepped over yet still use up its number, so the third wave is
        // "Wave 3" and not "Wave 2".
        data.Waves.Add(null!);
        data.Waves.Add(new Wave());
        data.UpdateWaveNames();
        Assert.Equal("Wave 1", data.Waves[0].Name);
        Assert.Equal("Wave 3", data.Waves[2].Name);
        Assert.Equal("2.5: BBF", data.Waves[0].Moments[0].Name);
        Assert.Equal("0: [BOSS]", data.Waves[0].Moments[1].Name);
    }

    [Theory]
    [InlineData(EnemyType.Basic, "B")]
    [InlineData(EnemyType.Fast, "F")]
    [InlineData(EnemyType.Strong, "S")]
    [InlineData(EnemyType.Boss, "[BOSS]")]
    [InlineData((EnemyType)4, "[UNK]")]
    [InlineData((EnemyType)(-1), "[UNK]")]
    public void Display_names(EnemyType type, string name) => Assert.Equal(name, WaveSpawnMoment.EnemyToName(type));

    /// <summary>
    /// Letters the parser does not know, including lower case ones, become Basic instead of
    /// failing: "fF" gives Basic then Fast. Text after a second comma is dropped.
    /// </summary>
    [Theory]
    [InlineData("4.5,BBFO", 4.5f, new[] { EnemyType.Basic, EnemyType.Basic, EnemyType.Fast, EnemyType.Boss })]
    [InlineData("10,SS", 10f, new[] { EnemyType.Strong, EnemyType.Strong })]
    [InlineData("0,", 0f, new EnemyType[0])]
    [InlineData("1,fF", 1f, new[] { EnemyType.Basic, EnemyType.Fast })]
    [InlineData("3,S,ignored", 3f, new[] { EnemyType.Strong })]
    [InlineData("2,B9", 2f, new[] { EnemyType.Basic, EnemyType.Basic })]
    public void The_compact_text_of_a_moment(string text, float time, EnemyType[] enemies)
    {
        var m = WaveSpawnMoment.DataToMoment(text);
        Assert.Equal(time, m.Time);
        Assert.Equal(enemies, m.Enemies);
        Assert.Null(m.Name);
    }

    /// <summary>
    /// "NaN" is a valid float to .NET parsing, so it needs its own rejection.
    /// </summary>
    [Theory]
    [InlineData("4.5")]
    [InlineData("")]
    [InlineData("x,BB")]
    [InlineData("NaN,B")]
    public void A_moment_without_a_comma_or_a_number_is_rejected(string text) =>
        Assert.Throws<FormatException>(() => WaveSpawnMoment.DataToMoment(text));

    [Fact]
    public void Sorting_puts_each_wave_in_time_order()
    {
        var data = new EnemyWaveData();
        data.Waves.Add(new Wave { Moments = { WaveSpawnMoment.DataToMoment("5,B"), WaveSpawnMoment.DataToMoment("0,F"), WaveSpawnMoment.DataToMoment("2.5,S") } });
        data.SortWaveMomentsWithTime();
        Assert.Equal([0f, 2.5f, 5f], data.Waves[0].Moments.Select(m => m.Time));
    }
}
