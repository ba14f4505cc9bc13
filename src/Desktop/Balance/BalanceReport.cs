/*
 * Turns the runs of the balance playthroughs into a report on disk. Summarise groups the runs by
 * profile and level and reduces each group to one row. Write then takes both the runs and those
 * rows and saves two CSV tables and a Markdown page, whose text comes from Markdown. The caller
 * passes the summary in, and nothing here checks that it belongs to the same runs. The class keeps
 * no state between calls, and all three outputs format numbers through the same
 * culture-independent helpers.
 */
using System.Globalization;
using System.Text;
using Game;

namespace Desktop.Balance;

/// <summary>The figures of one profile on one level over all its seeds.</summary>
public sealed record LevelSummary(
    PilotProfile Profile,
    int Level,
    int Runs,
    double WinRate,
    double MeanSeconds,
    double MeanDamageTaken,
    double HeadshotShare,
    int DeathsInLessons,
    int TimedOut,
    double MeanReactionSeconds,
    double MeanMoneyEarned,
    double MeanUpgradesBought);

/// <summary>The balance report's table: every run as CSV, and per profile and level a CSV and a Markdown summary.</summary>
public static class BalanceReport
{
    public const string RunsFile = "runs.csv";
    public const string SummaryFile = "summary.csv";
    public const string MarkdownFile = "summary.md";

    /// <summary>
    /// Returns one row per profile and level that occurs in the runs, ordered by profile and then
    /// level whatever the input order. A pair without runs gets no row, so empty input gives an
    /// empty list.
    /// </summary>
    public static List<LevelSummary> Summarise(IReadOnlyList<LevelRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        var list = new List<LevelSummary>();
        // The sorted key gives the row order, and it keeps a profile's rows adjacent, which
        // Markdown relies on for its sections.
        var groups = new SortedDictionary<(PilotProfile, int), List<LevelRun>>();
        foreach (var r in runs)
        {
            if (!groups.TryGetValue((r.Profile, r.Level), out var g))
            {
                groups[(r.Profile, r.Level)] = g = [];
            }

            g.Add(r);
        }

        foreach (var ((profile, level), g) in groups)
        {
            // The sums are doubles so that the divisions by the run count below keep their
            // fractions.
            double wins = 0, seconds = 0, damage = 0, reaction = 0, money = 0, upgrades = 0;
            int kills = 0, heads = 0, lessons = 0, stuck = 0;
            var timed = 0;
            foreach (var r in g)
            {
                wins += r.Won ? 1 : 0;
                if (!r.TimedOut)
                {
                    // A stuck attempt's time says nothing about the level's length.
                    seconds += r.Seconds;
                    // Counts the runs that ended, as the divisor for the mean time. With runs of
                    // 60 s, 80 s and one timed out, the mean is 140 / 2 = 70 s, while the other
                    // means still divide by 3.
                    timed++;
                }

                damage += r.DamageTaken;
                reaction += r.MeanReactionSeconds;
                money += r.MoneyEarned;
                upgrades += r.UpgradesBought;
                kills += r.Kills;
                heads += r.HeadshotKills;
                lessons += r.DiedInLessons ? 1 : 0;
                stuck += r.TimedOut ? 1 : 0;
            }

            // At least 1, since a group is created only when a run is about to join it. It can be
            // below the number of seeds, because a playthrough that gets stuck yields no runs for
            // later levels.
            var n = g.Count;
            // The head-shot share pools the kills of the group instead of averaging each run's
            // share: 1 of 1 and 1 of 9 give 2 / 10 = 0.2. Zero stands in where no run ended in
            // time or nothing was killed, which avoids a NaN in the tables.
            list.Add(new LevelSummary(profile, level, n, wins / n, timed == 0 ? 0 : seconds / timed, damage / n, kills == 0 ? 0 : heads / (double)kills, lessons, stuck, reaction / n, money / n, upgrades / n));
        }

        return list;
    }

    /// <summary>Writes the three tables into <paramref name="folder"/>; <paramref name="command"/> is the line that made them.</summary>
    public static void Write(string folder, IReadOnlyList<LevelRun> runs, IReadOnlyList<LevelSummary> summary, string command, TimeSpan took)
    {
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(summary);
        // An existing folder is accepted, and the writes below replace files of the same names in
        // it.
        Directory.CreateDirectory(folder);
        var csv = new StringBuilder("profile,level,seed,won,timed_out,seconds,damage_taken,kills,headshot_kills,died_in_lessons,mean_reaction_s,money_earned,upgrades_bought\n");
        foreach (var r in runs)
        {
            // The fields follow the header by position only, so a new column has to go into both
            // at the same place.
            csv.Append(Name(r.Profile)).Append(',').Append(I(r.Level)).Append(',').Append(I(r.Seed)).Append(',')
                .Append(r.Won ? "1" : "0").Append(',').Append(r.TimedOut ? "1" : "0").Append(',').Append(F(r.Seconds, "0.00")).Append(',')
                .Append(F(r.DamageTaken, "0.##")).Append(',').Append(I(r.Kills)).Append(',').Append(I(r.HeadshotKills)).Append(',')
                .Append(r.DiedInLessons ? "1" : "0").Append(',').Append(F(r.MeanReactionSeconds, "0.000")).Append(',').Append(F(r.MoneyEarned, "0.##")).Append(',')
                .Append(I(r.UpgradesBought)).Append('\n');
        }

        File.WriteAllText(Path.Combine(folder, RunsFile), csv.ToString());

        var sum = new StringBuilder("profile,level,runs,win_rate,mean_seconds,mean_damage_taken,headshot_share,deaths_in_lessons,timed_out,mean_reaction_s,mean_money_earned,mean_upgrades_bought\n");
        foreach (var s in summary)
        {
            // Rates stay fractions from 0 to 1 here, whereas the Markdown table shows them as
            // percentages.
            sum.Append(Name(s.Profile)).Append(',').Append(I(s.Level)).Append(',').Append(I(s.Runs)).Append(',').Append(F(s.WinRate, "0.000")).Append(',')
                .Append(F(s.MeanSeconds, "0.0")).Append(',').Append(F(s.MeanDamageTaken, "0.00")).Append(',').Append(F(s.HeadshotShare, "0.000")).Append(',')
                .Append(I(s.DeathsInLessons)).Append(',').Append(I(s.TimedOut)).Append(',').Append(F(s.MeanReactionSeconds, "0.000")).Append(',')
                .Append(F(s.MeanMoneyEarned, "0.0")).Append(',').Append(F(s.MeanUpgradesBought, "0.00")).Append('\n');
        }

        File.WriteAllText(Path.Combine(folder, SummaryFile), sum.ToString());
        File.WriteAllText(Path.Combine(folder, MarkdownFile), Markdown(summary, command, took));
    }

    /// <summary>
    /// Builds the page without touching the disk. Rows of one profile must be adjacent, or that
    /// profile gets a second heading and table.
    /// </summary>
    public static string Markdown(IReadOnlyList<LevelSummary> summary, string command, TimeSpan took)
    {
        ArgumentNullException.ThrowIfNull(summary);
        var md = new StringBuilder();
        md.Append("# Balance report\n\n");
        md.Append("Made by `").Append(command).Append("` with ").Append(CommandLine.VersionText).Append(" (level set ").Append(Replays.RunReplays.ContentId())
            .Append(") in ").Append(F(took.TotalSeconds, "0")).Append(" s. Each seed is one playthrough from a fresh game by the pilot, through the pointer only: ")
            .Append("the main menu, level 1 with its tutorial, then level after level, buying upgrades at the menu when it can pay; a lost level is tried again, ")
            .Append("and after ").Append(I(BalanceRunner.MaxAttempts)).Append(" losses the playthrough moves on. The figures are of each level's first attempt; ")
            .Append("money is what the attempt earned, upgrades what was bought on the way to the level; \"stuck\" attempts did not end within ")
            .Append(F(BalanceRunner.AttemptLimitSeconds / 60, "0")).Append(" minutes of game time (they count as lost, their time is left out, and the playthrough ends there). Seeds 1 to N seed both the game and the pilot.\n\n");
        // Null differs from every profile, so the first row opens a section too.
        PilotProfile? current = null;
        for (var i = 0; i < summary.Count; i++)
        {
            var s = summary[i];
            if (current != s.Profile)
            {
                current = s.Profile;
                md.Append("## ").Append(Name(s.Profile)).Append("\n\n");
                md.Append("| Level | Runs | Won | Mean time (s) | Damage taken | Head-shot share | Died in the lessons | Stuck | Reaction (s) | Money earned | Upgrades bought |\n");
                md.Append("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|\n");
            }

            // Lesson deaths show a dash beyond level 1, although the CSV gives the count for every
            // level.
            md.Append("| ").Append(I(s.Level)).Append(" | ").Append(I(s.Runs)).Append(" | ").Append(F(s.WinRate * 100, "0")).Append(" % | ")
                .Append(F(s.MeanSeconds, "0")).Append(" | ").Append(F(s.MeanDamageTaken, "0.0")).Append(" | ").Append(F(s.HeadshotShare * 100, "0")).Append(" % | ")
                .Append(s.Level == 1 ? I(s.DeathsInLessons) : "-").Append(" | ").Append(I(s.TimedOut)).Append(" | ").Append(F(s.MeanReactionSeconds, "0.00")).Append(" | ")
                .Append(F(s.MeanMoneyEarned, "0")).Append(" | ").Append(F(s.MeanUpgradesBought, "0.0")).Append(" |\n");
            // The last-row test comes first so that the look-ahead never indexes past the end. The
            // blank line closes the table before the next heading or the closing line.
            if (i == summary.Count - 1 || summary[i + 1].Profile != s.Profile)
            {
                md.Append('\n');
            }
        }

        md.Append("Plots: ").Append(string.Join(", ", BalancePlots.FileNames)).Append(".\n");
        return md.ToString();
    }

    public static string Name(PilotProfile p) => p.ToString().ToLowerInvariant();

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps the decimal point a point; a decimal comma would split a CSV
    /// field in two.
    /// </summary>
    private static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
}
