using Engine;
using Engine.UI;

namespace Game;

/// <summary>A small world-space bar above an enemy; shown only while the enemy is damaged and alive.</summary>
public sealed class EnemyHealthBar : Component
{
    internal Image? barFill;

    public float FillAmount => barFill?.FillAmount ?? 0f;

    /// <summary>Sets the fill; the bar is shown only for 0.0001 &lt; percent &lt; 0.9999.</summary>
    public void SetFillPercent(float percent)
    {
        if (barFill is not null)
        {
            barFill.FillAmount = percent;
        }

        GameObject.SetActive(percent > 0.0001f && percent < 0.9999f);
    }
}
