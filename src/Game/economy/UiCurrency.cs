using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using RoutineWait = Engine.Wait;

namespace Game;

/// <summary>
/// An on-screen currency counter. A <see cref="CurrencyPanelType.Regular"/> counter follows every announced
/// change while enabled: instantly, counting up over a second, or (<see cref="CurrencyAnimationType.Flow"/>)
/// by sending the carrier of an announced amount on its way to <see cref="currencyFlowTarget"/>, where the
/// carrier stores it. The other kinds read once when enabled. The icon pulses with every shown change, at most
/// once every 0.1 s. The number is formatted only when it changes.
/// </summary>
public sealed class UiCurrency : UiElement
{
    internal CurrencyPanelType panelType;
    internal CurrencyAnimationType animationType;
    internal CurrencyType currencyType;
    internal bool abbrivate;
    internal bool format;
    internal bool useSpecialFormat;
    internal string specialFormat = "<sprite=0>{0}";
    internal Text? currencyText;
    internal RectTransform? currencyFlowTarget;
    internal RectTransform? particleParent;
    internal Transform? icon;
    internal CanvasGroup? canvasGroup;
    internal Routine? currentRoutine;
    internal double shownCurrency;
    internal bool isIconAnimating;

    private Action<Transform?, double, CurrencyFlowObjectType, CurrencyType>? onChange;
    private Action<CurrencyType?>? onStored;
    private Action? onSceneLoad;
    private double iconPulseAt = double.NegativeInfinity;

    // The icon's punch, driven here on game time rather than by a tween, so a pulse allocates nothing.
    private double punchStart = double.NaN;
    private Ease punchEase;
    private double lastFormatted = double.NaN;

    // The texts this counter has made, each its own key, looked up by the characters of a number's text.
    private Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private double readyNext;
    private double readyEnd;
    private EnemyWaveData? readiedFor;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public bool isStatic => panelType != CurrencyPanelType.Regular;

    public CurrencyType CurrencyType => currencyType;

    /// <summary>The number shown now.</summary>
    public double ShownCurrency => shownCurrency;

    /// <summary>The world point in front of the main camera, <paramref name="distance"/> away, under the flow target.</summary>
    public Vector3 FlowTargetWorld(float distance)
    {
        var target = currencyFlowTarget is not null ? currencyFlowTarget.Transform : Transform;
        var p = target.Position;
        return UIManager.CanvasToWorldPos(new Vector2(p.X, p.Y), distance);
    }

    public override void OnEnable()
    {
        switch (panelType)
        {
            case CurrencyPanelType.Regular:
                onChange ??= OnCurrencyChange;
                CurrencyManager.OnCurrencyChange += onChange;

                // A counter of the permanent interface wakes before the first game scene (and so before the
                // store's start amount, which raises nothing): it reads the store again with each new scene.
                onSceneLoad ??= ShowStored;
                GameFlowEvents.Current.OnGameSceneLoad += onSceneLoad;
                ShowStored();
                break;
            case CurrencyPanelType.TotalCoin:
                ShowStored();
                break;
            case CurrencyPanelType.LevelEndCoin:
                // Read when shown, and again as the last pickups of the level arrive behind the panel.
                onStored ??= OnStored;
                CurrencyManager.OnCurrencyValueChanged += onStored;
                shownCurrency = CurrencyManager.HasInstance ? CurrencyManager.GetSessionAmount(currencyType) : 0d;
                UpdateCurrencyText(shownCurrency);
                break;
        }
    }

    /// <summary>When the icon last started a pulse (real time), or negative infinity.</summary>
    internal double IconPulseAt => iconPulseAt;

    /// <summary>Seconds of one pulse of the icon (game time).</summary>
    internal const float IconPunchSeconds = 0.2f;

    /// <summary>How much the icon grows at the height of a pulse.</summary>
    internal const float IconPunchSize = 0.2f;

    public override void Update()
    {
        if (panelType == CurrencyPanelType.Regular && LevelManager.HasInstance && LevelManager.Instance.LoadedWaveData is { } level && level != readiedFor)
        {
            // A new level: the amounts it can bring are made ready behind its menu.
            readiedFor = level;
            ReadyTextsFor(shownCurrency, LevelEarnings(level));
        }

        if (readyNext < readyEnd && !CurrencyManager.HoldsWrites)
        {
            ReadySomeTexts();
        }

        if (double.IsNaN(punchStart) || icon is null)
        {
            return;
        }

        // Out to the full size in the first third of the pulse, back in the rest, each eased on its own.
        var u = (float)((Owner.Time.Time - punchStart) / IconPunchSeconds);
        if (u >= 1f)
        {
            punchStart = double.NaN;
            icon.LocalScale = Vector3.One;
            return;
        }

        var grow = u <= 1f / 3f
            ? EaseCurves.Evaluate(punchEase, MathF.Max(u, 0f) * 3f)
            : 1f - EaseCurves.Evaluate(punchEase, (u - (1f / 3f)) * 1.5f);
        icon.LocalScale = Vector3.One + new Vector3(IconPunchSize * grow);
    }

    public override void OnDisable()
    {
        if (!double.IsNaN(punchStart) && icon is not null)
        {
            // A pulse ends where it started, seen or not.
            punchStart = double.NaN;
            icon.LocalScale = Vector3.One;
        }

        if (Owner.IsQuitting)
        {
            return;
        }

        if (panelType == CurrencyPanelType.Regular)
        {
            if (onChange is not null)
            {
                CurrencyManager.OnCurrencyChange -= onChange;
                GameFlowEvents.Current.OnGameSceneLoad -= onSceneLoad;
            }

            StopCountUp();
        }
        else if (panelType == CurrencyPanelType.LevelEndCoin && onStored is not null)
        {
            CurrencyManager.OnCurrencyValueChanged -= onStored;
        }
    }

    /// <summary>An announced change: other currencies are ignored; a Flow counter sends a carried amount on its way.</summary>
    public void OnCurrencyChange(Transform? sender, double amount, CurrencyFlowObjectType objectType, CurrencyType type)
    {
        if (type != currencyType)
        {
            return;
        }

        if (animationType == CurrencyAnimationType.Flow && sender is not null)
        {
            CreateCurrencyFlow(sender, amount, objectType);
            return;
        }

        OnVisibleCurrencyUpdate(amount);
    }

    /// <summary>Hands an announced amount to its carrier, which flies it here and stores it on arrival.</summary>
    public void CreateCurrencyFlow(Transform sender, double amount, CurrencyFlowObjectType objectType)
    {
        switch (objectType)
        {
            case CurrencyFlowObjectType.UiSprite:
                var sprite = CurrencyManager.GetCurrencyFlow(currencyType);
                sprite?.FlowSprite(sender.Position, amount, this, currencyType, CurrencyFlow.AnimationType.Standard);
                break;
            case CurrencyFlowObjectType.GameObject:
                var pickup = sender.GetComponent<CurrencyFlowObject>();
                if (pickup is null)
                {
                    Owner.Log.Error("An amount was announced with a sender that carries no pickup; it is not stored.", this);
                    return;
                }

                pickup.Collect(FlowTargetWorld(SenderDistance(sender)), (float)amount);
                break;
            case CurrencyFlowObjectType.Particle:
                var burst = sender.GetComponent<CurrencyFlowParticle>();
                if (burst is null)
                {
                    Owner.Log.Error("An amount was announced with a sender that carries no particle burst; it is not stored.", this);
                    return;
                }

                burst.Collect(FlowTargetWorld(SenderDistance(sender)), (int)amount, 0);
                break;
        }
    }

    /// <summary>
    /// Shows a stored change: a running count-up first jumps to the amount stored before this change (the
    /// store already holds it when the change is announced; jumping to the stored amount and counting the
    /// change again on top would end above what is stored).
    /// </summary>
    public void OnVisibleCurrencyUpdate(double amount)
    {
        if (currentRoutine is not null)
        {
            StopCountUp();
            shownCurrency = CurrencyManager.GetAmount(currencyType) - amount;
        }

        if (animationType == CurrencyAnimationType.Animated)
        {
            currentRoutine = StartRoutine(CountUp(amount));
            return;
        }

        shownCurrency += amount;
        UpdateCurrencyText(shownCurrency);
    }

    /// <summary>Pulses the icon and shows the number (abbreviated, grouped or plain; "0" for nothing).</summary>
    public void UpdateCurrencyText(double currency)
    {
        IconAnimation();
        if (currencyText is null || currency.Equals(lastFormatted))
        {
            return;
        }

        lastFormatted = currency;
        currencyText.Value = TextOf(currency);
    }

    /// <summary>Most texts a counter keeps; past it a new number's text is made and not kept.</summary>
    internal const int MaxKeptTexts = 4096;

    /// <summary>Numbers made ready per frame outside waves.</summary>
    internal const int ReadiedPerFrame = 128;

    /// <summary>How many of the texts this counter shows are kept.</summary>
    internal int KeptTexts => texts.Count;

    /// <summary>
    /// The counter's text of a number: written into a buffer, then looked up among the texts already made, so
    /// a number shown before (or made ready ahead, see <see cref="ReadyTextsFor"/>) costs no new string.
    /// </summary>
    internal string TextOf(double currency)
    {
        Span<char> buffer = stackalloc char[TextBufferLength];
        if (!TryFormatNumber(currency, abbrivate, format, useSpecialFormat, specialFormat, buffer, out var written))
        {
            return FormatNumber(currency, abbrivate, format, useSpecialFormat, specialFormat);
        }

        var shown = buffer[..written];
        if (texts.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(shown, out var kept))
        {
            return kept;
        }

        var text = new string(shown);
        if (texts.Count < MaxKeptTexts)
        {
            texts.Add(text, text);
        }

        return text;
    }

    /// <summary>
    /// Makes ready, a few each frame outside waves, the texts of the amounts from <paramref name="from"/> up to
    /// <paramref name="gain"/> more (what a level can pay), so the counter's changes in a wave find them made.
    /// </summary>
    internal void ReadyTextsFor(double from, double gain)
    {
        readyNext = Math.Floor(Math.Max(from, 0d));
        readyEnd = readyNext + Math.Max(gain, 0d) + 1d;
    }

    /// <summary>The most a level's waves can pay: every enemy's drop at the income upgrade's power.</summary>
    internal static double LevelEarnings(EnemyWaveData level)
    {
        var manager = EnemyManager.HasInstance ? EnemyManager.Instance : null;
        if (manager is null)
        {
            return 0d;
        }

        var sum = 0d;
        for (var w = 0; w < level.Waves.Count; w++)
        {
            if (level.Waves[w] is not { } wave)
            {
                continue;
            }

            var moments = wave.Moments;
            for (var m = 0; m < moments.Count; m++)
            {
                if (moments[m] is not { } moment)
                {
                    continue;
                }

                var enemies = moment.Enemies;
                for (var e = 0; e < enemies.Count; e++)
                {
                    sum += manager.FindPrefab(enemies[e])?.dropMoney ?? 0f;
                }
            }
        }

        return sum * QuarroUpgradeManager.PowerOr(QuarroUpgrade.UpgradeType.Income, 1f);
    }

    // One frame's share of the texts to make ready: every whole number below 1000, then steps of a tenth
    // of what the abbreviation still shows (12.3k changes every 100: a step of 10).
    private void ReadySomeTexts()
    {
        for (var i = 0; i < ReadiedPerFrame && readyNext < readyEnd && texts.Count < MaxKeptTexts; i++)
        {
            TextOf(readyNext);
            var step = 1d;
            if (abbrivate && readyNext >= 1000d)
            {
                var digits = Math.Floor(Math.Log10(readyNext)) + 1d;
                step = Math.Max(1d, Math.Pow(10d, digits - 4d));
            }

            readyNext += step;
        }
    }

    /// <summary>The text of a number as a counter with these flags shows it.</summary>
    public static string FormatNumber(double currency, bool abbrivate, bool format, bool useSpecialFormat, string? specialFormat)
    {
        Span<char> buffer = stackalloc char[TextBufferLength];
        if (TryFormatNumber(currency, abbrivate, format, useSpecialFormat, specialFormat, buffer, out var written))
        {
            return new string(buffer[..written]);
        }

        var text = abbrivate
            ? currency.AbbrivateNum()
            : currency.ToString(format ? "N0" : "#", CultureInfo.CurrentCulture);
        if (string.IsNullOrWhiteSpace(text))
        {
            text = "0";
        }

        if (useSpecialFormat && !string.IsNullOrWhiteSpace(specialFormat))
        {
            text = specialFormat.Replace("{0}", text, StringComparison.Ordinal);
        }

        return text;
    }

    /// <summary>
    /// Writes the text of <see cref="FormatNumber"/> into <paramref name="destination"/> without making a
    /// string; false when it does not fit.
    /// </summary>
    public static bool TryFormatNumber(double currency, bool abbrivate, bool format, bool useSpecialFormat, string? specialFormat, Span<char> destination, out int written)
    {
        Span<char> number = stackalloc char[TextBufferLength];
        int length;
        var ok = abbrivate
            ? QuarroStringExtensions.TryAbbrivateNum(currency, number, out length)
            : currency.TryFormat(number, out length, format ? "N0" : "#", CultureInfo.CurrentCulture);
        ReadOnlySpan<char> text = number[..(ok ? length : 0)];
        written = 0;
        if (!ok)
        {
            return false;
        }

        if (text.IsWhiteSpace())
        {
            text = "0";
        }

        if (!useSpecialFormat || string.IsNullOrWhiteSpace(specialFormat))
        {
            if (!text.TryCopyTo(destination))
            {
                return false;
            }

            written = text.Length;
            return true;
        }

        // Every "{0}" of the special format becomes the number.
        ReadOnlySpan<char> rest = specialFormat;
        while (true)
        {
            var at = rest.IndexOf("{0}", StringComparison.Ordinal);
            var head = at < 0 ? rest : rest[..at];
            if (!head.TryCopyTo(destination[written..]))
            {
                return false;
            }

            written += head.Length;
            if (at < 0)
            {
                return true;
            }

            if (!text.TryCopyTo(destination[written..]))
            {
                return false;
            }

            written += text.Length;
            rest = rest[(at + 3)..];
        }
    }

    private const int TextBufferLength = 256;

    /// <summary>
    /// A short punch of the icon's scale, at most once every 0.1 s. The pause is kept as a time stamp of real
    /// time rather than a scheduler wait: a level reload cancels every wait, and a cancelled one would leave
    /// the icon still for good; slow motion would stretch it.
    /// </summary>
    public void IconAnimation()
    {
        var now = Owner.Time.UnscaledTime;
        isIconAnimating = now - iconPulseAt < 0.1d;
        if (isIconAnimating || icon is null)
        {
            return;
        }

        isIconAnimating = true;
        iconPulseAt = now;
        icon.LocalScale = Vector3.One;
        punchStart = Owner.Time.Time;
        punchEase = Owner.Tweens.DefaultEase;
    }

    public override void Appear(bool isInstant, float duration)
    {
        if (canvasGroup is null)
        {
            return;
        }

        canvasGroup.KillTweens();
        if (isInstant)
        {
            canvasGroup.Alpha = 1f;
            return;
        }

        canvasGroup.Alpha = 0f;
        FadeTo(1f);
    }

    public override void Disappear(bool isInstant, float duration)
    {
        if (canvasGroup is null)
        {
            return;
        }

        canvasGroup.KillTweens();
        if (isInstant)
        {
            canvasGroup.Alpha = 0f;
            return;
        }

        FadeTo(0f);
    }

    private void FadeTo(float alpha)
    {
        var group = canvasGroup!;
        Tweening.To(() => group.Alpha, a => group.Alpha = a, alpha, 0.2f).SetTarget(group);
    }

    private float SenderDistance(Transform sender)
    {
        var cam = CameraManager.MainCamera;
        return cam is null ? 10f : Vector3.Distance(cam.Transform.Position, sender.Position);
    }

    private void ShowStored()
    {
        StopCountUp();
        shownCurrency = CurrencyManager.HasInstance ? CurrencyManager.GetAmount(currencyType) : 0d;
        UpdateCurrencyText(shownCurrency);
    }

    private void OnStored(CurrencyType? type)
    {
        if (type == currencyType)
        {
            shownCurrency = CurrencyManager.GetSessionAmount(currencyType);
            UpdateCurrencyText(shownCurrency);
        }
    }

    private void StopCountUp()
    {
        if (currentRoutine is not null)
        {
            StopRoutine(currentRoutine);
            currentRoutine = null;
        }
    }

    // One second of game time from the shown number to the shown number plus the amount; the last frame
    // shows the exact sum.
    private IEnumerator CountUp(double amount)
    {
        var from = (float)shownCurrency;
        var to = from + (float)amount;
        var timer = 0f;
        while (timer < 1f)
        {
            timer += Owner.Time.DeltaTime;
            UpdateCurrencyText(from + ((to - from) * MathF.Min(timer, 1f)));
            yield return null;
        }

        shownCurrency += amount;
        UpdateCurrencyText(shownCurrency);
        currentRoutine = null;
    }
}
