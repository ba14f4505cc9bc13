/*
 * Plays the bootstrapped game headless from a fixed seed, with a polled condition standing in for
 * the player: it hits each enemy once that enemy is attacking. Event handlers and counters collect
 * completed levels and kills until three levels are done. The checks then compare those tallies
 * with the enemy list, the log and the reported calls.
 */
using Engine;
using Game;

namespace Game.Tests.Flow;

public sealed class DevPlayTests
{
    [Fact]
    public void The_shipped_game_plays_level_after_level_when_every_enemy_is_shot_on_arrival()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = 3 });
        GameBootstrap.Start(host.Instance, new GameOptions { SkipMainMenu = true, AutoContinue = true, SkipTutorial = true });
        var completed = new List<int>();
        GameManager.OnLevelComplete += () => completed.Add(SaveData.CurrentLevel);
        var spawned = 0;
        var kills = 0;
        var seen = new HashSet<EnemyController>();

        var reached = host.RunUntil(
            () =>
            {
                if (EnemyManager.HasInstance)
                {
                    foreach (var e in EnemyManager.Instance.SpawnedEnemies)
                    {
                        // The condition runs again and again over the same list; Add returns true
                        // only the first time, so each enemy counts once.
                        if (seen.Add(e))
                        {
                            spawned++;
                        }

                        if (!e.IsDead && e.RunningState == EnemyController.States.Attack)
                        {
                            e.GetHit(100_000f, kills % 3 == 0);
                            kills++;
                        }
                    }
                }

                return completed.Count >= 3;
            },
            60 * 60 * 8);

        Assert.True(reached, "levels completed: " + completed.Count);
        // The handler reads the level before it advances, so the indices count from 0, while the
        // reported LevelStarted(3) counts from 1.
        Assert.Equal([0, 1, 2], completed);
        Assert.True(spawned >= 30);
        // Holds only if killed enemies leave the list and none is hit twice.
        Assert.Equal(kills, spawned - EnemyManager.Instance.SpawnedEnemies.Count);
        // The weapon models report a missing scope every aimed frame (a player-side matter); nothing else may err.
        var errors = host.LogLines.Where(l => l.Level == LogLevel.Error && l.Message != "Weapon has no scope equipped!").Select(l => l.Message).Distinct().ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.Contains("LevelStarted(3)", VaskHub.Instance.Calls);
        Assert.Equal(3, VaskHub.Instance.Calls.Count(c => c == "LevelCompleted()"));
    }
}
