using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace Game;

/// <summary>
/// One enemy: waits until play starts, runs to its target point, turns to the player and shoots at random
/// intervals with a chance to hit, takes body and head hits and dies with a death animation (or, for a
/// tank, an explosion). Driven by a five-state machine stepped in <see cref="Update"/>; a requested state
/// change takes effect on the enemy's next frame.
/// </summary>
public sealed partial class EnemyController : Component
{
    // Settings, per template.
    internal float maxHealth = 100f;
    internal EnemyType type;
    internal float damagePower = 1f;

    /// <summary>A shot lands when a uniform random number in [0, 1] is greater than this.</summary>
    internal float enemyHitProbability = 0.5f;
    internal float attackWaitTimeMin = 2f;
    internal float attackWaitTimeMax = 4f;
    internal float dropMoney = 1f;

    /// <summary>A tank never turns or shoots and dies with an explosion.</summary>
    internal bool isTank;

    // References, per template.
    internal NavAgent? agent;
    internal Animator? animator;
    internal List<Collider> hitBoxes = new();
    internal ParticleSystem? weaponMuzzleEffect;
    internal Rigidbody? heldWeapon;
    internal EnemyHealthBar? healthBar;
    internal Collider? headCollider;
    /// <summary>The sound table's entry of this enemy's gun (its near and far clips).</summary>
    internal Sounds shootSound = Sounds.EnemyShoot;
    internal ParticleSystem? explosionParticle;

    // Runtime.
    internal float currentHealth;
    internal TargetPoint? currentTarget;
    internal States currentState = States.Intro;
    internal float reachTargetTimer;
    internal Routine? attackRoutine;
    internal bool diedWithHeadshot;
    private QuarroStateMachine? machine;

    // Animation parameter ids, made once.
    private static readonly int DeathBlendId = Animator.StringToHash("DeathBlend");
    private static readonly int DeathFlyBlendId = Animator.StringToHash("DeathFlyBlend");
    private static readonly int DeathMirrorBlendId = Animator.StringToHash("DeathMirrorBlend");
    private static readonly int DieId = Animator.StringToHash("Die");
    private static readonly int DeathSpeedId = Animator.StringToHash("DeathSpeed");
    private static readonly int RunSpeedId = Animator.StringToHash("RunSpeed");
    private static readonly int ShootId = Animator.StringToHash("Shoot");
    private static readonly int IdleStateId = Animator.StringToHash("Idle");

    public enum States
    {
        Intro = 0,
        DetermineTarget = 1,
        WalkToTarget = 2,
        Attack = 3,
        Die = 4,
    }

    public EnemyType Type => type;

    public bool IsDead { get; private set; }

    public bool IsTank => isTank;

    public float CurrentHealth => currentHealth;

    public float MaxHealth => maxHealth;

    public TargetPoint? CurrentTarget => currentTarget;

    /// <summary>The colliders bullets hit (the head among them for a non-tank).</summary>
    public IReadOnlyList<Collider> HitBoxes => hitBoxes;

    /// <summary>The weapon prop in the enemy's hands (a free body once dropped).</summary>
    public Rigidbody? HeldWeapon => heldWeapon;

    /// <summary>True while the tank's explosion effect plays.</summary>
    public bool ExplosionPlaying => explosionParticle is not null && explosionParticle.IsEffectAlive(true);

    /// <summary>The head hit box's transform; null for an enemy without a head collider.</summary>
    public Transform? HeadTransform => headCollider?.Transform;

    /// <summary>The state machine's running state (what <see cref="CurrentState"/> asked for last took effect).</summary>
    public States RunningState => machine is not { IsInitDone: true } ? currentState : (States)machine.LastState;

    /// <summary>Stores the state and asks the machine to change to it on the next step.</summary>
    public States CurrentState
    {
        get => currentState;
        set
        {
            currentState = value;
            machine?.ChangeState(value);
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    private Character? player => GameManager.HasInstance ? GameManager.Instance.Player : null;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    private static GameSettings settings => SettingsManager.GameSettings;

    /// <summary>
    /// Full health from creation: a bullet can reach a new enemy in the frame it is sent, before its first
    /// frame sets up the state machine, and must not find it at no health at all.
    /// </summary>
    public override void Awake() => currentHealth = maxHealth;

    /// <summary>A copy made ahead of its wave builds its state table here, not in its first frame of play.</summary>
    public override void OnCopyPrepared()
    {
        BuildMachine();
        PrepareRoutines();
    }

    public override void Start()
    {
        // A copy of a live enemy shares the original's table (its callbacks are the original's): build its own.
        if (machine is null || !ReferenceEquals(machine.States[0].onStartAction?.Target, this))
        {
            BuildMachine();
        }

        PrepareRoutines();
        machine!.Init(currentState);
    }

    private void BuildMachine()
    {
        machine = QuarroStateMachine.CreateStateMachine(typeof(States));
        machine.CreateQuarroState(States.Intro, IntroStart, IntroLoop, IntroEnd);
        machine.CreateQuarroState(States.DetermineTarget, DetermineTargetStart, DetermineTargetLoop, DetermineTargetEnd);
        machine.CreateQuarroState(States.WalkToTarget, WalkToTargetStart, WalkToTargetLoop, WalkToTargetEnd);
        machine.CreateQuarroState(States.Attack, AttackStart, AttackLoop, AttackEnd);
        machine.CreateQuarroState(States.Die, DieStart, DieLoop, DieEnd);
    }

    public override void Update()
    {
        machine?.RunMachine();
        StepMoves();
    }

    /// <summary>A bullet hit a hit box. A head hit kills at once; a body hit takes the damage plus the damage upgrade.</summary>
    public void GetHit(float damage, bool isHeadshot)
    {
        var bonus = UpgradeDamageBonus();
        if (isHeadshot)
        {
            currentHealth = 0f;
        }
        else
        {
            currentHealth -= damage + bonus;
        }

        healthBar?.SetFillPercent(currentHealth / maxHealth);
        if (currentHealth <= 0f)
        {
            Die(isHeadshot);
        }
    }

    /// <summary>
    /// Marks the enemy dead, tells the tutorial, turns its hit boxes off, asks for the death state and drops
    /// its money. Runs once: a penetrating bullet can reach the head and the body of one enemy in the same
    /// sweep, before the hit boxes are off, and that second hit must not kill it again.
    /// </summary>
    public void Die(bool isHeadshot)
    {
        if (IsDead)
        {
            return;
        }

        if (!TutorialManager.IsTutorialFinished && TutorialManager.HasInstance)
        {
            var step = TutorialManager.CurrentStep;
            if (step == TutorialSteps.ShootExplanation)
            {
                TutorialManager.Instance.EnemyKilled = true;
            }

            if (isHeadshot && step == TutorialSteps.HeadshotExample)
            {
                TutorialManager.Instance.EnemyHeadshot++;
            }
        }

        IsDead = true;
        diedWithHeadshot = isHeadshot;
        var tally = PlayTally.Of(Owner);
        tally.Kills++;
        tally.HeadshotKills += isHeadshot ? 1 : 0;
        ShowKillText(isHeadshot);
        for (var i = 0; i < hitBoxes.Count; i++)
        {
            hitBoxes[i].Enabled = false;
        }

        CurrentState = States.Die;
        var at = isTank || headCollider is null ? Transform.Position : headCollider.Transform.Position;
        DropMoney(at, UpgradeIncomePower() * dropMoney);
    }

    public void SetTarget(TargetPoint point) => currentTarget = point;

    // Game time of the last shot at the player (long ago until the first).
    private float lastShotTime = float.NegativeInfinity;

    /// <summary>True when the enemy shot at the player within the last <paramref name="seconds"/> of game time before <paramref name="now"/>.</summary>
    public bool ShotWithin(float now, float seconds) => now - lastShotTime <= seconds;

    /// <summary>Puts the enemy at a point directly (no path): the agent first, then the object.</summary>
    public void SetPosition(Vector3 pos)
    {
        WarpAgent(pos);
        Transform.Position = pos;
    }

    /// <summary>Volume of a shot heard at distance <paramref name="d"/>: full within min, silent beyond max, linear between.</summary>
    public static float ShotVolume(float d, float min, float max)
    {
        if (min == max)
        {
            return 0f;
        }

        return Mathx.Clamp01((d - max) / (min - max));
    }

    /// <summary>A shot lands when the draw is strictly greater than the hit probability.</summary>
    public static bool ShotLands(float draw, float hitProbability) => draw > hitProbability;
}
