using System.Numerics;
using Engine;

namespace Game;

// Movement and pose of the enemy's body.
public sealed partial class EnemyController
{
    /// <summary>Plays the idle pose at once (an authoring aid).</summary>
    public void Live() => animator?.Play(IdleStateId, 0, 0f);

    /// <summary>Chooses the death: thrown back by a head shot, mirrored or not, one of the falls, at a random pace.</summary>
    public void DieAnimation()
    {
        if (animator is null)
        {
            return;
        }

        var random = Owner.Random;
        animator.SetFloat(DeathFlyBlendId, diedWithHeadshot ? 1f : 0f);
        animator.SetFloat(DeathMirrorBlendId, random.Range(0, 2));
        animator.SetFloat(DeathBlendId, random.Range(0f, 2f));
        animator.SetFloat(DeathSpeedId, random.Range(1f, 1.5f));
        animator.SetTrigger(DieId);
    }

    private void WarpAgent(Vector3 pos) => agent?.Warp(pos);

    private void SetAgentDestination(Vector3 pos) => agent?.SetDestination(pos);

    private float AgentDesiredSpeed() => agent is null ? 0f : agent.DesiredVelocity.Length();

    private float AgentRemainingDistance() => agent?.RemainingDistance ?? 0f;

    private float AgentStoppingDistance() => agent?.StoppingDistance ?? 0f;

    private Vector3 AgentVelocity() => agent?.Velocity ?? Vector3.Zero;

    private void SetAgentEnabled(bool value)
    {
        if (agent is not null)
        {
            agent.Enabled = value;
        }
    }

    private void SetRunSpeed(float speed) => animator?.SetFloat(RunSpeedId, speed);

    private void TriggerShoot() => animator?.SetTrigger(ShootId);

    private void PlayShootSound()
    {
        // Past half the hearing range the far clip plays: duller as well as quieter.
        var d = Vector3.Distance(Transform.Position, GameManager.HasInstance ? GameManager.Instance.PlayerPosition : Vector3.Zero);
        var s = settings;
        var volume = ShotVolume(d, s.EnemyShootSoundMinDistance, s.EnemyShootSoundMaxDistance);
        var sound = SoundManager.PlayEnemyShootSound(shootSound, volume < 0.5f);
        if (sound is not null)
        {
            sound.Volume = volume;
        }
    }

    /// <summary>The kill text (or the head-shot text) rises at the health bar, where the player was looking.</summary>
    private void ShowKillText(bool isHeadshot)
    {
        var at = healthBar is not null ? healthBar.Transform.Position : Transform.Position + new Vector3(0f, 2.1f, 0f);
        KillText.KillAt(at, isHeadshot);
    }

    private static void DropMoney(Vector3 at, float value)
    {
        if (CurrencyManager.HasInstance)
        {
            CurrencyFlowObject.ObjectAt(at, value, CurrencyType.Money);
        }
    }

    private static float UpgradeDamageBonus() => QuarroUpgradeManager.PowerOr(QuarroUpgrade.UpgradeType.Damage, 0f);

    private static float UpgradeIncomePower() => QuarroUpgradeManager.PowerOr(QuarroUpgrade.UpgradeType.Income, 1f);
}
