using System.Collections;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Owns the screen-edge darkening of the game camera and drives two effects on it: a coloured flash that
/// fades out when the player is hit, and a tint that fades in and holds while Eagle Eye runs. It works on
/// a private copy of the authored profile, so nothing changed at run time reaches the authored asset.
/// Both effects run on scaled time: under Eagle Eye's slow motion they stretch with the game.
/// </summary>
public sealed class PostProcessEffects : MonoSingleton<PostProcessEffects>
{
    // Authored in the scene.
    internal PostProcessVolume? postProcessVolume;
    internal PostProcessProfile? postProcessProfile;
    internal Color getHitEffectColor;
    internal float getHitEffectIntensity;
    internal float getHitEffectFadeTime;
    internal Color eagleEyeEffectColor;
    internal float eagleEyeEffectIntensity;
    internal float eagleEyeEffectFadeTime;

    // Runtime.
    internal PostProcessProfile? ppp;
    internal Vignette? vignetteEffect;
    internal float getHitTimer;
    internal Routine? getHitEffectRoutine;
    internal bool isEagleEyeActive;
    internal bool isEagleEyeEffectRoutineRunning;

    /// <summary>Shortest gap between two hit flashes under reduced motion: no more than three a second.</summary>
    internal const float MinFlashGapSeconds = 1f / 3f;

    /// <summary>How much of the slow-motion tint shows under reduced motion.</summary>
    internal const float ReducedTintStrength = 0.4f;

    private Routine? eagleEyeEffectRoutine;
    private double lastFlashTime = double.NegativeInfinity;
    private Color tintRestColor;
    private float tintRestIntensity;

    /// <summary>The private vignette being animated (null before the first frame).</summary>
    public Vignette? VignetteEffect => vignetteEffect;

    public bool IsEagleEyeActive => isEagleEyeActive;

    public bool IsEagleEyeEffectRoutineRunning => isEagleEyeEffectRoutineRunning;

    /// <summary>The player took a hit: the flash shows at full strength and fades out again.</summary>
    public static void GetHitEffect()
    {
        if (HasInstance)
        {
            Instance.OnGetHit();
        }
    }

    /// <summary>Eagle Eye started (true) or ended (false): the tint fades in and holds, or is released.</summary>
    public static void EagleEyeEffect(bool isActive)
    {
        if (HasInstance)
        {
            Instance.OnEagleEyeEffect(isActive);
        }
    }

    public override void Start()
    {
        SetUpProfile();
        eagleEyeEffectRoutine ??= PrepareRoutine();
        tintBody ??= new SteppedRoutine(TintStep);
    }

    /// <summary>Puts a private copy of the profile on the volume, with a private copy of its vignette.</summary>
    internal void SetUpProfile()
    {
        if (ppp is not null)
        {
            return;
        }

        ppp = postProcessProfile?.Clone() ?? new PostProcessProfile();
        var authored = postProcessProfile?.GetSetting<Vignette>();
        if (authored is null)
        {
            Owner.Log.Error("The screen effects profile has no vignette; a plain one is used.", this);
        }

        ppp.RemoveSettings<Vignette>();
        vignetteEffect = ppp.AddSettings(authored is null ? new Vignette() : (Vignette)authored.Clone());
        if (postProcessVolume is not null)
        {
            postProcessVolume.Profile = ppp;
        }
    }

    private void OnGetHit()
    {
        // Reduced motion: a new flash at most every third of a second (real time); hits in between let the
        // running flash fade on.
        var now = Owner.Time.UnscaledTime;
        if (PlayerSettings.Of(Owner).ReducedMotion && now - lastFlashTime < MinFlashGapSeconds)
        {
            return;
        }

        lastFlashTime = now;
        SetUpProfile();
        getHitEffectRoutine ??= StartRoutine(GetHitEffectRoutine());
        getHitTimer = getHitEffectFadeTime;
    }

    private void OnEagleEyeEffect(bool isActive)
    {
        if (isActive == isEagleEyeActive)
        {
            return;
        }

        isEagleEyeActive = isActive;
        if (!isActive)
        {
            // The running tint notices and fades out.
            return;
        }

        SetUpProfile();
        var v = vignetteEffect!;
        if (eagleEyeEffectRoutine is not null && eagleEyeEffectRoutine.IsRunning)
        {
            // Still fading out from the last sequence: take over from where it stands, keeping the real rest
            // values (the half-faded tint is not a rest value, or the screen would stay tinted).
            StopRoutine(eagleEyeEffectRoutine);
        }
        else
        {
            tintRestColor = v.Color;
            tintRestIntensity = v.Intensity;
        }

        // One body, restarted on the handle of the last tint, so a sequence's tint allocates nothing.
        tintBody ??= new SteppedRoutine(TintStep);
        eagleEyeEffectRoutine = StartRoutine(eagleEyeEffectRoutine, tintBody.Restart());
    }

    private IEnumerator GetHitEffectRoutine()
    {
        var v = vignetteEffect!;

        // The rest values are the vignette as it stands at the first hit, or, when that hit falls inside the
        // tint, the values the tint will restore.
        Color restColor;
        float restIntensity;
        if (isEagleEyeEffectRoutineRunning)
        {
            restColor = tintRestColor;
            restIntensity = tintRestIntensity;
        }
        else
        {
            restColor = v.Color;
            restIntensity = v.Intensity;
            v.Color = getHitEffectColor;
            v.Intensity = getHitEffectIntensity;
        }

        while (true)
        {
            // Frozen while the tint runs: it resumes where it stood once the tint has restored the rest values.
            if (getHitTimer <= 0f || isEagleEyeEffectRoutineRunning)
            {
                yield return null;
                continue;
            }

            getHitTimer -= Owner.Time.DeltaTime;

            // The progress is clamped before easing: the sine curve falls again past 1, and the last frame
            // (which overshoots the timer below 0) would leave the flash short of the rest values for good.
            var e = getHitEffectFadeTime > 0f ? EaseHelper.Ease(Mathx.Clamp01(1f - (getHitTimer / getHitEffectFadeTime)), Ease.OutSine) : 1f;
            v.Color = Color.LerpUnclamped(getHitEffectColor, restColor, e);
            v.Intensity = getHitEffectIntensity + (e * (restIntensity - getHitEffectIntensity));
            yield return null;
        }
    }

    private SteppedRoutine? tintBody;
    private Color tintFromColor;
    private float tintFromIntensity;
    private Color tintColor;
    private float tintIntensity;
    private float tintTimer;

    // The slow-motion tint: in from the vignette as it stands (the rest values, unless a fade-out was taken
    // over), held while Eagle Eye lasts, then back to the rest values.
    private bool TintStep(ref int state, out object? wait)
    {
        wait = null;
        var v = vignetteEffect!;
        while (true)
        {
            switch (state)
            {
                case 0:
                    isEagleEyeEffectRoutineRunning = true;
                    tintFromColor = v.Color;
                    tintFromIntensity = v.Intensity;
                    tintColor = eagleEyeEffectColor;
                    tintIntensity = eagleEyeEffectIntensity;
                    if (PlayerSettings.Of(Owner).ReducedMotion)
                    {
                        tintColor = Color.LerpUnclamped(tintRestColor, eagleEyeEffectColor, ReducedTintStrength);
                        tintIntensity = tintRestIntensity + (ReducedTintStrength * (eagleEyeEffectIntensity - tintRestIntensity));
                    }

                    tintTimer = 0f;
                    state = 1;
                    continue;
                case 1:
                    if (StepTint(v, tintFromColor, tintFromIntensity, tintColor, tintIntensity))
                    {
                        return true;
                    }

                    v.Color = tintColor;
                    v.Intensity = tintIntensity;
                    state = 2;
                    continue;
                case 2:
                    if (isEagleEyeActive)
                    {
                        return true;
                    }

                    tintTimer = 0f;
                    state = 3;
                    continue;
                default:
                    if (StepTint(v, tintColor, tintIntensity, tintRestColor, tintRestIntensity))
                    {
                        return true;
                    }

                    v.Color = tintRestColor;
                    v.Intensity = tintRestIntensity;
                    isEagleEyeEffectRoutineRunning = false;
                    return false;
            }
        }
    }

    // One frame of a fade of the tint; false once the fade's time is used up.
    private bool StepTint(Vignette v, Color fromColor, float fromIntensity, Color toColor, float toIntensity)
    {
        if (tintTimer > eagleEyeEffectFadeTime)
        {
            return false;
        }

        tintTimer += Owner.Time.DeltaTime;
        var e = TintProgress(tintTimer);
        v.Color = Color.LerpUnclamped(fromColor, toColor, e);
        v.Intensity = fromIntensity + (e * (toIntensity - fromIntensity));
        return true;
    }

    private float TintProgress(float timer) =>
        eagleEyeEffectFadeTime > 0f ? EaseHelper.Ease(Mathx.Clamp01(timer / eagleEyeEffectFadeTime), Ease.InOutSine) : 1f;
}
