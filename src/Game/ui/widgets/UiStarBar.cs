using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A row of stars filled by one amount: with N stars each fills over its own N-th of <see cref="MaxLimit"/>,
/// and a star that fills completely turns its icon on and stays on until the bar comes into view again.
/// </summary>
public sealed class UiStarBar : UiElement
{
    internal List<UiStarBarPart> starParts = new();
    internal Tween? iconTween;
    public float MaxLimit;
    private Action<float>? handler;

    public static event Action<float>? OnUpdateBar
    {
        add => BarEvent<UiStarBar>.Current.Handlers += value;
        remove => BarEvent<UiStarBar>.Current.Handlers -= value;
    }

    public int StarCount => starParts.Count;

    public float StarRatio => starParts.Count > 0 ? 1f / starParts.Count : 0f;

    public IReadOnlyList<UiStarBarPart> StarParts => starParts;

    /// <summary>Fills every star bar in view to an amount.</summary>
    public static void UpdateBar(float amount) => BarEvent<UiStarBar>.Current.Handlers?.Invoke(amount);

    public override void Appear(bool isInstant, float duration)
    {
        GameObject.SetActive(true);
        handler ??= ShowAmount;
        OnUpdateBar -= handler;
        OnUpdateBar += handler;
        for (var i = 0; i < starParts.Count; i++)
        {
            starParts[i].ResetBar();
        }
    }

    public override void Disappear(bool isInstant, float duration)
    {
        if (handler is not null)
        {
            OnUpdateBar -= handler;
        }

        GameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (handler is not null)
        {
            OnUpdateBar -= handler;
        }
    }

    /// <summary>Part i of N gets (amount / <see cref="MaxLimit"/> - i / N) x N, each part keeping it in 0..1.</summary>
    public void ShowAmount(float currentAmount)
    {
        var n = starParts.Count;
        if (n == 0)
        {
            return;
        }

        if (!(MaxLimit > 0f))
        {
            Owner.Log.Error("UiStarBar: MaxLimit must be above 0; the stars stay as they are.", this);
            return;
        }

        for (var i = 0; i < n; i++)
        {
            var v = Mathx.Clamp01((currentAmount / MaxLimit) - ((float)i / n));
            starParts[i].UpdateBar(v * n);
        }
    }
}

/// <summary>One star of a <see cref="UiStarBar"/>: a fill and an off and an on icon.</summary>
public sealed class UiStarBarPart : Component
{
    internal Image? fill;
    internal GameObject? iconOff;
    internal GameObject? iconOn;
    internal Tween? iconTween;
    internal bool isFilled;

    public bool IsFilled => isFilled;

    public float FillAmount => fill?.FillAmount ?? 0f;

    public void UpdateBar(float ratio)
    {
        if (isFilled)
        {
            return;
        }

        var r = float.IsNaN(ratio) ? 0f : Mathx.Clamp01(ratio);
        if (fill is not null)
        {
            fill.FillAmount = r;
        }

        if (r >= 1f)
        {
            isFilled = true;
            ActivateIcon();
        }
    }

    public void ResetBar()
    {
        if (fill is not null)
        {
            fill.FillAmount = 0f;
        }

        DeactivateIcon();
        isFilled = false;
    }

    public void ActivateIcon()
    {
        iconOff?.SetActive(false);
        if (iconOn is null)
        {
            return;
        }

        iconOn.SetActive(true);

        // A small pop as the star lights up.
        iconTween?.Kill();
        iconOn.Transform.LocalScale = Vector3.One;
        iconTween = iconOn.Transform.PunchScale(new Vector3(0.25f), 0.35f, 4, 0.5f).SetUpdate(true);
    }

    public void DeactivateIcon()
    {
        iconTween?.Kill();
        iconTween = null;
        iconOff?.SetActive(true);
        if (iconOn is not null)
        {
            iconOn.Transform.LocalScale = Vector3.One;
            iconOn.SetActive(false);
        }
    }
}
