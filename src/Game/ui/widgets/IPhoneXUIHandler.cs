using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Keeps a stretched panel clear of a tall screen's notch and home bar: on its first frame, when the screen is
/// classed as tall (<see cref="SettingsManager.IsIPhoneX"/>), its rectangle gives up <see cref="topOffset"/>
/// at the top and <see cref="bottomOffset"/> at the bottom.
/// </summary>
public sealed class IPhoneXUIHandler : Component
{
    internal float topOffset = 100f;
    internal float bottomOffset = 80f;
    private RectTransform? rectTransform;

    public override void Start()
    {
        if (!SettingsManager.IsIPhoneX)
        {
            return;
        }

        rectTransform ??= GetComponent<RectTransform>();
        if (rectTransform is null)
        {
            Owner.Log.Error("IPhoneXUIHandler needs a RectTransform on its object.", this);
            return;
        }

        rectTransform.OffsetMin = new Vector2(0f, bottomOffset);
        rectTransform.OffsetMax = new Vector2(0f, -topOffset);
    }
}
