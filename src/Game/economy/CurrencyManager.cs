using Engine;

namespace Game;

/// <summary>
/// The store of currency amounts. An amount announced with a sender is only announced: a carrier flies it to
/// the counter and stores it on arrival. An amount without a sender is stored at once. Also grants the
/// one-time start amount of a fresh install and counts what was earned since this manager was created (one
/// level attempt: it lives in the game scene).
/// </summary>
public sealed class CurrencyManager : MonoSingleton<CurrencyManager>
{
    /// <summary>Authored: the currency behind <see cref="Amount"/> and <see cref="SessionAmount"/>.</summary>
    public CurrencyType DefaultCurrencyType;

    /// <summary>Authored: entry i is the currency whose type has value i.</summary>
    internal List<Currency> allCurrencies = new();

    /// <summary>Every announced change: sender (or none), amount, carrier kind, currency.</summary>
    public static event Action<Transform?, double, CurrencyFlowObjectType, CurrencyType>? OnCurrencyChange
    {
        add => Events.OnCurrencyChange += value;
        remove => Events.OnCurrencyChange -= value;
    }

    /// <summary>Every stored change, with its currency.</summary>
    public static event Action<CurrencyType?>? OnCurrencyValueChanged
    {
        add => Events.OnCurrencyValueChanged += value;
        remove => Events.OnCurrencyValueChanged -= value;
    }

    /// <summary>The stored amount of the default currency. Writing stores it without raising any event.</summary>
    public static double Amount
    {
        get => instance?.amount ?? 0d;
        set
        {
            if (Instance is { } m)
            {
                m.amount = value;
            }
        }
    }

    /// <summary>What the default currency earned since the manager was created.</summary>
    public static double SessionAmount
    {
        get => instance?.sessionAmount ?? 0d;
        set
        {
            if (Instance is { } m)
            {
                m.sessionAmount = value;
            }
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public int defaultCurrencyTypeID => (int)DefaultCurrencyType;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public double amount
    {
        get => Find(DefaultCurrencyType)?.Amount ?? 0d;
        set
        {
            if (Find(DefaultCurrencyType) is { } c)
            {
                c.Amount = value;
            }
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public double sessionAmount
    {
        get => Find(DefaultCurrencyType)?.SessionAmount ?? 0d;
        set
        {
            if (Find(DefaultCurrencyType) is { } c)
            {
                c.SessionAmount = value;
            }
        }
    }

    private static CurrencyEvents Events => GameInstance.Current.GetState<CurrencyEvents>();

    private Action? writeHeld;

    /// <summary>
    /// True while a wave is fought (play, with enemies out): stored amounts are kept in memory and written to
    /// the preferences once the wave's last enemy is gone, so the money of a kill costs no garbage and no disk
    /// write in a wave frame. A quit writes them first (see <see cref="Engine.PreferenceStore.Saving"/>).
    /// </summary>
    public static bool HoldsWrites =>
        GameManager.HasInstance && GameManager.CurrentState == GameStates.Gameplay
        && EnemyManager.HasInstance && EnemyManager.Instance.SpawnedEnemies.Count > 0;

    public override void Awake()
    {
        base.Awake();
        writeHeld ??= WriteHeld;
        Owner.Prefs.Saving += writeHeld;
        var freshInstall = SaveData.CurrentLevel == 0;
        var prefs = Owner.Prefs;
        for (var i = 0; i < allCurrencies.Count; i++)
        {
            var c = allCurrencies[i];
            c.NameCarriers();
            c.SessionAmount = 0d;
            if (freshInstall && c.addStartAmount && prefs.GetInt(c.AmountStartKey, 0) != 1)
            {
                prefs.SetInt(c.AmountStartKey, 1);
                c.Amount = c.startAmount;
            }
        }
    }

    /// <summary>Once the wave is over, what it stored is written to the preferences.</summary>
    public override void Update()
    {
        if (!HoldsWrites)
        {
            WriteHeld();
        }
    }

    public override void OnDestroy()
    {
        WriteHeld();
        if (writeHeld is not null)
        {
            Owner.Prefs.Saving -= writeHeld;
        }
    }

    /// <summary>Writes every amount kept during a wave to the preference store.</summary>
    public void WriteHeld()
    {
        for (var i = 0; i < allCurrencies.Count; i++)
        {
            allCurrencies[i].WriteHeld();
        }
    }

    /// <summary>The stored amount of a currency (0 without a manager or an entry).</summary>
    public static double GetAmount(CurrencyType type) => Instance?.Find(type)?.Amount ?? 0d;

    /// <summary>What a currency earned since the manager was created.</summary>
    public static double GetSessionAmount(CurrencyType type) => Instance?.Find(type)?.SessionAmount ?? 0d;

    /// <summary>Stores at once (a negative amount spends).</summary>
    public static void CurrencyAdd(double amount, CurrencyType currencyType) => Instance?.AddAmount(amount, currencyType, null, CurrencyFlowObjectType.UiSprite);

    /// <summary>Announces an amount that an interface sprite flies from the sender; stored on arrival.</summary>
    public static void CurrencyAddFlow(double amount, Transform senderPos, CurrencyType currencyType) => Instance?.AddAmount(amount, currencyType, senderPos, CurrencyFlowObjectType.UiSprite);

    /// <summary>Announces an amount that the pickup on the sender carries; stored on arrival.</summary>
    public static void CurrencyAddObject(double amount, Transform senderPos, CurrencyType currencyType) => Instance?.AddAmount(amount, currencyType, senderPos, CurrencyFlowObjectType.GameObject);

    /// <summary>Announces an amount that the particle burst on the sender carries; stored unit by unit on arrival.</summary>
    public static void CurrencyAddParticle(double amount, Transform senderPos, CurrencyType currencyType) => Instance?.AddAmount(amount, currencyType, senderPos, CurrencyFlowObjectType.Particle);

    public static CurrencyFlow? GetCurrencyFlow(CurrencyType type) =>
        Instance?.Find(type) is { } c ? ObjectPooler.GetPooledObject<CurrencyFlow>(c.CurrencyFlowName) : null;

    public static CurrencyFlowObject? GetCurrencyFlowObject(CurrencyType type) =>
        Instance?.Find(type) is { } c ? ObjectPooler.GetPooledObject<CurrencyFlowObject>(c.CurrencyFlowObjectName) : null;

    public static CurrencyFlowParticle? GetCurrencyFlowParticle(CurrencyType type) =>
        Instance?.Find(type) is { } c ? ObjectPooler.GetPooledObject<CurrencyFlowParticle>(c.CurrencyFlowParticleName) : null;

    /// <summary>Stores the stored amount plus <paramref name="diff"/>, then raises <see cref="OnCurrencyValueChanged"/>.</summary>
    public void ChangeAmount(double diff, CurrencyType type)
    {
        if (Find(type) is not { } c)
        {
            return;
        }

        c.Amount += diff;
        Events.RaiseValueChanged(type);
    }

    /// <summary>Stores <paramref name="value"/>, then raises <see cref="OnCurrencyValueChanged"/>.</summary>
    public void SetAmount(double value, CurrencyType type)
    {
        if (Find(type) is not { } c)
        {
            return;
        }

        c.Amount = value;
        Events.RaiseValueChanged(type);
    }

    /// <summary>
    /// Without a sender: store, announce, and count a positive amount as earned. With a sender: announce only
    /// (the carrier stores it when it arrives).
    /// </summary>
    public void AddAmount(double amount, CurrencyType currencyType, Transform? senderPos, CurrencyFlowObjectType objectType)
    {
        var c = Find(currencyType);
        if (c is null)
        {
            return;
        }

        if (senderPos is null)
        {
            ChangeAmount(amount, currencyType);
        }

        Events.RaiseChange(senderPos, amount, objectType, currencyType);
        if (senderPos is null && amount > 0d)
        {
            c.SessionAmount += amount;
        }
    }

    /// <summary>The entry of a type; null (with an error) when the list does not hold it at its index.</summary>
    internal Currency? Find(CurrencyType type)
    {
        var i = (int)type;
        if (i >= 0 && i < allCurrencies.Count && allCurrencies[i].CurrencyType == type)
        {
            return allCurrencies[i];
        }

        Owner.Log.Error("The currency manager has no entry for " + type.ToString() + ".", this);
        return null;
    }

    private sealed class CurrencyEvents
    {
        public event Action<Transform?, double, CurrencyFlowObjectType, CurrencyType>? OnCurrencyChange;

        public event Action<CurrencyType?>? OnCurrencyValueChanged;

        public void RaiseChange(Transform? sender, double amount, CurrencyFlowObjectType kind, CurrencyType type) => OnCurrencyChange?.Invoke(sender, amount, kind, type);

        public void RaiseValueChanged(CurrencyType type) => OnCurrencyValueChanged?.Invoke(type);
    }
}
