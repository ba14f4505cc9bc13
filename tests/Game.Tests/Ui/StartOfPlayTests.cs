using System.Numerics;
using Engine;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Ui;

/// <summary>What a player sees in the first second of a level: the ammunition display and the hand-over from the menu body.</summary>
public sealed class StartOfPlayTests
{
    private static TestGame Boot()
    {
        var g = new TestGame(
            TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"]), TestGame.Waves("L2", ["0,B"])),
            new GameOptions { SkipMainMenu = true, SkipTutorial = true });
        g.Boot();
        return g;
    }

    private static AmmoUI Ammo => HUDManager.Instance.ammoUI!;

    private static Weapon? Equipped => GameManager.HasInstance ? GameManager.Instance.Player?.GetInventory()?.GetEquipped() as Weapon : null;

    [Fact]
    public void The_ammunition_display_stays_hidden_until_the_levels_weapon_is_ready_and_never_shows_the_last_levels_count()
    {
        var g = Boot();
        Assert.True(g.RunUntil(() => HUDManager.HasInstance, 600));
        Assert.False(Ammo.IsShown);

        // Every frame until the weapon is ready: hidden (no "0 / 0"); then the weapon's own numbers.
        Assert.True(g.RunUntil(
            () =>
            {
                Assert.True(!Ammo.IsShown || Ammo.TotalAmmo > 0, "the display showed an empty magazine");
                return Ammo.IsShown;
            },
            900));
        var weapon = Equipped!;
        Assert.Equal(weapon.GetAmmunitionTotal(), Ammo.TotalAmmo);
        Assert.Equal(weapon.GetAmmunitionCurrent(), Ammo.CurrentAmmo);

        // The next level's scene must not open on this level's count.
        Ammo.InitializeUI(32, 32);
        GameManager.LevelCompleted();
        GameManager.NextLevel();
        var old = GameManager.Instance;
        Assert.True(g.RunUntil(() => GameManager.HasInstance && GameManager.Instance != old, 900));
        Assert.True(g.RunUntil(
            () =>
            {
                Assert.False(Ammo.IsShown && Ammo.TotalAmmo == 32 && Equipped?.GetAmmunitionTotal() != 32, "the last level's 32 / 32 was shown");
                return Ammo.IsShown;
            },
            900));
        Assert.Equal(Equipped!.GetAmmunitionTotal(), Ammo.TotalAmmo);
    }

    [Fact]
    public void The_menu_body_is_not_drawn_once_the_camera_reaches_the_eye_but_fades_in_view_from_afar()
    {
        var g = Boot();
        Assert.True(g.RunUntil(() => GameManager.HasInstance && GameManager.CurrentState == GameStates.Gameplay, 600));
        var player = GameManager.Instance.Player!;
        var hand = player.GetComponent<CharacterTransitionHandler>()!;
        var camera = CameraManager.MainCamera!;

        // Through the whole hand-over, a camera near the eye draws no part of the body.
        var sawFromAfar = false;
        Assert.True(g.RunUntil(
            () =>
            {
                var near = Vector3.Distance(camera.Transform.Position, hand.eyePoint!.Position) < 0.5f;
                var drawn = false;
                for (var i = 0; i < hand.tpcSkin.Count; i++)
                {
                    drawn |= hand.tpcSkin[i].IsDrawn;
                }

                Assert.False(near && drawn, "the body was drawn around the first-person eye");
                sawFromAfar |= !near && drawn;
                return hand.IsTransitionFinished;
            },
            600));

        // The fade is seen from the blending camera, and the menu view itself shows the whole body.
        Assert.True(sawFromAfar, "the fade was never seen from the blending camera");
        var menu = new TestGame(TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"])), new GameOptions { SkipTutorial = true });
        menu.Boot();
        Assert.True(menu.RunUntil(() => GameManager.HasInstance && GameManager.CurrentState == GameStates.MainMenu, 600));
        menu.Step(3);
        var body = GameManager.Instance.Player!.GetComponent<CharacterTransitionHandler>()!;
        Assert.All(body.tpcSkin, r => Assert.True(r.IsDrawn));
    }
}
