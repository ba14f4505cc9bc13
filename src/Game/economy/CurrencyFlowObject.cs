using System.Collections;
using System.Numerics;
using Engine;
using RoutineWait = Engine.Wait;

namespace Game;

/// <summary>
/// A money pickup in the world: dropped where an enemy died, it pops up, is thrown and tumbles with its physics
/// body for two to three seconds, then announces its value (nothing is stored yet). The money counter answers
/// with <see cref="Collect"/>: the pickup shrinks and flies to the point under the counter, and stores its value
/// when it arrives. Pooled; one is taken per kill.
/// </summary>
public sealed class CurrencyFlowObject : PoolableObject
{
    internal int speed = 30;
    internal CurrencyType currencyType;
    internal Vector2 spreadMinMax = new(2f, 4f);
    internal Transform? visual;
    internal Rigidbody? rb;
    internal float value;

    private Routine? running;
    private bool collecting;

    /// <summary>Takes a pickup of the currency from the pool, puts it at <paramref name="position"/> and drops it.</summary>
    public static CurrencyFlowObject? ObjectAt(Vector3 position, float value, CurrencyType currencyType)
    {
        var pickup = CurrencyManager.GetCurrencyFlowObject(currencyType);
        if (pickup is null)
        {
            return null;
        }

        pickup.Transform.Position = position;
        pickup.currencyType = currencyType;
        pickup.value = value;
        pickup.Drop();
        return pickup;
    }

    /// <summary>True from the announcement until the pickup is back in the pool.</summary>
    public bool IsCollecting => collecting;

    /// <summary>Flies to <paramref name="targetPos"/> and stores <paramref name="_amount"/> on arrival.</summary>
    public void Collect(Vector3 targetPos, float _amount)
    {
        if (!IsActive || collecting)
        {
            return;
        }

        collecting = true;
        StopRunning();
        running = StartRoutine(FlyTo(targetPos, _amount));
    }

    /// <summary>Announces the value now, without the fall (an authoring shortcut).</summary>
    public void CollectCoin() => CurrencyManager.CurrencyAddObject(value, Transform, currencyType);

    public override void CleanUp()
    {
        StopRunning();
        collecting = false;
        Transform.KillTweens();
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        if (visual is not null)
        {
            visual.KillTweens();
            visual.LocalPosition = Vector3.Zero;
            visual.LocalScale = Vector3.One;
        }

        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
    }

    private void Drop()
    {
        StopRunning();
        collecting = false;
        running = StartRoutine(DropRoutine());
    }

    private IEnumerator DropRoutine()
    {
        var random = Owner.Random;
        if (visual is not null)
        {
            visual.LocalScale = Vector3.Zero;
            visual.ScaleTo(Vector3.One, 0.2f).SetEase(Ease.OutSine);
        }

        if (rb is not null)
        {
            rb.IsKinematic = false;
            var r = random.InsideUnitSphere;
            var s = random.Range(spreadMinMax.X, spreadMinMax.Y);
            rb.Velocity = new Vector3(r.X * s, MathF.Abs(r.Y) * s, r.Z * s);
            rb.AngularVelocity = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * 5f;
        }

        yield return RoutineWait.Seconds(random.Range(2f, 3f));
        running = null;
        CurrencyManager.CurrencyAddObject(value, Transform, currencyType);
    }

    private IEnumerator FlyTo(Vector3 target, float amount)
    {
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
        }

        if (visual is not null)
        {
            visual.KillTweens();
            visual.LocalPosition = Vector3.Zero;
        }

        Transform.ScaleTo(new Vector3(0.4f), 0.18f);
        var distance = Vector3.Distance(Transform.Position, target);
        var move = Transform.MoveTo(target, speed > 0 ? distance / speed : 0f);
        yield return move;
        running = null;
        CurrencyManager.CurrencyAdd(amount, currencyType);
        SoundManager.PlaySound(Sounds.MoneyReach, false, true, 1f, 0f);
        Deactivate();
    }

    private void StopRunning()
    {
        if (running is not null)
        {
            StopRoutine(running);
            running = null;
        }
    }
}
