using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The interface's button: sits beside a <see cref="Button"/> and adds the haptics facade's button click
/// (a light tick with its click sound) and, when asked, a click sound of its own to every click. It joins
/// the click event on its first frame, after the listeners the button was built with.
/// </summary>
public sealed class QuarroButton : Component
{
    /// <summary>Play the button-click haptic on every click.</summary>
    internal bool willHaptic = true;

    /// <summary>Play the button-click sound on every click.</summary>
    internal bool willClickSound;

    private Button? button;
    private Action? onClickExtra;

    public Button? Button => button;

    public override void Start()
    {
        button = GetComponent<Button>();
        if (button is null)
        {
            Owner.Log.Error("QuarroButton needs a Button on the same object.", this);
            return;
        }

        onClickExtra ??= OnClickExtra;
        button.OnClick.AddListener(onClickExtra);
    }

    public override void OnDestroy()
    {
        if (button is not null && onClickExtra is not null)
        {
            button.OnClick.RemoveListener(onClickExtra);
        }
    }

    public void OnClickExtra()
    {
        if (willHaptic && HapticManager.HasInstance)
        {
            HapticManager.Instance.PlayButtonClick();
        }

        if (willClickSound)
        {
            SoundManager.PlaySound(Sounds.ButtonClick, false, false, 1f, 0f);
        }
    }
}
