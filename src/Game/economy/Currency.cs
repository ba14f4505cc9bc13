using Engine;

namespace Game;

/// <summary>
/// One currency as authored: its type (which names its preference keys), the three carrier templates that fly
/// it to a counter, and the one-time start amount of a fresh install. The stored amount lives in the
/// preference store under "Currency" + the type's name, as a double in text.
/// </summary>
public sealed class Currency
{
    public CurrencyType CurrencyType;
    public CurrencyFlow? CurrencyFlowPrefab;
    public CurrencyFlowObject? CurrencyFlowObjectPrefab;
    public CurrencyFlowParticle? CurrencyFlowParticlePrefab;
    internal bool addStartAmount;
    internal double startAmount;

    /// <summary>The positive amounts stored without a sender since the manager was created.</summary>
    public double SessionAmount;

    private string? amountKey;

    // An amount stored while a wave is fought, not yet written to the preference store (see Amount).
    private double heldAmount;
    private bool holding;

    /// <summary>Pool key of the sprite carrier: the name of its template.</summary>
    public string CurrencyFlowName { get; set; } = string.Empty;

    /// <summary>Pool key of the pickup carrier.</summary>
    public string CurrencyFlowObjectName { get; set; } = string.Empty;

    /// <summary>Pool key of the particle carrier.</summary>
    public string CurrencyFlowParticleName { get; set; } = string.Empty;

    /// <summary>"Currency" followed by the type's name: "CurrencyMoney".</summary>
    public string AmountKey => amountKey ??= "Currency" + CurrencyType.ToString();

    /// <summary>The key that marks the start amount as granted: "CurrencyMoneyisStart".</summary>
    public string AmountStartKey => AmountKey + "isStart";

    /// <summary>
    /// The stored amount (0 when none is stored). Writing stores it and raises nothing. While a wave is fought
    /// (<see cref="CurrencyManager.HoldsWrites"/>) the amount is kept here and reaches the preference store
    /// when the wave's last enemy is gone, the manager goes or the preferences are saved: a pickup's
    /// arrival then makes no text and no file write in the frame. Reads see the kept amount at once.
    /// </summary>
    public double Amount
    {
        get => holding ? heldAmount : QNPlayerPrefs.GetDouble(AmountKey, 0d);
        set
        {
            if (CurrencyManager.HoldsWrites)
            {
                heldAmount = value;
                holding = true;
                return;
            }

            holding = false;
            QNPlayerPrefs.SetDouble(AmountKey, value);
        }
    }

    /// <summary>True while an amount stored in a wave waits to be written to the preference store.</summary>
    public bool IsHeld => holding;

    /// <summary>Writes a kept amount to the preference store (nothing when none is kept).</summary>
    internal void WriteHeld()
    {
        if (holding)
        {
            holding = false;
            QNPlayerPrefs.SetDouble(AmountKey, heldAmount);
        }
    }

    /// <summary>Sets the pool keys from the templates' names (blank for a missing template).</summary>
    internal void NameCarriers()
    {
        CurrencyFlowName = NameOf(CurrencyFlowPrefab);
        CurrencyFlowObjectName = NameOf(CurrencyFlowObjectPrefab);
        CurrencyFlowParticleName = NameOf(CurrencyFlowParticlePrefab);
    }

    private static string NameOf(Component? template) => template is null ? string.Empty : template.GameObject.Name;
}
