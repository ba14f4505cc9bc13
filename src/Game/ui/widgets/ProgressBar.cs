using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A bar that shows a fraction: its fill image grows from <see cref="minPoint"/> toward <see cref="maxPoint"/>
/// (or, with <see cref="isFilled"/>, its fill amount follows), at once or eased over 0.25 s. A new value
/// during an animation starts from what is drawn, not from the old target.
/// </summary>
public sealed class ProgressBar : Component
{
    internal Image? fillImage;
    internal RectTransform? minPoint;
    internal RectTransform? maxPoint;
    internal bool isVertical;
    internal bool isFilled;

    /// <summary>Raised on every update with (at once, target percent).</summary>
    public event Action<bool, float>? OnPercentUpdate;

    public float Percent;

    public float VisualPercent;

    private Action<float>? handleFilling;
    private string? tweenId;

    /// <summary>The id of this bar's animation: "progressBar{0}" with the bar object's instance id.</summary>
    public string TweenId => tweenId ??= string.Format(System.Globalization.CultureInfo.InvariantCulture, "progressBar{0}", GameObject.GetInstanceID());

    public void SetPercent(float val, bool isInstant)
    {
        Percent = float.IsNaN(val) ? 0f : Mathx.Clamp01(val);
        UpdateBar(isInstant);
    }

    public void UpdateBar(bool isInstant)
    {
        OnPercentUpdate?.Invoke(isInstant, Percent);
        Tweening.Kill(TweenId);
        if (isInstant)
        {
            HandleFilling(Percent);
            return;
        }

        handleFilling ??= HandleFilling;
        Tweening.Float(VisualPercent, Percent, 0.25f, handleFilling).SetEase(Ease.OutSine).SetId(TweenId).SetTarget(this);
    }

    public void HandleFilling(float p)
    {
        if (isFilled)
        {
            if (fillImage is not null)
            {
                fillImage.FillAmount = p;
            }

            VisualPercent = p;
        }
        else if (isVertical)
        {
            SetBarHeight(p);
        }
        else
        {
            SetBarWidth(p);
        }
    }

    public void SetBarWidth(float p)
    {
        VisualPercent = p;
        var fill = fillImage?.RectTransform;
        if (fill is null || minPoint is null || maxPoint is null)
        {
            return;
        }

        var a = fill.Transform.LocalPosition.X;
        var min = minPoint.Transform.LocalPosition.X;
        var max = maxPoint.Transform.LocalPosition.X;
        var width = (min - a) + (Mathx.Clamp01(p) * (max - min));
        fill.SetSize(new Vector2(width, fill.Size.Y));
    }

    public void SetBarHeight(float p)
    {
        VisualPercent = p;
        var fill = fillImage?.RectTransform;
        if (fill is null || minPoint is null || maxPoint is null)
        {
            return;
        }

        var a = fill.Transform.LocalPosition.Y;
        var min = minPoint.Transform.LocalPosition.Y;
        var max = maxPoint.Transform.LocalPosition.Y;
        var height = (min - a) + (Mathx.Clamp01(p) * (max - min));
        fill.SetSize(new Vector2(fill.Size.X, height));
    }

    /// <summary>Where the bar's tip is now, in world space.</summary>
    public Vector3 LivePosition()
    {
        if (minPoint is null || maxPoint is null)
        {
            return Transform.Position;
        }

        var a = minPoint.Transform.Position;
        var b = maxPoint.Transform.Position;
        return a + ((b - a) * Mathx.Clamp01(VisualPercent));
    }
}
