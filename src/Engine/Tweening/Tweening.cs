using System.Numerics;

namespace Engine;

/// <summary>
/// The tweening facade over the current game instance's <see cref="TweenRunner"/>
/// (<c>GameInstance.Current.Tweens</c>). Transform tweens live in <see cref="TransformTweens"/>; options in
/// <see cref="TweenExtensions"/>. Interface code tweens display-group alpha or image fill with
/// <c>Tweening.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.5f).SetTarget(group)</c>.
/// </summary>
public static class Tweening
{
    private static TweenRunner Runner => GameInstance.Current.Tweens;

    /// <summary>Ease of new tweens in the current instance (default <see cref="Ease.OutQuad"/>).</summary>
    public static Ease DefaultEase
    {
        get => Runner.DefaultEase;
        set => Runner.DefaultEase = value;
    }

    /// <summary>Number of running tweens and sequences.</summary>
    public static int ActiveCount => Runner.ActiveCount;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) => Runner.To(getter, setter, end, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Runner.To(getter, setter, end, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Runner.To(getter, setter, end, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Runner.To(getter, setter, end, duration);

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => Runner.To(getter, setter, end, duration);

    /// <summary>A "virtual" float from one value to another, handed to <paramref name="onValue"/> every frame.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onValue) => Runner.Float(from, to, duration, onValue);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/> of game (or real) time.</summary>
    public static Tween DelayedCall(float seconds, Action callback, bool unscaled = false) => Runner.DelayedCall(seconds, callback, unscaled);

    public static Sequence Sequence() => Runner.Sequence();

    /// <inheritdoc cref="TweenRunner.Punch"/>
    public static Tweener<Vector3> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Runner.Punch(getter, setter, punch, duration, vibrato, elasticity);

    /// <inheritdoc cref="TweenRunner.Shake(Func{Vector3}, Action{Vector3}, float, Vector3, int, float, bool)"/>
    public static Tweener<Vector3> Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Runner.Shake(getter, setter, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Kills the running tweens with an id (by default without completing them); returns how many.</summary>
    public static int Kill(string id, bool complete = false) => Runner.Kill(id, complete);

    /// <summary>Kills the running tweens on a target (a game object also matches its transform); returns how many.</summary>
    public static int Kill(EngineObject target, bool complete = false) => Runner.Kill(target, complete);

    /// <summary>Kills every running tween (by default without completing it); returns how many.</summary>
    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    public static bool IsTweening(string id) => Runner.IsTweening(id);

    public static bool IsTweening(EngineObject target) => Runner.IsTweening(target);
}
