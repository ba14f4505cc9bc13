using System.Globalization;
using Engine;
using Engine.UI;
using static Game.QuarroUpgrade;

namespace Game;

/// <summary>
/// The button that buys levels of one upgrade. It shows the level and the next price, greys out when the price
/// cannot be paid, reads "MAX" at the last level and shows a lock while the upgrade is not offered yet. Inert
/// until its panel first appears; from then on it follows every stored currency change, every purchase of its
/// type and every game-scene load.
/// </summary>
public sealed class UiQuarroUpgradeButton : Component
{
    internal UpgradeType upgradeType;
    internal bool willUpdateIcon;
    internal GameObject? visual;
    internal Button? button;
    public UiQuarroUpgradeReminderIndicator? UpgradeReminderSc;
    internal GameObject? unlockImage;
    internal Image? iconImage;
    public Sprite? EnabledIcon;
    public Sprite? DisabledIcon;
    internal Text? levelText;
    internal string levelTextFormat = "LV {0}";
    internal Text? priceText;
    internal string priceTextFormat = "{0}";
    internal string currencyOnIcon = string.Empty;
    internal string currencyOffIcon = string.Empty;
    internal QuarroUpgrade? upgrade;
    internal bool isInitialized;

    // What the texts were last made from: a refresh (every stored money change, in play too) formats them
    // again only when the level, the price or the price's look changed.
    private string? shownPrice;
    private double shownPriceValue;
    private int shownPriceLook;
    private string priceOn = string.Empty;
    private string priceOff = string.Empty;
    private double pricesFor = double.NaN;
    private string? shownLevel;
    private int shownLevelValue;

    private Action<CurrencyType?>? onCurrencyValueChange;
    private Action<UpgradeType>? onUpgrade;
    private Action? onGameSceneLoad;
    private Action? onClick;

    /// <summary>Raised after a successful purchase through this button.</summary>
    public event Action? OnUpgradeButtonPressed;

    public QuarroUpgrade? Upgrade => upgrade;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public string levelTextString => string.Format(CultureInfo.CurrentCulture, levelTextFormat, upgrade?.CurrentLevel ?? 0);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public string priceTextString => string.Format(CultureInfo.CurrentCulture, priceTextFormat, upgrade?.CurrentPrice() ?? 0d);

    public override void Awake()
    {
        if (button is not null)
        {
            onClick ??= OnButtonClick;
            button.OnClick.AddListener(onClick);
        }
    }

    /// <summary>Runs once: finds the upgrade, subscribes for the button's lifetime and shows the state.</summary>
    public void Initialize()
    {
        if (isInitialized)
        {
            return;
        }

        upgrade = QuarroUpgradeManager.GetUpgrade(upgradeType);
        onCurrencyValueChange = OnCurrencyValueChange;
        onUpgrade = OnUpgrade;
        onGameSceneLoad = OnGameSceneLoad;
        CurrencyManager.OnCurrencyValueChanged += onCurrencyValueChange;
        QuarroUpgradeManager.OnUpgrade += onUpgrade;
        GameFlowEvents.Current.OnGameSceneLoad += onGameSceneLoad;
        Refresh();
        isInitialized = true;
    }

    public override void OnDestroy()
    {
        if (!isInitialized || Owner.IsQuitting)
        {
            return;
        }

        CurrencyManager.OnCurrencyValueChanged -= onCurrencyValueChange;
        QuarroUpgradeManager.OnUpgrade -= onUpgrade;
        GameFlowEvents.Current.OnGameSceneLoad -= onGameSceneLoad;
    }

    /// <summary>Shows the first state that applies: locked, at the last level, affordable, or not affordable.</summary>
    public void Refresh()
    {
        // The game scene holds the upgrade manager: a button refreshed while it is being replaced looks again.
        upgrade ??= QuarroUpgradeManager.HasInstance ? QuarroUpgradeManager.GetUpgrade(upgradeType) : null;
        if (upgrade is null || !CurrencyManager.HasInstance)
        {
            return;
        }

        if (!upgrade.IsAvailable())
        {
            SetUnavailable();
        }
        else if (!upgrade.CanUpgrade())
        {
            SetMaxLevel();
        }
        else if (upgrade.CanAfford())
        {
            SetAvailable();
        }
        else
        {
            SetCannotAfford();
        }
    }

    public void OnUpgrade(UpgradeType type)
    {
        if (type == upgradeType)
        {
            Refresh();
        }
    }

    public void OnCurrencyValueChange(CurrencyType? type)
    {
        if (type is { } t && upgrade is not null && t == upgrade.currencyType)
        {
            Refresh();
        }
    }

    public void OnGameSceneLoad() => Refresh();

    /// <summary>The purchase: nothing when the price cannot be paid; else spend, raise the level, tell everyone.</summary>
    public void OnButtonClick()
    {
        if (upgrade is null || !upgrade.CanAfford() || !upgrade.CanUpgrade() || !upgrade.IsAvailable())
        {
            return;
        }

        var price = upgrade.CurrentPrice();
        CurrencyManager.CurrencyAdd(-price, upgrade.currencyType);
        upgrade.CurrentLevel++;
        OnUpgradeButtonPressed?.Invoke();
        QuarroUpgradeManager.RaiseOnUpgrade(upgradeType);
    }

    /// <summary>Wobbles the reminder badge when a level could be bought now; hides it otherwise.</summary>
    public void CheckIfRemindToUpgrade()
    {
        if (UpgradeReminderSc is null)
        {
            return;
        }

        if (upgrade is not null && upgrade.CanAfford() && upgrade.CanUpgrade() && upgrade.IsAvailable())
        {
            UpgradeReminderSc.GameObject.SetActive(true);
            UpgradeReminderSc.PlayReminderAnimation();
        }
        else
        {
            UpgradeReminderSc.GameObject.SetActive(false);
        }
    }

    public void SetUnavailable()
    {
        visual?.SetActive(false);
        unlockImage?.SetActive(true);
        if (button is not null)
        {
            button.Interactable = false;
        }
    }

    public void SetMaxLevel()
    {
        SetEnabled(false);
        UpdatePriceText(false, true);
        UpdateLevelText();
    }

    public void SetCannotAfford()
    {
        SetEnabled(false);
        UpdatePriceText(false, false);
        UpdateLevelText();
    }

    public void SetAvailable()
    {
        SetEnabled(true);
        UpdatePriceText(true, false);
        UpdateLevelText();
    }

    public void SetEnabled(bool isOn)
    {
        visual?.SetActive(true);
        unlockImage?.SetActive(false);
        if (button is not null)
        {
            button.Interactable = isOn;
        }

        if (willUpdateIcon && iconImage is not null)
        {
            iconImage.Sprite = isOn ? EnabledIcon : DisabledIcon;
        }
    }

    public void UpdatePriceText(bool isOn, bool isMax)
    {
        if (priceText is null)
        {
            return;
        }

        var price = upgrade?.CurrentPrice() ?? 0d;
        var look = isMax ? 2 : (isOn ? 1 : 0);
        if (shownPrice is null || !string.Equals(priceText.Value, shownPrice, StringComparison.Ordinal) || look != shownPriceLook || !price.Equals(shownPriceValue))
        {
            if (!price.Equals(pricesFor))
            {
                // Both looks of a new price at once: money arriving in play may make it affordable.
                var text = priceTextString;
                priceOn = text + currencyOnIcon;
                priceOff = text + currencyOffIcon;
                pricesFor = price;
            }

            shownPrice = isMax ? "MAX" : (isOn ? priceOn : priceOff);
            shownPriceValue = price;
            shownPriceLook = look;
            priceText.Value = shownPrice;
        }
    }

    public void UpdateLevelText()
    {
        if (levelText is null)
        {
            return;
        }

        var level = upgrade?.CurrentLevel ?? 0;
        if (shownLevel is null || !string.Equals(levelText.Value, shownLevel, StringComparison.Ordinal) || level != shownLevelValue)
        {
            shownLevel = levelTextString;
            shownLevelValue = level;
            levelText.Value = shownLevel;
        }
    }
}
