namespace Engine;

/// <summary>
/// The one implementation of every easing curve: the classic Penner equations with
/// fixed 32-bit constants, plus spring, punch, clamped linear and angle interpolation. Each
/// one-argument form maps a progress t (not clamped unless stated) to the eased fraction. Tweens call
/// <see cref="Evaluate"/>; the toolkit's <c>EaseHelper</c> calls the same functions, so both give identical
/// values. Pure functions: no state, no allocation, no logging.
/// </summary>
public static class EaseCurves
{
    /// <summary>pi rounded to a 32-bit float (3.1415927), as every curve uses it.</summary>
    public const float Pi = 3.1415927f;

    /// <summary>pi / 2 (1.5707964).</summary>
    public const float HalfPi = 1.5707964f;

    /// <summary>2 pi (6.2831855).</summary>
    public const float TwoPi = 6.2831855f;

    /// <summary>Back overshoot s.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>s + 1.</summary>
    public const float BackOvershootPlusOne = 2.70158f;

    /// <summary>In-out back overshoot.</summary>
    public const float InOutBackOvershoot = 2.5949094f;

    /// <summary>In-out back overshoot + 1.</summary>
    public const float InOutBackOvershootPlusOne = 3.5949094f;

    /// <summary>Elastic period.</summary>
    public const float ElasticPeriod = 0.3f;

    /// <summary>Elastic phase shift (period / 4).</summary>
    public const float ElasticShift = 0.075f;

    /// <summary>Bounce factor.</summary>
    public const float BounceFactor = 7.5625f;

    /// <summary>
    /// Number of linear half-waves of the flash curves. Odd, so a flash tween ends on its end value:
    /// with 5, the value goes start, end, start, end, start, end at progress 0, 0.2, ... 1.
    /// </summary>
    public const int FlashCount = 5;

    /// <summary>
    /// The curve of an easing kind at progress t, as tweens use it. <see cref="Ease.Linear"/> returns t
    /// unchanged (not clamped); <see cref="Ease.Unset"/> and <see cref="Ease.INTERNAL_Custom"/> (which needs
    /// a curve the enumeration does not carry) also return t; <see cref="Ease.INTERNAL_Zero"/> returns 1;
    /// the flash kinds use <see cref="Flash"/>, <see cref="InFlash"/>, <see cref="OutFlash"/> and
    /// <see cref="InOutFlash"/>. The toolkit reports Unset, the flash and the internal kinds as unsupported
    /// itself before it would call this.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InSine => InSine(t),
        Ease.OutSine => OutSine(t),
        Ease.InOutSine => InOutSine(t),
        Ease.InQuad => InQuad(t),
        Ease.OutQuad => OutQuad(t),
        Ease.InOutQuad => InOutQuad(t),
        Ease.InCubic => InCubic(t),
        Ease.OutCubic => OutCubic(t),
        Ease.InOutCubic => InOutCubic(t),
        Ease.InQuart => InQuart(t),
        Ease.OutQuart => OutQuart(t),
        Ease.InOutQuart => InOutQuart(t),
        Ease.InQuint => InQuint(t),
        Ease.OutQuint => OutQuint(t),
        Ease.InOutQuint => InOutQuint(t),
        Ease.InExpo => InExpo(t),
        Ease.OutExpo => OutExpo(t),
        Ease.InOutExpo => InOutExpo(t),
        Ease.InCirc => InCirc(t),
        Ease.OutCirc => OutCirc(t),
        Ease.InOutCirc => InOutCirc(t),
        Ease.InElastic => InElastic(t),
        Ease.OutElastic => OutElastic(t),
        Ease.InOutElastic => InOutElastic(t),
        Ease.InBack => InBack(t),
        Ease.OutBack => OutBack(t),
        Ease.InOutBack => InOutBack(t),
        Ease.InBounce => InBounce(t),
        Ease.OutBounce => OutBounce(t),
        Ease.InOutBounce => InOutBounce(t),
        Ease.Flash => Flash(t),
        Ease.InFlash => InFlash(t),
        Ease.OutFlash => OutFlash(t),
        Ease.InOutFlash => InOutFlash(t),
        Ease.INTERNAL_Zero => 1f,
        _ => t,
    };

    /// <summary>True for the kinds from <see cref="Ease.InSine"/> to <see cref="Ease.InOutBounce"/> and <see cref="Ease.Linear"/>.</summary>
    public static bool IsStandard(Ease ease) => ease >= Ease.Linear && ease <= Ease.InOutBounce;

    /// <summary>t clamped to [0, 1].</summary>
    public static float Linear(float t) => t < 0f ? 0f : (t > 1f ? 1f : t);

    public static float InSine(float t) => 1f - MathF.Cos(t * HalfPi);

    public static float OutSine(float t) => MathF.Sin(t * HalfPi);

    public static float InOutSine(float t) => -(MathF.Cos(Pi * t) - 1f) / 2f;

    public static float InQuad(float t) => t * t;

    public static float OutQuad(float t) => -t * (t - 2f);

    public static float InOutQuad(float t)
    {
        var u = t * 2f;
        if (u < 1f)
        {
            return u * u / 2f;
        }

        var v = u - 1f;
        return -((v * (v - 2f)) - 1f) / 2f;
    }

    public static float InCubic(float t) => t * t * t;

    public static float OutCubic(float t)
    {
        var v = t - 1f;
        return (v * v * v) + 1f;
    }

    public static float InOutCubic(float t)
    {
        var u = t * 2f;
        if (u < 1f)
        {
            return u * u * u / 2f;
        }

        var w = u - 2f;
        return ((w * w * w) + 2f) / 2f;
    }

    public static float InQuart(float t) => t * t * t * t;

    public static float OutQuart(float t)
    {
        var v = t - 1f;
        return -((v * v * v * v) - 1f);
    }

    public static float InOutQuart(float t)
    {
        var u = t * 2f;
        if (u < 1f)
        {
            return u * u * u * u / 2f;
        }

        var w = u - 2f;
        return -((w * w * w * w) - 2f) / 2f;
    }

    public static float InQuint(float t) => t * t * t * t * t;

    public static float OutQuint(float t)
    {
        var v = t - 1f;
        return (v * v * v * v * v) + 1f;
    }

    public static float InOutQuint(float t)
    {
        var u = t * 2f;
        if (u < 1f)
        {
            return u * u * u * u * u / 2f;
        }

        var w = u - 2f;
        return ((w * w * w * w * w) + 2f) / 2f;
    }

    /// <summary>Not pinned at 0: <c>InExpo(0)</c> is 2^-10.</summary>
    public static float InExpo(float t) => MathF.Pow(2f, 10f * (t - 1f));

    /// <summary>Not pinned at 1: <c>OutExpo(1)</c> is 1 - 2^-10.</summary>
    public static float OutExpo(float t) => 1f - MathF.Pow(2f, -10f * t);

    public static float InOutExpo(float t)
    {
        var u = t * 2f;
        var a = u - 1f;
        if (u < 1f)
        {
            return MathF.Pow(2f, 10f * a) / 2f;
        }

        return (2f - MathF.Pow(2f, -10f * a)) / 2f;
    }

    public static float InCirc(float t) => -(MathF.Sqrt(1f - (t * t)) - 1f);

    public static float OutCirc(float t)
    {
        var v = t - 1f;
        return MathF.Sqrt(1f - (v * v));
    }

    public static float InOutCirc(float t)
    {
        var u = t * 2f;
        if (u < 1f)
        {
            return -(MathF.Sqrt(1f - (u * u)) - 1f) / 2f;
        }

        var w = u - 2f;
        return (MathF.Sqrt(1f - (w * w)) + 1f) / 2f;
    }

    /// <summary>Pinned: exactly 0 at t = 0 and 1 at t = 1.</summary>
    public static float InElastic(float t)
    {
        if (t == 0f)
        {
            return 0f;
        }

        if (t == 1f)
        {
            return 1f;
        }

        var v = t - 1f;
        return -(MathF.Pow(2f, 10f * v) * MathF.Sin((v - ElasticShift) * TwoPi / ElasticPeriod));
    }

    /// <summary>Pinned: exactly 0 at t = 0 and 1 at t = 1.</summary>
    public static float OutElastic(float t)
    {
        if (t == 0f)
        {
            return 0f;
        }

        if (t == 1f)
        {
            return 1f;
        }

        return (MathF.Pow(2f, -10f * t) * MathF.Sin((t - ElasticShift) * TwoPi / ElasticPeriod)) + 1f;
    }

    /// <summary>Pinned: exactly 0 at t = 0 and 1 at t = 1.</summary>
    public static float InOutElastic(float t)
    {
        if (t == 0f)
        {
            return 0f;
        }

        var u = t * 2f;
        if (u == 2f)
        {
            return 1f;
        }

        var a = u - 1f;
        var b = a - ElasticShift;
        if (u < 1f)
        {
            return -(MathF.Pow(2f, 10f * a) * MathF.Sin(b * TwoPi / ElasticPeriod)) / 2f;
        }

        return 1f + (MathF.Pow(2f, -10f * a) * MathF.Sin(b * TwoPi / ElasticPeriod) / 2f);
    }

    /// <summary>Dips below 0 before rising (<c>InBack(0.5)</c> is negative).</summary>
    public static float InBack(float t) => t * t * ((BackOvershootPlusOne * t) - BackOvershoot);

    /// <summary>Overshoots 1 before settling (<c>OutBack(0.5)</c> is above 1).</summary>
    public static float OutBack(float t)
    {
        var v = t - 1f;
        return (v * v * ((BackOvershootPlusOne * v) + BackOvershoot)) + 1f;
    }

    public static float InOutBack(float t)
    {
        var u = t * 2f;
        if (u < 1f)
        {
            return u * u * ((InOutBackOvershootPlusOne * u) - InOutBackOvershoot) / 2f;
        }

        var w = u - 2f;
        return ((w * w * ((InOutBackOvershootPlusOne * w) + InOutBackOvershoot)) + 2f) / 2f;
    }

    public static float OutBounce(float t)
    {
        if (t < 1f / 2.75f)
        {
            return BounceFactor * t * t;
        }

        if (t < 2f / 2.75f)
        {
            var v = t - 0.54545456f;
            return (BounceFactor * v * v) + 0.75f;
        }

        // This boundary is compared in double precision; single precision moves the segment edge.
        if (t < 2.5 / 2.75)
        {
            var v = t - 0.8181818f;
            return (BounceFactor * v * v) + 0.9375f;
        }

        var w = t - 0.95454544f;
        return (BounceFactor * w * w) + 0.984375f;
    }

    public static float InBounce(float t) => 1f - OutBounce(1f - t);

    public static float InOutBounce(float t)
    {
        if (t < 0.5f)
        {
            return (1f - OutBounce(1f - (t * 2f))) / 2f;
        }

        return 0.5f + (OutBounce((t * 2f) - 1f) / 2f);
    }

    /// <summary>t clamped to [0, 1]; overshoots 1 and settles back to exactly 1 at t = 1.</summary>
    public static float Spring(float t)
    {
        t = Linear(t);
        return ((MathF.Sin(t * Pi * (0.2f + (2.5f * t * t * t))) * MathF.Pow(1f - t, 2.2f)) + t) * (1f + (1.2f * (1f - t)));
    }

    /// <summary>A decaying oscillation around 0: 0 at 0 and 1, else amplitude x 2^(-10 t) x sin(t 2 pi / 0.3).</summary>
    public static float Punch(float amplitude, float t)
    {
        if (t == 0f || t == 1f)
        {
            return 0f;
        }

        return amplitude * MathF.Pow(2f, -10f * t) * MathF.Sin(t * TwoPi / ElasticPeriod);
    }

    /// <summary>The one-argument angle form: t unchanged.</summary>
    public static float Slerp(float t) => t;

    /// <summary>
    /// Angles in degrees along the shorter arc: <c>Slerp(350, 10, 0.5)</c> is 360 and <c>Slerp(10, 350, 0.5)</c>
    /// is 0. The result is not wrapped into [0, 360).
    /// </summary>
    public static float Slerp(float start, float end, float t)
    {
        var d = end - start;
        if (d < -180f)
        {
            return start + ((360f - start + end) * t);
        }

        if (d > 180f)
        {
            return start - ((360f - end + start) * t);
        }

        return start + (d * t);
    }

    /// <summary>
    /// Constant-strength blinking: a triangle wave of <see cref="FlashCount"/> linear half-waves from 0 to 1
    /// and back, ending at 1. t is clamped to [0, 1].
    /// </summary>
    public static float Flash(float t)
    {
        t = Linear(t);
        var x = t * FlashCount;
        var step = (int)x;
        if (step >= FlashCount)
        {
            return 1f;
        }

        var f = x - step;
        return (step & 1) == 0 ? f : 1f - f;
    }

    /// <summary>Blinks that grow: the peaks of <see cref="Flash"/> rise with t (the dips stay at 0); ends at 1.</summary>
    public static float InFlash(float t)
    {
        t = Linear(t);
        return Flash(t) * t;
    }

    /// <summary>Blinks that settle: the dips of <see cref="Flash"/> rise with t toward 1 (the peaks stay at 1).</summary>
    public static float OutFlash(float t)
    {
        t = Linear(t);
        return 1f - ((1f - Flash(t)) * (1f - t));
    }

    /// <summary><see cref="InFlash"/> over the first half (peaks growing) then <see cref="OutFlash"/> (dips settling).</summary>
    public static float InOutFlash(float t)
    {
        t = Linear(t);
        var f = Flash(t);
        return t < 0.5f ? f * 2f * t : 1f - ((1f - f) * (2f - (2f * t)));
    }
}
