using Engine;

namespace Game;

/// <summary>
/// Chooses, for the saved level number, which level template to create and which wave list to play.
/// Levels play once in authored order; past the last entry the range from <see cref="repeatIndex"/> to
/// the end repeats for ever. The level list and the wave-list list are mapped independently.
/// </summary>
public sealed class LevelManager : MonoSingleton<LevelManager>
{
    /// <summary>First list position of the range that repeats once the player is past the last entry.</summary>
    internal int repeatIndex;

    internal List<Template> allLevels = new();

    internal List<EnemyWaveData> allLevelWaveDatas = new();

    internal Level? loadedLevel;

    /// <summary>The wave list chosen for this attempt (the authored data itself, not a copy), or null.</summary>
    public EnemyWaveData? LoadedWaveData;

    private int levelIndex;

    /// <summary>The list position chosen last by <see cref="Create"/> (the wave-list one when both ran).</summary>
    public int LevelIndex => levelIndex;

    /// <summary>The level created for this attempt, or null.</summary>
    public Level? LoadedLevel => loadedLevel;

    /// <summary>Creates the level copy and picks the wave list for <see cref="SaveData.CurrentLevel"/>.</summary>
    public void Create()
    {
        if (allLevels.Count > 0 && loadedLevel is null)
        {
            levelIndex = SelectLevel(SaveData.CurrentLevel, allLevels.Count);
            var copy = EngineObject.Instantiate(allLevels[levelIndex], Transform);
            loadedLevel = copy.GetComponent<Level>();
            if (loadedLevel is null)
            {
                Owner.Log.Error("Level template " + allLevels[levelIndex].Name + " has no Level component on its root.", this);
            }
        }

        if (allLevelWaveDatas.Count > 0 && LoadedWaveData is null)
        {
            levelIndex = SelectLevel(SaveData.CurrentLevel, allLevelWaveDatas.Count);
            LoadedWaveData = allLevelWaveDatas[levelIndex];
        }
    }

    /// <summary>
    /// The list position for a level number: the number itself inside the list, then
    /// <c>repeatIndex + (currentLevel - size) mod (size - repeatIndex)</c>. A negative number (a damaged
    /// save) counts as 0, and a repeat index outside the list is held inside it, so the result is always a
    /// valid position of a non-empty list.
    /// </summary>
    public int SelectLevel(int currentLevel, int size) => SelectPosition(currentLevel, size, repeatIndex);

    /// <summary>The rule of <see cref="SelectLevel"/> for any repeat index (the data checks use it too).</summary>
    public static int SelectPosition(int currentLevel, int size, int repeatIndex)
    {
        if (size <= 0)
        {
            return 0;
        }

        if (currentLevel < 0)
        {
            currentLevel = 0;
        }

        if (currentLevel < size)
        {
            return currentLevel % size;
        }

        var repeat = Math.Clamp(repeatIndex, 0, size - 1);
        return repeat + ((currentLevel - size) % (size - repeat));
    }

    /// <summary>Replaces the wave lists.</summary>
    public void SetLevelWaveDatas(List<EnemyWaveData> data) => allLevelWaveDatas = data;
}
