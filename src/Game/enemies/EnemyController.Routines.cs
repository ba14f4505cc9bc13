using System.Collections;
using System.Numerics;
using Engine;
using RoutineWait = Engine.Wait;

namespace Game;

// The attack and death routines, and the turn and sinks they start. An enemy starts each routine once a
// life, in the middle of a wave; so the routines are state machines it restarts, on handles made with its
// prepared copy, and the turn and sinks are stepped in its Update instead of by tweens. Both keep the timing
// of the tweens they replace: the value at each frame comes from the game clock and the in-out sine ease,
// from the start value taken when the move begins to the end value written exactly on its last frame.
public sealed partial class EnemyController
{
    // The turn and the sinks are waited out by their length: a routine resumes before the frame's moves are
    // done with, so waiting on the move itself would make the first shot and the removal a frame late.
    private const float TurnSeconds = 0.25f;
    private const float SinkSeconds = 3f;
    private const float TankSinkSeconds = 0.5f;

    private Routine? deathRoutine;
    private EnemyRoutine? attackBody;
    private EnemyRoutine? deathBody;
    private EasedMove turn;
    private Quaternion turnFrom;
    private Quaternion turnTo;
    private EasedMove sink;
    private float sinkFrom;
    private float sinkTo;
    private EasedMove shrink;
    private Vector3 shrinkFrom;

    private enum RoutineKind
    {
        Attack,
        Death,
        TankDeath,
    }

    /// <summary>Handles and bodies of this enemy's own (a copy of a live enemy holds the original's: it makes its own).</summary>
    private void PrepareRoutines()
    {
        if (attackBody?.Enemy == this)
        {
            return;
        }

        attackRoutine = PrepareRoutine();
        deathRoutine = PrepareRoutine();
        attackBody = new EnemyRoutine(this);
        deathBody = new EnemyRoutine(this);
        turn = default;
        sink = default;
        shrink = default;
    }

    private void StartAttackRoutine()
    {
        PrepareRoutines();
        attackRoutine = StartRoutine(attackRoutine, attackBody!.Restart(RoutineKind.Attack));
    }

    private void StartDeathRoutine()
    {
        PrepareRoutines();
        deathRoutine = StartRoutine(deathRoutine, deathBody!.Restart(isTank ? RoutineKind.TankDeath : RoutineKind.Death));
    }

    /// <summary>One step of a routine: false when it ends, else the wait it yields.</summary>
    private bool RoutineStep(RoutineKind kind, int step, out object? wait)
    {
        wait = null;
        switch (kind)
        {
            case RoutineKind.Attack:
                return AttackStep(step, out wait);
            case RoutineKind.Death:
                return DeathStep(step, out wait);
            default:
                return TankDeathStep(step, out wait);
        }
    }

    private bool AttackStep(int step, out object? wait)
    {
        wait = null;
        if (step == 0)
        {
            if (isTank)
            {
                return false;
            }

            var toPlayer = (GameManager.HasInstance ? GameManager.Instance.PlayerPosition : Vector3.Zero) - Transform.Position;
            toPlayer.Y = 0f;
            var length = toPlayer.Length();
            var direction = length < 0.00001f ? Vector3.Zero : toPlayer / length;
            turnFrom = Transform.Rotation;
            turnTo = direction == Vector3.Zero ? Transform.Rotation : Quat.LookRotation(direction, Vector3.UnitY);
            turn = EasedMove.Begin(Owner.Time.Time, TurnSeconds);
            wait = RoutineWait.Seconds(TurnSeconds);
            return true;
        }

        ShootAtCharacter();
        wait = RoutineWait.Seconds(Owner.Random.Range(attackWaitTimeMin, attackWaitTimeMax));
        return true;
    }

    private bool DeathStep(int step, out object? wait)
    {
        wait = null;
        switch (step)
        {
            case 0:
                EnemyManager.Instance?.EnemyKilled(this);
                DropHeldWeapon();
                DieAnimation();
                StopAndFreeTarget();

                wait = RoutineWait.Seconds(3f);
                return true;
            case 1:
                if (heldWeapon is not null)
                {
                    shrinkFrom = heldWeapon.Transform.LocalScale;
                    shrink = EasedMove.Begin(Owner.Time.Time, SinkSeconds);
                }

                BeginSink(-3f, SinkSeconds);
                wait = RoutineWait.Seconds(SinkSeconds);
                return true;
            default:
                if (heldWeapon is not null)
                {
                    EngineObject.Destroy(heldWeapon.GameObject);
                }

                EngineObject.Destroy(GameObject);
                return false;
        }
    }

    private bool TankDeathStep(int step, out object? wait)
    {
        wait = null;
        switch (step)
        {
            case 0:
                EnemyManager.Instance?.EnemyKilled(this);
                explosionParticle?.Play(true);
                SoundManager.PlaySound(Sounds.TankExplosion, false, false, 1f, 0f);
                StopAndFreeTarget();

                wait = RoutineWait.Seconds(0.5f);
                return true;
            case 1:
                BeginSink(-4f, TankSinkSeconds);
                wait = RoutineWait.Seconds(TankSinkSeconds);
                return true;
            case 2:
                wait = RoutineWait.Seconds(4f);
                return true;
            default:
                EngineObject.Destroy(GameObject);
                return false;
        }
    }

    /// <summary>A dying enemy stops walking and gives its target point to the next one.</summary>
    private void StopAndFreeTarget()
    {
        SetAgentEnabled(false);
        if (currentTarget is not null)
        {
            currentTarget.IsOccupied = false;
        }
    }

    private void BeginSink(float toY, float seconds)
    {
        sinkFrom = Transform.Position.Y;
        sinkTo = toY;
        sink = EasedMove.Begin(Owner.Time.Time, seconds);
    }

    /// <summary>The turn toward the player, the sink into the ground and the dropped weapon's shrinking, at this frame's time.</summary>
    private void StepMoves()
    {
        var now = Owner.Time.Time;
        if (turn.Active)
        {
            var e = turn.Step(now);
            Transform.Rotation = e == 1f ? turnTo : e == 0f ? turnFrom : Quaternion.Slerp(turnFrom, turnTo, e);
        }

        if (sink.Active)
        {
            var e = sink.Step(now);
            var y = e == 1f ? sinkTo : e == 0f ? sinkFrom : sinkFrom + ((sinkTo - sinkFrom) * e);
            Transform.Position = Transform.Position with { Y = y };
        }

        if (shrink.Active)
        {
            // The weapon is its own object once dropped; it stops shrinking if something destroyed it.
            if (heldWeapon is null || !heldWeapon.GameObject.IsAlive)
            {
                shrink = default;
                return;
            }

            var e = shrink.Step(now);
            heldWeapon.Transform.LocalScale = e == 1f ? Vector3.Zero : e == 0f ? shrinkFrom : shrinkFrom + ((Vector3.Zero - shrinkFrom) * e);
        }
    }

    /// <summary>A move's start on the game clock and its length; <see cref="Step"/> answers the eased fraction.</summary>
    private struct EasedMove
    {
        public bool Active;
        private double start;
        private float duration;

        public static EasedMove Begin(double now, float seconds) => new() { Active = true, start = now, duration = seconds };

        /// <summary>The in-out sine fraction at <paramref name="now"/>; the move ends (inactive) once its length has passed.</summary>
        public float Step(double now)
        {
            var elapsed = now - start;
            var done = duration <= 0f || elapsed >= duration;
            var u = done ? 1f : MathF.Min((float)(elapsed / duration), 1f);
            if (done)
            {
                Active = false;
            }

            return EaseCurves.InOutSine(u);
        }
    }

    /// <summary>A routine of the enemy as a state machine it restarts, instead of a new iterator a start.</summary>
    private sealed class EnemyRoutine : IEnumerator
    {
        private RoutineKind kind;
        private int step;

        public EnemyRoutine(EnemyController enemy)
        {
            Enemy = enemy;
        }

        public EnemyController Enemy { get; }

        public object? Current { get; private set; }

        public EnemyRoutine Restart(RoutineKind what)
        {
            kind = what;
            step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            var more = Enemy.RoutineStep(kind, step, out var wait);
            step++;
            Current = wait;
            return more;
        }

        public void Reset() => Restart(kind);
    }
}
