using Engine;

namespace Game;

/// <summary>What other components ask of the player character.</summary>
public abstract class CharacterBehaviour : Component
{
    public abstract int GetShotsFired();

    public abstract bool IsHolstered();

    public abstract bool IsReloading();

    public abstract bool IsCursorLocked();

    public abstract System.Numerics.Vector2 GetInputLook();

    public abstract void FillAmmunition(int amount);

    public abstract void AnimationEndedReload();

    public abstract void AnimationEndedHolster();
}
