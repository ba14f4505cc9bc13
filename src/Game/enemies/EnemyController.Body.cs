using System.Numerics;
using Engine;

namespace Game;

// Movement and pose of the enemy's body.
public sealed partial class EnemyController
{
    /// <summary>Plays the idle pose at once (an authoring aid).</summary>
    public void Live()
    {
    }

    /// <summary>Sets the death blend parameters and triggers the death.</summary>
    public void DieAnimation()
    {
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

    private void SetRunSpeed(float speed)
    {
        _ = speed;
    }

    private void TriggerShoot()
    {
    }

    private void PlayShootSound()
    {
        if (shootSource is null || shootSound is null)
        {
            return;
        }

        var d = Vector3.Distance(Transform.Position, GameManager.HasInstance ? GameManager.Instance.PlayerPosition : Vector3.Zero);
        var s = settings;
        shootSource.PlayOneShot(shootSound, ShotVolume(d, s.EnemyShootSoundMinDistance, s.EnemyShootSoundMaxDistance));
    }

    private void ShowKillText(bool isHeadshot)
    {
        _ = isHeadshot;
    }

    private void DropMoney(Vector3 at, float value)
    {
        _ = at;
        _ = value;
    }

    private static float UpgradeDamageBonus() => 0f;

    private static float UpgradeIncomePower() => 1f;
}
