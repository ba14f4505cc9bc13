namespace Game;

/// <summary>The game's currencies; the value is also the index of the currency in the manager's list.</summary>
public enum CurrencyType
{
    Money = 0,
    Coin = 1,
    Diamond = 2,
}

/// <summary>What an on-screen counter shows.</summary>
public enum CurrencyPanelType
{
    /// <summary>The stored amount, kept up to date while the counter is enabled.</summary>
    Regular = 0,

    /// <summary>The stored amount, read once when the counter is enabled.</summary>
    TotalCoin = 1,

    /// <summary>What was earned since the level was loaded, read when the counter is enabled.</summary>
    LevelEndCoin = 2,
}

/// <summary>How a <see cref="CurrencyPanelType.Regular"/> counter reacts to a change.</summary>
public enum CurrencyAnimationType
{
    Instant = 0,
    Animated = 1,

    /// <summary>Amounts announced with a sender first fly from the sender to the counter, which stores them on arrival.</summary>
    Flow = 2,
}

/// <summary>The kind of carrier that flies an announced amount to its counter.</summary>
public enum CurrencyFlowObjectType
{
    UiSprite = 0,
    GameObject = 1,
    Particle = 2,
}
