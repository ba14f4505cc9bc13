using Engine;

namespace Game;

/// <summary>The walkable area of a level: the floor with its solid cover cut out.</summary>
public static class LevelNavigation
{
    public static void Build(GameObject root, LevelLayout layout)
    {
        _ = root;
        _ = layout;
    }
}
