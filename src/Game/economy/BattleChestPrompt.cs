using Engine;
using Engine.UI;

namespace Game;

/// <summary>The "pick a chest" prompt: fades in while a chest can be chosen and out once one is picked.</summary>
public sealed class BattleChestPrompt : Component
{
    internal BattleChestManager? manager;
    internal CanvasGroup? group;

    public override void LateUpdate()
    {
        if (group is null || manager is null)
        {
            return;
        }

        var target = Choosable(manager.speedChest) || Choosable(manager.damageChest) || Choosable(manager.utilityChest) ? 1f : 0f;
        var step = Owner.Time.UnscaledDeltaTime * 3f;
        var a = group.Alpha;
        group.Alpha = a < target ? MathF.Min(target, a + step) : MathF.Max(target, a - step);
    }

    private static bool Choosable(BattleChest? chest) => chest is not null && chest.IsChoosable;
}
