using Engine;
using Engine.UI;

namespace Game;

/// <summary>The "pick a chest" prompt: fades in while the chests are offered and out once one is picked.</summary>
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

        var target = Offered(manager.speedChest) && Offered(manager.damageChest) && Offered(manager.utilityChest) ? 1f : 0f;
        var step = Owner.Time.UnscaledDeltaTime * 4f;
        var a = group.Alpha;
        group.Alpha = a < target ? MathF.Min(target, a + step) : MathF.Max(target, a - step);
    }

    private static bool Offered(BattleChest? chest) => chest is not null && chest.IsOffered;
}
