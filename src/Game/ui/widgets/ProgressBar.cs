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
    private bool reportedMissing;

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
        if (fillImage is null || (!isFilled && (minPoint is null || maxPoint is null)))
        {
            ReportMissing();
        }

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

    public void SetBarWidth(float p) => SetBarLength(p, 0);

    public void SetBarHeight(float p) => SetBarLength(p, 1);

    /// <summary>
    /// The fill's size along one axis (0 x, 1 y) becomes (min - a) + p' x (max - min) of the points' local
    /// positions on that axis, a the fill's own, p' = p limited to 0..1; the other side is kept.
    /// </summary>
    private void SetBarLength(float p, int axis)
    {
        VisualPercent = p;
        var fill = fillImage?.RectTransform;
        if (fill is null || minPoint is null || maxPoint is null)
        {
            return;
        }

        var a = Axis(fill.Transform.LocalPosition, axis);
        var min = Axis(minPoint.Transform.LocalPosition, axis);
        var max = Axis(maxPoint.Transform.LocalPosition, axis);
        var length = (min - a) + (Mathx.Clamp01(p) * (max - min));
        var size = fill.Size;
        fill.SetSize(axis == 0 ? new Vector2(length, size.Y) : new Vector2(size.X, length));
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>A bar without its fill image (or, when it sizes the fill, its end points) says so once and draws nothing.</summary>
    private void ReportMissing()
    {
        if (reportedMissing)
        {
            return;
        }

        reportedMissing = true;
        Owner.Log.Error($"ProgressBar '{GameObject.Name}' is missing its {(fillImage is null ? "fill image" : "min or max point")}; it shows nothing.", this);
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
