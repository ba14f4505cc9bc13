using Engine;
using Game;

namespace Desktop.Balance;

/// <summary>One level played once by the pilot: how it went.</summary>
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
    double MeanReactionSeconds)
{
    /// <summary>Share of kills that were head shots (0 without kills).</summary>
    public double HeadshotShare => Kills == 0 ? 0d : HeadshotKills / (double)Kills;
}

/// <summary>
/// Plays one level headless from a fresh game: the level chosen with <c>--level</c> (level 1 with its
/// tutorial, as a new player meets it; later levels with the tutorial done), straight into play, the pilot of
/// one profile and seed at the controls, until the level is completed or lost. Preferences stay in memory.
/// </summary>
public static class BalanceRunner
{
    /// <summary>Game time a level may take before the run is counted as stuck (and lost).</summary>
    public const double TimeLimitSeconds = 15 * 60;

    public static LevelRun Play(int level, PilotProfile profile, int seed)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, ScreenWidth = DesktopOptions.DefaultWidth, ScreenHeight = DesktopOptions.DefaultHeight });
        var game = host.Instance;
        var pilot = new AutoplayPilot(game, AutoplayOptions.For(profile, seed), host.InputScript);
        game.Input.Backend = pilot;
        GameBootstrap.Start(game, new GameOptions { Level = level, SkipTutorial = level > 1, SkipMainMenu = true, Seed = seed });
        var started = -1.0;
        var limit = (int)(TimeLimitSeconds * 60);
        var state = GameStates.LoadingLevel;
        for (var frame = 0; frame < limit; frame++)
        {
            host.Step();
            state = GameManager.HasInstance ? GameManager.CurrentState : GameStates.LoadingLevel;
            if (started < 0 && state == GameStates.Gameplay)
            {
                started = game.Time.Time;
            }

            if (state is GameStates.LevelCompleted or GameStates.GameOver)
            {
                break;
            }
        }

        var won = state == GameStates.LevelCompleted;
        var timedOut = state is not (GameStates.LevelCompleted or GameStates.GameOver);
        var tally = PlayTally.Of(game);
        var inLessons = state == GameStates.GameOver && !TutorialManager.IsTutorialFinished;
        var seconds = started < 0 ? 0d : game.Time.Time - started;
        game.Quit();
        return new LevelRun(profile, level, seed, won, timedOut, seconds, tally.DamageTaken, tally.Kills, tally.HeadshotKills, inLessons, pilot.MeanReactionSeconds);
    }

    /// <summary>
    /// Plays every level of 1..<paramref name="levels"/> for every profile and seed, <paramref name="jobs"/>
    /// at a time, each on its own game instance; <paramref name="progress"/> hears of each finished run (from
    /// worker threads). The results come back in a fixed order (profile, level, seed) whatever finished first.
    /// </summary>
    public static List<LevelRun> PlayAll(int levels, int seeds, IReadOnlyList<PilotProfile> profiles, int jobs, Action<LevelRun>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(profiles);
        var work = new List<(PilotProfile Profile, int Level, int Seed)>();
        foreach (var p in profiles)
        {
            for (var level = 1; level <= levels; level++)
            {
                for (var seed = 1; seed <= seeds; seed++)
                {
                    work.Add((p, level, seed));
                }
            }
        }

        var results = new LevelRun[work.Count];

        // The longest levels first, so the last runs do not leave cores idle.
        var order = new int[work.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) => work[b].Level != work[a].Level ? work[b].Level.CompareTo(work[a].Level) : a.CompareTo(b));
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, i =>
        {
            var (p, level, seed) = work[i];
            var run = Play(level, p, seed);
            results[i] = run;
            progress?.Invoke(run);
        });
        return [.. results];
    }
}
