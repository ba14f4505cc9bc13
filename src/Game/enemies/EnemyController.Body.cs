using System.Numerics;
using Engine;

namespace Game;

// Movement and pose of the enemy's body.
public sealed partial class EnemyController
{
    internal float runSpeed = 3.5f;
    internal float stoppingDistance = 0.2f;

    private Vector3 destination;
    private Vector3 velocity;
    private bool moving;
    private bool agentEnabled = true;

    public override void LateUpdate()
    {
        if (!moving || !agentEnabled)
        {
            velocity = Vector3.Zero;
            return;
        }

        var to = destination - Transform.Position;
        to.Y = 0f;
        var d = to.Length();
        if (d <= stoppingDistance)
        {
            velocity = Vector3.Zero;
            moving = false;
            return;
        }

        var step = MathF.Min(d, runSpeed * Owner.Time.DeltaTime);
        var dir = to / d;
        velocity = dir * runSpeed;
        Transform.Position += dir * step;
        Transform.Rotation = Quat.RotateTowards(Transform.Rotation, Quat.LookRotation(dir, Vector3.UnitY), 720f * Owner.Time.DeltaTime);
    }

    /// <summary>Plays the idle pose at once (an authoring aid).</summary>
    public void Live()
    {
    }

    /// <summary>Sets the death blend parameters and triggers the death.</summary>
    public void DieAnimation()
    {
    }

    private void WarpAgent(Vector3 pos)
    {
        destination = pos;
        moving = false;
    }

    private void SetAgentDestination(Vector3 pos)
    {
        destination = pos;
        moving = true;
    }

    private float AgentDesiredSpeed() => moving && agentEnabled ? runSpeed : 0f;

    private float AgentRemainingDistance()
    {
        var to = destination - Transform.Position;
        to.Y = 0f;
        return to.Length();
    }

    private float AgentStoppingDistance() => stoppingDistance;

    private Vector3 AgentVelocity() => velocity;

    private void SetAgentEnabled(bool value) => agentEnabled = value;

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
