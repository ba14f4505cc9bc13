using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// The pieces of the game scene that shape how Eagle Eye and hits feel: the time manager, and the screen
/// effects with their volume and the authored vignette looks (a soft dark edge at rest, a red flash on a
/// hit, a warm amber tint while Eagle Eye runs).
/// </summary>
public static class EagleEyeSceneBuilder
{
    internal static readonly Color RestColor = new(0.08f, 0.06f, 0.1f, 1f);
    internal const float RestIntensity = 0.32f;
    internal static readonly Color HitColor = new(0.85f, 0.04f, 0.03f, 1f);
    internal const float HitIntensity = 0.55f;
    internal const float HitFadeTime = 0.6f;
    internal static readonly Color EagleEyeColor = new(1f, 0.6f, 0.16f, 1f);
    internal const float EagleEyeIntensity = 0.62f;
    internal const float EagleEyeFadeTime = 0.45f;

    /// <summary>Builds the time manager and the screen effects into the scene being built.</summary>
    public static PostProcessEffects BuildScreenEffects()
    {
        new GameObject("Time Manager").AddComponent<TimeManager>();

        var go = new GameObject("Screen Effects");
        var volume = go.AddComponent<PostProcessVolume>();
        var profile = new PostProcessProfile();
        profile.AddSettings(new Vignette { Color = RestColor, Intensity = RestIntensity, Smoothness = 0.45f, Rounded = true });
        volume.Profile = profile;

        var effects = go.AddComponent<PostProcessEffects>();
        effects.postProcessVolume = volume;
        effects.postProcessProfile = profile;
        effects.getHitEffectColor = HitColor;
        effects.getHitEffectIntensity = HitIntensity;
        effects.getHitEffectFadeTime = HitFadeTime;
        effects.eagleEyeEffectColor = EagleEyeColor;
        effects.eagleEyeEffectIntensity = EagleEyeIntensity;
        effects.eagleEyeEffectFadeTime = EagleEyeFadeTime;
        return effects;
    }
}
