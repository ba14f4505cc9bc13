using System.Globalization;
using Engine;
using Game;
using Xunit.Abstractions;

namespace Game.Tests.Soak;

/// <summary>
/// The shipped game played level after level by the autoplay pilot on a headless host, through the main
/// menu, the chests and the end panels, exactly as a player would. After every reload, at the new level's
/// main menu, the game must hold what a fresh load of that level holds: no extra objects (the pools' own
/// copies aside, and none of those still out), routines or tweens, and no growth of the managed heap.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int Levels = 20;

    /// <summary>Frames one level may take before the run counts as stuck (a level takes 4,000 to 12,000).</summary>
    private const int FramesPerLevel = 60 * 60 * 8;

    /// <summary>Heap growth over the run that still counts as noise.</summary>
    private const long HeapNoise = 2L * 1024 * 1024;

    [Fact]
    public void Twenty_levels_in_a_row_leave_nothing_behind()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = 11, ScreenWidth = 540, ScreenHeight = 960 });
        // The novice loses now and then, so some levels are loaded again and can be compared with their first load.
        var pilot = new AutoplayPilot(host.Instance, AutoplayOptions.For(PilotProfile.Novice, 11), host.InputScript);
        host.Instance.Input.Backend = pilot;
        var errors = new ErrorSink();
        host.Instance.Log.AddSink(errors);
        GameBootstrap.Start(host.Instance, new GameOptions());

        var shots = new List<Checkpoint>();
        GameManager? seen = null;
        for (var played = 0; played < Levels; played++)
        {
            var ready = host.RunUntil(() => AtFreshMainMenu(seen), FramesPerLevel);
            Assert.True(ready, $"level attempt {played + 1} did not reach its main menu\n" + errors);
            seen = GameManager.Instance;
            var shot = Checkpoint.Take(host, played + 1);
            shots.Add(shot);
            output.WriteLine(shot.ToString());

            var ended = host.RunUntil(() => pilot.LevelsEnded > played, FramesPerLevel);
            Assert.True(ended, $"level attempt {played + 1} ({shot.Level}) did not end within {FramesPerLevel} frames\n" + errors);
        }

        output.WriteLine($"won {pilot.LevelsWon}, lost {pilot.LevelsLost} in {host.Time.FrameCount} frames");
        Assert.True(errors.Count == 0, errors.ToString());

        // Compare each load with the first load of the same level once the tutorial is over (the tutorial
        // runs its own routine and shows its own line).
        var baseline = new Dictionary<string, Checkpoint>(StringComparer.Ordinal);
        foreach (var s in shots)
        {
            Assert.True(s.PooledOut == 0, $"{s.Attempt}: {s.PooledOut} pooled copies still out after the reload");
            if (!s.TutorialFinished)
            {
                continue;
            }

            if (!baseline.TryGetValue(s.Level, out var first))
            {
                baseline[s.Level] = s;
                continue;
            }

            Assert.True(s.Objects == first.Objects, $"{s.Attempt} ({s.Level}): {s.Objects} objects outside the pools, {first.Objects} at attempt {first.Attempt}");
            Assert.True(s.Routines == first.Routines, $"{s.Attempt} ({s.Level}): {s.Routines} routines, {first.Routines} at attempt {first.Attempt}");
            Assert.True(s.Tweens == first.Tweens, $"{s.Attempt} ({s.Level}): {s.Tweens} tweens, {first.Tweens} at attempt {first.Attempt}");
            Assert.True(s.Heap <= first.Heap + HeapNoise, $"{s.Attempt} ({s.Level}): heap {s.Heap / 1024} KB, {first.Heap / 1024} KB at attempt {first.Attempt}");
        }

        Assert.True(baseline.Count >= 3, "too few levels were played to compare: " + string.Join(", ", baseline.Keys));
        Assert.True(shots.Exists(s => baseline.TryGetValue(s.Level, out var b) && s.Attempt > b.Attempt), "no level was loaded twice after the tutorial");
    }

    /// <summary>A new level's main menu, its overlay faded away.</summary>
    private static bool AtFreshMainMenu(GameManager? previous)
    {
        if (!GameManager.HasInstance || ReferenceEquals(GameManager.Instance, previous) || GameManager.CurrentState != GameStates.MainMenu)
        {
            return false;
        }

        var overlay = UIManager.HasInstance ? UIManager.Instance.LoadingBlackout : null;
        return overlay is not null && !overlay.IsFading && overlay.cg.Alpha <= 0f;
    }

    private sealed record Checkpoint(int Attempt, string Level, bool TutorialFinished, int Objects, int PoolCopies, int PooledOut, int Routines, int Tweens, long Heap)
    {
        public static Checkpoint Take(HeadlessHost host, int attempt)
        {
            var game = host.Instance;
            var loaded = LevelManager.Instance;
            var level = (loaded.LoadedLevel?.Name ?? "?") + " / " + (loaded.LoadedWaveData?.Name ?? "?");
            var copies = 0;
            var copyObjects = 0;
            var out_ = 0;
            if (ObjectPooler.HasInstance)
            {
                foreach (var copy in ObjectPooler.Instance.PooledObjects)
                {
                    if (!copy.Alive())
                    {
                        continue;
                    }

                    copies++;
                    copyObjects += CountTree(copy.Transform);
                    if (copy.IsActive)
                    {
                        out_++;
                    }
                }
            }

            // A reminder badge wobbles (one endless sequence) on each upgrade the money can buy, and what the
            // money buys differs from attempt to attempt: those are not left behind.
            var badges = new List<UiQuarroUpgradeReminderIndicator>();
            game.Scenes.FindObjectsOfType(badges);
            var wobbling = 0;
            foreach (var badge in badges)
            {
                wobbling += badge.IsPlaying ? 1 : 0;
            }

            return new Checkpoint(
                attempt,
                level,
                TutorialManager.IsTutorialFinished,
                game.Scenes.CountObjects() - copyObjects,
                copies,
                out_,
                game.Routines.Count,
                game.Tweens.ActiveCount - wobbling,
                GC.GetTotalMemory(true));
        }

        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"{Attempt,2} {Level,-32} tutorial {(TutorialFinished ? "done" : "on  ")} objects {Objects,5} pool copies {PoolCopies,4} out {PooledOut} routines {Routines,3} tweens {Tweens,3} heap {Heap / 1024,7} KB");

        private static int CountTree(Transform t)
        {
            var n = 1;
            for (var i = 0; i < t.ChildCount; i++)
            {
                n += CountTree(t.GetChild(i));
            }

            return n;
        }
    }
}
