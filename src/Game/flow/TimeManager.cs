using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Wraps the game's time scale: set it, tween it (on real time, so a slow-down never slows its own tween),
/// pause and resume, and an optional fast-forward while the player taps. The Eagle Eye swing and the
/// bullet camera write the time scale directly; the last writer wins.
/// </summary>
public sealed class TimeManager : MonoSingleton<TimeManager>
{
    /// <summary>Seconds of real time the game stays fast after the last tap.</summary>
    internal const float SpeedUpHoldSeconds = 2f;

    /// <summary>The time scale while fast-forwarding.</summary>
    internal const float SpeedUpScale = 3f;

    /// <summary>Taps fast-forward the game (authored; nothing in play turns it on).</summary>
    internal bool canSpeedUp;

    /// <summary>The running routine that returns to normal speed after the last tap, or null.</summary>
    internal Routine? tapCoroutine;

    private Func<float>? getScale;
    private Action<float>? setScale;

    public bool CanSpeedUp => canSpeedUp;

    public override void Awake()
    {
        base.Awake();
        getScale = () => Owner.Time.TimeScale;
        setScale = s => Owner.Time.TimeScale = s;

        // A level starts at normal speed even when the last one was left in slow motion (a routine that
        // would have raised it again died with the old scene).
        Owner.Time.TimeScale = 1f;
    }

    public override void Update()
    {
        if (canSpeedUp && InputManager.ScreenTouchDown)
        {
            Owner.Time.TimeScale = SpeedUpScale;
            if (tapCoroutine is not null)
            {
                StopRoutine(tapCoroutine);
            }

            tapCoroutine = StartRoutine(ResumeAfterTap());
        }
    }

    /// <summary>Sets the global time scale at once.</summary>
    public void ChangeTimeScale(float scale) => Owner.Time.TimeScale = scale;

    /// <summary>Tweens the time scale to <paramref name="scale"/> over <paramref name="duration"/> seconds of real time, with the default easing.</summary>
    public void ChangeTimeScale(float scale, float duration) =>
        Tweening.To(getScale!, setScale!, scale, duration).SetUpdate(true);

    /// <summary>Tweens the time scale over real time with an easing kind.</summary>
    public void ChangeTimeScale(float scale, float duration, Ease ease) =>
        Tweening.To(getScale!, setScale!, scale, duration).SetEase(ease).SetUpdate(true);

    public void PauseGame() => Owner.Time.TimeScale = 0f;

    public void ResumeGame() => Owner.Time.TimeScale = 1f;

    public void SpeedUp(bool canSpeedUp) => this.canSpeedUp = canSpeedUp;

    private IEnumerator ResumeAfterTap()
    {
        yield return Wait.SecondsRealtime(SpeedUpHoldSeconds);
        Owner.Time.TimeScale = 1f;
        tapCoroutine = null;
    }
}
