using Engine;

namespace Game;

/// <summary>The persisted progress of the player: the zero-based number of the level to play.</summary>
public static class SaveData
{
    public const string CurrentLevelKey = "CurrentLevel";

    /// <summary>Zero-based; shown to the player and sent to analytics as <c>CurrentLevel + 1</c>. 0 on a fresh install.</summary>
    public static int CurrentLevel
    {
        get => GameInstance.Current.Prefs.GetInt(CurrentLevelKey, 0);
        set => GameInstance.Current.Prefs.SetInt(CurrentLevelKey, value);
    }
}
