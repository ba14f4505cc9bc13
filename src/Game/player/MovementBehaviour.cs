using Engine;

namespace Game;

/// <summary>What the character and the motion layers read of its movement: grounded, jumping, crouching, the locomotion play rates.</summary>
public abstract class MovementBehaviour : Component
{
    public abstract bool IsGrounded();

    public abstract bool IsCrouching();

    /// <summary>True from a jump until the ground is reached again.</summary>
    public abstract bool IsJumping();

    /// <summary>Game clock of the last jump (negative infinity before the first).</summary>
    public abstract double GetLastJumpTime();

    public abstract float GetMultiplierForward();

    public abstract float GetMultiplierSideways();

    public abstract float GetMultiplierBackwards();

    public abstract void Jump();
}

/// <summary>The player stands where the level puts it: always grounded, never crouching, no jump.</summary>
public sealed class StandingMovement : MovementBehaviour
{
    public override bool IsGrounded() => true;

    public override bool IsCrouching() => false;

    public override bool IsJumping() => false;

    public override double GetLastJumpTime() => double.NegativeInfinity;

    public override float GetMultiplierForward() => 1f;

    public override float GetMultiplierSideways() => 1f;

    public override float GetMultiplierBackwards() => 1f;

    public override void Jump()
    {
    }
}
