namespace Game;

// Between waves: the battle chests and the reward.
public sealed partial class AutoplayPilot
{
    /// <summary>Handles the pause between waves; false when there is nothing of it on screen.</summary>
    private bool AtChests(double now)
    {
        _ = now;
        return false;
    }
}
