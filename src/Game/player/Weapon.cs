using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Game;

/// <summary>
/// The gun in the player's hands. Each weapon model of the weapon table is a template carrying one of
/// these; the inventory holds one live copy at a time. It answers the character's questions (ammunition,
/// rate of fire, reload settings, whether the aim ray rests on an enemy) and, when fired, uses a
/// cartridge, plays its fire animation and muzzle flash and sends pooled bullets from its muzzle towards
/// the point under the crosshair.
/// </summary>
public class Weapon : WeaponBehaviour
{
    // The radius of the generous enemy test along the spread ray.
    private const float TargetingSphereRadius = 0.5f;

    internal string weaponName = string.Empty;
    internal float multiplierMovementSpeed = 1f;
    internal bool automatic;
    internal bool boltAction;
    internal int shotCount = 1;
    internal float spread = 0.25f;
    internal float projectileImpulse = 400f;
    internal int roundsPerMinutes = 200;
    internal float damage = 1f;
    internal bool cycledReload;
    internal bool canReloadWhenFull = true;
    internal bool automaticReloadOnEmpty;
    internal float automaticReloadOnEmptyDelay = 0.25f;
    internal Transform? socketEjection;
    internal bool canReloadAimed = true;
    internal GameObject? prefabCasing;
    internal GameObject? prefabProjectile;
    internal AnimatorController? controller;
    internal Sprite? spriteBody;
    internal AudioClip? audioClipHolster;
    internal AudioClip? audioClipUnholster;
    internal AudioClip? audioClipReload;
    internal AudioClip? audioClipReloadEmpty;
    internal AudioClip? audioClipReloadOpen;
    internal AudioClip? audioClipReloadInsert;
    internal AudioClip? audioClipReloadClose;
    internal AudioClip? audioClipFireEmpty;
    internal AudioClip? audioClipBoltAction;
    internal WeaponStats? weaponStats;
    internal Animator? animator;
    internal WeaponAttachmentManager? attachmentManager;
    internal int ammunitionCurrent;
    internal ScopeBehaviour? scopeBehaviour;
    internal MagazineBehaviour? magazineBehaviour;
    internal MuzzleBehaviour? muzzleBehaviour;
    internal LaserBehaviour? laserBehaviour;
    internal GripBehaviour? gripBehaviour;
    /// <summary>Where the weapon finds the player character: the game manager.</summary>
    internal GameManager? gameModeService;
    internal CharacterBehaviour? characterBehaviour;
    internal Transform? playerCamera;
    internal float shootMaxRange = 200f;
    internal bool isBulletOnTheWay;

    private Action? onBulletHit;

    /// <summary>True while the shot is part of the Eagle Eye sequence (read at the moment of each shot).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public bool isEagleEyeShot => GameManager.HasInstance && GameManager.Instance.Player is { } p && p.IsEagleEyeInProgress;

    private static GameSettings Settings => SettingsManager.GameSettings;

    public override void Awake()
    {
        animator = GetComponent<Animator>();
        attachmentManager = GetComponent<WeaponAttachmentManager>();
        gameModeService = GameManager.HasInstance ? GameManager.Instance : null;
        characterBehaviour = gameModeService?.Player ?? Owner.Scenes.FindObjectOfType<Character>();
        playerCamera = characterBehaviour?.GetCameraWorld()?.Transform;
        onBulletHit = OnBulletHit;
        bulletCamHandle = PrepareRoutine();
        bulletCamBody = new SteppedRoutine(BulletCamStep);
    }

    public override void Start()
    {
        if (attachmentManager is not null)
        {
            scopeBehaviour = attachmentManager.GetEquippedScope();
            magazineBehaviour = attachmentManager.GetEquippedMagazine();
            muzzleBehaviour = attachmentManager.GetEquippedMuzzle();
            laserBehaviour = attachmentManager.GetEquippedLaser();
            gripBehaviour = attachmentManager.GetEquippedGrip();
        }

        ammunitionCurrent = GetAmmunitionTotal();
        IsWeaponReady = true;
    }

    public override Sprite? GetSpriteBody() => spriteBody;

    public override float GetMultiplierMovementSpeed() => multiplierMovementSpeed;

    public override AudioClip? GetAudioClipHolster() => audioClipHolster;

    public override AudioClip? GetAudioClipUnholster() => audioClipUnholster;

    public override AudioClip? GetAudioClipReload() => audioClipReload;

    public override AudioClip? GetAudioClipReloadEmpty() => audioClipReloadEmpty;

    public override AudioClip? GetAudioClipReloadOpen() => audioClipReloadOpen;

    public override AudioClip? GetAudioClipReloadInsert() => audioClipReloadInsert;

    public override AudioClip? GetAudioClipReloadClose() => audioClipReloadClose;

    public override AudioClip? GetAudioClipFireEmpty() => audioClipFireEmpty;

    public override AudioClip? GetAudioClipBoltAction() => audioClipBoltAction;

    public override AudioClip? GetAudioClipFire() => muzzleBehaviour?.GetAudioClipFire();

    public override int GetAmmunitionCurrent() => ammunitionCurrent;

    /// <summary>The magazine size (0 without a magazine).</summary>
    public override int GetAmmunitionTotal() => magazineBehaviour?.GetAmmunitionTotal() ?? 0;

    public override bool HasCycledReload() => cycledReload;

    public override Animator? GetAnimator() => animator;

    public override bool CanReloadAimed() => canReloadAimed;

    public override bool IsAutomatic() => automatic;

    public override bool HasAmmunition() => ammunitionCurrent > 0;

    public override bool IsFull() => ammunitionCurrent == GetAmmunitionTotal();

    public override bool IsBoltAction() => boltAction;

    public override bool GetAutomaticallyReloadOnEmpty() => automaticReloadOnEmpty;

    public override float GetAutomaticallyReloadOnEmptyDelay() => automaticReloadOnEmptyDelay;

    public override bool CanReloadWhenFull() => canReloadWhenFull;

    public override float GetRateOfFire() => roundsPerMinutes;

    public override float GetFieldOfViewMultiplierAim()
    {
        if (scopeBehaviour is not null)
        {
            return scopeBehaviour.GetFieldOfViewMultiplierAim();
        }

        Owner.Log.Error("Weapon has no scope equipped!", this);
        return 1f;
    }

    public override float GetFieldOfViewMultiplierAimWeapon()
    {
        if (scopeBehaviour is not null)
        {
            return scopeBehaviour.GetFieldOfViewMultiplierAimWeapon();
        }

        Owner.Log.Error("Weapon has no scope equipped!");
        return 1f;
    }

    public override AnimatorController? GetAnimatorController() => controller;

    public override WeaponAttachmentManager? GetAttachmentManager() => attachmentManager;

    /// <summary>The weapon table's eligibility record of this model.</summary>
    public bool IsEligible(int damageLevel, int speedLevel) => weaponStats is not null && weaponStats.IsEligible(damageLevel, speedLevel);

    /// <summary>
    /// Whether a shot now would go at an enemy: a 0.5-unit sphere along a ray through a random point of the
    /// crosshair's opening finds an enemy, and the exact crosshair centre has no obstacle or floor in front
    /// of it. With only-head-shots on, the centre ray itself must hit a head.
    /// </summary>
    public override bool IsTargetingEnemy()
    {
        var rayU = HUDManager.GetCrosshairShootRay(true);
        var rayS = HUDManager.GetCrosshairShootRay(false);
        float enemyDistance;
        if (Settings.GodModeOnlyHeadshots)
        {
            if (!Physics.Raycast(rayU, out var headHit, shootMaxRange, ShotMasks.Enemy) || !headHit.Collider.CompareTag(ShotMasks.EnemyHeadTag))
            {
                return false;
            }

            enemyDistance = headHit.Distance;
        }
        else
        {
            if (!Physics.SphereCast(rayS, TargetingSphereRadius, out var sphereHit, shootMaxRange, ShotMasks.Enemy))
            {
                return false;
            }

            enemyDistance = sphereHit.Distance;
        }

        if (Physics.Raycast(rayU, out var obstacleHit, shootMaxRange, ShotMasks.ObstacleAndFloor))
        {
            return enemyDistance < obstacleHit.Distance;
        }

        return true;
    }

    /// <summary>One shot: a cartridge (none for an Eagle Eye shot), the fire animation, the flash, and the bullets.</summary>
    public override void Fire(float spreadMultiplier, bool isLastEagleEyeBullet)
    {
        _ = spreadMultiplier;
        var muzzle = muzzleBehaviour;
        if (muzzle is null || playerCamera is null)
        {
            return;
        }

        animator?.Play("Fire", 0, 0f);
        var eagleEye = isEagleEyeShot;
        var size = GetAmmunitionTotal();
        if (!eagleEye)
        {
            ammunitionCurrent = Mathx.Clamp(ammunitionCurrent - 1, 0, size);
        }

        if (ammunitionCurrent == 0)
        {
            SetSlideBack(1);
        }

        muzzle.Effect();
        var socket = muzzle.GetSocket();
        var speedMultiplier = eagleEye ? (isLastEagleEyeBullet ? 2.5f : 10f) : 1f;
        for (var i = 0; i < shotCount; i++)
        {
            var projectile = PrepareProjectile();
            if (projectile is null)
            {
                continue;
            }

            Transform? target = null;
            var direction = CalculateProjectileDirection(ref target);
            var t = projectile.Transform;
            t.Position = socket.Position;
            if (direction != Vector3.Zero)
            {
                t.Rotation = Quat.LookRotation(direction, Vector3.UnitY);
            }

            projectile.Shoot(damage * WeaponStatsManager.CurrentDamageMultiplier, WeaponStatsManager.CurrentPenetrationMultiplier, speedMultiplier, target);
            if (isLastEagleEyeBullet)
            {
                bulletCamHandle = StartRoutine(bulletCamHandle, BulletCamRoutine(projectile));
            }
        }
    }

    /// <summary>Starts the weapon's reload animation and sound at a speed; the cartridges come back through the reload clip's events.</summary>
    public override void Reload(float speed)
    {
        animator?.SetBool(AHashes.Reloading, true);
        SoundManager.PlayWeaponReloadSound(audioClipReload, speed, 0f);
        animator?.SetFloat("ReloadSpeed", speed);
        animator?.Play(cycledReload ? "Reload Open" : (HasAmmunition() ? "Reload" : "Reload Empty"), 0, 0f);
    }

    /// <summary>0 fills the magazine; any other amount adds (or removes) that many cartridges within the magazine's size.</summary>
    public override void FillAmmunition(int amount)
    {
        var size = GetAmmunitionTotal();
        ammunitionCurrent = amount == 0 ? size : Mathx.Clamp(ammunitionCurrent + amount, 0, size);
    }

    public override void SetSlideBack(int back)
    {
        animator?.SetBool("Slide Back", back != 0);
    }

    public override void EjectCasing()
    {
        if (prefabCasing is not null && socketEjection is not null)
        {
            Instantiate(prefabCasing, socketEjection.Position, socketEjection.Rotation);
        }
    }

    /// <summary>The next bullet from the pool, or null when the pool has none.</summary>
    public Projectile? PrepareProjectile() => ObjectPooler.GetPooledObject<Bullet>(string.Empty);

    /// <summary>
    /// The unit direction from the muzzle to the point under the crosshair (a random point of its opening,
    /// or the centre for Eagle Eye and the accuracy switches), and for an Eagle Eye shot the head to steer to.
    /// </summary>
    public Vector3 CalculateProjectileDirection(ref Transform? homingTarget)
    {
        var eagleEye = isEagleEyeShot;
        var undistorted = eagleEye || Settings.GodModeOnlyHeadshots || Settings.GodModePerfectAccuracy;
        var ray = HUDManager.GetCrosshairShootRay(undistorted);
        homingTarget = null;
        Vector3 aimPoint;
        if (Physics.Raycast(ray, out var hit, shootMaxRange, ShotMasks.Enemy))
        {
            aimPoint = hit.Point;
            if (eagleEye)
            {
                var enemy = hit.Rigidbody?.GetComponent<EnemyController>();
                if (enemy?.HeadTransform is { } head)
                {
                    homingTarget = head;
                    aimPoint = head.Position;
                }
            }
        }
        else
        {
            aimPoint = ray.Origin + (ray.Direction * shootMaxRange);
        }

        var from = muzzleBehaviour?.GetSocket().Position ?? Transform.Position;
        var d = aimPoint - from;
        var length = d.Length();
        return length > 1e-5f ? d / length : Vector3.Zero;
    }

    /// <summary>
    /// The bullet camera of the last Eagle Eye shot: ride the bullet, wait half a second of real time after
    /// it ends, go back to the gameplay camera and bring time back to normal.
    /// </summary>
    public IEnumerator BulletCamRoutine(Projectile projectile)
    {
        // One body on one handle, restarted for each ride, so the last Eagle Eye shot allocates nothing.
        bulletCamBody ??= new SteppedRoutine(BulletCamStep);
        bulletCamProjectile = projectile;
        return bulletCamBody.Restart();
    }

    private Routine? bulletCamHandle;
    private SteppedRoutine? bulletCamBody;
    private Projectile? bulletCamProjectile;
    private bool bulletCamSkippable;
    private float bulletCamStartScale;
    private float bulletCamTimer;

    private bool BulletCamStep(ref int state, out object? wait)
    {
        wait = null;
        var time = Owner.Time;
        while (true)
        {
            switch (state)
            {
                case 0:
                    var projectile = bulletCamProjectile!;
                    isBulletOnTheWay = true;
                    CameraManager.SwitchToBulletCamera(projectile.ProjectileCamPoint ?? projectile.Transform);
                    projectile.OnBulletHit = onBulletHit;
                    bulletCamSkippable = PlayerSettings.Of(Owner).SkipBulletCamera;
                    state = 1;
                    continue;
                case 1:
                    if (isBulletOnTheWay)
                    {
                        if (bulletCamSkippable && (InputManager.ScreenTouchDownRegardless || PadLook.FingerPressed))
                        {
                            // The player skips the ride: normal time and the gameplay view at once; the bullet flies
                            // on and lands within a few frames.
                            time.TimeScale = 1f;
                            CameraManager.ChangeCamera(CameraType.Gameplay);
                            FinishBulletCamera();
                            return false;
                        }

                        return true;
                    }

                    bulletCamStartScale = time.TimeScale;
                    wait = Wait.SecondsRealtime(0.5f);
                    state = 2;
                    return true;
                case 2:
                    CameraManager.ChangeCamera(CameraType.Gameplay);
                    bulletCamTimer = 0f;
                    state = 3;
                    continue;
                case 3:
                    // The ramp follows the elapsed real time itself (not divided by the duration), so it rises to
                    // about a quarter of the way and then jumps to 1.
                    bulletCamTimer += time.UnscaledDeltaTime;
                    time.TimeScale = bulletCamStartScale + ((1f - bulletCamStartScale) * Mathx.Clamp01(bulletCamTimer));
                    state = 4;
                    return true;
                default:
                    if (bulletCamTimer < BulletCamRampSeconds)
                    {
                        state = 3;
                        continue;
                    }

                    time.TimeScale = 1f;
                    FinishBulletCamera();
                    return false;
            }
        }
    }

    private const float BulletCamRampSeconds = 0.25f;

    private static void FinishBulletCamera()
    {
        if (GameManager.HasInstance)
        {
            GameManager.Instance.Player?.OnBulletCameraRoutineFinish();
        }
    }

    /// <summary>The bullet followed by the bullet camera has finished its flight.</summary>
    public void OnBulletHit() => isBulletOnTheWay = false;
}
