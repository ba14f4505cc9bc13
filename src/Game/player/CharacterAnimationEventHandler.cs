/*
 * Relays animation clip events to the player character, which is looked up once in Awake and kept.
 * Each handler forwards to one method of CharacterBehaviour and keeps no state of its own, so the
 * effect of an event is decided entirely by the character. With no character found, events are
 * dropped silently.
 */
using Engine;

namespace Game;

/// <summary>
/// Sits on the animated arms model and passes the events placed on its clips to the player character.
/// The clips call these methods by name.
/// </summary>
public sealed class CharacterAnimationEventHandler : Component
{
    private CharacterBehaviour? playerCharacter;

    /// <summary>
    /// Tries the nearest source first: a character on this object or its parents, then the game
    /// manager's player, then a scene search. HasInstance is checked so that Instance is read only
    /// when there is one.
    /// </summary>
    public override void Awake()
    {
        playerCharacter = GetComponentInParent<CharacterBehaviour>()
            ?? (GameManager.HasInstance ? GameManager.Instance.Player : null)
            ?? Owner.Scenes.FindObjectOfType<Character>();
    }

    public void OnEjectCasing() => playerCharacter?.EjectCasing();

    public void OnAmmunitionFill(int amount) => playerCharacter?.FillAmmunition(amount);

    public void OnSetActiveKnife(int active) => playerCharacter?.SetActiveKnife(active);

    public void OnGrenade() => playerCharacter?.Grenade();

    public void OnSetActiveMagazine(int active) => playerCharacter?.SetActiveMagazine(active);

    public void OnAnimationEndedBolt() => playerCharacter?.AnimationEndedBolt();

    public void OnAnimationEndedReload() => playerCharacter?.AnimationEndedReload();

    public void OnAnimationEndedGrenadeThrow() => playerCharacter?.AnimationEndedGrenadeThrow();

    public void OnAnimationEndedMelee() => playerCharacter?.AnimationEndedMelee();

    public void OnAnimationEndedInspect() => playerCharacter?.AnimationEndedInspect();

    public void OnAnimationEndedHolster() => playerCharacter?.AnimationEndedHolster();

    public void OnSlideBack(int back) => playerCharacter?.SetSlideBack(back);
}
