using Engine;

namespace Game;

/// <summary>Sits on a weapon model and passes its own clips' casing event to the weapon.</summary>
public sealed class WeaponAnimationEventHandler : Component
{
    private WeaponBehaviour? weapon;

    public override void Awake() => weapon = GetComponentInParent<WeaponBehaviour>();

    public void OnEjectCasing() => weapon?.EjectCasing();
}
