using static Game.QuarroUpgrade;

namespace Game;

/// <summary>
/// The main menu's reminder nudges: whenever the menu appears, money is stored or a level is bought, each
/// upgrade button's badge wobbles if a level could be bought now, and hides otherwise.
/// </summary>
public sealed class UpgradeReminders : UiElement
{
    internal UiQuarroUpgradePanel? panel;

    private Action<CurrencyType?>? onStored;
    private Action<UpgradeType>? onUpgrade;

    public override void Appear(bool isInstant, float duration) => Check();

    public override void OnEnable()
    {
        onStored ??= _ => Check();
        onUpgrade ??= _ => Check();
        CurrencyManager.OnCurrencyValueChanged += onStored;
        QuarroUpgradeManager.OnUpgrade += onUpgrade;
    }

    public override void OnDisable()
    {
        if (Owner.IsQuitting)
        {
            return;
        }

        CurrencyManager.OnCurrencyValueChanged -= onStored;
        QuarroUpgradeManager.OnUpgrade -= onUpgrade;
    }

    private void Check()
    {
        if (panel is null || !QuarroUpgradeManager.HasInstance)
        {
            return;
        }

        var buttons = panel.UpgradeButtons;
        for (var i = 0; i < buttons.Count; i++)
        {
            buttons[i].CheckIfRemindToUpgrade();
        }
    }
}
