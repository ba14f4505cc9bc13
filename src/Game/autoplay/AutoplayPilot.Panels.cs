/*
 * Taps the pilot through the main menu and the end panels. Both handlers lift the finger, find a
 * tap point by button words, and tap only when Ready allows it, so they rely on being called
 * repeatedly with the current time.
 */
namespace Game;

// Menus and panels: the main menu, the end panels.
public sealed partial class AutoplayPilot
{
    private static readonly string[] StartWords = ["play", "start"];
    private static readonly string[] ContinueWords = ["continue", "next", "retry", "again"];
    private static readonly string[] UpgradeWords = ["damage", "reload", "income"];

    private void AtMainMenu(double now)
    {
        hand.Lift();

        // Between levels, spend what there is: an upgrade button takes taps only while its price can be paid.
        if (eyes.FindButton(UpgradeWords, out var upgrade))
        {
            if (Ready(Intent.Upgrade, now, 0.5f, 1f))
            {
                Say("tap an upgrade on the main menu");
                hand.Tap(upgrade, TapFrames());
                UpgradesBought++;
            }

            // Returns even when Ready refused, so the level is not started while an upgrade button
            // is still found.
            return;
        }

        // The backdrop is searched only if no button matches; point comes from whichever search
        // succeeded.
        if (!eyes.FindButton(StartWords, out var point) && !eyes.FindBackdrop(out point))
        {
            return;
        }

        Report(Moments.MainMenu, MainMenuMoment);
        if (Ready(Intent.Start, now, 0.6f, 1.2f))
        {
            Say("tap to play level " + (SaveData.CurrentLevel + 1));
            hand.Tap(point, TapFrames());
        }
    }

    private void AtEndPanel(double now, bool won)
    {
        hand.Lift();
        ForgetTarget();
        if (!eyes.FindButton(ContinueWords, out var point) && !eyes.FindBackdrop(out point))
        {
            return;
        }

        if (won)
        {
            Report(Moments.LevelComplete, LevelCompleteMoment);
        }
        else
        {
            Report(Moments.GameOver, GameOverMoment);
        }

        if (!Ready(Intent.Continue, now, 0.8f, 1.6f))
        {
            return;
        }

        // Later taps on the same ending skip this block, so an ending counts once and lastEndWon
        // keeps its first result.
        if (!endCounted)
        {
            endCounted = true;
            levelOnScreen = false;
            lastEndWon = won;
            LevelsEnded++;
            if (won)
            {
                LevelsWon++;
            }
            else
            {
                LevelsLost++;
            }
        }

        // CurrentLevel is zero-based here: 4 reads "level 5 complete: tap to continue" after a
        // win, "lost level 5: tap to continue" after a loss.
        Say((lastEndWon ? "level " : "lost level ") + (SaveData.CurrentLevel + 1) + (lastEndWon ? " complete" : string.Empty) + ": tap to continue");
        hand.Tap(point, TapFrames());
    }
}
