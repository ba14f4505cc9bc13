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

/// <summary>
/// A whole engine frame of a wave in progress: 60 enemies, each a navigation agent walking between cover points
/// round 12 obstacles (one new destination every 3 s, so paths are planned in steady state), an animator with a
/// run blend tree (footstep events), a shoot trigger and an overlay layer, a kinematic body with four hit
/// boxes; plus 30 bullet sweeps. One operation is one 1/60 s frame of the headless host.
/// </summary>
[MemoryDiagnoser]
public class CrowdBench
{
    private readonly RaycastHit[] hitBuffer = new RaycastHit[100];
    private readonly List<Walker> walkers = new();
    private HeadlessHost host = null!;
    private int bulletMask;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        bulletMask = LayerMask.GetMask("Enemy", "Floor");
        var level = new GameObject("level");
        var area = level.AddComponent<NavigationArea>();
        area.AddWalkableRect(new Vector3(0, 0, 15), new Vector2(40, 40));
        var floor = new GameObject("floor", level.Transform) { Layer = Layers.Floor };
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 15);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        for (var i = 0; i < 12; i++)
        {
            var cover = new GameObject("cover" + i, level.Transform) { Layer = Layers.Obstacle };
            cover.Transform.LocalPosition = new Vector3(-15 + ((i % 4) * 10), 0.6f, 5 + ((i / 4) * 10));
            cover.Transform.LocalRotation = Quat.Euler(0, i * 23, 0);
            cover.AddComponent<BoxCollider>().Size = new Vector3(3f, 1.2f, 0.6f);
        }

        var controller = EnemyController();
        var targets = new List<Vector3>();
        for (var i = 0; i < 60; i++)
        {
            targets.Add(new Vector3(-18 + ((i % 10) * 4), 0, -2 + ((i / 10) * 6.5f)));
        }

        for (var i = 0; i < 60; i++)
        {
            var e = new GameObject("enemy" + i);
            e.Transform.Position = targets[(i * 7) % targets.Count];
            e.AddComponent<Rigidbody>().IsKinematic = true;
            var body = new GameObject("Body", e.Transform) { Layer = Layers.Enemy };
            body.Transform.LocalPosition = new Vector3(0, 1f, 0);
            var torso = body.AddComponent<CapsuleCollider>();
            torso.Radius = 0.3f;
            torso.Height = 1.2f;
            var head = new GameObject("Head", body.Transform) { Layer = Layers.Enemy, Tag = "EnemyHead" };
            head.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
            head.AddComponent<SphereCollider>().Radius = 0.18f;
            for (var side = 0; side < 2; side++)
            {
                var arm = new GameObject(side == 0 ? "ArmL" : "ArmR", body.Transform) { Layer = Layers.Enemy };
                arm.Transform.LocalPosition = new Vector3(side == 0 ? -0.35f : 0.35f, 0.4f, 0);
                arm.AddComponent<BoxCollider>().Size = new Vector3(0.15f, 0.6f, 0.15f);
            }

            var animator = e.AddComponent<Animator>();
            animator.Controller = controller;
            var w = e.AddComponent<Walker>();
            w.Targets = targets;
            w.Index = i;
            e.AddComponent<NavAgent>().Radius = 0.45f;
            walkers.Add(w);
        }

        host.RunFrames(600);
    }

    [Benchmark]
    public int Frame()
    {
        host.Step();
        var hits = 0;
        var eye = new Vector3(0, 1.6f, -8);
        for (var i = 0; i < 30; i++)
        {
            var target = walkers[(i * 11) % walkers.Count].Transform.Position + new Vector3(0, 1.5f, 0);
            var dir = Vector3.Normalize(target - eye);
            hits += host.Instance.GetSystem<PhysicsWorld>().RaycastNonAlloc(eye + (dir * (i % 9)), dir, hitBuffer, 2f, bulletMask);
        }

        return hits;
    }

    private static AnimatorController EnemyController()
    {
        var c = new AnimatorController("enemy");
        c.AddFloat("RunSpeed").AddTrigger("Shoot");
        AnimationClip Cycle(string name, float swing, float length)
        {
            var clip = new AnimationClip(name, true);
            clip.SetEulerKeys("Body/ArmL", new Vector3Key(0, new Vector3(swing, 0, 0)), new Vector3Key(length / 2, new Vector3(-swing, 0, 0)), new Vector3Key(length, new Vector3(swing, 0, 0)));
            clip.SetEulerKeys("Body/ArmR", new Vector3Key(0, new Vector3(-swing, 0, 0)), new Vector3Key(length / 2, new Vector3(swing, 0, 0)), new Vector3Key(length, new Vector3(-swing, 0, 0)));
            clip.SetPositionKeys("Body", new Vector3Key(0, new Vector3(0, 1f, 0)), new Vector3Key(length / 4, new Vector3(0, 1.05f, 0)), new Vector3Key(length / 2, new Vector3(0, 1f, 0)), new Vector3Key(length, new Vector3(0, 1f, 0)));
            clip.SetLength(length);
            clip.AddEvent(0f, "Step").AddEvent(length / 2, "Step");
            return clip;
        }

        var locomotion = new BlendTree1D("RunSpeed").Add(Cycle("idle", 2, 2f), 0f).Add(Cycle("walk", 20, 1f), 1.5f).Add(Cycle("run", 45, 0.6f), 3.5f);
        var baseLayer = c.AddLayer("Base");
        baseLayer.AddState("Locomotion", locomotion);
        var overlay = c.AddLayer("Upper", 1f);
        var empty = overlay.AddState("Empty");
        var shoot = overlay.AddState("Shoot", new AnimationClip("shoot").SetEulerKeys("Body/ArmR", new Vector3Key(0, new Vector3(-80, 0, 0)), new Vector3Key(0.3f, new Vector3(-90, 0, 0))));
        overlay.AddAnyStateTransition(shoot).If("Shoot").WithDuration(0.05f);
        shoot.AddTransition(empty).AfterExitTime(1f).WithDuration(0.1f);
        return c;
    }

    /// <summary>Stands in for the enemy controller: new cover point every 3 s, run speed into the animator, a shot now and then.</summary>
    private sealed class Walker : Component
    {
        public List<Vector3> Targets = null!;
        public int Index;
        public int Steps;
        private static readonly int RunSpeed = Animator.StringToHash("RunSpeed");
        private static readonly int Shoot = Animator.StringToHash("Shoot");
        private NavAgent agent = null!;
        private Animator animator = null!;
        private float timer;
        private int leg;

        public override void Start()
        {
            agent = GetComponent<NavAgent>()!;
            animator = GetComponent<Animator>()!;
            timer = Index * 0.05f;
        }

        public override void Update()
        {
            var dt = Owner.Time.DeltaTime;
            timer -= dt;
            if (timer <= 0f)
            {
                timer = 3f;
                leg++;
                agent.SetDestination(Targets[(Index + (leg * 13)) % Targets.Count]);
            }

            animator.SetFloat(RunSpeed, agent.DesiredVelocity.Length(), 0.1f, dt);
            if (agent.HasArrived && (Owner.Time.FrameCount + Index) % 90 == 0)
            {
                animator.SetTrigger(Shoot);
            }
        }

        public void Step() => Steps++;
    }
}
