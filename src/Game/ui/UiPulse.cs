using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A gentle, endless pulse of an element's scale and (optionally) its alpha on real time: the "tap to
/// continue" prompts. No tween is involved, so reloads never leave one behind.
/// </summary>
public sealed class UiPulse : Component
{
    /// <summary>Pulses per second.</summary>
    internal float frequency = 0.9f;

    /// <summary>Scale swing around 1 (0.06 = between 0.94 and 1.06).</summary>
    internal float scaleAmount = 0.05f;

    /// <summary>Lowest alpha of the graphic (1 = no alpha pulse).</summary>
    internal float minAlpha = 1f;

    private Graphic? graphic;

    public override void Awake() => graphic = GetComponent<Graphic>();

    public override void Update()
    {
        var phase = (float)(Owner.Time.UnscaledTime * frequency * Math.Tau);
        var wave = 0.5f + (0.5f * MathF.Sin(phase));
        var s = 1f + (scaleAmount * ((wave * 2f) - 1f));
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (graphic is not null && minAlpha < 1f)
        {
            graphic.Alpha = minAlpha + ((1f - minAlpha) * wave);
        }
    }
}
