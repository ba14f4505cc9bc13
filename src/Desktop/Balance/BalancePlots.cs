/*
 * Turns the level summaries into PNG line charts. Write goes through the Figures table, and for
 * each entry builds a fresh plot, adds a line for each profile that has data, sets the vertical
 * range and saves the file. Each entry carries the function that reads its value from a summary,
 * so a new figure is mostly a new row. The font is looked up on first use and kept in a static
 * field behind a lock.
 */
using Game;
using ScottPlot;

namespace Desktop.Balance;

/// <summary>
/// The balance report's pictures: one PNG per figure, the level along the bottom and a line per profile.
/// Drawn off screen (no window, no display); the text uses the game's own font file, so the labels show on a
/// machine without a font configuration.
/// </summary>
public static class BalancePlots
{
    public const int Width = 900;
    public const int Height = 520;

    /// <summary>
    /// Shares are stored as fractions and multiplied by 100 here. Write compares the file names of
    /// the two percentage figures to choose their axis, so rename them in both places.
    /// </summary>
    private static readonly (string File, string Title, string Axis, Func<LevelSummary, double> Value)[] Figures =
    [
        ("win-rate.png", "Levels won", "won (%)", s => s.WinRate * 100),
        ("time.png", "Time to the end of the level", "seconds", s => s.MeanSeconds),
        ("damage-taken.png", "Damage taken", "health lost (of 20)", s => s.MeanDamageTaken),
        ("headshot-share.png", "Kills by head shot", "share of kills (%)", s => s.HeadshotShare * 100),
        ("money-earned.png", "Money earned in the level", "money", s => s.MeanMoneyEarned),
        ("upgrades-bought.png", "Upgrades bought on the way to the level", "upgrades", s => s.MeanUpgradesBought),
    ];

    private static readonly object FontLock = new();
    /// <summary>
    /// Null until the first lookup, empty when no font file was found, otherwise the registered
    /// name.
    /// </summary>
    private static string? fontName;

    public static IEnumerable<string> FileNames
    {
        get
        {
            foreach (var f in Figures)
            {
                yield return f.File;
            }
        }
    }

    /// <summary>Writes every figure into <paramref name="folder"/>; returns the paths written.</summary>
    public static List<string> Write(string folder, IReadOnlyList<LevelSummary> summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        Directory.CreateDirectory(folder);
        var font = Font();
        var written = new List<string>();
        foreach (var (file, title, axis, value) in Figures)
        {
            using var plot = new Plot();
            if (font is not null)
            {
                plot.Font.Set(font);
            }

            foreach (var profile in Enum.GetValues<PilotProfile>())
            {
                var xs = new List<double>();
                var ys = new List<double>();
                foreach (var s in summary)
                {
                    // Points keep the order of the summary and the line joins them in that order,
                    // so each profile's levels should arrive sorted.
                    if (s.Profile == profile)
                    {
                        xs.Add(s.Level);
                        ys.Add(value(s));
                    }
                }

                // A profile that was not played gets neither a line nor a legend entry.
                if (xs.Count == 0)
                {
                    continue;
                }

                var line = plot.Add.Scatter(xs.ToArray(), ys.ToArray());
                line.LegendText = BalanceReport.Name(profile);
                line.LineWidth = 2.5f;
                line.MarkerSize = 8f;
                line.Color = profile switch
                {
                    PilotProfile.Novice => Colors.OrangeRed,
                    PilotProfile.Average => Colors.SteelBlue,
                    _ => Colors.SeaGreen,
                };
            }

            plot.Title(title);
            plot.XLabel("level");
            plot.YLabel(axis);
            // Levels are whole numbers, so ticks fall one apart.
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
            plot.Axes.Margins(0.05, 0.1);
            if (file == "win-rate.png" || file == "headshot-share.png")
            {
                // Percentages share a fixed scale; the 5 points beyond each end keep lines at 0 or
                // 100 off the frame.
                plot.Axes.SetLimitsY(-5, 105);
            }
            else
            {
                plot.Axes.SetLimitsY(0, double.NaN);
                // Autoscaling is used only to find the top of the data. The range is then set
                // again from zero with a tenth of headroom, so a top of 50 becomes 55. The minimum
                // of 1 keeps a height when every value is zero.
                plot.Axes.AutoScaleY();
                var limits = plot.Axes.GetLimits();
                plot.Axes.SetLimitsY(0, Math.Max(1, limits.Top * 1.1));
            }

            plot.ShowLegend(Edge.Right);
            var path = Path.Combine(folder, file);
            plot.SavePng(path, Width, Height);
            written.Add(path);
        }

        return written;
    }

    /// <summary>Registers the game's font with the plotting library once; null when no font file is found (its default is used).</summary>
    private static string? Font()
    {
        lock (FontLock)
        {
            if (fontName is null)
            {
                var (regular, _, _) = Ui.FontLocator.Locate();
                if (regular is not null && File.Exists(regular))
                {
                    Fonts.AddFontFile("Game Sans", regular);
                    fontName = "Game Sans";
                }
                else
                {
                    // Remembers the failed search, so later calls do not repeat it.
                    fontName = string.Empty;
                }
            }

            return fontName.Length == 0 ? null : fontName;
        }
    }
}
