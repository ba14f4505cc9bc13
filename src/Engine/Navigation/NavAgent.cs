using System.Numerics;

namespace Engine;

/// <summary>
/// Walks its object over the current <see cref="NavigationArea"/> (the one under it, else the nearest) to a
/// destination: plans a path around the obstacles, steers along it with acceleration, keeps clear of other
/// agents, turns to face its way, and brakes to a stop within <see cref="StoppingDistance"/>.
/// <para>
/// Agents move in the navigation system's pass before Update, with the frame's scaled time. A path is planned
/// at once in <see cref="SetDestination"/> (so <see cref="PathPending"/> is always false) and only when the
/// destination changes. The agent owns its object's position (X and Z, and Y at the area's height plus
/// <see cref="BaseOffset"/>) while enabled; code that moves the object itself should call <see cref="Warp"/>.
/// With no area at all the agent walks straight over open ground at its current height.
/// </para>
/// <para>
/// Crowding: a moving agent steers around the others and is pushed out of them; agents that have arrived hold
/// their place. An agent whose goal is taken by one that has arrived stops against it, within a body width of
/// its goal, and counts as arrived (its path then ends where it stands).
/// </para>
/// </summary>
public sealed class NavAgent : Component
{
    private NavPath path = new();
    private bool ownPath;
    private Vector3 destination;
    private Vector3 requested;
    private bool hasDestination;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast the velocity changes, in units per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turn rate in degrees per second when <see cref="UpdateRotation"/> is on.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>Arrived when the remaining distance is at most this.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Body radius: the clearance kept from obstacles and the size other agents keep away from.</summary>
    public float Radius { get; set; } = 0.4f;

    /// <summary>Height of the object's origin above the ground.</summary>
    public float BaseOffset { get; set; }

    /// <summary>Slow down on the last stretch so the agent stops at its goal instead of overshooting.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Turn the object to face the way it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>How strongly agents keep apart while walking (0 turns the steering off; overlap is still resolved).</summary>
    public float SeparationWeight { get; set; } = 1f;

    /// <summary>While true the agent brakes and stands; its path is kept.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The point it walks to (moved onto free ground); its position when it has none.</summary>
    public Vector3 Destination => hasDestination ? destination : Transform.Position;

    /// <summary>True while the agent has a path (until <see cref="ResetPath"/> or a <see cref="Warp"/>).</summary>
    public bool HasPath => path.Count > 0;

    /// <summary>Always false: paths are planned at once.</summary>
    public bool PathPending => false;

    /// <summary>The current path (read-only use).</summary>
    public NavPath Path => path;

    /// <summary>Distance still to walk along the path; 0 without a path.</summary>
    public float RemainingDistance => path.Count == 0 ? 0f : path.LengthFrom(Transform.Position, Corner);

    /// <summary>The velocity the agent is moving with (its steering, without crowd pushes).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The velocity it wants: along the path at its speed (less while braking), zero once arrived.</summary>
    public Vector3 DesiredVelocity { get; private set; }

    /// <summary>The next corner it walks to (its position when it has no path).</summary>
    public Vector3 SteeringTarget => path.Count > 0 ? path[Math.Min(Corner, path.Count - 1)] : Transform.Position;

    /// <summary>True once within the stopping distance of the end of its path (or stopped against a crowd there).</summary>
    public bool HasArrived { get; internal set; }

    internal int Corner { get; set; }

    internal NavigationArea? Area { get; set; }

    internal int SystemSlot { get; set; } = -1;

    /// <summary>How long it has been pressed against walking agents near its goal.</summary>
    internal float CrowdedTime { get; set; }

    /// <summary>
    /// Sets the point to walk to and plans the path now. Setting the same point again keeps the current path.
    /// Returns false when the point cannot be reached (the agent then walks to the nearest reachable point).
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        var system = Owner.GetSystem<NavigationSystem>();
        if (hasDestination && path.Count > 0 && Vector2.DistanceSquared(NavGeometry.Xz(target), NavGeometry.Xz(requested)) < 1e-8f)
        {
            return path.IsComplete;
        }

        requested = target;
        hasDestination = true;
        HasArrived = false;
        Area = system.AreaFor(Transform.Position);
        Corner = 0;
        bool ok;
        if (Area is null)
        {
            path.Clear();
            path.Add(new Vector3(target.X, Transform.Position.Y, target.Z));
            ok = true;
        }
        else
        {
            ok = Area.CalculatePath(Transform.Position, target, Radius, path);
        }

        destination = path.Count > 0 ? path.End : Transform.Position;
        return ok;
    }

    /// <summary>Moves the agent (and its object) to a point at once, dropping its path and velocity.</summary>
    public void Warp(Vector3 position)
    {
        var system = Owner.GetSystem<NavigationSystem>();
        Area = system.AreaFor(position);
        if (Area is not null)
        {
            position = Area.ClosestWalkablePoint(position, Radius) + new Vector3(0f, BaseOffset, 0f);
        }

        Transform.Position = position;
        ResetPath();
    }

    /// <summary>Forgets the path and the destination; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        path.Clear();
        hasDestination = false;
        HasArrived = false;
        Corner = 0;
        Velocity = Vector3.Zero;
        DesiredVelocity = Vector3.Zero;
    }

    public override void Awake()
    {
        // A copy of an agent gets its own path buffer, never its original's (a prepared copy got its own already).
        if (!ownPath)
        {
            path = new NavPath();
        }

        ownPath = false;
        hasDestination = false;
    }

    internal override void PrepareCopy()
    {
        path = new NavPath();
        ownPath = true;
    }

    public override void OnEnable() => Owner.GetSystem<NavigationSystem>().AddAgent(this);

    public override void OnDisable()
    {
        Owner.GetSystem<NavigationSystem>().RemoveAgent(this);
        Velocity = Vector3.Zero;
        DesiredVelocity = Vector3.Zero;
    }

    internal void SetMotion(Vector3 velocity, Vector3 desired)
    {
        Velocity = velocity;
        DesiredVelocity = desired;
    }

    /// <summary>Ends the path where the agent stands (it stopped against a crowd at its goal).</summary>
    internal void SettleHere(Vector3 position)
    {
        path.Clear();
        path.Add(position);
        Corner = 0;
        destination = position;
        HasArrived = true;
        CrowdedTime = 0f;
    }
}
