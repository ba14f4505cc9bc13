using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Easing functions for values animated by hand, frame by frame: <see cref="Ease(float, Engine.Ease)"/> maps a
/// progress (usually 0 to 1) to the eased fraction for an easing kind, and each curve also has a named
/// one-argument form and a three-argument form start + (end - start) x curve(value). The curves themselves
/// are the engine's (<see cref="EaseCurves"/>), the same the tweens use, so one kind name gives one curve
/// everywhere. Pure arithmetic: no state, no allocation (except the log line for an unsupported kind).
/// </summary>
public static class EaseHelper
{
    /// <summary>
    /// The eased fraction for <paramref name="ease"/>. <see cref="Engine.Ease.Linear"/> returns the value as it is
    /// (not clamped, unlike <see cref="Linear(float)"/>); the kinds from InSine to InOutBounce their curve;
    /// any other kind (Unset, the flash kinds, the internal ones) logs an error and returns the value.
    /// </summary>
    public static float Ease(float value, Ease ease)
    {
        if (ease == Engine.Ease.Linear)
        {
            return value;
        }

        if (ease >= Engine.Ease.InSine && ease <= Engine.Ease.InOutBounce)
        {
            return EaseCurves.Evaluate(ease, value);
        }

        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Undefined ease used: {0}. Using linear instead...", ease.ToString()));
        return value;
    }

    /// <summary>The value clamped to [0, 1].</summary>
    public static float Linear(float value) => EaseCurves.Linear(value);

    public static float Linear(float start, float end, float value) => start + ((end - start) * EaseCurves.Linear(value));

    /// <summary>The value unchanged.</summary>
    public static float Slerp(float value) => EaseCurves.Slerp(value);

    /// <summary>Angles in degrees along the shorter arc; the result is not wrapped into [0, 360).</summary>
    public static float Slerp(float start, float end, float value) => EaseCurves.Slerp(start, end, value);

    /// <summary>A decaying oscillation around 0; 0 at 0 and 1.</summary>
    public static float Punch(float amplitude, float value) => EaseCurves.Punch(amplitude, value);

    /// <summary>Clamped to [0, 1]; overshoots 1 and settles back to 1.</summary>
    public static float Spring(float value) => EaseCurves.Spring(value);

    public static float Spring(float start, float end, float value) => start + ((end - start) * EaseCurves.Spring(value));

    public static float EaseInSine(float value) => EaseCurves.InSine(value);

    public static float EaseInSine(float start, float end, float value) => start + ((end - start) * EaseCurves.InSine(value));

    public static Vector3 EaseInSine(Vector3 start, Vector3 end, float value) =>
        new(EaseInSine(start.X, end.X, value), EaseInSine(start.Y, end.Y, value), EaseInSine(start.Z, end.Z, value));

    public static float EaseOutSine(float value) => EaseCurves.OutSine(value);

    public static float EaseOutSine(float start, float end, float value) => start + ((end - start) * EaseCurves.OutSine(value));

    public static Vector3 EaseOutSine(Vector3 start, Vector3 end, float value) =>
        new(EaseOutSine(start.X, end.X, value), EaseOutSine(start.Y, end.Y, value), EaseOutSine(start.Z, end.Z, value));

    public static float EaseInOutSine(float value) => EaseCurves.InOutSine(value);

    public static float EaseInOutSine(float start, float end, float value) => start + ((end - start) * EaseCurves.InOutSine(value));

    public static float EaseInQuad(float value) => EaseCurves.InQuad(value);

    public static float EaseInQuad(float start, float end, float value) => start + ((end - start) * EaseCurves.InQuad(value));

    public static float EaseOutQuad(float value) => EaseCurves.OutQuad(value);

    public static float EaseOutQuad(float start, float end, float value) => start + ((end - start) * EaseCurves.OutQuad(value));

    public static float EaseInOutQuad(float value) => EaseCurves.InOutQuad(value);

    public static float EaseInOutQuad(float start, float end, float value) => start + ((end - start) * EaseCurves.InOutQuad(value));

    public static float EaseInCubic(float value) => EaseCurves.InCubic(value);

    public static float EaseInCubic(float start, float end, float value) => start + ((end - start) * EaseCurves.InCubic(value));

    public static float EaseOutCubic(float value) => EaseCurves.OutCubic(value);

    public static float EaseOutCubic(float start, float end, float value) => start + ((end - start) * EaseCurves.OutCubic(value));

    public static float EaseInOutCubic(float value) => EaseCurves.InOutCubic(value);

    public static float EaseInOutCubic(float start, float end, float value) => start + ((end - start) * EaseCurves.InOutCubic(value));

    public static float EaseInQuart(float value) => EaseCurves.InQuart(value);

    public static float EaseInQuart(float start, float end, float value) => start + ((end - start) * EaseCurves.InQuart(value));

    public static float EaseOutQuart(float value) => EaseCurves.OutQuart(value);

    public static float EaseOutQuart(float start, float end, float value) => start + ((end - start) * EaseCurves.OutQuart(value));

    public static float EaseInOutQuart(float value) => EaseCurves.InOutQuart(value);

    public static float EaseInOutQuart(float start, float end, float value) => start + ((end - start) * EaseCurves.InOutQuart(value));

    public static float EaseInQuint(float value) => EaseCurves.InQuint(value);

    public static float EaseInQuint(float start, float end, float value) => start + ((end - start) * EaseCurves.InQuint(value));

    public static float EaseOutQuint(float value) => EaseCurves.OutQuint(value);

    public static float EaseOutQuint(float start, float end, float value) => start + ((end - start) * EaseCurves.OutQuint(value));

    public static float EaseInOutQuint(float value) => EaseCurves.InOutQuint(value);

    public static float EaseInOutQuint(float start, float end, float value) => start + ((end - start) * EaseCurves.InOutQuint(value));

    public static float EaseInExpo(float value) => EaseCurves.InExpo(value);

    public static float EaseInExpo(float start, float end, float value) => start + ((end - start) * EaseCurves.InExpo(value));

    public static float EaseOutExpo(float value) => EaseCurves.OutExpo(value);

    public static float EaseOutExpo(float start, float end, float value) => start + ((end - start) * EaseCurves.OutExpo(value));

    public static float EaseInOutExpo(float value) => EaseCurves.InOutExpo(value);

    public static float EaseInOutExpo(float start, float end, float value) => start + ((end - start) * EaseCurves.InOutExpo(value));

    public static float EaseInCirc(float value) => EaseCurves.InCirc(value);

    public static float EaseInCirc(float start, float end, float value) => start + ((end - start) * EaseCurves.InCirc(value));

    public static float EaseOutCirc(float value) => EaseCurves.OutCirc(value);

    public static float EaseOutCirc(float start, float end, float value) => start + ((end - start) * EaseCurves.OutCirc(value));

    public static Vector3 EaseOutCirc(Vector3 start, Vector3 end, float value) =>
        new(EaseOutCirc(start.X, end.X, value), EaseOutCirc(start.Y, end.Y, value), EaseOutCirc(start.Z, end.Z, value));

    public static float EaseInOutCirc(float value) => EaseCurves.InOutCirc(value);

    public static float EaseInOutCirc(float start, float end, float value) => start + ((end - start) * EaseCurves.InOutCirc(value));

    public static float EaseInElastic(float value) => EaseCurves.InElastic(value);

    /// <summary>Pinned: exactly <paramref name="start"/> at 0 and <paramref name="end"/> at 1.</summary>
    public static float EaseInElastic(float start, float end, float value) =>
        value == 0f ? start : (value == 1f ? end : start + ((end - start) * EaseCurves.InElastic(value)));

    public static float EaseOutElastic(float value) => EaseCurves.OutElastic(value);

    /// <summary>Pinned: exactly <paramref name="start"/> at 0 and <paramref name="end"/> at 1.</summary>
    public static float EaseOutElastic(float start, float end, float value) =>
        value == 0f ? start : (value == 1f ? end : start + ((end - start) * EaseCurves.OutElastic(value)));

    public static float EaseInOutElastic(float value) => EaseCurves.InOutElastic(value);

    /// <summary>Pinned: exactly <paramref name="start"/> at 0 and <paramref name="end"/> at 1.</summary>
    public static float EaseInOutElastic(float start, float end, float value) =>
        value == 0f ? start : (value == 1f ? end : start + ((end - start) * EaseCurves.InOutElastic(value)));

    public static float EaseInBack(float value) => EaseCurves.InBack(value);

    public static float EaseInBack(float start, float end, float value) => start + ((end - start) * EaseCurves.InBack(value));

    public static float EaseOutBack(float value) => EaseCurves.OutBack(value);

    public static float EaseOutBack(float start, float end, float value) => start + ((end - start) * EaseCurves.OutBack(value));

    public static float EaseInOutBack(float value) => EaseCurves.InOutBack(value);

    public static float EaseInOutBack(float start, float end, float value) => start + ((end - start) * EaseCurves.InOutBack(value));

    public static float EaseInBounce(float value) => EaseCurves.InBounce(value);

    public static float EaseInBounce(float start, float end, float value) => start + ((end - start) * EaseCurves.InBounce(value));

    public static float EaseOutBounce(float value) => EaseCurves.OutBounce(value);

    public static float EaseOutBounce(float start, float end, float value) => start + ((end - start) * EaseCurves.OutBounce(value));

    public static float EaseInOutBounce(float value) => EaseCurves.InOutBounce(value);

    public static float EaseInOutBounce(float start, float end, float value) => start + ((end - start) * EaseCurves.InOutBounce(value));
}
