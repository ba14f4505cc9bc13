using Engine;

namespace Game;

/// <summary>
/// Base of everything a panel shows and switches with it (the level caption, the settings buttons, and the
/// widgets of the economy screens). A panel activates its elements at once when it appears and deactivates
/// them when it goes; an element decides in <see cref="Appear"/> and <see cref="Disappear"/> what that means
/// for it (the base does nothing). A delayed activation is a wait of the scheduler, so a level reload
/// cancels it with every other pending wait.
/// </summary>
public class UiElement : Component
{
    internal bool isActive;

    private float appearDuration;
    private float disappearDuration;
    private Action? appearLater;
    private Action? disappearLater;

    /// <summary>True from <see cref="Activate"/> until <see cref="Deactivate"/>.</summary>
    public bool IsActive => isActive;

    /// <summary>Shows the element, at once or over <paramref name="duration"/> seconds.</summary>
    public virtual void Appear(bool isInstant, float duration)
    {
    }

    /// <summary>Hides the element, at once or over <paramref name="duration"/> seconds.</summary>
    public virtual void Disappear(bool isInstant, float duration)
    {
    }

    /// <summary>Marks the element active and shows it: at once, or after <paramref name="delay"/> seconds over <paramref name="duration"/>.</summary>
    public void Activate(bool isInstant, float duration, float delay)
    {
        isActive = true;
        if (isInstant)
        {
            Appear(true, 0f);
            return;
        }

        appearDuration = duration;
        appearLater ??= () => Appear(false, appearDuration);
        Wait.JustWait(delay).OnComplete(appearLater);
    }

    /// <summary>Marks the element inactive and hides it: at once, or after <paramref name="delay"/> seconds over <paramref name="duration"/>.</summary>
    public void Deactivate(bool isInstant, float duration, float delay)
    {
        isActive = false;
        if (isInstant)
        {
            Disappear(true, 0f);
            return;
        }

        disappearDuration = duration;
        disappearLater ??= () => Disappear(false, disappearDuration);
        Wait.JustWait(delay).OnComplete(disappearLater);
    }
}
