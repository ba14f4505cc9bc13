using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// A real moving bullet. Each frame it sweeps the distance it travels with a ray against enemies and the
/// floor; enemies along the sweep are hit nearest first until the penetration count is used up, head hits
/// count towards Eagle Eye, floor hits raise dust, and the flight ends after the bullet range. The flight
/// advances with scaled time, so bullets crawl in slow motion.
/// <para>
/// The flight is stepped by <see cref="BulletFlights"/> once per frame after the routines (where a routine
/// would resume), with the first step taken at launch, so that a shot allocates nothing.
/// </para>
/// </summary>
public sealed class Bullet : Projectile
{
    /// <summary>Most hits one sweep considers.</summary>
    internal const int HitBufferSize = 100;

    internal float speed = 1f;
    internal int penetrationCount = 1;
    internal TrailRenderer? trailRenderer;
    internal readonly HashSet<Collider> hitColliders = new();
    internal float speedMultiplier = 1f;

    // Flight state.
    internal float displacement;
    internal int hitCount;
    internal float range;
    private Transform? guaranteedTarget;
    private bool flying;
    private int flightNumber;
    private RaycastHit[]? hitBuffer;
    private BulletFlights? flights;
    private int[]? order;

    /// <summary>How fast a guided bullet bends towards its target.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public float homingLerpSpeed => SettingsManager.GameSettings.BulletHomingLerpSpeed;

    /// <summary>True from launch until the flight ends.</summary>
    public bool IsFlying => flying;

    /// <summary>Counts launches, so a stale entry of an earlier flight is never stepped.</summary>
    internal int FlightNumber => flightNumber;

    public override void Awake()
    {
        var shared = Owner.GetState<BulletSweepBuffer>();
        hitBuffer = shared.Hits;
        order = shared.Order;

        // Room for the colliders of a penetrating shot now, not at the copy's first hit in a wave; and the
        // flights' system is made with the first bullet (behind the loading screen), not by the first shot.
        hitColliders.EnsureCapacity(8);
        flights = Owner.GetSystem<BulletFlights>();
    }

    /// <summary>The pool's preparation step.</summary>
    public override void Init()
    {
        OnBulletHit = null;
        base.Init();
    }

    public override void CleanUp()
    {
        flying = false;
        guaranteedTarget = null;
        base.CleanUp();
    }

    public override void Shoot(float damage, int penetrationCount, float speedMultiplier, Transform? guaranteedTarget)
    {
        projectileDamage = damage;
        this.penetrationCount = penetrationCount;
        this.speedMultiplier = speedMultiplier;
        hitColliders.Clear();
        ShootRoutine(guaranteedTarget);
    }

    /// <summary>Starts the flight and takes its first step now.</summary>
    internal void ShootRoutine(Transform? target)
    {
        displacement = 0f;
        hitCount = 0;
        if (trailRenderer is not null)
        {
            trailRenderer.Clear();
            trailRenderer.Emitting = true;
        }

        range = SettingsManager.GameSettings.BulletRange;
        guaranteedTarget = target;
        if (target is not null)
        {
            penetrationCount = 1;
        }

        flying = true;
        flightNumber++;
        FrameTarget();
        if (FlightStep())
        {
            (flights ??= Owner.GetSystem<BulletFlights>()).Add(this);
        }
    }

    /// <summary>One frame of flight; false once the flight has ended.</summary>
    internal bool FlightStep()
    {
        if (!flying)
        {
            return false;
        }

        if (!(displacement < range && hitCount < penetrationCount))
        {
            EndFlight();
            return false;
        }

        var dt = Owner.Time.DeltaTime;
        var step = speed * dt * speedMultiplier;
        var t = Transform;
        var position = t.Position;
        var direction = t.Forward;
        if (guaranteedTarget is not null)
        {
            var to = guaranteedTarget.Position - position;
            var length = to.Length();
            to = length > 1e-5f ? to / length : Vector3.Zero;
            direction += (to - direction) * Mathx.Clamp01(dt * homingLerpSpeed);
        }

        Sweep(position, direction, step);
        t.Position = position + (direction * step);
        displacement += step;
        if (guaranteedTarget is not null)
        {
            // A guided bullet turns with its path, so its trail and the camera riding it follow the bend.
            var length = direction.Length();
            if (length > 1e-5f)
            {
                t.Rotation = Quat.LookRotation(direction / length, Vector3.UnitY);
            }

            FrameTarget();
        }

        return true;
    }

    /// <summary>The head a guided bullet steers to, or null for a plain shot.</summary>
    public Transform? GuaranteedTarget => guaranteedTarget;

    /// <summary>
    /// Places the point the bullet camera rides: behind the bullet on the line from the head it is going to
    /// hit, a little above, looking at that head, so the picture shows the head the bullet strikes. A short
    /// sphere cast from the bullet back to that point pulls the lens in front of any cover in between, so the
    /// camera never looks out from inside a crate.
    /// </summary>
    internal void FrameTarget()
    {
        var point = projectileCamPoint;
        var target = guaranteedTarget;
        if (point is null || !target.Alive())
        {
            return;
        }

        var bulletPosition = Transform.Position;
        var head = target!.Position;
        var toHead = head - bulletPosition;
        var distance = toHead.Length();
        var forward = distance > 1e-4f ? toHead / distance : Transform.Forward;
        var desired = bulletPosition - (forward * CameraTrailDistance) + (Vector3.UnitY * CameraLift);
        var back = desired - bulletPosition;
        var backLength = back.Length();
        if (backLength > 1e-5f)
        {
            var backDirection = back / backLength;
            if (Physics.SphereCast(bulletPosition, CameraClearance, backDirection, out var hit, backLength, ShotMasks.ObstacleAndFloor))
            {
                desired = bulletPosition + (backDirection * MathF.Max(hit.Distance - 0.02f, 0f));
            }
        }

        point.Position = desired;
        var look = head - desired;
        if (look.LengthSquared() > 1e-8f)
        {
            point.Rotation = Quat.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
        }
    }

    /// <summary>How far behind the bullet the bullet camera rides, metres.</summary>
    internal const float CameraTrailDistance = 0.75f;

    /// <summary>How far above the bullet's line the bullet camera rides, metres.</summary>
    internal const float CameraLift = 0.1f;

    /// <summary>Radius kept clear around the bullet camera's lens, metres.</summary>
    internal const float CameraClearance = 0.06f;

    private void Sweep(Vector3 position, Vector3 direction, float step)
    {
        var buffer = hitBuffer!;
        var count = Physics.RaycastNonAlloc(new Ray(position, direction), buffer, step, ShotMasks.EnemyAndFloor);
        if (count <= 0)
        {
            return;
        }

        // Nearest first by squared distance to the hit point; a stable insertion sort keeps buffer order between ties.
        var idx = order!;
        for (var i = 0; i < count; i++)
        {
            idx[i] = i;
        }

        for (var i = 1; i < count; i++)
        {
            var key = idx[i];
            var keyDistance = Vector3.DistanceSquared(position, buffer[key].Point);
            var j = i - 1;
            while (j >= 0 && Vector3.DistanceSquared(position, buffer[idx[j]].Point) > keyDistance)
            {
                idx[j + 1] = idx[j];
                j--;
            }

            idx[j + 1] = key;
        }

        for (var k = 0; k < count; k++)
        {
            ref readonly var hit = ref buffer[idx[k]];
            var collider = hit.Collider;
            if (hitColliders.Contains(collider))
            {
                continue;
            }

            if (collider.GameObject.Layer == ShotMasks.FloorLayer)
            {
                DirtImpact.ImpactAt(hit.Point, hit.Normal);
                SoundManager.PlaySound(Sounds.ImpactGround, false, false, 1f, 0f);
                break;
            }

            var body = hit.Rigidbody;
            var enemy = body?.GetComponent<EnemyController>();
            if (enemy is null)
            {
                continue;
            }

            var isHeadshot = collider.CompareTag(ShotMasks.EnemyHeadTag);
            BloodImpactEffect.EffectAt(hit.Point, direction, isHeadshot);
            SoundManager.PlaySound(isHeadshot ? Sounds.ImpactHead : Sounds.ImpactBody, false, false, 1f, 0f);
            if (isHeadshot && GameManager.HasInstance)
            {
                GameManager.Instance.Player?.OnHeadshot();
            }

            enemy.GetHit(projectileDamage, isHeadshot);
            CombatFeedback.EnemyHit(isHeadshot, enemy.IsDead);
            hitCount++;
            hitColliders.Add(collider);
            if (hitCount >= penetrationCount)
            {
                break;
            }
        }
    }

    private void EndFlight()
    {
        flying = false;
        OnBulletHit?.Invoke();
        if (trailRenderer is not null)
        {
            trailRenderer.Emitting = false;
        }

        Deactivate();
    }
}

/// <summary>The one sweep buffer that every bullet of a game fills and reads within its own step.</summary>
public sealed class BulletSweepBuffer
{
    public RaycastHit[] Hits { get; } = new RaycastHit[Bullet.HitBufferSize];

    internal int[] Order { get; } = new int[Bullet.HitBufferSize];
}

/// <summary>
/// Steps every flying bullet once per frame, after the routines and tweens, in launch order. A bullet
/// takes its first step at launch and is stepped again from the next frame on.
/// </summary>
public sealed class BulletFlights : IPostUpdateSystem
{
    private readonly List<Flight> flying = new(256);

    public int Count => flying.Count;

    internal void Add(Bullet bullet) =>
        flying.Add(new Flight(bullet, bullet.FlightNumber, GameInstance.Current.Time.FrameCount));

    public void PostUpdate()
    {
        var frame = GameInstance.Current.Time.FrameCount;
        var w = 0;
        for (var i = 0; i < flying.Count; i++)
        {
            var f = flying[i];
            var b = f.Bullet;

            // A bullet called back to the pool or destroyed mid-flight ends silently, as a routine would.
            if (!b.IsAlive || !b.IsFlying || b.FlightNumber != f.Number || !b.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (f.LaunchFrame == frame || b.FlightStep())
            {
                flying[w++] = f;
            }
        }

        flying.RemoveRange(w, flying.Count - w);
    }

    private readonly record struct Flight(Bullet Bullet, int Number, int LaunchFrame);
}
