using System.Collections;
using Engine;
using RoutineWait = Engine.Wait;

namespace Game;

/// <summary>
/// Plays the wave list the level manager loaded: sends each wave's enemies at their moments to random
/// eligible spawn points with free eligible target points, waits until the wave is gone, runs the pause
/// between waves and completes the level after the last one. Lives in "GameScene".
/// </summary>
public sealed partial class EnemyManager : MonoSingleton<EnemyManager>
{
    /// <summary>Enemy templates; for each type the first one whose type matches is used.</summary>
    internal List<EnemyController> allEnemyPrefabs = new();

    /// <summary>Every enemy of this attempt from its spawn until its death routine starts, in spawn order.</summary>
    internal List<EnemyController> spawnedEnemies = new();

    /// <summary>False while a wave or its pause runs; true once the battle chest sequence has finished.</summary>
    public bool WillSendNextWave;

    /// <summary>Free copies of each pooled effect made ready behind the menu (impacts, bullets): a wave's takes then find one.</summary>
    private const int SparePooledCopies = 12;

    private readonly List<(GameObject Root, int Count)> toPrepare = new();
    private bool preparing;
    private Func<bool>? waveCleared;
    private Func<bool>? nextWaveReady;

    /// <summary>Enemies now in the wave (spawned and not yet in their death routine).</summary>
    public IReadOnlyList<EnemyController> SpawnedEnemies => spawnedEnemies;

    /// <summary>The wave now being played (0-based), or -1 before the first one.</summary>
    public int CurrentWaveIndex { get; private set; } = -1;

    /// <summary>Waves of this level whose enemies are all gone.</summary>
    public int ClearedWaveCount { get; private set; }

    /// <summary>Waves in the loaded wave list (0 when none is loaded).</summary>
    public int WaveCount => LevelManager.Instance?.LoadedWaveData?.Waves?.Count ?? 0;

    /// <summary>True from <see cref="Init"/> until the level is completed.</summary>
    public bool IsSequenceRunning { get; private set; }

    /// <summary>Starts the wave sequence; a first moment at time 0 spawns inside this call.</summary>
    public void Init()
    {
        while (PrepareNextCopy())
        {
        }

        preparing = false;

        SubscribeToBattleChests();
        IsSequenceRunning = true;
        StartRoutine(SpawnRoutine());
    }

    /// <summary>
    /// Plans, at the level's load, a ready copy of each enemy template for every enemy the level's waves send
    /// (copies left from an earlier attempt count toward the number), so a wave's arrival hands out copies
    /// instead of building them in play. The copies are built one a frame while the menu shows, and whatever
    /// is left when play starts is built then, before the first wave; the level's navigation graphs for the
    /// enemies' sizes are built first. After the enemies, the menu frames also give each pooled effect its
    /// spare copies.
    /// </summary>
    public void PrepareForLevel()
    {
        toPrepare.Clear();
        preparing = true;
        var waves = LevelManager.Instance?.LoadedWaveData?.Waves;
        if (waves is null)
        {
            return;
        }

        Span<int> perType = stackalloc int[8];
        for (var w = 0; w < waves.Count; w++)
        {
            var moments = waves[w].Moments;
            for (var m = 0; m < moments.Count; m++)
            {
                var enemies = moments[m].Enemies;
                for (var e = 0; e < enemies.Count; e++)
                {
                    var t = (int)enemies[e];
                    if (t >= 0 && t < perType.Length)
                    {
                        perType[t]++;
                    }
                }
            }
        }

        // Room for every enemy of the level at once, so sending one never grows the list in play.
        var total = 0;
        for (var t = 0; t < perType.Length; t++)
        {
            total += perType[t];
        }

        spawnedEnemies.EnsureCapacity(total);
        Transform.ReserveChildren(Transform.ChildCount + total);
        var area = LevelManager.Instance?.LoadedLevel?.GetComponentInChildren<NavigationArea>(true);
        area?.PrepareGraph(0f);
        for (var t = 0; t < perType.Length; t++)
        {
            if (perType[t] > 0 && FindPrefab((EnemyType)t) is { } prefab && prefab.GameObject.Transform.Parent is null)
            {
                toPrepare.Add((prefab.GameObject, perType[t]));

                // The navigation graph of the enemy's size, which its first path would otherwise build in play.
                if (area is not null && prefab.GetComponentInChildren<NavAgent>(true) is { } agent)
                {
                    area.PrepareGraph(agent.Radius);
                }
            }
        }
    }

    /// <summary>Builds one planned copy (between the level's load and its start); false when none is left.</summary>
    internal bool PrepareNextCopy()
    {
        while (toPrepare.Count > 0)
        {
            var (root, count) = toPrepare[^1];
            var ready = EngineObject.PreparedCopies(root);
            if (ready < count)
            {
                EngineObject.PrepareCopies(root, ready + 1);
                return true;
            }

            toPrepare.RemoveAt(toPrepare.Count - 1);
        }

        return false;
    }

    public override void Update()
    {
        // Only behind the menu (or an end panel): frames of play are left alone.
        if (preparing && !IsSequenceRunning && (!GameManager.HasInstance || GameManager.CurrentState != GameStates.Gameplay))
        {
            preparing = PrepareNextCopy() || (ObjectPooler.HasInstance && ObjectPooler.Instance.SpawnSpare(SparePooledCopies));
        }
    }

    /// <summary>Creates one enemy at a random spawn point of its type, holding <paramref name="target"/>.</summary>
    public EnemyController? SpawnEnemy(EnemyController enemyPrefab, TargetPoint target)
    {
        var level = LevelManager.Instance?.LoadedLevel;
        var spawn = level?.GetSpawnPoint(enemyPrefab.Type);
        if (spawn is null)
        {
            Owner.Log.Error("No spawn point accepts " + enemyPrefab.Type.ToString() + " in this level; the enemy is not sent.", this);
            return null;
        }

        var enemy = EngineObject.Instantiate(enemyPrefab, Transform);
        enemy.SetPosition(spawn.Transform.Position);
        enemy.currentTarget = target;
        target.IsOccupied = true;
        spawnedEnemies.Add(enemy);
        return enemy;
    }

    /// <summary>The enemy leaves the wave (called when its death routine starts).</summary>
    public void EnemyKilled(EnemyController enemy) => spawnedEnemies.Remove(enemy);

    /// <summary>A new list of the wave's enemies that are not dead, in spawn order.</summary>
    public static List<EnemyController> GetAllAliveEnemies()
    {
        var result = new List<EnemyController>();
        var manager = Instance;
        if (manager is null)
        {
            return result;
        }

        var list = manager.spawnedEnemies;
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].IsDead)
            {
                result.Add(list[i]);
            }
        }

        return result;
    }

    /// <summary>The battle chest sequence has finished: the next wave may come.</summary>
    public void OnChestRoutineFinish() => WillSendNextWave = true;

    /// <summary>The first template of a type, or null.</summary>
    internal EnemyController? FindPrefab(EnemyType type)
    {
        for (var i = 0; i < allEnemyPrefabs.Count; i++)
        {
            if (allEnemyPrefabs[i].Type == type)
            {
                return allEnemyPrefabs[i];
            }
        }

        return null;
    }

    private IEnumerator SpawnRoutine()
    {
        var data = LevelManager.Instance?.LoadedWaveData;
        var waves = data?.Waves;
        if (waves is null)
        {
            Owner.Log.Error("No wave list is loaded for this level; there are no waves to play.", this);
        }
        else
        {
            for (var w = 0; w < waves.Count; w++)
            {
                var wave = waves[w];
                CurrentWaveIndex = w;
                WillSendNextWave = false;
                // The wave itself, inline rather than a nested routine: a nested one would be a new
                // enumerator at each wave's start, in play.
                var clock = 0d;
                var moments = wave.Moments;
                waveCleared ??= () => spawnedEnemies.Count == 0;
                while (true)
                {
                    for (var m = 0; m < moments.Count; m++)
                    {
                        var moment = moments[m];

                        // Kept in double: a float sum of 1/60 s frames falls just short of whole seconds and
                        // would send a moment at 3 s one frame late.
                        while (clock < moment.Time)
                        {
                            clock += Owner.Time.DeltaTime;
                            yield return null;
                        }

                        var enemies = moment.Enemies;
                        for (var e = 0; e < enemies.Count; e++)
                        {
                            var type = enemies[e];
                            var target = LevelManager.Instance?.LoadedLevel?.GetTargetPoint(type);
                            while (target is null)
                            {
                                yield return RoutineWait.Seconds(1f);
                                target = LevelManager.Instance?.LoadedLevel?.GetTargetPoint(type);
                            }

                            var prefab = FindPrefab(type);
                            if (prefab is null)
                            {
                                Owner.Log.Error("No enemy template of type " + type.ToString() + "; the enemy is not sent.", this);
                                continue;
                            }

                            SpawnEnemy(prefab, target);
                        }
                    }

                    yield return RoutineWait.Until(waveCleared);

                    // While the tutorial is unfinished a cleared wave comes back at once.
                    if (TutorialManager.IsTutorialFinished || TutorialManager.CurrentStep > TutorialSteps.EagleEye)
                    {
                        break;
                    }
                }
                ClearedWaveCount = w + 1;
                yield return RoutineWait.Seconds(1f);

                // A lost level ends here: bullets still in flight or the Eagle Eye shots can clear the
                // wave after the player died, and that must not bring the chests or complete the level.
                if (GameManager.CurrentState == GameStates.GameOver)
                {
                    IsSequenceRunning = false;
                    yield break;
                }

                var player = GameManager.Instance?.Player;
                player?.SetHolstered(true);
                if (w == waves.Count - 1)
                {
                    break;
                }

                player?.SetLookAtChest(true);
                HUDManager.Disappear();
                yield return RoutineWait.Seconds(0.5f);
                ShowBattleChests();
                nextWaveReady ??= () => WillSendNextWave;
                yield return RoutineWait.Until(nextWaveReady);
                CameraManager.ChangeCamera(CameraType.Gameplay);
                player?.SetLookAtChest(false);
                if (WeaponDatabase.HasInstance)
                {
                    player?.EquipWeapon(WeaponDatabase.GetCurrentWeapon());
                }
                yield return RoutineWait.Seconds(1f);
                player?.SetHolstered(false);
                HUDManager.Appear();
            }
        }

        IsSequenceRunning = false;
        GameManager.LevelCompleted();
    }
}
