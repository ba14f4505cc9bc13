using System.Collections;
using System.Numerics;
using Engine;
using RoutineWait = Engine.Wait;

namespace Game;

// The state actions and the attack and death routines.
public sealed partial class EnemyController
{
    // The turn and the sinks are waited out by their length rather than by yielding the tween: tweens
    // advance after the routines, so a routine waiting on one resumes a frame after it ends, and the
    // first shot and the removal would come a frame late (6 s after dying means 6 s).
    private const float TurnSeconds = 0.25f;
    private const float SinkSeconds = 3f;
    private const float TankSinkSeconds = 0.5f;

    private void IntroStart()
    {
        currentHealth = maxHealth;
        healthBar?.SetFillPercent(1f);
    }

    private void IntroLoop()
    {
        if (GameManager.CurrentState == GameStates.Gameplay)
        {
            CurrentState = States.DetermineTarget;
        }
    }

    private void IntroEnd()
    {
    }

    private void DetermineTargetStart()
    {
    }

    private void DetermineTargetLoop()
    {
        if (currentTarget is not null)
        {
            SetAgentDestination(currentTarget.Transform.Position);
        }

        CurrentState = States.WalkToTarget;
    }

    private void DetermineTargetEnd()
    {
    }

    private void WalkToTargetStart() => reachTargetTimer = 0f;

    private void WalkToTargetLoop()
    {
        SetRunSpeed(AgentDesiredSpeed());
        if (AgentRemainingDistance() <= AgentStoppingDistance())
        {
            reachTargetTimer += Owner.Time.DeltaTime;
            if (reachTargetTimer > 0.25f && AgentVelocity().LengthSquared() < 0.0001f)
            {
                CurrentState = States.Attack;
            }
        }
        else
        {
            reachTargetTimer = 0f;
        }
    }

    private void WalkToTargetEnd()
    {
    }

    private void AttackStart()
    {
        SetAgentEnabled(false);
        SetRunSpeed(0f);
        attackRoutine = StartRoutine(AttackRoutine());
    }

    private void AttackLoop()
    {
    }

    private void AttackEnd()
    {
        if (attackRoutine is not null)
        {
            StopRoutine(attackRoutine);
        }
    }

    private void DieStart()
    {
        if (isTank)
        {
            StartRoutine(TankDeathRoutine());
        }
        else
        {
            StartRoutine(DeathRoutine());
        }
    }

    private void DieLoop()
    {
    }

    private void DieEnd()
    {
    }

    private IEnumerator AttackRoutine()
    {
        if (isTank)
        {
            yield break;
        }

        var toPlayer = (GameManager.HasInstance ? GameManager.Instance.PlayerPosition : Vector3.Zero) - Transform.Position;
        toPlayer.Y = 0f;
        var length = toPlayer.Length();
        var direction = length < 0.00001f ? Vector3.Zero : toPlayer / length;
        var facing = direction == Vector3.Zero ? Transform.Rotation : Quat.LookRotation(direction, Vector3.UnitY);
        Transform.RotateTo(facing, TurnSeconds).SetEase(Ease.InOutSine).SetTarget(this);
        yield return RoutineWait.Seconds(TurnSeconds);
        while (true)
        {
            ShootAtCharacter();
            yield return RoutineWait.Seconds(Owner.Random.Range(attackWaitTimeMin, attackWaitTimeMax));
        }
    }

    /// <summary>One shot: pose, muzzle flash, sound by distance, then the chance to hit the player.</summary>
    internal void ShootAtCharacter()
    {
        TriggerShoot();
        lastShotTime = (float)Owner.Time.Time;
        weaponMuzzleEffect?.Play(true);
        Owner.Log.Debug("BANG!", GameObject);
        PlayShootSound();
        var r = Owner.Random.Value;
        if (ShotLands(r, enemyHitProbability))
        {
            if (player is { IsDead: false })
            {
                CombatFeedback.PlayerHit(Transform.Position + new Vector3(0f, 1.4f, 0f));
            }

            player?.GetHit(damagePower);
        }
    }

    private IEnumerator DeathRoutine()
    {
        EnemyManager.Instance?.EnemyKilled(this);
        DropHeldWeapon();
        DieAnimation();
        SetAgentEnabled(false);
        if (currentTarget is not null)
        {
            currentTarget.IsOccupied = false;
        }

        yield return RoutineWait.Seconds(3f);
        heldWeapon?.Transform.ScaleTo(0f, SinkSeconds).SetEase(Ease.InOutSine).SetTarget(heldWeapon.GameObject);
        Transform.MoveY(-3f, SinkSeconds).SetEase(Ease.InOutSine).SetTarget(this);
        yield return RoutineWait.Seconds(SinkSeconds);
        if (heldWeapon is not null)
        {
            EngineObject.Destroy(heldWeapon.GameObject);
        }

        EngineObject.Destroy(GameObject);
    }

    private IEnumerator TankDeathRoutine()
    {
        EnemyManager.Instance?.EnemyKilled(this);
        explosionParticle?.Play(true);
        SoundManager.PlaySound(Sounds.TankExplosion, false, false, 1f, 0f);
        SetAgentEnabled(false);
        if (currentTarget is not null)
        {
            currentTarget.IsOccupied = false;
        }

        yield return RoutineWait.Seconds(0.5f);
        Transform.MoveY(-4f, TankSinkSeconds).SetEase(Ease.InOutSine).SetTarget(this);
        yield return RoutineWait.Seconds(TankSinkSeconds);
        yield return RoutineWait.Seconds(4f);
        EngineObject.Destroy(GameObject);
    }

    /// <summary>The weapon prop leaves the hands as a free physics body with a random toss.</summary>
    private void DropHeldWeapon()
    {
        if (heldWeapon is null)
        {
            return;
        }

        heldWeapon.Transform.SetParent(null, true);
        heldWeapon.IsKinematic = false;
        heldWeapon.UseGravity = true;
        var random = Owner.Random;
        heldWeapon.Velocity = new Vector3(random.Range(-1f, 1f), random.Range(1f, 3f), random.Range(-1f, 1f));
        heldWeapon.AngularVelocity = new Vector3(random.Range(-2f, 2f), random.Range(-2f, 2f), random.Range(-2f, 2f));
    }
}
