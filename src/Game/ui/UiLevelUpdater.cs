using System.Globalization;
using Engine.UI;

namespace Game;

/// <summary>The level caption: the saved level counted from 1, as "Level {0}" (or the bare number).</summary>
public sealed class UiLevelUpdater : UiElement
{
    public const string LevelFormat = "Level {0}";

    internal Text? levelText;
    internal bool addLevelText = true;

    public override void OnEnable() => Refresh();

    /// <summary>Writes the caption for the saved level.</summary>
    public void Refresh()
    {
        if (levelText is null)
        {
            return;
        }

        var shown = SaveData.CurrentLevel + 1;
        levelText.Value = addLevelText
            ? string.Format(CultureInfo.InvariantCulture, LevelFormat, shown)
            : shown.ToString(CultureInfo.InvariantCulture);
    }
}
