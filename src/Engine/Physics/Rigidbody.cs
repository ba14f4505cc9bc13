using System.Numerics;

namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next fixed step (mass matters).</summary>
    Force,

    /// <summary>An acceleration over the next fixed step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (mass matters).</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// A physics body: the colliders on its object and below (down to the next body) move with it.
/// <para>
/// A kinematic body is moved by its transform (game code, parents, tweens) and only pushes; bullets and
/// queries still find its colliders, and <see cref="RaycastHit.Rigidbody"/> names it, which is how game code
/// gets from a hit box to the enemy that owns it. A dynamic body is moved by the physics world on the fixed
/// step: gravity, drag and forces, then contacts with static and kinematic colliders (push-out, bounce and
/// friction). Dynamic bodies do not collide with each other, and their transform is written at the fixed rate
/// without interpolation. A body that has rested for half a second sleeps until something wakes it (a force,
/// a velocity, a switch of <see cref="IsKinematic"/>, or a teleport through <see cref="MovePosition"/>).
/// </para>
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private bool isKinematic;
    private float mass = 1f;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            WakeUp();
        }
    }

    /// <summary>World angular velocity in radians per second (axis times rate).</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = value;
            WakeUp();
        }
    }

    /// <summary>Moved by its transform only; contacts and gravity do not act on it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic != value)
            {
                isKinematic = value;
                WakeUp();
                World?.MarkDirty();
            }
        }
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Mass in kilograms; at least 1e-4.</summary>
    public float Mass
    {
        get => mass;
        set => mass = MathF.Max(1e-4f, value);
    }

    /// <summary>Linear damping per second: velocity is divided by (1 + Drag * dt) each step.</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Coulomb friction coefficient against surfaces.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Fraction of the normal speed kept when bouncing off a surface (0 = no bounce).</summary>
    public float Bounciness { get; set; } = 0.2f;

    /// <summary>Resting body that the world skips until woken.</summary>
    public bool IsSleeping { get; private set; }

    /// <summary>World position of the body's object.</summary>
    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    internal PhysicsWorld? World { get; set; }

    internal int WorldSlot { get; set; } = -1;

    internal Vector3 PendingForce { get; set; }

    internal Vector3 PendingTorque { get; set; }

    internal float RestTime { get; set; }

    /// <summary>Sync bookkeeping: the stamp of the last sync that grouped this body's colliders, and the group.</summary>
    internal int GroupStamp { get; set; }

    internal int GroupIndex { get; set; } = -1;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingForce += force * mass;
                break;
            case ForceMode.Impulse:
                velocity += force / mass;
                break;
            default:
                velocity += force;
                break;
        }

        WakeUp();
    }

    /// <summary>A torque (Force, Acceleration) or an angular impulse (Impulse, VelocityChange) about the world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                PendingTorque += torque;
                break;
            default:
                angularVelocity += torque;
                break;
        }

        WakeUp();
    }

    /// <summary>Teleports the body's object (and wakes it).</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        WakeUp();
        World?.MarkDirty();
    }

    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        WakeUp();
        World?.MarkDirty();
    }

    public void WakeUp()
    {
        IsSleeping = false;
        RestTime = 0f;
    }

    /// <summary>Stops the body where it is until it is woken.</summary>
    public void Sleep()
    {
        IsSleeping = true;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
    }

    public override void OnEnable() => Owner.GetSystem<PhysicsWorld>().AddBody(this);

    public override void OnDisable() => World?.RemoveBody(this);

    internal void SetVelocities(Vector3 v, Vector3 w)
    {
        velocity = v;
        angularVelocity = w;
    }
}
