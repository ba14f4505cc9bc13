using System.Numerics;
using Engine;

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

    /// <summary>Drawn behind the pickup while it flies to the counter, when set.</summary>
    internal Engine.Rendering.TrailRenderer? trail;

    private Phase phase;
    private float clock;
    private float waitFor;
    private Vector3 flightFrom;
    private Vector3 flightTo;
    private Vector3 scaleFrom;
    private float flightTime;
    private float carried;

    // The drop and the flight are driven here frame by frame rather than by routines and tweens: a kill then
    // costs no allocation once the pool holds enough pickups.
    private enum Phase
    {
        Idle,
        Falling,
        Announced,
        Flying,
    }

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
    public bool IsCollecting => phase is Phase.Announced or Phase.Flying;

    /// <summary>True while it flies to the counter.</summary>
    public bool IsFlying => phase == Phase.Flying;

    /// <summary>Flies to <paramref name="targetPos"/> and stores <paramref name="_amount"/> on arrival.</summary>
    public void Collect(Vector3 targetPos, float _amount)
    {
        if (!IsActive || phase == Phase.Flying)
        {
            return;
        }

        phase = Phase.Flying;
        carried = _amount;
        clock = 0f;
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
        }

        if (visual is not null)
        {
            visual.LocalPosition = Vector3.Zero;
            visual.LocalScale = Vector3.One;
        }

        if (trail is not null)
        {
            trail.Clear();
            trail.Emitting = true;
        }

        flightFrom = Transform.Position;
        flightTo = targetPos;
        scaleFrom = Transform.LocalScale;
        flightTime = speed > 0 ? Vector3.Distance(flightFrom, flightTo) / speed : 0f;
    }

    /// <summary>Announces the value now, without the fall (an authoring shortcut).</summary>
    public void CollectCoin() => CurrencyManager.CurrencyAddObject(value, Transform, currencyType);

    public override void Update()
    {
        switch (phase)
        {
            case Phase.Falling:
                clock += Owner.Time.DeltaTime;

                // Pops up over 0.2 s while the body throws it, then lies (or tumbles on) until it is announced.
                if (visual is not null)
                {
                    visual.LocalScale = new Vector3(EaseCurves.Evaluate(Ease.OutSine, MathF.Min(clock / 0.2f, 1f)));
                }

                if (clock >= waitFor)
                {
                    phase = Phase.Announced;
                    CurrencyManager.CurrencyAddObject(value, Transform, currencyType);
                }

                break;
            case Phase.Flying:
                clock += Owner.Time.DeltaTime;
                var ease = Tweening.DefaultEase;
                var shrink = EaseCurves.Evaluate(ease, MathF.Min(clock / 0.18f, 1f));
                Transform.LocalScale = Vector3.Lerp(scaleFrom, new Vector3(0.4f), shrink);
                var k = flightTime <= 0f ? 1f : MathF.Min(clock / flightTime, 1f);
                Transform.Position = Vector3.Lerp(flightFrom, flightTo, EaseCurves.Evaluate(ease, k));
                if (k >= 1f)
                {
                    phase = Phase.Idle;
                    CurrencyManager.CurrencyAdd(carried, currencyType);
                    SoundManager.PlaySound(Sounds.MoneyReach, false, true, 1f, 0f);
                    Deactivate();
                }

                break;
        }
    }

    public override void CleanUp()
    {
        phase = Phase.Idle;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        if (visual is not null)
        {
            visual.LocalPosition = Vector3.Zero;
            visual.LocalScale = Vector3.One;
        }

        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
        }

        if (trail is not null)
        {
            trail.Emitting = false;
            trail.Clear();
        }
    }

    // Pop up, throw with a random speed and spin, and announce after two to three seconds of game time.
    private void Drop()
    {
        var random = Owner.Random;
        phase = Phase.Falling;
        clock = 0f;
        if (visual is not null)
        {
            visual.LocalScale = Vector3.Zero;
        }

        if (rb is not null)
        {
            rb.IsKinematic = false;
            var r = random.InsideUnitSphere;
            var s = random.Range(spreadMinMax.X, spreadMinMax.Y);
            rb.Velocity = new Vector3(r.X * s, MathF.Abs(r.Y) * s, r.Z * s);
            rb.AngularVelocity = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * 5f;
        }

        waitFor = random.Range(2f, 3f);
    }
}
