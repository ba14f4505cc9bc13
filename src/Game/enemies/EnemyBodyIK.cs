using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Drives an enemy's <see cref="CharacterIKController"/>: keeps the look target on the player's eye, fades
/// the shared weight (the head's look) in when the enemy starts aiming and out when it stops, and on death
/// fades every weight out so the body falls freely.
/// </summary>
public sealed class EnemyBodyIK : Component
{
    internal CharacterIKController? ik;
    internal EnemyController? enemy;
    internal Transform? lookTarget;
    internal float aimFadeSeconds = 0.35f;
    internal float deathFadeSeconds = 0.15f;
    private Phase phase;

    private enum Phase
    {
        Idle,
        Aiming,
        Dead,
    }

    public override void Update()
    {
        if (ik is null || enemy is null || phase == Phase.Dead)
        {
            return;
        }

        if (enemy.IsDead)
        {
            phase = Phase.Dead;
            ik.KillWeight();
            ik.SetWeight(0f, deathFadeSeconds, CharacterIKController.WeightType.General);
            ik.SetWeight(0f, deathFadeSeconds, CharacterIKController.WeightType.HandLeft);
            ik.SetWeight(0f, deathFadeSeconds, CharacterIKController.WeightType.HandRight);
            return;
        }

        var aiming = enemy.RunningState == EnemyController.States.Attack;
        if (aiming != (phase == Phase.Aiming))
        {
            phase = aiming ? Phase.Aiming : Phase.Idle;
            ik.KillWeight();
            ik.SetWeight(aiming ? 1f : 0f, aimFadeSeconds, CharacterIKController.WeightType.General);
        }

        if (lookTarget is not null && GameManager.HasInstance && GameManager.Instance.Player is { } player)
        {
            var eye = player.GetCameraWorld();
            lookTarget.Position = eye is not null ? eye.Transform.Position : player.Transform.Position + new Vector3(0f, PlayerRigBuilder.EyeHeight, 0f);
        }
    }
}
