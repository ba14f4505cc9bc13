using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// Physics of a busy wave: a floor, 24 cover boxes, 60 enemies (a kinematic body with a capsule torso, a head
/// sphere and two box limbs, moved every frame), 4 dropped weapons tumbling or resting, 2 trigger zones.
/// One operation is one frame's physics: the enemies move, the shape cache is rebuilt, one fixed step runs
/// (bodies and triggers), then 150 casts: 100 bullet sweeps into a shared buffer, 25 aim sphere casts and
/// 25 line-of-sight rays against cover.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private readonly RaycastHit[] hitBuffer = new RaycastHit[100];
    private readonly List<Transform> enemies = new();
    private HeadlessHost host = null!;
    private PhysicsWorld world = null!;
    private IFixedStepSystem fixedStep = null!;
    private int enemyMask;
    private int coverMask;
    private int bulletMask;
    private float clock;

    /// <summary>Hits found by the last operation (kept so the casts cannot be optimised away).</summary>
    public int LastHits { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        world = host.Instance.GetSystem<PhysicsWorld>();
        fixedStep = world;
        enemyMask = LayerMask.GetMask("Enemy");
        coverMask = LayerMask.GetMask("Obstacle", "Floor");
        bulletMask = LayerMask.GetMask("Enemy", "Floor");

        var floor = new GameObject("floor") { Layer = Layers.Floor };
        floor.Transform.Position = new Vector3(0, -0.5f, 20);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        for (var i = 0; i < 24; i++)
        {
            var cover = new GameObject("cover" + i) { Layer = Layers.Obstacle };
            cover.Transform.Position = new Vector3(-18 + ((i % 6) * 7), 0.6f, 8 + ((i / 6) * 7));
            cover.Transform.Rotation = Quat.Euler(0, i * 17, 0);
            cover.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 1.2f, 0.6f);
        }

        for (var i = 0; i < 60; i++)
        {
            var e = new GameObject("enemy" + i);
            e.AddComponent<Rigidbody>().IsKinematic = true;
            AddPart(e, "torso", Layers.Enemy, c => { var cap = c.AddComponent<CapsuleCollider>(); cap.Radius = 0.3f; cap.Height = 1.2f; }, new Vector3(0, 1.0f, 0));
            AddPart(e, "head", Layers.Enemy, c => { c.AddComponent<SphereCollider>().Radius = 0.18f; c.Tag = "EnemyHead"; }, new Vector3(0, 1.75f, 0));
            AddPart(e, "legL", Layers.Enemy, c => c.AddComponent<BoxCollider>().Size = new Vector3(0.18f, 0.8f, 0.18f), new Vector3(-0.15f, 0.4f, 0));
            AddPart(e, "legR", Layers.Enemy, c => c.AddComponent<BoxCollider>().Size = new Vector3(0.18f, 0.8f, 0.18f), new Vector3(0.15f, 0.4f, 0));
            enemies.Add(e.Transform);
        }

        for (var i = 0; i < 4; i++)
        {
            var w = new GameObject("weapon" + i) { Layer = Layers.Weapon };
            w.Transform.Position = new Vector3(i * 2, 1.5f, 5);
            var rb = w.AddComponent<Rigidbody>();
            rb.AngularVelocity = new Vector3(1, 2, 0.5f);
            w.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.2f, 0.7f);
        }

        for (var i = 0; i < 2; i++)
        {
            var zone = new GameObject("zone" + i);
            zone.Transform.Position = new Vector3(-10 + (i * 20), 1, 20);
            var z = zone.AddComponent<BoxCollider>();
            z.Size = new Vector3(6, 2, 6);
            z.IsTrigger = true;
        }

        host.RunFrames(120);
        for (var i = 0; i < 200; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        MoveEnemies();
        fixedStep.FixedStep(1f / 50f);

        // The frame loop marks the cache stale at its phases; the first cast after the move re-reads shapes.
        world.MarkDirty();
        LastHits = Cast();
    }

    /// <summary>The enemies move and the fixed step runs (shape cache, bodies, triggers), without casts.</summary>
    [Benchmark]
    public void MoveAndStep()
    {
        MoveEnemies();
        fixedStep.FixedStep(1f / 50f);
    }

    /// <summary>The 150 casts alone, against an up-to-date cache.</summary>
    [Benchmark]
    public int Casts() => Cast();

    private void MoveEnemies()
    {
        clock += 1f / 60f;
        for (var i = 0; i < enemies.Count; i++)
        {
            var a = (i * 0.37f) + (clock * 0.2f);
            enemies[i].SetPositionAndRotation(new Vector3(MathF.Cos(a) * (6 + (i % 10)), 0, 20 + (MathF.Sin(a) * (6 + (i % 7)))), Quat.Euler(0, a * Mathx.Rad2Deg, 0));
        }
    }

    private int Cast()
    {
        var hits = 0;
        var eye = new Vector3(0, 1.6f, -2);
        for (var i = 0; i < 100; i++)
        {
            // Bullets: 1.5 m sweeps somewhere along the line from the eye to an enemy.
            var target = enemies[i % enemies.Count].Position + new Vector3(0, 1.2f + ((i % 5) * 0.15f), 0);
            var dir = Vector3.Normalize(target - eye);
            var along = (i * 0.73f) % Vector3.Distance(eye, target);
            hits += world.RaycastNonAlloc(eye + (dir * along), dir, hitBuffer, 1.5f, bulletMask);
        }

        for (var i = 0; i < 25; i++)
        {
            // Aim tests: a generous sphere at an enemy, then the centre ray against cover.
            var target = enemies[(i * 7) % enemies.Count].Position + new Vector3(0.6f, 1.5f, 0);
            var dir = target - eye;
            if (world.SphereCast(eye, 0.5f, dir, out var enemyHit, 200f, enemyMask))
            {
                hits++;
                if (world.Raycast(eye, dir, out var cover, 200f, coverMask) && cover.Distance < enemyHit.Distance)
                {
                    hits--;
                }
            }
        }

        return hits;
    }

    private static void AddPart(GameObject parent, string name, int layer, Action<GameObject> build, Vector3 local)
    {
        var go = new GameObject(name, parent.Transform) { Layer = layer };
        go.Transform.LocalPosition = local;
        build(go);
    }
}
