using Engine;

namespace Game;

/// <summary>
/// The wave progress of the heads-up display: a bar of the waves cleared out of the level's waves (the wave
/// counter above it names the wave being played). Reads the enemy manager each frame and moves the bar only
/// when a count changed: at once for a new level attempt, eased when a wave is cleared.
/// </summary>
public sealed class WaveProgressUI : Component
{
    internal ProgressBar? bar;

    private EnemyManager? shownFor;
    private int shownCleared = -1;
    private int shownCount = -1;

    public override void Update()
    {
        if (!EnemyManager.HasInstance || bar is null)
        {
            return;
        }

        var manager = EnemyManager.Instance;
        var count = manager.WaveCount;
        var cleared = System.Math.Min(manager.ClearedWaveCount, count);
        var fresh = !ReferenceEquals(manager, shownFor) || count != shownCount;
        if (!fresh && cleared == shownCleared)
        {
            return;
        }

        bar.SetPercent(count > 0 ? cleared / (float)count : 0f, fresh);
        shownFor = manager;
        shownCleared = cleared;
        shownCount = count;
    }
}
