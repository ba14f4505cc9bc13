using System.Numerics;
using Engine;

namespace Game;

/// <summary>An element that pops in (scale from 0 with a small overshoot) a moment after its panel appears.</summary>
public sealed class UiPopIn : UiElement
{
    /// <summary>Seconds of real time after the panel's appearance (the panel itself fades in after the old one is gone).</summary>
    internal float delay = 0.7f;

    internal float duration = 0.45f;

    public override void Appear(bool isInstant, float duration)
    {
        Tweening.Kill(Transform);
        Transform.LocalScale = new Vector3(0f, 0f, 1f);
        Transform.ScaleTo(new Vector3(1f, 1f, 1f), this.duration)
            .SetDelay(delay)
            .SetEase(Ease.OutBack)
            .SetUpdate(true);
    }
}
