/*
 * Holds the start, loop and end actions that BuildMachine registers for the five states, plus the
 * shot and the weapon drop. Control passes from intro through targeting and walking to attack,
 * each loop requesting the next state by setting CurrentState. Death is requested by Die instead,
 * and the attack and death states hand their work to routines.
 */
using System.Numerics;
using Engine;

namespace Game;

// The state actions and the attack and death routines.
public sealed partial class EnemyController
{
    private void IntroStart()
    {
        currentHealth = maxHealth;
        // A full bar is a hidden bar: 1 lies above the 0.9999 limit in SetFillPercent.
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
        // The target is read once, on the way to walking; with none set, the enemy still moves on,
        // without a new destination.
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
            // Arrival needs over 0.25 s in range and a speed below 0.01 (squared, 0.0001). Only
            // leaving the range resets the timer.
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
        StartAttackRoutine();
    }

    private void AttackLoop()
    {
    }

    private void AttackEnd()
    {
        // Leaving the state must end the routine, or a dying enemy could go on attacking.
        if (attackRoutine is not null)
        {
            StopRoutine(attackRoutine);
        }
    }

    private void DieStart()
    {
        StartDeathRoutine();
    }

    private void DieLoop()
    {
    }

    private void DieEnd()
    {
    }

    /// <summary>One shot: pose, muzzle flash, sound by distance, then the chance to hit the player.</summary>
    internal void ShootAtCharacter()
    {
        TriggerShoot();
        // Stamped before the draw, so ShotWithin counts misses too.
        lastShotTime = (float)Owner.Time.Time;
        weaponMuzzleEffect?.Play(true);
        Owner.Log.Debug("BANG!", GameObject);
        PlayShootSound();
        var r = Owner.Random.Value;
        // A higher setting means fewer hits: at 0.8, a draw of 0.9 lands and 0.5 misses.
        if (ShotLands(r, enemyHitProbability))
        {
            if (player is { IsDead: false })
            {
                CombatFeedback.PlayerHit(Transform.Position + new Vector3(0f, 1.4f, 0f));
            }

            player?.GetHit(damagePower);
        }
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
        // Sideways speed takes either sign, but the vertical part is at least 1, so the toss
        // starts upward.
        heldWeapon.Velocity = new Vector3(random.Range(-1f, 1f), random.Range(1f, 3f), random.Range(-1f, 1f));
        heldWeapon.AngularVelocity = new Vector3(random.Range(-2f, 2f), random.Range(-2f, 2f), random.Range(-2f, 2f));
    }
}
