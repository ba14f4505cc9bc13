using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// On a level template's root: when the level copy is created it sets the sky, the ambient light and the
/// fog of its layout (fog through the fog manager when the environment scene has one).
/// </summary>
public sealed class LevelLook : Component
{
    internal Color sky;
    internal Color horizon;
    internal Color ambient;
    internal Color fogColor;
    internal float fogStart = 25f;
    internal float fogEnd = 90f;

    public override void Awake()
    {
        var settings = RenderSettings.Of(Owner);
        settings.SkyColor = sky;
        settings.SkyHorizonColor = horizon;
        settings.AmbientLight = ambient;
        settings.Fog = true;
        if (FogManager.HasInstance)
        {
            FogManager.Instance.SetFog(fogStart, fogEnd, fogColor);
        }
        else
        {
            settings.FogColor = fogColor;
            settings.FogStartDistance = fogStart;
            settings.FogEndDistance = fogEnd;
        }
    }
}
