using System.Globalization;

namespace Game;

/// <summary>
/// One level's wave list: waves in play order, each an ordered list of spawn moments. Authored in the data
/// files; the level manager picks one per level and the enemy manager plays it.
/// </summary>
public sealed class EnemyWaveData
{
    /// <summary>The authored name of the list ("Level 3").</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Where the list was authored (file and entry), for messages about its content.</summary>
    public string Source { get; set; } = string.Empty;

    public List<Wave> Waves { get; set; } = new();

    /// <summary>Names every wave "Wave n" (from 1) and every moment "time: enemies"; null entries are skipped.</summary>
    public void UpdateWaveNames()
    {
        for (var i = 0; i < Waves.Count; i++)
        {
            var wave = Waves[i];
            if (wave is null)
            {
                continue;
            }

            wave.Name = string.Format(CultureInfo.InvariantCulture, "Wave {0}", i + 1);
            wave.UpdateMomentNames();
        }
    }

    /// <summary>Sorts each wave's moments by ascending time (equal times may change their order).</summary>
    public void SortWaveMomentsWithTime()
    {
        for (var i = 0; i < Waves.Count; i++)
        {
            Waves[i]?.Moments.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        }
    }
}

/// <summary>One wave: spawn moments played in list order against the wave's own clock.</summary>
public sealed class Wave
{
    public string Name { get; set; } = string.Empty;

    public List<WaveSpawnMoment> Moments { get; set; } = new();

    public void UpdateMomentNames()
    {
        for (var i = 0; i < Moments.Count; i++)
        {
            var m = Moments[i];
            m.Name = string.Format(CultureInfo.InvariantCulture, "{0}: {1}", m.Time, m.EnemiesToName());
        }
    }
}

/// <summary>A moment of a wave: at <see cref="Time"/> seconds of the wave's clock, one enemy per entry of <see cref="Enemies"/>.</summary>
public sealed class WaveSpawnMoment
{
    public string? Name { get; set; }

    /// <summary>Seconds of scaled game time from the start of the wave.</summary>
    public float Time { get; set; }

    public List<EnemyType> Enemies { get; set; } = new();

    /// <summary>The display names of the entries, back to back ("BBF", "[BOSS]").</summary>
    public string EnemiesToName()
    {
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < Enemies.Count; i++)
        {
            text.Append(EnemyToName(Enemies[i]));
        }

        return text.ToString();
    }

    public static string EnemyToName(EnemyType type) => type switch
    {
        EnemyType.Basic => "B",
        EnemyType.Fast => "F",
        EnemyType.Strong => "S",
        EnemyType.Boss => "[BOSS]",
        _ => "[UNK]",
    };

    /// <summary>'F' Fast, 'S' Strong, 'O' Boss; every other character (upper case only is read) is Basic.</summary>
    public static EnemyType NameToEnemy(char c) => c switch
    {
        'F' => EnemyType.Fast,
        'S' => EnemyType.Strong,
        'O' => EnemyType.Boss,
        _ => EnemyType.Basic,
    };

    /// <summary>
    /// The compact text of a moment, "time,letters" ("4.5,BBFO": 4.5 s, two Basic, a Fast and a Boss).
    /// The time uses a '.' decimal point whatever the machine's language. Text after a second comma is ignored.
    /// </summary>
    /// <exception cref="FormatException">No comma, or the time is not a number.</exception>
    public static WaveSpawnMoment DataToMoment(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var parts = data.Split(',');
        if (parts.Length < 2)
        {
            throw new FormatException("A spawn moment is written \"time,enemies\" (for example \"4.5,BBF\"); \"" + data + "\" has no comma.");
        }

        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !float.IsFinite(time))
        {
            throw new FormatException("The time \"" + parts[0] + "\" of the spawn moment \"" + data + "\" is not a number.");
        }

        var moment = new WaveSpawnMoment { Time = time, Name = null };
        var letters = parts[1];
        for (var i = 0; i < letters.Length; i++)
        {
            moment.Enemies.Add(NameToEnemy(letters[i]));
        }

        return moment;
    }
}
