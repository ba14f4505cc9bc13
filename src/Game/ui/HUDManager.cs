using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The heads-up display in play: crosshair, ammunition, health bar, head-kill counter and the Eagle Eye
/// button. Gameplay code talks to it only through these class-wide operations; each acts on the
/// registered display and does nothing when the scene has none.
/// </summary>
public sealed class HUDManager : MonoSingleton<HUDManager>
{
    internal Crosshair? crosshair;
    internal AmmoUI? ammoUI;
    internal HealthBarUI? healthBar;
    internal CanvasGroup? canvasGroup;
    internal EagleEyeButton? eagleEyeButton;
    internal HeadshotCounterUI? headshotCounterUI;

    /// <summary>Seconds of real time a fade of the display takes.</summary>
    internal const float FadeSeconds = 0.5f;

    private Action? showParticles;
    private Action? hideParticles;
    private Action? onGameSceneLoad;

    // The display's fade, driven here on real time rather than by a tween, so hiding it for the bullet camera
    // or a chest allocates nothing.
    private bool fading;
    private float fadeFrom;
    private float fadeTo;
    private double fadeStart;
    private Action? fadeDone;

    private static HUDManager? Hud => HasInstance ? Instance : null;

    public override void Awake()
    {
        base.Awake();
        showParticles = () => eagleEyeButton?.ShowParticles();
        hideParticles = () => eagleEyeButton?.HideParticles();
        onGameSceneLoad = OnGameSceneLoad;
    }

    public override void Start()
    {
        eagleEyeButton?.Disappear();
        GameManager.OnGameSceneLoad += onGameSceneLoad;
    }

    public override void OnDestroy()
    {
        GameManager.OnGameSceneLoad -= onGameSceneLoad;
    }

    /// <summary>True while the display fades in or out.</summary>
    public bool IsFading => fading;

    public override void Update()
    {
        if (!fading)
        {
            return;
        }

        var u = (float)((Owner.Time.UnscaledTime - fadeStart) / FadeSeconds);
        if (u >= 1f)
        {
            EndFade();
            return;
        }

        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = fadeFrom + ((fadeTo - fadeFrom) * EaseCurves.Evaluate(Ease.InOutSine, MathF.Max(u, 0f)));
        }
    }

    // A hidden display ends its fade where it was going.
    public override void OnDisable()
    {
        if (fading)
        {
            EndFade();
        }
    }

    private void EndFade()
    {
        fading = false;
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = fadeTo;
        }

        var done = fadeDone;
        fadeDone = null;
        done?.Invoke();
    }

    /// <summary>Fades the display in over 0.5 s of real time, then the button's glow comes back.</summary>
    public static void Appear()
    {
        var hud = Hud;
        if (hud?.canvasGroup is null)
        {
            return;
        }

        hud.canvasGroup.BlocksRaycasts = true;
        hud.Fade(1f, hud.showParticles);
    }

    /// <summary>
    /// Fades the display out over 0.5 s of real time, then stops the button's glow. A faded display takes no
    /// taps at once: an offered Eagle Eye button must not be pressed unseen while the chests are picked.
    /// </summary>
    public static void Disappear()
    {
        var hud = Hud;
        if (hud?.canvasGroup is null)
        {
            return;
        }

        hud.canvasGroup.BlocksRaycasts = false;
        hud.Fade(0f, hud.hideParticles);
    }

    /// <summary>The ammunition display shows a newly equipped or reloaded weapon.</summary>
    public static void WeaponInitialize(WeaponBehaviour weapon)
    {
        Hud?.ammoUI?.InitializeUI(weapon.GetAmmunitionCurrent(), weapon.GetAmmunitionTotal());
    }

    /// <summary>One shot: the crosshair opens and the ammunition display counts it.</summary>
    public static void WeaponFired(WeaponBehaviour weapon)
    {
        _ = weapon;
        var hud = Hud;
        hud?.crosshair?.WeaponFired();
        hud?.ammoUI?.WeaponFired();
    }

    /// <summary>The ray from the main camera through the crosshair (its centre when undistorted).</summary>
    public static Ray GetCrosshairShootRay(bool undistorted)
    {
        var crosshair = Hud?.crosshair;
        if (crosshair is not null)
        {
            return crosshair.GetShootRay(undistorted);
        }

        // No display: shoot through the screen centre.
        var cam = CameraManager.MainCamera;
        if (cam is null)
        {
            return new Ray(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitZ);
        }

        var (origin, direction) = cam.ScreenPointToRay(cam.ScreenSize * 0.5f);
        return new Ray(origin, direction);
    }

    public static void SetHealthBarFillRate(float rate, bool isInstant) => Hud?.healthBar?.SetFillRate(rate, isInstant);

    public static void SetHeadshotCount(int count)
    {
        var hud = Hud;
        if (hud?.headshotCounterUI is not null && hud.headshotCounterUI.SetCounter(count))
        {
            ShowEagleEyeButton();
        }
    }

    /// <summary>Offers the Eagle Eye button, once the tutorial has passed its shooting explanation.</summary>
    public static void ShowEagleEyeButton()
    {
        if (TutorialManager.IsTutorialFinished || TutorialManager.CurrentStep > TutorialSteps.ShootExplanation)
        {
            Hud?.eagleEyeButton?.Appear();
        }
    }

    // A new fade replaces a running one (whose end is then never reached), so a quick appear after a
    // disappear never fights it.
    private void Fade(float to, Action? done)
    {
        fadeFrom = canvasGroup?.Alpha ?? 1f;
        fadeTo = to;
        fadeStart = Owner.Time.UnscaledTime;
        fadeDone = done;
        fading = true;
    }

    // A new attempt starts with the display shown: a fade cut off by the reload (the tweens die with it) or a
    // display left hidden by a death during Eagle Eye must not carry over into the next level.
    private void OnGameSceneLoad()
    {
        eagleEyeButton?.Disappear();
        ammoUI?.Clear();
        fading = false;
        fadeDone = null;
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 1f;
            canvasGroup.BlocksRaycasts = true;
        }
    }
}
