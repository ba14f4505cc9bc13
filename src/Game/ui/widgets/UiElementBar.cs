using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Base of the value bars a panel shows: a fill, an optional caption ("%50", or "12/30") and an optional icon
/// that pulses while the value stands at <see cref="MaxLimit"/>. Derived bars say how an amount becomes a
/// ratio and listen to their class-wide update event while in view.
/// </summary>
public class UiElementBar : UiElement
{
    public float MaxLimit;
    internal Image? fill;
    internal bool useIcon;
    internal Transform? icon;
    internal bool useIconAnimation;
    internal bool useText;
    internal Text? stackText;
    internal bool showRatio;
    internal bool showMaxLimit;
    internal Tween? iconTween;

    private float lastTextAmount = float.NaN;
    private float lastTextRatio = float.NaN;

    /// <summary>True while the icon's full-bar pulse runs.</summary>
    public bool IsIconPulsing => iconTween is not null;

    /// <summary>The bar's ratio for an amount (0 here).</summary>
    public virtual float CalculateRatio(float amount) => 0f;

    /// <summary>Shows an amount: fill, caption and icon.</summary>
    public virtual void ShowAmount(float currentAmount)
    {
        var ratio = CalculateRatio(currentAmount);
        if (fill is not null)
        {
            fill.FillAmount = currentAmount == MaxLimit ? 1f : ratio;
        }

        UpdateText(currentAmount, ratio);
        IconAnimation(currentAmount);
    }

    public void UpdateText(float amount, float ratio)
    {
        if (!useText || stackText is null || (amount == lastTextAmount && ratio == lastTextRatio))
        {
            return;
        }

        lastTextAmount = amount;
        lastTextRatio = ratio;
        var culture = CultureInfo.InvariantCulture;
        if (showRatio)
        {
            stackText.Value = "%" + (ratio * 100f).ToString(culture);
        }
        else
        {
            stackText.Value = showMaxLimit ? amount.ToString(culture) + "/" + MaxLimit.ToString(culture) : amount.ToString(culture);
        }
    }

    public void IconAnimation(float amount)
    {
        if (!useIcon || !useIconAnimation || icon is null)
        {
            return;
        }

        if (amount == MaxLimit)
        {
            if (iconTween is null)
            {
                iconTween = icon.PunchScale(new Vector3(0.1f), 1f, 0, 0f).SetLoops(-1);
            }
        }
        else if (iconTween is not null && (fill is null || fill.FillAmount < 1f))
        {
            iconTween.Kill();
            iconTween = null;
            icon.LocalScale = Vector3.One;
        }
    }

    public void ResetBar(float maxLimit)
    {
        MaxLimit = maxLimit;
        ResetBar();
    }

    public void ResetBar()
    {
        if (fill is not null)
        {
            fill.FillAmount = 0f;
        }

        UpdateText(0f, 0f);
    }

    /// <summary>Amount over <see cref="MaxLimit"/>, kept in 0..1 (0 when the limit is not above 0).</summary>
    protected float LimitedRatio(float amount) => MaxLimit > 0f ? Mathx.Clamp01(amount / MaxLimit) : 0f;
}

/// <summary>A class-wide "update the bar" event of one kind of bar; its listeners belong to the running game.</summary>
internal sealed class BarEvent<TBar>
{
    public Action<float>? Handlers;

    public static BarEvent<TBar> Current => GameInstance.Current.GetState<BarEvent<TBar>>();
}

/// <summary>
/// What the stack and war bars share: a display group they fade, the place they rest at, and listening to
/// their class-wide update event only while in view.
/// </summary>
public abstract class UiFadingBar : UiElementBar
{
    internal CanvasGroup? canvasGroup;
    internal Vector3 startPos;
    private protected bool startPosTaken;
    private Action<float>? handler;

    public override float CalculateRatio(float amount) => LimitedRatio(amount);

    public override void Start() => TakeStartPos();

    public override void OnDestroy() => StopListening();

    /// <summary>Adds <paramref name="listener"/> to the bar's class-wide event.</summary>
    private protected abstract void Subscribe(Action<float> listener);

    /// <summary>Removes <paramref name="listener"/> from the bar's class-wide event.</summary>
    private protected abstract void Unsubscribe(Action<float> listener);

    private protected void Listen()
    {
        handler ??= ShowAmount;
        Unsubscribe(handler);
        Subscribe(handler);
    }

    private protected void StopListening()
    {
        if (handler is not null)
        {
            Unsubscribe(handler);
        }
    }

    /// <summary>Stops the bar's own slide and fade.</summary>
    private protected void KillTweens()
    {
        Tweening.Kill(Transform);
        if (canvasGroup is not null)
        {
            Tweening.Kill(canvasGroup);
        }
    }

    private protected void TakeStartPos()
    {
        if (!startPosTaken)
        {
            startPos = Transform.Position;
            startPosTaken = true;
        }
    }

    private protected void SetAlpha(float a)
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = a;
        }
    }
}

/// <summary>A stack bar: slides back in and fades in when its panel appears, slides away to the left when it goes.</summary>
public sealed class UiStackBar : UiFadingBar
{
    public static event Action<float>? OnUpdateBar
    {
        add => BarEvent<UiStackBar>.Current.Handlers += value;
        remove => BarEvent<UiStackBar>.Current.Handlers -= value;
    }

    /// <summary>Shows an amount on every stack bar in view.</summary>
    public static void UpdateBar(float amount) => BarEvent<UiStackBar>.Current.Handlers?.Invoke(amount);

    public override void Appear(bool isInstant, float duration)
    {
        TakeStartPos();
        Listen();
        KillTweens();
        if (isInstant)
        {
            SetAlpha(1f);
            Transform.Position = startPos;
            return;
        }

        canvasGroup?.FadeTo(1f, 0.15f);
        Transform.MoveTo(startPos, 0.3f);
    }

    public override void Disappear(bool isInstant, float duration)
    {
        StopListening();
        KillTweens();
        if (isInstant)
        {
            SetAlpha(0f);
            return;
        }

        canvasGroup?.FadeTo(0f, 0.2f);
        Transform.MoveBy(new Vector3(-0.5f, 0f, 0f), 0.1f);
    }

    private protected override void Subscribe(Action<float> listener) => OnUpdateBar += listener;

    private protected override void Unsubscribe(Action<float> listener) => OnUpdateBar -= listener;
}

/// <summary>A war bar: reset to its limit whenever it comes into view; slides 30 units away when it goes.</summary>
public sealed class UiWarBar : UiFadingBar
{
    internal bool isStartPosChanged;

    public static event Action<float>? OnUpdateBar
    {
        add => BarEvent<UiWarBar>.Current.Handlers += value;
        remove => BarEvent<UiWarBar>.Current.Handlers -= value;
    }

    /// <summary>Shows an amount on every war bar in view.</summary>
    public static void UpdateBar(float amount) => BarEvent<UiWarBar>.Current.Handlers?.Invoke(amount);

    public override void Appear(bool isInstant, float duration)
    {
        ResetBar(MaxLimit);
        Listen();
        KillTweens();
        if (isInstant)
        {
            SetAlpha(1f);
            if (isStartPosChanged && startPosTaken)
            {
                Transform.Position = startPos;
                isStartPosChanged = false;
            }

            return;
        }

        // The animated return keeps the bar where it is now and makes that its resting place.
        startPos = Transform.Position;
        startPosTaken = true;
        isStartPosChanged = false;
        canvasGroup?.FadeTo(1f, 0.15f);
    }

    public override void Disappear(bool isInstant, float duration)
    {
        StopListening();
        KillTweens();
        if (isInstant)
        {
            SetAlpha(0f);
            return;
        }

        TakeStartPos();
        canvasGroup?.FadeTo(0f, 0.4f);
        Transform.MoveBy(new Vector3(-30f, 0f, 0f), 0.3f);
        isStartPosChanged = true;
    }

    private protected override void Subscribe(Action<float> listener) => OnUpdateBar += listener;

    private protected override void Unsubscribe(Action<float> listener) => OnUpdateBar -= listener;
}
