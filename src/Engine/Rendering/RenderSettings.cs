namespace Engine.Rendering;

/// <summary>
/// The environment of one game instance: ambient light, linear distance fog and the sky gradient.
/// Reach it through <see cref="Current"/> (the running instance) or <see cref="Of"/>.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The settings of the current instance.</summary>
    public static RenderSettings Current => GameInstance.Current.GetState<RenderSettings>();

    public static RenderSettings Of(GameInstance instance) => instance.GetState<RenderSettings>();

    /// <summary>Light that reaches every surface, whatever its facing.</summary>
    public Color AmbientLight { get; set; } = new(0.42f, 0.45f, 0.52f, 1f);

    /// <summary>Fog on or off.</summary>
    public bool Fog { get; set; } = true;

    public Color FogColor { get; set; } = new(0.62f, 0.72f, 0.8f, 1f);

    /// <summary>Distance from the camera where fog begins (linear fog).</summary>
    public float FogStartDistance { get; set; } = 25f;

    /// <summary>Distance from the camera where fog is full.</summary>
    public float FogEndDistance { get; set; } = 90f;

    /// <summary>Sky colour at the top of the screen (cameras that clear to the sky).</summary>
    public Color SkyColor { get; set; } = new(0.36f, 0.55f, 0.78f, 1f);

    /// <summary>Sky colour at the horizon (the bottom of the screen).</summary>
    public Color SkyHorizonColor { get; set; } = new(0.72f, 0.8f, 0.86f, 1f);

    /// <summary>Fog amount (0..1) at a distance from the camera: what the renderer applies.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog)
        {
            return 0f;
        }

        var span = FogEndDistance - FogStartDistance;
        return span <= 1e-4f ? (distance >= FogEndDistance ? 1f : 0f) : Mathx.Clamp01((distance - FogStartDistance) / span);
    }
}
