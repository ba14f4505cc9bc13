using System.Numerics;

namespace Game;

// Between waves: the battle chests and the reward.
public sealed partial class AutoplayPilot
{
    private readonly BattleChest?[] chests = new BattleChest?[3];
    private BattleChest? pick;

    /// <summary>
    /// Handles the pause between waves; false when there is nothing of it on screen. A chest that stands
    /// waiting (and that a tap at its middle would reach) is chosen once, at random, and tapped; the reward's
    /// explanation is dismissed with a tap anywhere; while a chest opens the pilot only watches.
    /// </summary>
    private bool AtChests(double now)
    {
        if (!BattleChestManager.HasInstance)
        {
            return false;
        }

        var manager = BattleChestManager.Instance;
        chests[0] = manager.SpeedChest;
        chests[1] = manager.DamageChest;
        chests[2] = manager.UtilityChest;

        for (var i = 0; i < chests.Length; i++)
        {
            if (chests[i] is { IsWaitingForDismiss: true })
            {
                hand.Lift();
                if (Ready(Intent.TakeReward, now, 0.8f, 1.8f))
                {
                    hand.Tap(new Vector2(eyes.Screen.X * 0.5f, eyes.Screen.Y * 0.3f), TapFrames());
                }

                return true;
            }
        }

        for (var i = 0; i < chests.Length; i++)
        {
            if (chests[i] is { IsOpening: true })
            {
                hand.Lift();
                return true;
            }
        }

        var choosable = 0;
        for (var i = 0; i < chests.Length; i++)
        {
            if (Tappable(chests[i], out _))
            {
                choosable++;
            }
        }

        if (choosable == 0)
        {
            pick = null;
            return false;
        }

        hand.Lift();
        ForgetTarget();
        Report(Moments.Chests, ChestsMoment);
        if (pick is null || !Tappable(pick, out _))
        {
            var n = random.Range(0, choosable);
            for (var i = 0; i < chests.Length; i++)
            {
                if (Tappable(chests[i], out _) && n-- == 0)
                {
                    pick = chests[i];
                    break;
                }
            }
        }

        if (pick is not null && Tappable(pick, out var point) && Ready(Intent.Chest, now, 0.7f, 1.6f))
        {
            Say("chest " + pick.EffectText);
            hand.Tap(point, TapFrames());
        }

        return true;
    }

    /// <summary>A chest that stands waiting, on screen, and that a tap at its middle reaches first.</summary>
    private bool Tappable(BattleChest? chest, out Vector2 point)
    {
        point = default;
        if (chest is null || !chest.IsChoosable)
        {
            return false;
        }

        point = chest.ScreenPoint;
        return point.X > 0f && point.Y > 0f && point.X < eyes.Screen.X && point.Y < eyes.Screen.Y && chest.IsUnder(point);
    }
}
