/*
 * Turns animator parameter names into integer ids, so a caller can address a parameter by number
 * instead of text. The static initialisers fill the fields before the first read, none depends on
 * another, and readonly keeps them fixed afterwards. Each id comes from the quoted text alone, so
 * that text must match the animator's parameter name, while a field can be renamed freely.
 */
using Engine;


namespace Game;

/// <summary>The character animator's parameter names, hashed once.</summary>
public static class AHashes
{
    public static readonly int Leaning = Animator.StringToHash("Leaning");
    public static readonly int Aim = Animator.StringToHash("Aim");
    public static readonly int Crouching = Animator.StringToHash("Crouching");
    /// <summary>
    /// The quoted name has a space that the field name cannot have; dropping it would hash a
    /// different string.
    /// </summary>
    public static readonly int LeaningInput = Animator.StringToHash("Leaning Input");
    public static readonly int Stop = Animator.StringToHash("Stop");
    public static readonly int Reloading = Animator.StringToHash("Reloading");
    public static readonly int Inspecting = Animator.StringToHash("Inspecting");
    public static readonly int Meleeing = Animator.StringToHash("Meleeing");
    public static readonly int Grenading = Animator.StringToHash("Grenading");
    public static readonly int BoltAction = Animator.StringToHash("Bolt Action");
    public static readonly int Holstering = Animator.StringToHash("Holstering");
    /// <summary>
    /// Hashed apart from "Holstering" above: the two names differ only in their ending, so swapping
    /// them still compiles.
    /// </summary>
    public static readonly int Holstered = Animator.StringToHash("Holstered");
    public static readonly int Running = Animator.StringToHash("Running");
    public static readonly int Lowered = Animator.StringToHash("Lowered");
    public static readonly int AlphaActionOffset = Animator.StringToHash("Alpha Action Offset");
    public static readonly int AlphaIKHandLeft = Animator.StringToHash("Alpha IK Hand Left");
    public static readonly int AlphaIKHandRight = Animator.StringToHash("Alpha IK Hand Right");
    /// <summary>
    /// A separate parameter from "Aim", with its own id; one cannot stand in for the other.
    /// </summary>
    public static readonly int Aiming = Animator.StringToHash("Aiming");
    public static readonly int Movement = Animator.StringToHash("Movement");
    public static readonly int LeaningForward = Animator.StringToHash("Leaning Forward");
    public static readonly int AimingSpeedMultiplier = Animator.StringToHash("Aiming Speed Multiplier");
    public static readonly int Turning = Animator.StringToHash("Turning");
    public static readonly int Horizontal = Animator.StringToHash("Horizontal");
    public static readonly int Vertical = Animator.StringToHash("Vertical");
    public static readonly int PlayRateLocomotionForward = Animator.StringToHash("Play Rate Locomotion Forward");
    public static readonly int PlayRateLocomotionSideways = Animator.StringToHash("Play Rate Locomotion Sideways");
    /// <summary>
    /// Last of the 27 entries that begin with Leaning, the table the next summary counts.
    /// </summary>
    public static readonly int PlayRateLocomotionBackwards = Animator.StringToHash("Play Rate Locomotion Backwards");

    /// <summary>Not in the table of 27: addressed through a hash of its plain name.</summary>
    public static readonly int PlayRateLocomotion = Animator.StringToHash("Play Rate Locomotion");
}
