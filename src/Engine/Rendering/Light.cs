namespace Engine.Rendering;

/// <summary>
/// A directional light: parallel rays along the object's forward axis, with a colour and an intensity.
/// The renderer uses the first enabled light (the sun); ambient light is in <see cref="RenderSettings"/>.
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f, 1f);

    public float Intensity { get; set; } = 1f;

    public override void OnEnable() => RenderWorld.Of(Owner).Add(this);

    public override void OnDisable() => RenderWorld.Of(Owner).Remove(this);

    public override void OnDestroy() => RenderWorld.Of(Owner).Remove(this);
}
