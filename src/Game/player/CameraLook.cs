using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Turns the player's view. Sits on the first-person camera, a child of the player character: yaw turns
/// the whole character, pitch turns the camera within it. After every frame's updates it adds the
/// character's look input (this frame's drag) to yaw and pitch targets kept within angle limits and moves
/// the character and the camera toward them. Look input is ignored while the chests are shown and while
/// Eagle Eye runs; for Eagle Eye it swings both targets onto an enemy's head.
/// </summary>
public sealed class CameraLook : Component
{
    /// <summary>Most degrees the view turns in one frame, about each axis.</summary>
    internal const float MaxStepDegrees = 100f;

    /// <summary>Smallest |w| the limit function divides by.</summary>
    private const float MinW = 1e-6f;

    internal Vector2 sensitivity = new(1f, 1f);
    internal Vector2 yClamp = new(-60f, 60f);
    internal Vector2 xClamp = new(-60f, 60f);
    internal bool smooth;
    internal float interpolationSpeed = 25f;
    internal Vector3 battleChestEulersHorizontal;
    internal Vector3 battleChestEulersVertical;
    internal CharacterBehaviour? playerCharacter;
    internal Quaternion rotationCharacter = Quaternion.Identity;
    internal Quaternion rotationCamera = Quaternion.Identity;
    internal bool isLookingAtBattleChest;
    internal float chestAndBattleLerpT = 1f;

    // Routine state of the Eagle Eye swing.
    internal float timer;
    internal float animTime = 0.25f;
    internal float aimTotalTime = 0.25f;
    internal Quaternion startVerticalRotation;
    internal Quaternion startHorizontalRotation;
    internal float currentTimeScale;
    internal float targetTimeScale = 0.01f;

    /// <summary>The character rotation blended in while looking at the chests.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public Quaternion chestRotationHorizontal => Quat.Euler(battleChestEulersHorizontal);

    /// <summary>The camera rotation blended in while looking at the chests.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public Quaternion chestRotationVertical => Quat.Euler(battleChestEulersVertical);

    /// <summary>
    /// The angle limits, on a rotation in half-angle-tangent form: pitch = 2·atan(x/w) within
    /// <see cref="yClamp"/>, yaw = 2·atan(y/w) within <see cref="xClamp"/>. The answer is not normalized; every
    /// consumer treats it as a rotation.
    /// </summary>
    public Quaternion Clamp(Quaternion q)
    {
        // A half turn has w = 0 (an Eagle Eye target straight behind the character): dividing by it would
        // give 0/0 and a rotation of NaNs that no later step recovers from, so w is kept just off zero and
        // the angle comes out as a half turn, which the limits then clamp.
        var w = MathF.Abs(q.W) >= MinW ? q.W : (q.W < 0f ? -MinW : MinW);
        var x = q.X / w;
        var y = q.Y / w;
        var z = q.Z / w;
        var pitch = Mathx.Clamp(2f * MathF.Atan(x) * Mathx.Rad2Deg, yClamp.X, yClamp.Y);
        var yaw = Mathx.Clamp(2f * MathF.Atan(y) * Mathx.Rad2Deg, xClamp.X, xClamp.Y);
        return new Quaternion(MathF.Tan(0.5f * pitch * Mathx.Deg2Rad), MathF.Tan(0.5f * yaw * Mathx.Deg2Rad), z, 1f);
    }

    public void LookAtBattleChest() => isLookingAtBattleChest = true;

    public void LookAtBattle() => isLookingAtBattleChest = false;

    /// <summary>The direction with the same height and total length, turned into the camera's forward plane.</summary>
    public static Vector3 GetForwardDirection(Vector3 absoluteDir)
    {
        var horizontal = absoluteDir.LengthSquared() - (absoluteDir.Y * absoluteDir.Y);
        return new Vector3(0f, absoluteDir.Y, MathF.Sqrt(MathF.Max(0f, horizontal)));
    }

    public override void Start()
    {
        aimBody ??= new SteppedRoutine(AimStep);
        playerCharacter = GetComponentInParent<CharacterBehaviour>()
            ?? (GameManager.HasInstance ? GameManager.Instance.Player : null);
        rotationCharacter = playerCharacter is not null ? playerCharacter.Transform.LocalRotation : Quaternion.Identity;
        rotationCamera = Transform.LocalRotation;
    }

    public override void LateUpdate()
    {
        if (GameManager.CurrentState != GameStates.Gameplay || playerCharacter is null)
        {
            return;
        }

        var character = playerCharacter.Transform;
        var input = playerCharacter.IsCursorLocked() ? playerCharacter.GetInputLook() : Vector2.Zero;
        var c = isLookingAtBattleChest ? 0f : 1f;
        var e = IsEagleEyeInProgress() ? 0f : 1f;

        // A single frame's turn is capped: the limit function works on half-angle tangents, which flip past a
        // half turn, so a wild flick (a mouse thrown across the window) would otherwise flip or roll the view.
        var yawDegrees = Mathx.Clamp(input.X * sensitivity.X * c * e, -MaxStepDegrees, MaxStepDegrees);
        var pitchDegrees = Mathx.Clamp(-(input.Y * sensitivity.Y * c * e), -MaxStepDegrees, MaxStepDegrees);
        var yawStep = Quat.AngleAxis(yawDegrees, Vector3.UnitY);
        var pitchStep = Quat.AngleAxis(pitchDegrees, Vector3.UnitX);

        rotationCamera = Clamp(rotationCamera * pitchStep);
        rotationCharacter = Clamp(rotationCharacter * yawStep);

        Quaternion cameraResult;
        Quaternion characterResult;
        if (smooth)
        {
            cameraResult = Clamp(Quaternion.Slerp(Transform.LocalRotation, Norm(rotationCamera), Mathx.Clamp01(Owner.Time.DeltaTime * interpolationSpeed)));
            characterResult = Quaternion.Slerp(character.Rotation, Norm(rotationCharacter), Mathx.Clamp01(Owner.Time.UnscaledDeltaTime * interpolationSpeed));
        }
        else
        {
            cameraResult = Clamp(Transform.LocalRotation * pitchStep);
            characterResult = character.Rotation * yawStep;
        }

        character.Rotation = Norm(characterResult);
        Transform.LocalRotation = Quaternion.Lerp(chestRotationVertical, Norm(cameraResult), chestAndBattleLerpT);
        character.Rotation = Quaternion.Lerp(chestRotationHorizontal, character.Rotation, chestAndBattleLerpT);
    }

    /// <summary>
    /// Swings the look targets onto a point in a quarter of a second (scaled time); for the last bullet it
    /// also brings the game's time scale down to 0.01.
    /// </summary>
    public IEnumerator EagleEyeAimRoutine(Transform aimPoint, bool isLastBullet)
    {
        // One body, restarted for each swing, so a sequence of Eagle Eye shots allocates nothing.
        aimBody ??= new SteppedRoutine(AimStep);
        aimPointOfSwing = aimPoint;
        aimIsLastBullet = isLastBullet;
        return aimBody.Restart();
    }

    private SteppedRoutine? aimBody;
    private Transform? aimPointOfSwing;
    private bool aimIsLastBullet;

    private bool AimStep(ref int state, out object? wait)
    {
        wait = null;
        var time = Owner.Time;
        var aimPoint = aimPointOfSwing!;
        if (state == 0)
        {
            timer = 0f;
            animTime = 0.25f;
            aimTotalTime = 0.25f;
            startVerticalRotation = rotationCamera;
            startHorizontalRotation = rotationCharacter;
            currentTimeScale = time.TimeScale;
            targetTimeScale = 0.01f;
            state = 1;
        }

        if (timer <= aimTotalTime)
        {
            AimTargets(aimPoint, out var vertical, out var horizontal);
            timer += time.DeltaTime;
            var p = Mathx.Clamp01(timer / animTime);
            var k = EaseHelper.Ease(p, Ease.InOutSine);
            rotationCharacter = Quaternion.Lerp(Norm(startHorizontalRotation), horizontal, k);
            rotationCamera = Quaternion.Lerp(Norm(startVerticalRotation), vertical, k);
            if (aimIsLastBullet)
            {
                time.TimeScale = currentTimeScale + ((targetTimeScale - currentTimeScale) * Mathx.Clamp01(QuarroMathExtensions.Pow(EaseHelper.Ease(p, Ease.OutExpo), 50)));
            }

            return true;
        }

        if (aimIsLastBullet)
        {
            time.TimeScale = targetTimeScale;
        }

        AimTargets(aimPoint, out var finalVertical, out var finalHorizontal);
        rotationCharacter = finalHorizontal;
        rotationCamera = finalVertical;
        return false;
    }

    private void AimTargets(Transform aimPoint, out Quaternion vertical, out Quaternion horizontal)
    {
        var aim = aimPoint.Position;
        var forward = GetForwardDirection(aim - Transform.Position);
        vertical = forward.LengthSquared() > 1e-10f ? Quat.LookRotation(Vector3.Normalize(forward), Vector3.UnitY) : rotationCamera;
        var characterPos = playerCharacter is not null ? playerCharacter.Transform.Position : Transform.Position;
        var flat = new Vector3(aim.X - characterPos.X, 0f, aim.Z - characterPos.Z);
        horizontal = flat.LengthSquared() > 1e-10f ? Quat.LookRotation(Vector3.Normalize(flat), Vector3.UnitY) : rotationCharacter;
    }

    private static Quaternion Norm(Quaternion q)
    {
        return q.LengthSquared() > 1e-24f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private static bool IsEagleEyeInProgress() =>
        GameManager.HasInstance && GameManager.Instance.Player is { } p && p.IsEagleEyeInProgress;
}
