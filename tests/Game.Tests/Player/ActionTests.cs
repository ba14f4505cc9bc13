/*
 * Presses desktop keys in a fresh ShootingScene and checks what the player reports while the arms'
 * clips play and after they end. Tap turns a key into two frames of input, then each test reads
 * the player's state and runs on until it changes. The frame limits given to RunUntil turn an
 * action that never ends into a failed assert.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Player;

/// <summary>The action-map actions on their desktop keys, run through the arms' clips and their end events.</summary>
public sealed class ActionTests
{
    private static void Tap(ShootingScene s, Key key)
    {
        // Press and release each get a frame of their own, so input sampled once a frame sees
        // both; two frames have passed on return.
        s.Host.KeyDown(key);
        s.Host.Step();
        s.Host.KeyUp(key);
        s.Host.Step();
    }

    [Fact]
    public void Weapon_cycling_puts_the_weapon_away_and_takes_it_out_again_through_the_holster_clips()
    {
        var s = ShootingScene.Create();
        Tap(s, Key.E);
        Assert.True(s.Player.holstering);
        Assert.True(s.Player.IsHolstered());
        Assert.False(s.Player.CanPlayAnimationFire());

        Assert.True(s.Host.RunUntil(() => !s.Player.IsHolstered(), 90));
        Assert.False(s.Player.holstering);
        // Being unholstered does not yet mean ready to fire, so this is a second wait.
        Assert.True(s.Host.RunUntil(() => s.Player.CanPlayAnimationFire(), 60));
    }

    [Fact]
    public void The_knife_shows_for_the_attack_and_the_attack_ends_with_its_clip()
    {
        var s = ShootingScene.Create();
        var knife = s.Player.knife!;
        Assert.False(knife.ActiveSelf);
        Tap(s, Key.V);
        Assert.True(s.Player.IsMeleeing());
        Assert.True(s.Host.RunUntil(() => knife.ActiveSelf, 30));
        Assert.True(s.Host.RunUntil(() => !s.Player.IsMeleeing(), 90));
        Assert.False(knife.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.G)]
    [InlineData(Key.I)]
    public void A_grenade_throw_or_an_inspection_blocks_firing_until_its_clip_ends(Key key)
    {
        var s = ShootingScene.Create();
        s.AddEnemy(new Vector3(0f, 0f, 12f));
        s.LookAt(new Vector3(0f, 1f, 12f));
        Tap(s, key);
        Assert.False(s.Player.CanPlayAnimationFire());
        // The trigger stays held from here on: the magazine is still full after ten frames, and
        // firing starts without a new press once the clip ends.
        s.Press();
        s.Host.RunFrames(10);
        Assert.Equal(s.Weapon.GetAmmunitionTotal(), s.Weapon.GetAmmunitionCurrent());
        Assert.True(s.Host.RunUntil(() => s.Player.CanPlayAnimationFire(), 200));
        s.Host.RunFrames(2);
        Assert.True(s.Weapon.GetAmmunitionCurrent() < s.Weapon.GetAmmunitionTotal());
    }

    [Fact]
    public void Holding_the_right_button_aims_and_narrows_the_field_of_view()
    {
        var s = ShootingScene.Create();
        var wide = s.Rig.WorldCamera.FieldOfView;
        s.Host.Instance.Input.Backend = new RightButtonHeld(s.Host.InputScript);
        s.Host.RunSeconds(1f);
        Assert.True(s.Player.IsAiming());
        Assert.True(s.Rig.WorldCamera.FieldOfView < wide * 0.95f);
    }

    private sealed class RightButtonHeld(ScriptedInput inner) : IInputBackend
    {
        public void Sample(InputFrame frame)
        {
            // The scripted input is sampled first, because the button set before it could be
            // overwritten.
            inner.Sample(frame);
            frame.RightButtonDown = true;
        }
    }
}
