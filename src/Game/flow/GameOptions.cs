using System.Globalization;

namespace Game;

/// <summary>
/// How the game was asked to start, filled by the desktop front end from its command line
/// (see <see cref="Parse"/>) or by tests. Everything is optional; unset means "as the player left it".
/// </summary>
public sealed class GameOptions
{
    /// <summary>Start play at once, without the main menu (<c>--skip-main-menu</c>, <c>--dev-play</c>).</summary>
    public bool SkipMainMenu { get; set; }

    /// <summary>Open on the studio's logo screen before the boot scene (the desktop shows it unless <c>--no-logo</c>).</summary>
    public bool ShowLogo { get; set; }

    /// <summary>Mark the tutorial finished in the preferences (<c>--skip-tutorial</c>); it stays finished afterwards.</summary>
    public bool SkipTutorial { get; set; }

    /// <summary>Play this level, as the player counts them from 1 (<c>--level N</c>); saved as the current level.</summary>
    public int? Level { get; set; }

    /// <summary>Turn developer mode on or off in the preferences (<c>--dev</c> turns it on).</summary>
    public bool? DevMode { get; set; }

    /// <summary>Reseed the game's random source (<c>--seed N</c>).</summary>
    public int? Seed { get; set; }

    /// <summary>
    /// In a development run, continue by itself after a level ends (next level after a win, the same level
    /// after a loss), so the waves can be watched for ever without the end panels. Set by <c>--dev-play</c>.
    /// </summary>
    public bool AutoContinue { get; set; }

    /// <summary>
    /// Where the designers' data files (levels, waves, enemies, settings, weapons) are read from; null for
    /// content/data next to the program. Not the preferences folder.
    /// </summary>
    public string? ContentDirectory { get; set; }

    /// <summary>
    /// Reads the switches this game knows from a command line and ignores the rest (the front end owns
    /// its own). Problems (a missing or bad number) are returned in <paramref name="errors"/>.
    /// </summary>
    public static GameOptions Parse(IReadOnlyList<string> args, List<string> errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(errors);
        var o = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--skip-main-menu":
                    o.SkipMainMenu = true;
                    break;
                case "--dev-play":
                    o.SkipMainMenu = true;
                    o.AutoContinue = true;
                    break;
                case "--skip-tutorial":
                    o.SkipTutorial = true;
                    break;
                case "--dev":
                    o.DevMode = true;
                    break;
                case "--level":
                    if (ReadInt(args, ref i, errors, "--level") is { } level)
                    {
                        if (level < 1)
                        {
                            errors.Add("--level counts from 1; " + level.ToString(CultureInfo.InvariantCulture) + " is not a level.");
                        }
                        else
                        {
                            o.Level = level;
                        }
                    }

                    break;
                case "--seed":
                    o.Seed = ReadInt(args, ref i, errors, "--seed") ?? o.Seed;
                    break;
            }
        }

        return o;
    }

    private static int? ReadInt(IReadOnlyList<string> args, ref int i, List<string> errors, string name)
    {
        if (i + 1 >= args.Count)
        {
            errors.Add(name + " needs a number.");
            return null;
        }

        i++;
        if (int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }

        errors.Add(name + " needs a whole number, not \"" + args[i] + "\".");
        return null;
    }
}
