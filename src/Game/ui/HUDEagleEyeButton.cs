using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// The Eagle Eye button: offered (glowing, scaling in, then pressable) when the head-kill counter reaches
/// its threshold; hidden when pressed, on the display's first frame and on every game-scene load.
/// </summary>
public sealed class EagleEyeButton : Component
{
    internal CanvasGroup? cg;
    internal ParticleSystem? glowParticle;
    internal bool isVisible;

    /// <summary>Seconds (game time) the button takes to scale in or out.</summary>
    internal const float ScaleSeconds = 0.5f;

    // The scale in and out, driven here rather than by a tween, so offering the button allocates nothing.
    private bool scaling;
    private Vector3 scaleFrom;
    private float scaleTo;
    private double scaleStart;
    private Ease scaleEase;

    public bool IsVisible => isVisible;

    /// <summary>True while the button scales in or out.</summary>
    public bool IsScaling => scaling;

    public override void Awake()
    {
        GetComponent<Button>()?.OnClick.AddListener(OnEagleEyeButtonPressed);
    }

    public void Appear()
    {
        if (isVisible)
        {
            return;
        }

        glowParticle?.Play(true);
        isVisible = true;
        Transform.KillTweens();
        ScaleTo(1f, Ease.OutBack);
    }

    public void Disappear()
    {
        if (!isVisible)
        {
            return;
        }

        glowParticle?.Stop(true, ParticleStopBehavior.StopEmitting);
        isVisible = false;
        if (cg is not null)
        {
            cg.BlocksRaycasts = false;
        }

        Transform.KillTweens();
        ScaleTo(0f, Ease.InBack);
    }

    // A hidden button ends its scale where it was going.
    public override void OnDisable()
    {
        if (scaling)
        {
            scaleStart = double.NegativeInfinity;
            StepScale();
        }
    }

    // Scaling in ends pressable; a new scale replaces a running one, whose end is then never reached.
    private void ScaleTo(float to, Ease ease)
    {
        scaleFrom = Transform.LocalScale;
        scaleTo = to;
        scaleEase = ease;
        scaleStart = Owner.Time.Time;
        scaling = true;
    }

    private void StepScale()
    {
        var u = (float)((Owner.Time.Time - scaleStart) / ScaleSeconds);
        if (u < 1f)
        {
            var e = EaseCurves.Evaluate(scaleEase, MathF.Max(u, 0f));
            Transform.LocalScale = scaleFrom + ((new Vector3(scaleTo) - scaleFrom) * e);
            return;
        }

        scaling = false;
        Transform.LocalScale = new Vector3(scaleTo);
        if (scaleTo > 0f && cg is not null)
        {
            cg.BlocksRaycasts = true;
        }
    }

    /// <summary>The Eagle Eye key presses the button once it is pressable (the mouse-look scheme has no free pointer).</summary>
    public override void Update()
    {
        if (scaling)
        {
            StepScale();
        }

        if (isVisible && cg is { BlocksRaycasts: true } && PlayerSettings.Of(Owner).Keys.Pressed(Owner.Input, KeyAction.EagleEye))
        {
            OnEagleEyeButtonPressed();
        }
    }

    public void OnEagleEyeButtonPressed()
    {
        if (!isVisible)
        {
            return;
        }

        if (GameManager.HasInstance)
        {
            GameManager.Instance.Player?.TriggerEagleEye();
        }

        Disappear();
    }

    public void HideParticles()
    {
        if (isVisible)
        {
            glowParticle?.Stop(true, ParticleStopBehavior.StopEmitting);
        }
    }

    public void ShowParticles()
    {
        if (isVisible)
        {
            glowParticle?.Play(true);
        }
    }

    /// <summary>Starts hidden: scale 0, not pressable.</summary>
    internal void HideAtOnce()
    {
        isVisible = false;
        scaling = false;
        Transform.LocalScale = Vector3.Zero;
        if (cg is not null)
        {
            cg.BlocksRaycasts = false;
        }
    }
}
