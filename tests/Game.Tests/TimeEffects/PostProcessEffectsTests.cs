/*
 * Checks how the hit flash and the eagle-eye tint share one vignette. A fixture builds the effects
 * with known rest, hit and tint values, and the tests then call the static triggers, run frames
 * and compare the vignette with those values. The flash counts down getHitTimer, while the tint
 * runs as a routine that holds until it is switched off. While the tint runs it owns the vignette
 * and the flash timer stands still, and the flash goes on once the rest values are back.
 */
using Engine;
using Engine.Rendering;
using Game;

namespace Game.Tests.TimeEffects;

public sealed class PostProcessEffectsTests
{
    private const float Frame = 1f / 60f;
    private static readonly Color Rest = new(0f, 0f, 0f, 1f);
    private static readonly Color Hit = new(1f, 0f, 0f, 1f);
    private static readonly Color Tint = new(1f, 0.5f, 0f, 1f);

    private sealed class Fixture
    {
        /// <summary>
        /// The authored intensity of 0.2 and black colour are the rest state that each effect must
        /// return to. The effect fields are set before the first step, which gives the component
        /// its start-up frame, so that V can be read afterwards.
        /// </summary>
        public Fixture(float hitFade = 1f, float tintFade = 0.5f, float frameSeconds = Frame)
        {
            Host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = frameSeconds });
            Authored = new Vignette { Color = Rest, Intensity = 0.2f };
            Profile = new PostProcessProfile();
            Profile.AddSettings(Authored);
            var go = new GameObject("Screen Effects");
            Volume = go.AddComponent<PostProcessVolume>();
            Volume.Profile = Profile;
            Effects = go.AddComponent<PostProcessEffects>();
            Effects.postProcessVolume = Volume;
            Effects.postProcessProfile = Profile;
            Effects.getHitEffectColor = Hit;
            Effects.getHitEffectIntensity = 1f;
            Effects.getHitEffectFadeTime = hitFade;
            Effects.eagleEyeEffectColor = Tint;
            Effects.eagleEyeEffectIntensity = 0.6f;
            Effects.eagleEyeEffectFadeTime = tintFade;
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public Vignette Authored { get; }

        public PostProcessProfile Profile { get; }

        public PostProcessVolume Volume { get; }

        public PostProcessEffects Effects { get; }

        public Vignette V => Effects.VignetteEffect!;

        /// <summary>
        /// Converts with the 1/60 s constant and not with the host's own frame length, so it is
        /// right only for fixtures with the default frame. The test with 0.1 s frames counts its
        /// frames directly.
        /// </summary>
        public void Seconds(float s) => Host.RunFrames((int)MathF.Round(s / Frame));
    }

    /// <summary>
    /// Blue is not compared: it is 0 in the rest, hit and tint colours alike.
    /// </summary>
    private static void AssertVignette(Vignette v, Color color, float intensity, float tolerance = 1e-4f)
    {
        Assert.InRange(v.Color.R, color.R - tolerance, color.R + tolerance);
        Assert.InRange(v.Color.G, color.G - tolerance, color.G + tolerance);
        Assert.InRange(v.Intensity, intensity - tolerance, intensity + tolerance);
    }

    [Fact]
    public void The_volume_gets_private_copies_and_the_authored_profile_is_never_touched()
    {
        var f = new Fixture();
        Assert.NotSame(f.Profile, f.Volume.Profile);
        Assert.Same(f.V, f.Volume.Profile!.GetSetting<Vignette>());
        Assert.NotSame(f.Authored, f.V);

        PostProcessEffects.GetHitEffect();
        PostProcessEffects.EagleEyeEffect(true);
        f.Seconds(0.3f);
        Assert.Equal(Rest, f.Authored.Color);
        Assert.Equal(0.2f, f.Authored.Intensity);
        // The profile asset must also still hold the authored object itself, not just equal
        // values.
        Assert.Same(f.Authored, f.Profile.GetSetting<Vignette>());
    }

    [Fact]
    public void A_hit_shows_the_hit_colour_at_once_and_eases_back_to_rest_over_the_fade_time()
    {
        var f = new Fixture(hitFade: 1f);
        PostProcessEffects.GetHitEffect();
        AssertVignette(f.V, Hit, 1f);

        f.Seconds(0.5f);
        // The fade follows a sine ease-out. Halfway, e is sin(45°), about 0.707, so the intensity
        // is 1 - 0.707 * 0.8, about 0.434, where a linear fade would give 0.6.
        var e = MathF.Sin(0.5f * MathF.PI / 2f);
        AssertVignette(f.V, Color.LerpUnclamped(Hit, Rest, e), 1f + (e * (0.2f - 1f)), 1e-3f);

        f.Seconds(0.5f);
        AssertVignette(f.V, Rest, 0.2f);
        // One more second shows that a finished flash leaves the vignette alone.
        f.Seconds(1f);
        AssertVignette(f.V, Rest, 0.2f);
    }

    [Fact]
    public void A_long_last_frame_of_the_flash_still_lands_exactly_on_the_rest_values()
    {
        // Frames of 0.1 s over a 0.25 s fade: the last one takes the timer to -0.05.
        var f = new Fixture(hitFade: 0.25f, frameSeconds: 0.1f);
        PostProcessEffects.GetHitEffect();
        // Three frames make 0.3 s, past the 0.25 s fade. Easing from a negative timer without a
        // clamp would miss the rest values.
        f.Host.RunFrames(3);
        AssertVignette(f.V, Rest, 0.2f);
    }

    [Fact]
    public void A_second_hit_a_tenth_of_a_second_later_restarts_the_full_fade()
    {
        var f = new Fixture(hitFade: 1f);
        PostProcessEffects.GetHitEffect();
        f.Seconds(0.1f);
        // After 0.1 s the ease is about 0.156, which puts the intensity near 0.875. This proves
        // that the fade had begun before the second hit.
        Assert.True(f.V.Intensity < 0.9f);

        PostProcessEffects.GetHitEffect();
        f.Host.Step();
        // One frame into the new fade: back at (nearly) full strength.
        Assert.True(f.V.Intensity > 0.97f, f.V.Intensity.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Where the first hit would have finished, the second is still fading...
        f.Seconds(0.85f);
        // About 0.87 s into the second fade the intensity is near 0.217. The first fade alone
        // would be at about 0.201 by now, so 0.21 tells the two apart.
        Assert.True(f.V.Intensity > 0.21f);

        // ...and it ends a full fade time after the second hit.
        f.Seconds(0.15f);
        AssertVignette(f.V, Rest, 0.2f);
    }

    [Fact]
    public void The_eagle_eye_tint_fades_in_holds_and_fades_out_on_scaled_time()
    {
        var f = new Fixture(tintFade: 0.5f);
        f.Host.Time.TimeScale = 0.5f;
        PostProcessEffects.EagleEyeEffect(true);
        Assert.True(f.Effects.IsEagleEyeEffectRoutineRunning);

        // Half speed: the 0.5 s fade takes about 1 s of real time.
        f.Seconds(0.5f);
        // Half a second of real time is 0.25 s of game time, half of the fade, so the intensity is
        // around 0.4, midway between 0.2 and 0.6.
        Assert.InRange(f.V.Intensity, 0.36f, 0.44f);
        f.Seconds(0.4f);
        // At 0.9 s real, only 0.45 s of the 0.5 s fade has passed, so the tint must still fall
        // short of full.
        Assert.True(f.V.Intensity < 0.6f - 1e-3f);
        f.Seconds(0.15f);
        AssertVignette(f.V, Tint, 0.6f);

        f.Seconds(3f);
        AssertVignette(f.V, Tint, 0.6f);

        f.Host.Time.TimeScale = 1f;
        PostProcessEffects.EagleEyeEffect(false);
        f.Seconds(0.25f);
        // Back at normal speed, 0.25 s is again half of the fade, this time on the way down.
        Assert.InRange(f.V.Intensity, 0.35f, 0.45f);
        f.Seconds(0.3f);
        AssertVignette(f.V, Rest, 0.2f);
        Assert.False(f.Effects.IsEagleEyeEffectRoutineRunning);
    }

    [Fact]
    public void Turning_the_tint_on_twice_in_a_row_changes_nothing()
    {
        var f = new Fixture(tintFade: 0.5f);
        PostProcessEffects.EagleEyeEffect(true);
        f.Seconds(0.25f);
        var halfway = f.V.Intensity;
        PostProcessEffects.EagleEyeEffect(true);
        // No frame runs between the two reads, so exact equality shows that the repeated call
        // neither restarts the fade nor jumps to its end.
        Assert.Equal(halfway, f.V.Intensity);

        // The fade goes on as if nothing happened: done at its own time.
        f.Seconds(0.27f);
        // The two waits add up to about 0.52 s, just over one fade. A fade restarted at the second
        // call would be only halfway here.
        AssertVignette(f.V, Tint, 0.6f);
    }

    [Fact]
    public void Turning_the_tint_on_again_while_it_fades_out_returns_to_the_real_rest_values_in_the_end()
    {
        var f = new Fixture(tintFade: 0.5f);
        PostProcessEffects.EagleEyeEffect(true);
        f.Seconds(0.6f);
        PostProcessEffects.EagleEyeEffect(false);
        f.Seconds(0.25f);
        var halfFaded = f.V.Intensity;
        // Neither rest nor tint, so this is the value that would be wrongly remembered as rest if
        // the next call sampled the vignette again.
        Assert.InRange(halfFaded, 0.3f, 0.5f);

        PostProcessEffects.EagleEyeEffect(true);
        f.Seconds(0.6f);
        AssertVignette(f.V, Tint, 0.6f);

        PostProcessEffects.EagleEyeEffect(false);
        f.Seconds(0.6f);
        // Ends at 0.2, and not at the half-faded value of around 0.4 from which the tint was
        // turned on again.
        AssertVignette(f.V, Rest, 0.2f);
        Assert.False(f.Effects.IsEagleEyeEffectRoutineRunning);
    }

    [Fact]
    public void A_hit_during_eagle_eye_waits_for_the_tint_to_restore_rest_and_then_plays()
    {
        var f = new Fixture(hitFade: 1f, tintFade: 0.5f);
        PostProcessEffects.EagleEyeEffect(true);
        f.Seconds(0.6f);
        PostProcessEffects.GetHitEffect();
        f.Seconds(1.5f);

        // Frozen: the tint holds, the flash has not used any of its time.
        AssertVignette(f.V, Tint, 0.6f);
        // The timer still holds the full fade time of 1 after 1.5 s under the tint.
        Assert.Equal(1f, f.Effects.getHitTimer);

        PostProcessEffects.EagleEyeEffect(false);
        f.Seconds(0.5f);
        // The fade-out ends right about here, and which frame it ends on may vary. Either the
        // routine is still running, or the flash has already taken over near full strength.
        Assert.True(f.Effects.IsEagleEyeEffectRoutineRunning || f.V.Intensity > 0.9f);
        f.Seconds(0.05f);

        // The tint has restored the rest values; the flash now plays its fade from the start.
        Assert.False(f.Effects.IsEagleEyeEffectRoutineRunning);
        Assert.True(f.V.Intensity > 0.9f);
        Assert.True(f.V.Color.R > 0.9f && f.V.Color.G < 0.1f);
        f.Seconds(1f);
        AssertVignette(f.V, Rest, 0.2f);
    }

    [Fact]
    public void A_flash_already_fading_is_frozen_by_the_tint_and_finishes_its_remainder_afterwards()
    {
        var f = new Fixture(hitFade: 1f, tintFade: 0.5f);
        PostProcessEffects.GetHitEffect();
        f.Seconds(0.5f);
        // What remains of the flash, about 0.5 s. It is compared exactly below, since a frozen
        // timer may not lose even one frame.
        var left = f.Effects.getHitTimer;
        Assert.InRange(left, 0.45f, 0.55f);

        PostProcessEffects.EagleEyeEffect(true);
        f.Seconds(2f);
        Assert.Equal(left, f.Effects.getHitTimer);
        AssertVignette(f.V, Tint, 0.6f);

        PostProcessEffects.EagleEyeEffect(false);
        f.Seconds(0.55f);
        Assert.False(f.Effects.IsEagleEyeEffectRoutineRunning);
        // Running only the remainder is enough to reach rest. A flash restarted from its full
        // second would still be fading.
        f.Seconds(left);
        AssertVignette(f.V, Rest, 0.2f);
    }

    [Fact]
    public void Without_a_screen_effects_manager_the_calls_do_nothing()
    {
        // The host is created without a PostProcessEffects component, so the static calls find no
        // instance. They must return without throwing or logging an error.
        var host = new HeadlessHost();
        PostProcessEffects.GetHitEffect();
        PostProcessEffects.EagleEyeEffect(true);
        host.RunFrames(2);
        Assert.Equal(0, host.ErrorCount);
    }
}
