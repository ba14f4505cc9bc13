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

    private Action? makePressable;

    public bool IsVisible => isVisible;

    public override void Awake()
    {
        makePressable = () =>
        {
            if (cg is not null)
            {
                cg.BlocksRaycasts = true;
            }
        };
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
        Transform.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack).OnComplete(makePressable);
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
        Transform.ScaleTo(0f, 0.5f).SetEase(Ease.InBack);
    }

    /// <summary>The Eagle Eye key presses the button once it is pressable (the mouse-look scheme has no free pointer).</summary>
    public override void Update()
    {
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
        Transform.LocalScale = Vector3.Zero;
        if (cg is not null)
        {
            cg.BlocksRaycasts = false;
        }
    }
}
