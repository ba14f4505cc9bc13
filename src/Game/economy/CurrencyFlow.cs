/*
 * Flies a pooled interface sprite to a currency counter and pays its value in on arrival.
 * FlowSprite notes the counter and the value, places the sprite and starts one of two routines,
 * which both end with Store, a two-second wait and Finish. It has to run first, because
 * TargetPosition and Store read the counter it sets. CleanUp stops a flight still under way and
 * drops the counter.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using RoutineWait = Engine.Wait;

namespace Game;

/// <summary>
/// An interface sprite that carries an announced amount from a world point to its counter across the screen,
/// wandering a little sideways on the way, and stores the amount when it has arrived. Pooled.
/// </summary>
public sealed class CurrencyFlow : PoolableObject
{
    internal Transform? distortionRoot;
    internal ParticleSystem? sparkleParticle;
    internal Curve? distortionCurve;
    internal float distortionMax = 100f;
    internal float duration = 0.5f;
    internal float circleScale = 2.2f;
    internal double value;
    internal UiCurrency? uiCoinPanel;

    private Routine? running;

    public enum AnimationType
    {
        Standard = 0,
        Delayed = 1,
    }

    /// <summary>Starts the flight from the canvas point over <paramref name="position"/> to the counter.</summary>
    public void FlowSprite(Vector3 position, double _value, UiCurrency _uiCoinPanel, CurrencyType currencyType, AnimationType animationType)
    {
        _ = currencyType;
        uiCoinPanel = _uiCoinPanel;
        var parent = _uiCoinPanel.particleParent is not null ? _uiCoinPanel.particleParent.Transform : _uiCoinPanel.Transform;
        Transform.SetParent(parent, false);
        var p = UIManager.WorldToCanvas(position);
        Transform.Position = new Vector3(p.X, p.Y, 0f);
        value = _value;
        running = StartRoutine(animationType == AnimationType.Delayed ? DelayedFlow() : StandardFlow());
    }

    public override void CleanUp()
    {
        if (running is not null)
        {
            StopRoutine(running);
            running = null;
        }

        // Stopping the routine is not enough: the sideways tween and the delayed flight's growth
        // are not waited for, so tweens are ended on both transforms.
        Transform.KillTweens();
        distortionRoot?.KillTweens();
        if (distortionRoot is not null)
        {
            distortionRoot.LocalPosition = Vector3.Zero;
        }

        StopSparkle();
        uiCoinPanel = null;
    }

    private Vector3 TargetPosition()
    {
        var panel = uiCoinPanel!;
        return (panel.currencyFlowTarget is not null ? panel.currencyFlowTarget.Transform : panel.Transform).Position;
    }

    private IEnumerator StandardFlow()
    {
        sparkleParticle?.Play(true);
        Transform.LocalScale = Vector3.One;
        if (distortionRoot is not null)
        {
            // The offset moves the child while the parent flies straight, which bends the visible
            // path. A point (0.5, -0.2) with a distortionMax of 100 gives (50, -20). Nothing waits
            // for this tween; it runs beside the flight for the same duration.
            var u = Owner.Random.InsideUnitCircle;
            distortionRoot.LocalMoveTo(new Vector3(u.X * distortionMax, u.Y * distortionMax, 0f), duration).SetEase(distortionCurve);
        }

        yield return Transform.MoveTo(TargetPosition(), duration).SetEase(Ease.InOutSine);
        yield return Transform.ScaleTo(Vector3.Zero, 0.2f).SetEase(Ease.InOutSine);
        Store();
        yield return RoutineWait.Seconds(2f);
        Finish();
    }

    private IEnumerator DelayedFlow()
    {
        // Read once before the waits, so a counter that moves later is not followed.
        var target = TargetPosition();
        sparkleParticle?.Play(true);
        Transform.LocalScale = Vector3.Zero;
        // The random pause staggers carriers started together. Waits and tweens here run on
        // unscaled time, so slowed game time does not hold them up. With a duration of 0.5 the
        // amount is stored after about 1.05 to 1.21 s.
        yield return RoutineWait.SecondsRealtime(Owner.Random.Range(0.02f, 0.18f));
        Transform.ScaleTo(Vector3.One, 0.12f).SetUpdate(true);
        var u = Owner.Random.InsideUnitCircle;
        yield return Transform.MoveTo(Transform.Position + new Vector3(u.X * circleScale, u.Y * circleScale, 0f), duration / 3f).SetEase(Ease.InOutSine).SetUpdate(true);
        yield return RoutineWait.SecondsRealtime(duration);
        yield return Transform.MoveTo(target, duration / 3f).SetEase(Ease.InOutSine).SetUpdate(true);
        yield return Transform.ScaleTo(Vector3.Zero, 0.2f).SetEase(Ease.InOutSine).SetUpdate(true);
        Store();
        yield return RoutineWait.SecondsRealtime(2f);
        Finish();
    }

    private void Store()
    {
        if (uiCoinPanel is not null)
        {
            CurrencyManager.CurrencyAdd(value, uiCoinPanel.CurrencyType);
        }
    }

    private void Finish()
    {
        // Cleared before Deactivate so that a CleanUp that follows does not stop the routine that
        // is running this.
        running = null;
        StopSparkle();
        Deactivate();
    }

    private void StopSparkle() => sparkleParticle?.Stop(true);
}
