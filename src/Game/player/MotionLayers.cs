/*
 * Turns game state into spring targets for the first-person weapon and camera, one effect per
 * layer. MotionApplier.LateUpdate calls a layer's Tick and then reads its springs, so Tick only
 * picks targets and never moves the node itself. A tick checks its references, looks up tuning
 * from the feel preset or the equipped weapon's animation data, and ends in Target, in Rest, or in
 * an early return that leaves the previous targets standing. Rest zeroes the targets but keeps the
 * last spring settings. Layers share no state with one another; their results meet only in the
 * applier's sum.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>The node trails the look and movement input (each clamped to unit length) through the stance's sway curves.</summary>
public sealed class SwayMotion : MotionLayer
{
    internal FeelManager? feelManager;
    internal Animator? characterAnimator;
    internal InventoryBehaviour? inventoryBehaviour;
    internal CharacterBehaviour? characterBehaviour;
    /// <summary>
    /// Picks the tuning only; the node that moves is the applier's. The two have to agree, and a
    /// value outside the enum makes GetFeel throw.
    /// </summary>
    internal MotionType motionType;
    internal FeelState feelState;

    public override void Tick()
    {
        // The null-forgiving operators below rely on this check. When it fails the targets stay as
        // they were, and the applier still advances the springs after the return.
        if (!HasReferences(feelManager is not null && characterAnimator is not null && inventoryBehaviour is not null && characterBehaviour is not null))
        {
            return;
        }

        var preset = feelManager!.Preset;
        if (preset is null)
        {
            Rest();
            return;
        }

        // Clamping keeps the curve input within -1..1 on each axis while preserving direction: (3,
        // 4) becomes (0.6, 0.8). A non-finite input becomes zero.
        var look = ClampLength(characterBehaviour!.GetInputLook());
        var movement = ClampLength(characterBehaviour.GetInputMovement());
        feelState = preset.GetFeel(motionType).GetState(characterAnimator);
        var d = feelState.swayData;
        if (d is null)
        {
            Rest();
            return;
        }

        // The multiplier falls back to 1 when there is no weapon, no attachment manager or no
        // scope, leaving the sway at full strength.
        var s = ScopeOf(inventoryBehaviour!.GetEquipped())?.GetSwayMultiplier() ?? 1f;
        // Four independent contributions add up, so looking and moving the same way can push the
        // node further than either does alone; the scope then scales the whole sum.
        var location = (Location(d.look.horizontal, look.X) + Location(d.movement.horizontal, movement.X)
            + Location(d.look.vertical, look.Y) + Location(d.movement.vertical, movement.Y)) * s;
        var rotation = (Rotation(d.look.horizontal, look.X) + Rotation(d.movement.horizontal, movement.X)
            + Rotation(d.look.vertical, look.Y) + Rotation(d.movement.vertical, movement.Y)) * s;
        Target(location, d.springSettings, rotation, d.springSettings);
    }

    /// <summary>
    /// Gives zero unless the direction has exactly three non-null curves, so an unfilled direction
    /// adds nothing to the sum.
    /// </summary>
    private static Vector3 Location(in SwayDirection d, float t) => AxisCurves.Evaluate(d.locationCurves, t) * d.locationMultiplier;

    private static Vector3 Rotation(in SwayDirection d, float t) => AxisCurves.Evaluate(d.rotationCurves, t) * d.rotationMultiplier;
}

/// <summary>
/// Recoil over the current burst: the equipped weapon's recoil curves at the number of shots fired since the
/// fire condition last failed, so each shot builds on the last and the spring settles once the count is 0.
/// </summary>
public sealed class RecoilMotion : MotionLayer
{
    internal InventoryBehaviour? inventoryBehaviour;
    internal CharacterBehaviour? characterBehaviour;
    internal MotionType motionType;
    /// <summary>
    /// Curves chosen by the last tick that passed the reference check; null while the layer rests
    /// for want of recoil data.
    /// </summary>
    internal ACurves? recoilCurves;

    public override void Tick()
    {
        if (!HasReferences(inventoryBehaviour is not null && characterBehaviour is not null))
        {
            return;
        }

        var data = AnimationDataOf(inventoryBehaviour!.GetEquipped())?.GetRecoilData(motionType);
        // The shot count serves as the curve's time axis: after the third shot of a burst the
        // curves are read at 3. A key's time therefore means a number of shots, not seconds.
        var t = (float)characterBehaviour!.GetShotsFired();
        var aiming = characterBehaviour.IsAiming();
        // Missing data also ends up as null curves, so the single check below covers both cases
        // and makes the later data! dereferences valid.
        recoilCurves = data is null ? null : aiming ? data.aimingState : data.standingState;
        if (recoilCurves is null)
        {
            Rest();
            return;
        }

        var m = aiming ? data!.aimingStateMultiplier : data!.standingStateMultiplier;
        var c = recoilCurves;
        // The stance multiplier and the curve set's own multiplier compound: 0.5 and 4 turn a
        // curve value of 0.1 into an offset of 0.2.
        Target(c.EvaluateLocation(t) * (m * c.locationMultiplier), c.locationSpring, c.EvaluateRotation(t) * (m * c.rotationMultiplier), c.rotationSpring);
    }
}

/// <summary>Carries the weapon to its stance's standing offsets (and the scope's aiming offsets while aiming).</summary>
public sealed class OffsetMotion : MotionLayer
{
    private static readonly int RunningId = Animator.StringToHash("Running");
    private static readonly int AimId = Animator.StringToHash("Aim");
    private static readonly int CrouchingId = Animator.StringToHash("Crouching");
    private static readonly int AlphaActionOffsetId = Animator.StringToHash("Alpha Action Offset");

    internal FeelManager? feelManager;
    internal Animator? characterAnimator;
    internal CharacterBehaviour? characterBehaviour;
    internal InventoryBehaviour? inventoryBehaviour;
    internal MotionType motionType;
    internal FeelState feelState;

    public override void Tick()
    {
        if (!HasReferences(feelManager is not null && characterAnimator is not null && characterBehaviour is not null && inventoryBehaviour is not null))
        {
            return;
        }

        var preset = feelManager!.Preset;
        var weapon = inventoryBehaviour!.GetEquipped();
        var offsets = AnimationDataOf(weapon)?.GetItemOffsets();
        // Unlike the layers that call Rest here, this one keeps its last targets, so the node
        // holds its stance offset while the preset or the weapon's offsets are absent.
        if (preset is null || offsets is null)
        {
            return;
        }

        var scope = ScopeOf(weapon);
        var feel = preset.GetFeel(motionType);
        var animator = characterAnimator!;
        Vector3 location;
        Vector3 rotation;
        // The tests run in the same order as Feel.GetState and are repeated here because each
        // branch also picks the matching weapon offsets. Change both together, or the layers will
        // disagree about the stance. With running and aiming both set, running wins.
        if (animator.GetBool(RunningId))
        {
            location = offsets.runningLocation;
            rotation = offsets.runningRotation;
            feelState = feel.running;
        }
        else if (animator.GetBool(AimId))
        {
            // The scope shifts the weapon in this branch only, on top of the weapon's own aiming
            // offset; without a scope the shift is zero.
            location = offsets.aimingLocation + (scope?.GetOffsetAimingLocation() ?? Vector3.Zero);
            rotation = offsets.aimingRotation + (scope?.GetOffsetAimingRotation() ?? Vector3.Zero);
            feelState = feel.aiming;
        }
        else if (animator.GetBool(CrouchingId))
        {
            location = offsets.crouchingLocation;
            rotation = offsets.crouchingRotation;
            feelState = feel.crouching;
        }
        else
        {
            location = offsets.standingLocation;
            rotation = offsets.standingRotation;
            feelState = feel.standing;
        }

        // Blends in the action offset on top of any stance: at 0.5, an actionLocation of (0, 0,
        // 0.2) adds (0, 0, 0.1). The value is not clamped here.
        var a = animator.GetFloat(AlphaActionOffsetId);
        var o = feelState.offset;
        if (o is null)
        {
            // With no stance offset there are no springs to take from it, so the current settings
            // are passed back in: those of the last stance that had one, or the base class's
            // initial values.
            Target(location + (a * offsets.actionLocation), settingsLocation, rotation + (a * offsets.actionRotation), settingsRotation);
            return;
        }

        Target(
            location + (a * offsets.actionLocation) + o.offsetLocation,
            o.springSettingsLocation,
            rotation + (a * offsets.actionRotation) + o.offsetRotation,
            o.springSettingsRotation);
    }
}

/// <summary>Plays the stance's jumping curves after a jump, then its falling curves; at rest on the ground.</summary>
public sealed class JumpMotion : MotionLayer
{
    internal FeelManager? feelManager;
    internal MovementBehaviour? movementBehaviour;
    internal Animator? characterAnimator;
    internal MotionType motionType;
    internal ACurves? playedCurves;

    public override void Tick()
    {
        if (!HasReferences(feelManager is not null && movementBehaviour is not null && characterAnimator is not null))
        {
            return;
        }

        var movement = movementBehaviour!;
        var preset = feelManager!.Preset;
        if (movement.IsGrounded() || preset is null)
        {
            playedCurves = null;
            Rest();
            return;
        }

        var state = preset.GetFeel(motionType).GetState(characterAnimator);
        // Subtracting as doubles before narrowing to float keeps short intervals precise even when
        // the game clock is large.
        var t = (float)(Owner.Time.Time - movement.GetLastJumpTime());
        if (movement.IsJumping())
        {
            // The jump curves play to their end, then the falling curves take over from their start.
            var length = CurvesLength(state.jumpingCurves);
            // Both lines compare the same t, so the curves must be chosen before t is rebased.
            // With jump curves 0.4 s long, t = 0.5 plays the falling curves at 0.1. Null jump
            // curves have length 0, which hands over to falling at once.
            playedCurves = length <= t ? state.fallingCurves : state.jumpingCurves;
            t = length <= t ? t - length : t;
        }
        else
        {
            playedCurves = state.fallingCurves;
        }

        if (playedCurves is null)
        {
            Rest();
            return;
        }

        var c = playedCurves;
        Target(c.EvaluateLocation(t), c.locationSpring, c.EvaluateRotation(t), c.rotationSpring);
    }

    /// <summary>Seconds until the last key of any of the curves.</summary>
    internal static float CurvesLength(ACurves? c)
    {
        if (c is null)
        {
            return 0f;
        }

        // Starting from 0 makes empty lists and null entries count as no length, so the result is
        // never negative.
        var end = 0f;
        for (var i = 0; i < c.locationCurves.Count; i++)
        {
            end = MathF.Max(end, c.locationCurves[i]?.EndTime ?? 0f);
        }

        for (var i = 0; i < c.rotationCurves.Count; i++)
        {
            end = MathF.Max(end, c.rotationCurves[i]?.EndTime ?? 0f);
        }

        return end;
    }
}

/// <summary>Plays the stance's landing curves from the moment the movement touches the ground again after being airborne.</summary>
public sealed class LandMotion : MotionLayer
{
    internal FeelManager? feelManager;
    internal MovementBehaviour? movementBehaviour;
    internal Animator? characterAnimator;
    internal MotionType motionType;
    internal ACurves? playedCurves;
    /// <summary>
    /// Starting as grounded keeps a player who spawns on the ground from triggering a landing on
    /// the first tick.
    /// </summary>
    internal bool wasGrounded = true;
    /// <summary>
    /// Before the first landing the elapsed time comes out as positive infinity, which fails the
    /// length test in Tick and keeps the layer at rest.
    /// </summary>
    internal double landedAt = double.NegativeInfinity;

    public override void Tick()
    {
        if (!HasReferences(feelManager is not null && movementBehaviour is not null && characterAnimator is not null))
        {
            return;
        }

        var grounded = movementBehaviour!.IsGrounded();
        var now = Owner.Time.Time;
        // Only the change from airborne to grounded stamps the time, so wasGrounded has to be
        // updated after this test, not before.
        if (grounded && !wasGrounded)
        {
            landedAt = now;
        }

        // Updated ahead of the preset lookup, so landings are still tracked while no preset is
        // set.
        wasGrounded = grounded;
        var preset = feelManager!.Preset;
        // Looked up anew each tick: a stance change in mid-landing switches to the new stance's
        // curves at the same elapsed time.
        var landing = preset?.GetFeel(motionType).GetState(characterAnimator).landingCurves;
        var t = (float)(now - landedAt);
        // For curves 0.3 s long and a landing at 10.0, the clock at 10.2 plays them at 0.2 and at
        // 10.4 rests. The negated comparison would also send a NaN time to rest.
        if (!grounded || landing is null || !(t <= JumpMotion.CurvesLength(landing)))
        {
            playedCurves = null;
            Rest();
            return;
        }

        playedCurves = landing;
        Target(landing.EvaluateLocation(t), landing.locationSpring, landing.EvaluateRotation(t), landing.rotationSpring);
    }
}

/// <summary>Leans the node by the "Leaning Input" parameter through the weapon's leaning curves.</summary>
public sealed class LeaningMotion : MotionLayer
{
    private static readonly int LeaningInputId = Animator.StringToHash("Leaning Input");

    internal InventoryBehaviour? inventoryBehaviour;
    internal CharacterBehaviour? characterBehaviour;
    internal Animator? characterAnimator;
    internal MotionType motionType;
    internal ACurves? leaningCurves;

    public override void Tick()
    {
        if (!HasReferences(inventoryBehaviour is not null && characterBehaviour is not null && characterAnimator is not null))
        {
            return;
        }

        var data = AnimationDataOf(inventoryBehaviour!.GetEquipped())?.GetLeaningData();
        if (data is null)
        {
            leaningCurves = null;
            Rest();
            return;
        }

        var aiming = characterBehaviour!.IsAiming();
        // Any motion type other than Item reads the camera curves.
        leaningCurves = motionType == MotionType.Item
            ? (aiming ? data.itemAiming : data.itemStanding)
            : (aiming ? data.cameraAiming : data.cameraStanding);
        var c = leaningCurves;
        // The parameter is the curves' time axis and goes in unclamped, so the curves decide what
        // happens outside their key range.
        var t = characterAnimator!.GetFloat(LeaningInputId);
        Target(c.EvaluateLocation(t) * c.locationMultiplier, c.locationSpring, c.EvaluateRotation(t) * c.rotationMultiplier, c.rotationSpring);
    }
}

/// <summary>Takes the weapon to its lowered offsets while the lowered flag is set.</summary>
public sealed class LoweredMotion : MotionLayer
{
    internal LowerWeapon? lowerWeapon;
    internal CharacterBehaviour? characterBehaviour;
    internal InventoryBehaviour? inventoryBehaviour;
    internal LowerData? lowerData;

    public override void Tick()
    {
        if (!HasReferences(lowerWeapon is not null && characterBehaviour is not null && inventoryBehaviour is not null))
        {
            return;
        }

        // Read again each tick, so swapping weapons while lowered retargets the springs to the new
        // weapon's offsets.
        lowerData = AnimationDataOf(inventoryBehaviour!.GetEquipped())?.GetLowerData();
        if (lowerData is null)
        {
            Rest();
            return;
        }

        var lowered = lowerWeapon!.IsLowered();
        // Raising targets zero explicitly instead of calling Rest, so the way back up uses this
        // weapon's interpolation too. One spring setting drives both location and rotation.
        Target(
            lowered ? lowerData.locationOffset : Vector3.Zero,
            lowerData.interpolation,
            lowered ? lowerData.rotationOffset : Vector3.Zero,
            lowerData.interpolation);
    }
}
