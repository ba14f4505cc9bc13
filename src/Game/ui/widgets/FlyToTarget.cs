using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A collected item: it scatters a little while spinning, then homes in on the target (following it if it
/// moves) and shrinks away as it arrives. Runs on game time.
/// </summary>
public sealed class QuarroCollectAnimation : Component
{
    internal readonly float scatterRangeHorizontal = 2f;

    internal readonly float scatterRangeVertical = 0f;

    public Routine CollectAnimation(Transform target, Action? onComplete = null, Action? onStart = null) =>
        StartRoutine(CollectRoutine(target, onComplete, onStart));

    private IEnumerator CollectRoutine(Transform target, Action? onComplete, Action? onStart)
    {
        onStart?.Invoke();
        var random = Owner.Random;
        Transform.LocalScale = Vector3.One;
        var d = random.Range(0.25f, 0.55f);
        var collectTime = random.Range(0.25f, 0.55f);
        Transform.RotateBy(FlyToTarget.RandomEuler(random), d + collectTime).SetEase(Ease.OutSine);
        var scatter = new Vector3(
            random.Range(-scatterRangeHorizontal, scatterRangeHorizontal),
            random.Range(-scatterRangeVertical, scatterRangeVertical),
            random.Range(-scatterRangeHorizontal, scatterRangeHorizontal));
        yield return Transform.MoveBy(scatter, d).SetEase(Ease.OutSine);

        var p = Transform.Position;
        Transform.ScaleTo(0f, collectTime * 0.4f).SetDelay(collectTime * 0.6f).SetEase(Ease.InQuad);
        for (var elapsed = 0f; elapsed < collectTime; elapsed += Owner.Time.DeltaTime)
        {
            var e = Mathx.Clamp01(EaseHelper.Ease(elapsed / collectTime, Ease.InQuad));
            if (target.Alive())
            {
                Transform.Position = p + ((target.Position - p) * e);
            }

            yield return null;
        }

        if (target.Alive())
        {
            Transform.Position = target.Position;
        }

        onComplete?.Invoke();
    }
}

/// <summary>
/// A delivered item: it travels in a straight line to where the target was, bulging up and sideways over the
/// first half and back over the second, spinning, and shrinks away over the last fifth. Runs on game time.
/// </summary>
public sealed class QuarroDeliverAnimation : Component
{
    /// <summary>Least and most seconds of the flight (authored within 0..1).</summary>
    internal Vector2 animTimeRange = new(0.5f, 0.8f);

    /// <summary>Least and most upward bulge (authored within 0..5).</summary>
    internal Vector2 verticalScatterRange = new(1f, 2f);
    internal float horizontalScatterRange = 3f;

    public Routine DeliverAnimation(Transform target, Action? onComplete = null, Action? onStart = null) =>
        StartRoutine(DeliverRoutine(target, onComplete, onStart));

    private IEnumerator DeliverRoutine(Transform target, Action? onComplete, Action? onStart)
    {
        onStart?.Invoke();
        var random = Owner.Random;
        Transform.LocalScale = Vector3.One;
        var d = target.Position - Transform.Position;
        var length = d.Length();
        var u = length > 1e-5f ? d / length : Vector3.Zero;
        var up = Vector3.UnitY * random.Range(verticalScatterRange.X, verticalScatterRange.Y);
        var side = Vector3.Cross(u, Vector3.UnitY) * random.Range(-1f, 1f) * horizontalScatterRange;
        var t = random.Range(animTimeRange.X, animTimeRange.Y);
        Transform.RotateBy(FlyToTarget.RandomEuler(random), t).SetEase(Ease.OutSine);
        Transform.BlendableMoveBy(d, t).SetEase(Ease.Linear);
        Transform.BlendableMoveBy(up, t / 2f).SetEase(Ease.OutSine);
        yield return Transform.BlendableMoveBy(side, t / 2f).SetEase(Ease.OutSine);

        Transform.ScaleTo(0f, t * 0.2f).SetDelay(t * 0.3f).SetEase(Ease.InQuad);
        Transform.BlendableMoveBy(-up, t / 2f).SetEase(Ease.InSine);
        yield return Transform.BlendableMoveBy(-side, t / 2f).SetEase(Ease.InSine);
        onComplete?.Invoke();
    }
}

internal static class FlyToTarget
{
    /// <summary>Each Euler angle a random value from 0 to 720 degrees.</summary>
    public static Vector3 RandomEuler(GameRandom random) => new(random.Range(0f, 720f), random.Range(0f, 720f), random.Range(0f, 720f));
}
