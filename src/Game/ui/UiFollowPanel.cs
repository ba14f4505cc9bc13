using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Makes a display group follow a panel: its alpha is the panel's (0 while the panel is off) and it takes
/// taps only when the panel does. The heads-up display uses it to be seen in play only, fading with the
/// in-game panel, without ever being switched off (its widgets keep listening all the time).
/// </summary>
public sealed class UiFollowPanel : Component
{
    internal UiPanelBase? panel;
    internal CanvasGroup? group;

    public override void LateUpdate()
    {
        if (panel is null || group is null)
        {
            return;
        }

        var shown = panel.GameObject.ActiveInHierarchy;
        var source = panel.cg;
        group.Alpha = shown ? source.Alpha : 0f;
        group.BlocksRaycasts = shown && source.BlocksRaycasts;
        group.Interactable = shown && source.Interactable;
    }
}
