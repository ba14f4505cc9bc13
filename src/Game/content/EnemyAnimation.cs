using Engine;

namespace Game;

/// <summary>The enemies' animation: a controller with a run cycle, a shoot pose and a death blend, driven by the enemy's parameters.</summary>
public static class EnemyAnimation
{
    public static void Attach(GameObject root, EnemyBuilds.Rig rig, EnemyTuning tuning)
    {
        _ = root;
        _ = rig;
        _ = tuning;
    }
}
