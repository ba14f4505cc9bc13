using Engine;

namespace Game;

/// <summary>The persisted progress of the player: the zero-based number of the level to play.</summary>
public static class SaveData
{
    public const string CurrentLevelKey = "CurrentLevel";

    /// <summary>The highest level number a player is shown (level numbers count from 1).</summary>
    public const int MaxLevelNumber = 9999;

    /// <summary>
    /// Zero-based; shown to the player and sent to analytics as <c>CurrentLevel + 1</c>. 0 on a fresh install.
    /// A stored value outside 0..<see cref="MaxLevelNumber"/> - 1 (a hand-edited or damaged file) is read as the
    /// nearest level with one warning, so the level shown never wraps or goes negative; setting clamps alike.
    /// </summary>
    public static int CurrentLevel
    {
        get
        {
            var game = GameInstance.Current;
            var stored = game.Prefs.GetInt(CurrentLevelKey, 0);
            var level = Math.Clamp(stored, 0, MaxLevelNumber - 1);
            if (level != stored && game.GetState<Warned>().Once())
            {
                game.Log.Warning("Preference '" + CurrentLevelKey + "' holds " + stored + ", outside 0.." + (MaxLevelNumber - 1) + "; playing level " + (level + 1) + " instead.");
            }

            return level;
        }

        set => GameInstance.Current.Prefs.SetInt(CurrentLevelKey, Math.Clamp(value, 0, MaxLevelNumber - 1));
    }

    private sealed class Warned
    {
        private bool done;

        public bool Once()
        {
            var first = !done;
            done = true;
            return first;
        }
    }
}
