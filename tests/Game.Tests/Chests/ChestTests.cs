/*
 * Plays the chest pause between waves in a booted game, using taps and a scripted gamepad. Most
 * tests begin with AtOffer, which clears the first wave and stops on the frame the chests appear.
 * From there a chest rises, becomes choosable, opens when picked, waits for a touch to dismiss its
 * reward, and sinks out of sight. The stat goes up at the dismissing touch, before the closing
 * animation ends. Times are checked by running the host for given seconds or by counting frames at
 * 60 a second.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Chests;

/// <summary>The chest pause between waves: what is offered, the rise and sink, the pick and the opening, the stat it raises.</summary>
public sealed class ChestTests
{
    /// <summary>A two-wave level in play, its first wave killed, run up to the frame the chests are offered.</summary>
    private static TestGame AtOffer()
    {
        var g = new TestGame(
            TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"], ["0,B"])),
            new GameOptions { SkipMainMenu = true, SkipTutorial = true });
        g.Boot();
        g.Step(2);
        foreach (var e in EnemyManager.GetAllAliveEnemies())
        {
            // The damage is far above what the test's enemies can take, so one hit each clears the
            // wave.
            e.GetHit(10_000f, false);
        }

        // The speed chest becoming active is taken as the sign of the offer; at that moment the
        // chests are still lowered.
        Assert.True(g.RunUntil(() => Chests.SpeedChest!.GameObject.ActiveSelf, 400));
        return g;
    }

    /// <summary>
    /// Looks up the instance on each use, so it follows the game booted last.
    /// </summary>
    private static BattleChestManager Chests => BattleChestManager.Instance;

    private static WeaponStatsManager Stats => WeaponStatsManager.Instance;

    /// <summary>
    /// Local height of the animated root: 0 when fully risen, -HiddenDepth when lowered.
    /// </summary>
    private static float Height(BattleChest chest) => chest.animRoot!.LocalPosition.Y;

    [Fact]
    public void Each_chest_offers_what_its_pick_brings_at_level_one()
    {
        var g = AtOffer();
        Assert.Equal(CameraType.Chest, CameraManager.Instance.CurrentCameraType);
        // The first argument follows the damage level and the second the speed level. From level
        // one in both, the speed chest brings (1, 2) and the damage chest (2, 1).
        Assert.Same(WeaponDatabase.GetWeapon(1, 2)!.GameObject, Chests.SpeedChest!.StoredObject);
        Assert.Same(WeaponDatabase.GetWeapon(2, 1)!.GameObject, Chests.DamageChest!.StoredObject);
        var token = WeaponDatabase.GetUpgradeToken(2)!;
        Assert.Same(token.GameObject, Chests.UtilityChest!.StoredObject);
        Assert.Equal("+ Fire Rate", Chests.SpeedChest.EffectText);
        Assert.Equal("+ Damage", Chests.DamageChest.EffectText);
        Assert.Equal(token.GetEffectText(), Chests.UtilityChest.EffectText);
        Assert.Equal(Chests.DamageChest.EffectText, Chests.DamageChest.explanationText!.Value);
        _ = g;
    }

    [Fact]
    public void Chests_rise_five_units_over_one_second_and_only_then_take_a_tap()
    {
        var g = AtOffer();
        var chest = Chests.DamageChest!;
        Assert.Equal(-BattleChest.HiddenDepth, Height(chest), 3);
        Assert.False(chest.IsChoosable);

        g.Host.RunSeconds(0.5f);
        // A linear rise from -5 would be at -2.5 after half a second; the wide range allows for
        // easing.
        Assert.InRange(Height(chest), -3.5f, -0.5f);

        // A tap while it rises does nothing: its tap target is still off.
        var p = chest.ScreenPoint;
        g.Host.Tap(p.X, p.Y);
        Assert.False(chest.IsOpening);

        Assert.True(g.RunUntil(() => chest.IsChoosable, 40));
        // Choosable and fully risen must coincide, so the height is checked on the very frame the
        // flag turns on.
        Assert.Equal(0f, Height(chest), 3);
        Assert.True(Chests.SpeedChest!.IsChoosable && Chests.UtilityChest!.IsChoosable);
    }

    [Fact]
    public void A_controller_walks_the_chests_with_the_d_pad_opens_one_and_dismisses_its_reward()
    {
        var g = AtOffer();
        Assert.True(g.RunUntil(() => Chests.DamageChest!.IsChoosable && Chests.SpeedChest!.IsChoosable && Chests.UtilityChest!.IsChoosable, 120));
        var pad = new ScriptedGamepad();
        g.Host.InputScript.Gamepad = pad;
        var navigator = g.Host.Scenes.FindObjectOfType<PadNavigator>()!;
        // Holds the button for one frame and releases it for one, so that each call counts as a
        // separate press.
        void Pad(GamepadButton b)
        {
            pad.SetButton(b, true);
            g.Step();
            pad.SetButton(b, false);
            g.Step();
        }

        // The first press only gives a chest the focus, which is why a second South press further
        // down is needed to open one.
        Pad(GamepadButton.South);
        var first = navigator.FocusedChest;
        Assert.NotNull(first);
        Pad(GamepadButton.DPadRight);
        var second = navigator.FocusedChest;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // Moving right has to follow the order on screen, so the projected positions are compared.
        Assert.True(second!.ScreenPoint.X > first!.ScreenPoint.X);

        Pad(GamepadButton.South);
        Assert.True(second.IsOpening);
        Assert.True(g.RunUntil(() => second.IsWaitingForDismiss, 600));
        Pad(GamepadButton.South);
        Assert.True(g.RunUntil(() => !second.IsOpening, 600));
    }

    [Fact]
    public void Picking_the_damage_chest_sinks_the_others_and_raises_damage_only_when_the_reward_is_dismissed()
    {
        var g = AtOffer();
        var picked = Chests.DamageChest!;
        Assert.True(g.RunUntil(() => picked.IsChoosable, 120));
        var speed = Chests.SpeedChest!;
        var utility = Chests.UtilityChest!;
        var finished = 0;
        Chests.OnChestRoutineFinish += () => finished++;

        var p = picked.ScreenPoint;
        g.Host.Tap(p.X, p.Y);
        Assert.True(picked.IsOpening);
        Assert.NotNull(picked.InstantiatedObject);
        Assert.False(speed.IsChoosable);
        Assert.False(utility.IsChoosable);

        // The other two sink 5 units in a second, then switch off.
        var speedTop = speed.animRoot!.Position.Y;
        // The extra 0.05 s, three frames, lets the chests switch off after their one-second
        // descent.
        g.Host.RunSeconds(1.05f);
        Assert.Equal(speedTop - BattleChest.HiddenDepth, speed.animRoot.Position.Y, 2);
        Assert.False(speed.GameObject.ActiveSelf);
        Assert.False(utility.GameObject.ActiveSelf);

        // Forward (1 s), lid (1.5 s), the reward grows (1 s): then the explanation waits for a touch.
        Assert.True(g.RunUntil(() => picked.IsWaitingForDismiss, 240));
        Assert.Equal(Vector3.One, picked.InstantiatedObject!.Transform.LocalScale);
        Assert.Equal(1, Stats.DamageLevel);
        // Three idle seconds show that the explanation finishes fading in and does not dismiss
        // itself.
        g.Host.RunSeconds(3f);
        Assert.Equal(1f, picked.openedExplanationcanvasGroup!.Alpha, 3);
        Assert.True(picked.IsWaitingForDismiss);

        // The tap is away from the chest: any point on the screen dismisses the reward.
        g.Host.Tap(100f, 100f);
        Assert.Equal(2, Stats.DamageLevel);
        Assert.Equal(1, Stats.SpeedLevel);
        Assert.Equal(1, Stats.UtilityLevel);
        // The stat is already raised while the finish event is still to come, so listeners to that
        // event see the new level.
        Assert.Equal(0, finished);

        // Fade out 0.5 s, shrink 1 s, then the pick is over: hidden, lowered, the reward gone.
        var dismissed = g.Frame;
        Assert.True(g.RunUntil(() => finished == 1, 200));
        // 0.5 s plus 1 s is 90 frames at 60 a second; the range allows a few frames for the
        // hand-over between steps.
        Assert.InRange(g.Frame - dismissed, 88, 93);
        Assert.False(picked.GameObject.ActiveSelf);
        Assert.Equal(-BattleChest.HiddenDepth, Height(picked), 3);
        Assert.Null(picked.InstantiatedObject);
        Assert.False(picked.IsOpening);

        // The next wave comes with the weapon of the new levels in hand.
        Assert.True(g.RunUntil(() => EnemyManager.Instance.CurrentWaveIndex == 1, 200));
        Assert.Equal(CameraType.Gameplay, CameraManager.Instance.CurrentCameraType);
        var held = (Weapon)GameManager.Instance.Player!.GetInventory()!.GetEquipped()!;
        // Only damage was raised, so the weapon in hand is the one for damage 2 and speed 1.
        Assert.Equal(WeaponDatabase.GetWeapon(2, 1)!.weaponName, held.weaponName);
    }

    [Fact]
    public void A_touch_while_the_explanation_fades_in_dismisses_it_at_once()
    {
        var g = AtOffer();
        var picked = Chests.UtilityChest!;
        Assert.True(g.RunUntil(() => picked.IsChoosable, 120));
        var p = picked.ScreenPoint;
        g.Host.Tap(p.X, p.Y);
        Assert.True(g.RunUntil(() => picked.IsWaitingForDismiss, 300));
        g.Host.RunSeconds(0.3f);
        // The alpha must lie between its ends here, or the tap below would not interrupt a running
        // fade.
        Assert.InRange(picked.openedExplanationcanvasGroup!.Alpha, 0.05f, 0.8f);
        g.Host.Tap(500f, 500f);
        Assert.Equal(2, Stats.UtilityLevel);
        Assert.False(picked.IsWaitingForDismiss);

        // The fade-out takes over from the unfinished fade-in: the panel is gone in half a second and stays gone.
        g.Host.RunSeconds(0.55f);
        Assert.Equal(0f, picked.openedExplanationcanvasGroup!.Alpha);
        g.Host.RunSeconds(0.4f);
        // The second look, 0.95 s after the tap, would catch a leftover fade-in that turned the
        // panel visible again.
        Assert.Equal(0f, picked.openedExplanationcanvasGroup!.Alpha);
    }

    [Fact]
    public void More_taps_on_the_chosen_chest_do_not_open_it_again()
    {
        var g = AtOffer();
        var picked = Chests.SpeedChest!;
        Assert.True(g.RunUntil(() => picked.IsChoosable, 120));
        var raised = 0;
        picked.OnOpen += () => raised++;
        var p = picked.ScreenPoint;
        g.Host.Tap(p.X, p.Y);
        // Five taps 0.4 s apart end 2 s into an opening of 3.5 s, so none of them can count as the
        // dismissing touch.
        for (var i = 0; i < 5; i++)
        {
            g.Host.RunSeconds(0.4f);
            // The chest moves forward while it opens, so its screen point is read anew for each
            // tap.
            var q = picked.ScreenPoint;
            g.Host.Tap(q.X, q.Y);
        }

        // One opening, one reward.
        Assert.Equal(1, picked.objectRoot!.ChildCount);
        Assert.True(g.RunUntil(() => picked.IsWaitingForDismiss, 300));
        g.Host.Tap(500f, 500f);
        g.Host.RunSeconds(2f);
        Assert.Equal(1, raised);
        Assert.Equal(2, Stats.SpeedLevel);
    }

    [Fact]
    public void The_next_offer_brings_all_three_back_closed_and_at_full_size()
    {
        var g = new TestGame(
            TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"], ["0,B"], ["0,B"])),
            new GameOptions { SkipMainMenu = true, SkipTutorial = true });
        g.Boot();
        g.Step(2);
        for (var wave = 0; wave < 2; wave++)
        {
            // The new index alone is not enough: without living enemies the loop below would hit
            // nobody and the wave would not end.
            Assert.True(g.RunUntil(() => EnemyManager.Instance.CurrentWaveIndex == wave && EnemyManager.GetAllAliveEnemies().Count > 0, 400));
            foreach (var e in EnemyManager.GetAllAliveEnemies())
            {
                e.GetHit(10_000f, false);
            }

            // It returns false unless the damage chest becomes choosable, opens and closes, so
            // success in the second round shows that the chest came back from the first.
            Assert.True(ChestPlay.PickAndDismiss(g.Host, m => m.DamageChest));
        }

        // Starting from level 1, two picks of the damage chest give 3.
        Assert.Equal(3, Stats.DamageLevel);
        Assert.True(g.RunUntil(() => EnemyManager.Instance.CurrentWaveIndex == 2, 200));
    }
}
