using Engine;
using Game;

namespace Desktop.Balance;

/// <summary>A level's first attempt in a pilot's playthrough: how it went.</summary>
public sealed record LevelRun(
    PilotProfile Profile,
    int Level,
    int Seed,
    bool Won,
    bool TimedOut,
    double Seconds,
    float DamageTaken,
    int Kills,
    int HeadshotKills,
    bool DiedInLessons,
    double MeanReactionSeconds,
    double MoneyEarned,
    int UpgradesBought)
{
    /// <summary>Share of kills that were head shots (0 without kills).</summary>
    public double HeadshotShare => Kills == 0 ? 0d : HeadshotKills / (double)Kills;
}

/// <summary>
/// Plays a playthrough headless, as a new player would: a fresh game (in-memory preferences), the main menu,
/// level 1 with its tutorial, then on level by level, the pilot of one profile and seed at the controls. It
/// spends its money on upgrades at the main menu between levels, and a lost level is tried again; after
/// <see cref="MaxAttempts"/> losses the playthrough moves on to the next level (as <c>--level</c> would), so
/// every level is reached. Each level's first attempt is what is reported.
/// </summary>
public static class BalanceRunner
{
    /// <summary>Tries at one level before the playthrough moves on.</summary>
    public const int MaxAttempts = 3;

    /// <summary>Game time one attempt may take before the playthrough counts as stuck and ends.</summary>
    public const double AttemptLimitSeconds = 10 * 60;

    public static List<LevelRun> Playthrough(int levels, PilotProfile profile, int seed, Action<LevelRun>? finished = null) =>
        Playthrough(levels, AutoplayOptions.For(profile, seed), seed, finished);

    /// <summary>A playthrough by a pilot with the given options (tests make it lose).</summary>
    public static List<LevelRun> Playthrough(int levels, AutoplayOptions pilotOptions, int seed, Action<LevelRun>? finished = null)
    {
        var profile = pilotOptions.Profile;
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, ScreenWidth = DesktopOptions.DefaultWidth, ScreenHeight = DesktopOptions.DefaultHeight });
        var game = host.Instance;
        var pilot = new AutoplayPilot(game, pilotOptions, host.InputScript);
        game.Input.Backend = pilot;
        GameBootstrap.Start(game, new GameOptions { Seed = seed });
        var tally = PlayTally.Of(game);
        var runs = new List<LevelRun>();
        var limit = (long)(levels * MaxAttempts * AttemptLimitSeconds * 60);
        var previous = GameStates.LoadingLevel;
        var attempt = new Attempt();
        var attempts = 0;
        var upgradesSeen = 0;
        LevelRun? ended = null;
        for (long frame = 0; frame < limit; frame++)
        {
            host.Step();
            var state = GameManager.HasInstance ? GameManager.CurrentState : GameStates.LoadingLevel;
            if (state == previous)
            {
                if (state == GameStates.Gameplay && game.Time.Time - attempt.Start > AttemptLimitSeconds)
                {
                    break;
                }

                continue;
            }

            if (ended is not null && state is not (GameStates.LevelCompleted or GameStates.GameOver))
            {
                // Left the end panel: the level's money has landed on the counter.
                runs.Add(ended with { MoneyEarned = Money() - attempt.Money });
                finished?.Invoke(runs[^1]);
                ended = null;
            }

            if (state == GameStates.Gameplay && previous != GameStates.Gameplay)
            {
                var level = SaveData.CurrentLevel + 1;
                if (level > levels)
                {
                    break;
                }

                if (level != attempt.Level)
                {
                    attempts = 0;
                }

                attempt = new Attempt(level, game.Time.Time, tally.Kills, tally.HeadshotKills, tally.DamageTaken, Money(), pilot.UpgradesBought - upgradesSeen);
                upgradesSeen = pilot.UpgradesBought;
            }
            else if (state is GameStates.LevelCompleted or GameStates.GameOver && previous == GameStates.Gameplay)
            {
                attempts++;
                var won = state == GameStates.LevelCompleted;
                if (attempts == 1)
                {
                    ended = new LevelRun(profile, attempt.Level, seed, won, false, game.Time.Time - attempt.Start, tally.DamageTaken - attempt.Damage,
                        tally.Kills - attempt.Kills, tally.HeadshotKills - attempt.Heads, !won && !TutorialManager.IsTutorialFinished, pilot.MeanReactionSeconds, 0d, attempt.Upgrades);
                }

                if (!won && attempts >= MaxAttempts)
                {
                    // Given up on: the retry loads the next level.
                    SaveData.CurrentLevel = attempt.Level;
                }
            }

            previous = state;
        }

        if (ended is not null)
        {
            runs.Add(ended with { MoneyEarned = Money() - attempt.Money });
            finished?.Invoke(runs[^1]);
        }

        // A playthrough that stuck leaves its remaining levels unplayed; the one it stuck in counts as lost.
        if (runs.Count < levels && attempt.Level > runs.Count && previous == GameStates.Gameplay)
        {
            runs.Add(new LevelRun(profile, attempt.Level, seed, false, true, game.Time.Time - attempt.Start, tally.DamageTaken - attempt.Damage,
                tally.Kills - attempt.Kills, tally.HeadshotKills - attempt.Heads, false, pilot.MeanReactionSeconds, Money() - attempt.Money, attempt.Upgrades));
            finished?.Invoke(runs[^1]);
        }

        game.Quit();
        return runs;
    }

    /// <summary>
    /// Plays a playthrough of levels 1..<paramref name="levels"/> for every profile and seed, <paramref name="jobs"/>
    /// at a time, each on its own game instance; <paramref name="progress"/> hears of each level played (from
    /// worker threads). The results come back ordered by profile, level and seed, whatever finished first.
    /// </summary>
    public static List<LevelRun> PlayAll(int levels, int seeds, IReadOnlyList<PilotProfile> profiles, int jobs, Action<LevelRun>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(profiles);
        var work = new List<(PilotProfile Profile, int Seed)>();
        foreach (var p in profiles)
        {
            for (var seed = 1; seed <= seeds; seed++)
            {
                work.Add((p, seed));
            }
        }

        var results = new List<LevelRun>[work.Count];
        Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, i =>
        {
            results[i] = Playthrough(levels, work[i].Profile, work[i].Seed, progress);
        });

        var all = new List<LevelRun>();
        foreach (var r in results)
        {
            all.AddRange(r);
        }

        all.Sort(static (a, b) => a.Profile != b.Profile ? a.Profile.CompareTo(b.Profile) : a.Level != b.Level ? a.Level.CompareTo(b.Level) : a.Seed.CompareTo(b.Seed));
        return all;
    }

    private static double Money() => CurrencyManager.HasInstance ? CurrencyManager.GetAmount(CurrencyType.Money) : 0d;

    private readonly record struct Attempt(int Level, double Start, int Kills, int Heads, float Damage, double Money, int Upgrades);
}
