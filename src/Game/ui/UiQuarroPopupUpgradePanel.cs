using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>Shows the upgrade panel over the screen, scaling it in; a tap on the backdrop beside the panel closes it.</summary>
public sealed class UiQuarroPopupUpgradePanel : Component, IPointerDownHandler
{
    internal UiQuarroUpgradePanel? upgradesPanel;
    internal Vector3 initialScale = Vector3.One;

    public void ActivatePanel()
    {
        if (upgradesPanel is null)
        {
            return;
        }

        var t = upgradesPanel.Transform;
        t.KillTweens();
        t.LocalScale = Vector3.Zero;
        GameObject.SetActive(true);
        t.ScaleTo(initialScale, 0.3f).SetEase(Ease.OutBack);
        upgradesPanel.Activate(true, 0f, 0f);
    }

    public void DeactivatePanel()
    {
        GameObject.SetActive(false);
        if (upgradesPanel is not null)
        {
            upgradesPanel.Transform.KillTweens();
            upgradesPanel.Transform.LocalScale = Vector3.Zero;
        }
    }

    /// <summary>Only a press on the pop-up's own backdrop closes it, never one on the panel or its buttons.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.PointerCurrentRaycast == GameObject)
        {
            DeactivatePanel();
        }
    }
}
