using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace Game;

/// <summary>
/// The player: a first-person shooter that stands where the level puts it, holds one weapon and fires it
/// by itself while a finger is down and the aim ray rests on an enemy (and for a short grace period after).
/// It owns the player's health, the fire decision, the automatic reload, holstering and weapon swaps
/// between waves, being hit and dying, and the animation parameters and field of view that follow.
/// <para>
/// Split by concern: this file holds the state and the frame step; firing, reloading, health, the
/// action-map actions and the Eagle Eye sequence live in their own partial files.
/// </para>
/// </summary>
public sealed partial class Character : CharacterBehaviour
{
    /// <summary>The player's full health; never changes.</summary>
    internal const float FullHealth = 20f;

    internal LowerWeapon? lowerWeapon;
    internal int weaponIndexEquippedAtStart;
    internal InventoryBehaviour? inventory;
    internal bool grenadesUnlimited;
    internal int grenadeTotal = 10;
    internal float grenadeSpawnOffset = 1f;
    internal GameObject? grenadePrefab;
    internal GameObject? knife;
    internal Camera? cameraWorld;
    internal Camera? cameraDepth;
    internal float dampTimeTurning = 0.4f;
    internal float dampTimeLocomotion = 0.15f;
    internal float dampTimeAiming = 0.3f;
    internal float runningInterpolationSpeed = 12f;
    internal float aimingSpeedMultiplier = 1f;
    internal Animator? characterAnimator;
    internal float fieldOfView = 100f;
    internal float fieldOfViewRunningMultiplier = 1.05f;
    internal float fieldOfViewWeapon = 55f;
    internal List<AudioClip> audioClipsMelee = new();
    internal List<AudioClip> audioClipsGrenadeThrow = new();
    internal bool holdToRun = true;
    internal bool holdToAim = true;
    internal CameraLook? cameraLook;
    internal bool aiming;
    internal bool wasAiming;
    internal bool running;
    internal bool holstered;

    /// <summary>Game clock (scaled seconds) of the last shot or empty click.</summary>
    internal double lastShotTime;
    internal int layerOverlay;
    internal int layerHolster;
    internal int layerActions;
    internal MovementBehaviour? movementBehaviour;
    internal WeaponBehaviour? equippedWeapon;
    internal WeaponAttachmentManager? weaponAttachmentManager;
    internal ScopeBehaviour? equippedWeaponScope;
    internal MagazineBehaviour? equippedWeaponMagazine;
    internal bool reloading;
    internal bool inspecting;
    internal bool throwingGrenade;
    internal bool meleeing;
    internal bool holstering;
    internal float aimingAlpha;
    internal float crouchingAlpha;
    internal float runningAlpha;
    internal Vector2 axisLook;
    internal Vector2 axisMovement;
    internal bool bolting;
    internal int grenadeCount;
    internal bool holdingButtonAim;
    internal bool holdingButtonRun;
    internal bool holdingButtonFire;
    internal bool tutorialTextVisible;
    internal bool cursorLocked = true;
    internal int shotsFired;
    internal float reloadSpeed = 1f;
    internal float autoShootTimer;
    internal float autoShootTime = 1f;
    internal float currentHealth;
    internal bool isDead;
    internal bool isEagleEyeInProgress;
    internal int headshotCount;
    internal bool isBulletCameraRoutineFinished;

    // What the arms were playing when a weapon swap gave them a new controller.
    private readonly CarriedState[] carriedStates = new CarriedState[4];

    /// <summary>The player's full health (20).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public float maxHealth => FullHealth;

    public bool IsEagleEyeInProgress => isEagleEyeInProgress;

    public bool IsDead => isDead;

    public float CurrentHealth => currentHealth;

    public int HeadshotCount => headshotCount;

    /// <summary>The game's shared tuning values.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public GameSettings settings => SettingsManager.GameSettings;

    public override void Awake()
    {
        movementBehaviour = GetComponent<MovementBehaviour>();
        eagleEyeHandle = PrepareRoutine();
        eagleEyeBody = new SteppedRoutine(EagleEyeStep);
    }

    public override void Start()
    {
        inventory?.Init(weaponIndexEquippedAtStart);
        RefreshWeaponSetup();
        grenadeCount = grenadeTotal;
        knife?.SetActive(false);
        if (characterAnimator is not null)
        {
            layerHolster = characterAnimator.GetLayerIndex("Layer Holster");
            layerActions = characterAnimator.GetLayerIndex("Layer Actions");
            layerOverlay = characterAnimator.GetLayerIndex("Layer Overlay");
        }
    }

    /// <summary>The fire decision of this frame, then the animator and the field of view.</summary>
    public override void Update()
    {
        StepAutomaticReload();
        if (GameManager.CurrentState != GameStates.Gameplay || isDead)
        {
            return;
        }

        var dt = Owner.Time.DeltaTime;
        aiming = holdingButtonAim && CanAim();
        running = holdingButtonRun && CanRun();

        if (aiming != wasAiming && equippedWeaponScope is not null)
        {
            if (aiming)
            {
                equippedWeaponScope.OnAim();
            }
            else
            {
                equippedWeaponScope.OnAimStop();
            }
        }

        if (autoShootTimer > 0f)
        {
            autoShootTimer -= dt;
        }

        var player = PlayerSettings.Of(Owner);
        var scheme = player.ControlScheme;
        var touching = InputManager.ScreenTouching || PadLook.FingerDown;
        if (touching || scheme == ControlScheme.MouseLook)
        {
            axisLook = InputManager.DragDeltaCm * (settings.AimSensitivity * player.AimSensitivity);
        }
        else
        {
            axisLook = Vector2.Zero;
        }

        axisLook += PadLook.LookInput;
        if (player.InvertLook)
        {
            axisLook.Y = -axisLook.Y;
        }

        if (touching)
        {
            var weapon = equippedWeapon;
            var manual = scheme == ControlScheme.ManualFire;
            if (CanPlayAnimationFire() && weapon is not null && weapon.HasAmmunition() && (manual || weapon.IsAutomatic()))
            {
                if (IsFireIntervalOver(weapon))
                {
                    FireShot(false, false, !manual);
                }
            }
            else
            {
                shotsFired = 0;
            }
        }
        else
        {
            // A lifted finger ends the burst: the recoil layers settle back with the count at 0.
            shotsFired = 0;
        }

        UpdateAnimator();

        aimingAlpha = characterAnimator?.GetFloat(AHashes.Aiming) ?? (aiming ? 1f : 0f);
        var crouchTarget = movementBehaviour is not null && movementBehaviour.IsCrouching() ? 1f : 0f;
        crouchingAlpha = Mathx.LerpUnclamped(crouchingAlpha, crouchTarget, Mathx.Clamp01(12f * dt));
        runningAlpha = Mathx.LerpUnclamped(runningAlpha, running ? 1f : 0f, Mathx.Clamp01(runningInterpolationSpeed * dt));

        if (cameraWorld is not null)
        {
            // A weapon that has not had its first frame (its attachments are not taken yet) is not asked.
            var m = equippedWeapon is { IsWeaponReady: true } ready ? ready.GetFieldOfViewMultiplierAim() : 1f;
            cameraWorld.FieldOfView = fieldOfView * (player.FieldOfView / PlayerRigBuilder.FieldOfView)
                * (1f + ((m - 1f) * Mathx.Clamp01(aimingAlpha)))
                * (1f + ((fieldOfViewRunningMultiplier - 1f) * Mathx.Clamp01(runningAlpha)));
        }

        wasAiming = aiming;
    }

    /// <summary>Whether more than one fire interval (rounds per minute, with the fire-rate multiplier) has passed since the last shot.</summary>
    internal bool IsFireIntervalOver(WeaponBehaviour weapon)
    {
        var interval = 60f / (weapon.GetRateOfFire() * WeaponStatsManager.CurrentFireRateMultiplier);
        return (float)(Owner.Time.Time - lastShotTime) > interval;
    }

    /// <summary>Takes the weapon now in the inventory: its animation controller, attachments, scope and magazine.</summary>
    public void RefreshWeaponSetup()
    {
        var weapon = inventory?.GetEquipped();
        if (weapon is null)
        {
            return;
        }

        equippedWeapon = weapon;
        if (characterAnimator is not null && weapon.GetAnimatorController() is { } controller && characterAnimator.Controller != controller)
        {
            SwapArmsController(characterAnimator, controller);
        }

        weaponAttachmentManager = weapon.GetAttachmentManager();
        if (weaponAttachmentManager is null)
        {
            return;
        }

        equippedWeaponScope = weaponAttachmentManager.GetEquippedScope();
        equippedWeaponMagazine = weaponAttachmentManager.GetEquippedMagazine();
    }

    /// <summary>
    /// Gives the arms the controller of a new weapon model. A new controller starts every layer in its
    /// default state with default parameters, so what the arms were doing is carried over: a holstered
    /// character stays lowered (the weapon comes up when it is unholstered, not at the swap), and a reload,
    /// inspection, throw or knife attack under way goes on to its end event in the new clips (without that
    /// event the busy flag would never drop and the character would never fire again).
    /// </summary>
    private void SwapArmsController(Animator animator, AnimatorController controller)
    {
        var old = animator.Controller;
        var carried = 0;
        if (old is not null)
        {
            for (var i = 0; i < old.Layers.Count && carried < carriedStates.Length; i++)
            {
                var name = old.Layers[i].Name;
                if (!IsCarriedLayer(name))
                {
                    continue;
                }

                var info = animator.IsInTransition(i) ? animator.GetNextStateInfo(i) : animator.GetCurrentStateInfo(i);
                if (info.State is null || info.State == old.Layers[i].DefaultState)
                {
                    continue;
                }

                carriedStates[carried++] = new CarriedState(name, info.ShortNameHash, info.NormalizedTime);
            }
        }

        var reloadingParameter = animator.GetBool(AHashes.Reloading);
        var reloadSpeedParameter = animator.GetFloat("ReloadSpeed");
        animator.Controller = controller;

        animator.SetBool(AHashes.Holstered, holstered);
        animator.SetBool(AHashes.Reloading, reloadingParameter);
        animator.SetBool(AHashes.BoltAction, bolting);
        animator.SetFloat("ReloadSpeed", reloadSpeedParameter);

        var holsterLayer = animator.GetLayerIndex("Layer Holster");
        if (holstered && holsterLayer >= 0)
        {
            animator.Play("Holstered", holsterLayer, 0f);
        }

        for (var i = 0; i < carried; i++)
        {
            var c = carriedStates[i];
            var layer = animator.GetLayerIndex(c.Layer);
            if (layer >= 0 && animator.HasState(layer, c.StateHash))
            {
                animator.Play(c.StateHash, layer, c.NormalizedTime);
            }
        }
    }

    // The layers whose clips end with an event the character waits for (the holster layer is set from `holstered`).
    private static bool IsCarriedLayer(string name) =>
        name is "Layer Actions" or "Layer Actions Arm Left" or "Layer Actions Arm Right";

    /// <summary>Replaces the weapon in hand with a new copy of a weapon model (none keeps the weapon in hand).</summary>
    public void EquipWeapon(Weapon? weapon)
    {
        if (weapon is not null && inventory is PlayerInventory playerInventory)
        {
            playerInventory.EquipWeapon(weapon);
        }

        RefreshWeaponSetup();
    }

    public void UpdateAnimator()
    {
        var animator = characterAnimator;
        if (animator is null)
        {
            return;
        }

        var dt = Owner.Time.DeltaTime;
        var weapon = equippedWeapon;
        if (animator.GetBool(AHashes.Reloading) && weapon is not null && weapon.GetAmmunitionTotal() - weapon.GetAmmunitionCurrent() <= 0)
        {
            animator.SetBool(AHashes.Reloading, false);
            weapon.GetAnimator()?.SetBool(AHashes.Reloading, false);
        }

        animator.SetFloat(AHashes.LeaningForward, Mathx.Clamp01(axisMovement.Y), 0.5f, dt);
        animator.SetFloat(AHashes.Movement, MathF.Min(MathF.Abs(axisMovement.X) + MathF.Abs(axisMovement.Y), 1f), dampTimeLocomotion, dt);
        animator.SetFloat(AHashes.AimingSpeedMultiplier, aimingSpeedMultiplier);
        animator.SetFloat(AHashes.Turning, MathF.Abs(axisLook.X), dampTimeTurning, dt);
        animator.SetFloat(AHashes.Horizontal, axisMovement.X, dampTimeLocomotion, dt);
        animator.SetFloat(AHashes.Vertical, axisMovement.Y, dampTimeLocomotion, dt);
        animator.SetFloat(AHashes.Aiming, aiming ? 1f : 0f, dampTimeAiming, dt);

        var movement = movementBehaviour;
        animator.SetFloat(AHashes.PlayRateLocomotion, movement is not null && movement.IsGrounded() ? 1f : 0f, 0.2f, dt);
        animator.SetFloat(AHashes.PlayRateLocomotionForward, movement?.GetMultiplierForward() ?? 1f, 0.2f, dt);
        animator.SetFloat(AHashes.PlayRateLocomotionSideways, movement?.GetMultiplierSideways() ?? 1f, 0.2f, dt);
        animator.SetFloat(AHashes.PlayRateLocomotionBackwards, movement?.GetMultiplierBackwards() ?? 1f, 0.2f, dt);

        animator.SetBool(AHashes.Aim, aiming);
        animator.SetBool(AHashes.Running, running);
        animator.SetBool(AHashes.Crouching, movement is not null && movement.IsCrouching());
    }

    public override int GetShotsFired() => shotsFired;

    public override bool IsLowered() => lowerWeapon is not null && lowerWeapon.IsLowered();

    public override Camera? GetCameraWorld() => cameraWorld;

    public override Camera? GetCameraDepth() => cameraDepth;

    public override InventoryBehaviour? GetInventory() => inventory;

    public override int GetGrenadesCurrent() => grenadeCount;

    public override int GetGrenadesTotal() => grenadeTotal;

    public override bool IsRunning() => running;

    public override bool IsHolstered() => holstered;

    public override bool IsCrouching() => movementBehaviour is not null && movementBehaviour.IsCrouching();

    public override bool IsReloading() => reloading;

    public override bool IsThrowingGrenade() => throwingGrenade;

    public override bool IsMeleeing() => meleeing;

    public override bool IsAiming() => aiming;

    public override bool IsCursorLocked() => cursorLocked;

    public override bool IsTutorialTextVisible() => tutorialTextVisible;

    public override Vector2 GetInputMovement() => axisMovement;

    public override Vector2 GetInputLook() => axisLook;

    public override IReadOnlyList<AudioClip> GetAudioClipsGrenadeThrow() => audioClipsGrenadeThrow;

    public override IReadOnlyList<AudioClip> GetAudioClipsMelee() => audioClipsMelee;

    public override bool IsInspecting() => inspecting;

    public override bool IsHoldingButtonFire() => holdingButtonFire;

    private readonly record struct CarriedState(string Layer, int StateHash, float NormalizedTime);
}
