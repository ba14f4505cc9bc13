namespace Game;

/// <summary>The upgrade buttons of a menu. Appearing initialises them (the first time only); it has no fade of its own.</summary>
public sealed class UiQuarroUpgradePanel : UiElement
{
    internal List<UiQuarroUpgradeButton> upgradeButtons = new();

    public IReadOnlyList<UiQuarroUpgradeButton> UpgradeButtons => upgradeButtons;

    public override void Appear(bool isInstant, float duration) => Initialize();

    public void Initialize()
    {
        for (var i = 0; i < upgradeButtons.Count; i++)
        {
            upgradeButtons[i].Initialize();
        }
    }

    public void ToggleUpgradeButtons(bool state)
    {
        for (var i = 0; i < upgradeButtons.Count; i++)
        {
            upgradeButtons[i].GameObject.SetActive(state);
        }
    }

    /// <summary>True when at least one button's upgrade is offered at the saved game level.</summary>
    public bool CheckIfUpgradesWillActive()
    {
        for (var i = 0; i < upgradeButtons.Count; i++)
        {
            var upgrade = QuarroUpgradeManager.GetUpgrade(upgradeButtons[i].upgradeType);
            if (upgrade is not null && SaveData.CurrentLevel >= upgrade.availableAtLevel)
            {
                return true;
            }
        }

        return false;
    }
}
