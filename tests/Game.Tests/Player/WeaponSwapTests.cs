/*
 * Both tests put the arms into a known state, equip a second model in the middle of it, and check
 * that the arms carry on from there. State is read from two animator layers, holster and actions,
 * by state name. The frame counts between steps matter: each must land inside the state that the
 * next assertion names.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Player;

/// <summary>Swapping the weapon model between waves: the arms' new controller carries on what the arms were doing.</summary>
public sealed class WeaponSwapTests
{
    private static Weapon NextModel() =>
        WeaponModels.BuildModel(new WeaponModelData { Name = "Heavy", RoundsPerMinute = 600, Damage = 90f, Magazine = 5, ReloadTime = 1f }, new Shapes());

    [Fact]
    public void A_model_equipped_while_holstered_stays_lowered_until_the_character_is_unholstered()
    {
        var s = ShootingScene.Create();
        s.Player.SetHolstered(true);
        s.Host.RunFrames(60);
        var arms = s.Player.characterAnimator!;
        Assert.Equal("Holstered", arms.GetCurrentStateInfo(s.Player.layerHolster).Name);

        s.Player.EquipWeapon(NextModel());
        s.Host.RunFrames(30);
        Assert.True(arms.GetBool("Holstered"));
        Assert.Equal("Holstered", arms.GetCurrentStateInfo(s.Player.layerHolster).Name);

        s.Player.SetHolstered(false);
        // Few enough frames that the unholster motion is still playing, which shows that it starts
        // only now and was not run by the swap.
        s.Host.RunFrames(6);
        Assert.Equal("Unholster", arms.GetCurrentStateInfo(s.Player.layerHolster).Name);
    }

    [Fact]
    public void A_reload_under_way_at_the_swap_still_ends_and_firing_resumes()
    {
        var s = ShootingScene.Create(table: t => t.Weapons[0] = new WeaponModelData
        {
            Name = "Rookie", RoundsPerMinute = 1200, Damage = 1f, Magazine = 3, ReloadTime = 1f, ReloadDelay = 0f,
        });
        s.AddEnemy(new Vector3(0f, 0f, 12f), health: 100000f);
        s.LookAt(new Vector3(0f, 1f, 12f));
        s.Press();
        // Holding the press empties the magazine of three at 1200 rounds a minute, 0.05 seconds
        // apart, and the reload follows without another input.
        Assert.True(s.Host.RunUntil(() => s.Player.IsReloading(), 60));
        s.Host.RunFrames(10);

        s.Player.EquipWeapon(NextModel());
        s.Host.Step();
        Assert.True(s.Player.IsReloading());
        Assert.Equal("Reload Empty", s.Player.characterAnimator!.GetCurrentStateInfo(s.Player.layerActions).Name);

        Assert.True(s.Host.RunUntil(() => !s.Player.IsReloading(), 120));
        // Counted after the reload ends, so only shots from the new model, with the press still
        // held, can raise it.
        var shots = s.ShotsFired;
        s.Host.RunFrames(10);
        Assert.True(s.ShotsFired > shots);
    }
}
