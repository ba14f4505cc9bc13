/*
 * Sets the comfort options on the current player settings, triggers the effects through their
 * static calls, and reads the camera noise and the vignette. The flash and tint test uses one
 * scene throughout, so it waits for each effect to die away before measuring the next.
 */
using Engine;
using Engine.Rendering;
using Game;
using Game.Tests.Player;

namespace Game.Tests.TimeEffects;

/// <summary>Screen shake strength and reduced motion: the shake, the hit flash's rate and the slow-motion tint.</summary>
public sealed class ComfortSettingsTests
{
    /// <summary>
    /// The gain is the shake of 0.2 times the strength, so 0.5 gives 0.1. Reduced motion forces it
    /// to 0 even at full strength.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.2f)]
    [InlineData(0.5f, false, 0.1f)]
    [InlineData(1f, true, 0f)]
    public void The_shake_follows_the_strength_and_reduced_motion_stops_it(float strength, bool reduced, float gain)
    {
        var s = ShootingScene.Create();
        PlayerSettings.Current.ScreenShake = strength;
        PlayerSettings.Current.ReducedMotion = reduced;
        var noise = s.Rig.GameplayCamera.GetComponent<CameraNoise>()!;
        CameraManager.Shake(0.2f, 1f);
        Assert.Equal(gain, noise.AmplitudeGain, 4);
    }

    [Fact]
    public void Under_reduced_motion_hits_flash_at_most_three_times_a_second_and_the_tint_is_softer()
    {
        var host = new HeadlessHost();
        var effects = EagleEyeSceneBuilder.BuildScreenEffects();
        host.Step();
        PlayerSettings.Current.ReducedMotion = true;
        var v = effects.VignetteEffect!;
        var rest = v.Intensity;

        // A hit every frame for a second: a flash starts only where a third of a second has passed.
        var starts = 0;
        var last = v.Intensity;
        for (var i = 0; i < 60; i++)
        {
            PostProcessEffects.GetHitEffect();
            // A rise since the previous frame marks a new flash, as a fading one only falls; the
            // 0.01 margin ignores tiny changes. The first pass is compared with rest instead.
            if (v.Intensity > last + 0.01f || (i == 0 && v.Intensity > rest))
            {
                starts++;
            }

            last = v.Intensity;
            host.Step();
        }

        Assert.InRange(starts, 1, 3);
        // Lets the last flash run out, so the tint is measured alone.
        host.RunSeconds(3f);

        PostProcessEffects.EagleEyeEffect(true);
        host.RunSeconds(2f);
        var soft = v.Intensity;
        PostProcessEffects.EagleEyeEffect(false);
        host.RunSeconds(2f);
        Assert.Equal(rest, v.Intensity, 4);
        PlayerSettings.Current.ReducedMotion = false;
        PostProcessEffects.EagleEyeEffect(true);
        host.RunSeconds(2f);
        var full = v.Intensity;
        // Compares distances from rest: the softened tint must move the vignette less than 60% as
        // far as the full one.
        Assert.True(MathF.Abs(soft - rest) < MathF.Abs(full - rest) * 0.6f, $"soft {soft}, full {full}, rest {rest}");
    }
}
