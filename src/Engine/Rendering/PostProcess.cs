namespace Engine.Rendering;

/// <summary>Base of the settings of one screen effect inside a <see cref="PostProcessProfile"/>.</summary>
public abstract class PostProcessEffectSettings
{
    /// <summary>Whether the effect is on.</summary>
    public bool Enabled { get; set; } = true;

    public abstract PostProcessEffectSettings Clone();
}

/// <summary>
/// The screen-edge darkening: <see cref="Color"/> multiplies the picture towards the edges;
/// <see cref="Intensity"/> (0..1) is how far in it reaches, <see cref="Smoothness"/> (0.01..1) how soft its
/// edge is, <see cref="Rounded"/> keeps it circular on a non-square screen. Same meaning as the classic
/// post-processing vignette: factor = (1 - dot(d, d))^(smoothness x 5) with d = |uv - centre| x intensity x 3.
/// </summary>
public sealed class Vignette : PostProcessEffectSettings
{
    public Color Color { get; set; } = Color.Black;

    public float Intensity { get; set; }

    public float Smoothness { get; set; } = 0.2f;

    /// <summary>Circular (true) or following the screen's aspect (false).</summary>
    public bool Rounded { get; set; }

    /// <summary>Centre in viewport units (0.5, 0.5 is the middle).</summary>
    public System.Numerics.Vector2 Center { get; set; } = new(0.5f, 0.5f);

    public override PostProcessEffectSettings Clone() => new Vignette
    {
        Enabled = Enabled,
        Color = Color,
        Intensity = Intensity,
        Smoothness = Smoothness,
        Rounded = Rounded,
        Center = Center,
    };
}

/// <summary>An authored set of screen-effect settings; volumes point at one. Copy it before changing it at run time.</summary>
public sealed class PostProcessProfile
{
    private readonly List<PostProcessEffectSettings> settings = new();

    public IReadOnlyList<PostProcessEffectSettings> Settings => settings;

    public bool TryGetSettings<T>(out T result)
        where T : PostProcessEffectSettings
    {
        for (var i = 0; i < settings.Count; i++)
        {
            if (settings[i] is T t)
            {
                result = t;
                return true;
            }
        }

        result = null!;
        return false;
    }

    public T? GetSetting<T>()
        where T : PostProcessEffectSettings => TryGetSettings<T>(out var s) ? s : null;

    public bool HasSettings<T>()
        where T : PostProcessEffectSettings => TryGetSettings<T>(out _);

    /// <summary>Adds settings (replacing any of the same type) and returns them.</summary>
    public T AddSettings<T>(T effect)
        where T : PostProcessEffectSettings
    {
        RemoveSettings<T>();
        settings.Add(effect);
        return effect;
    }

    public void RemoveSettings<T>()
        where T : PostProcessEffectSettings => settings.RemoveAll(static s => s is T);

    /// <summary>A deep copy: each effect's settings are copied too.</summary>
    public PostProcessProfile Clone()
    {
        var copy = new PostProcessProfile();
        for (var i = 0; i < settings.Count; i++)
        {
            copy.settings.Add(settings[i].Clone());
        }

        return copy;
    }
}

/// <summary>
/// Applies a <see cref="PostProcessProfile"/> to the picture. Global volumes apply everywhere; with several,
/// the enabled one with the highest <see cref="Priority"/> wins (the last enabled on a tie).
/// </summary>
public sealed class PostProcessVolume : Component
{
    /// <summary>The profile in use (the authored one, unless code put a private copy here).</summary>
    public PostProcessProfile? Profile { get; set; }

    public bool IsGlobal { get; set; } = true;

    public float Priority { get; set; }

    /// <summary>Blend weight of the volume, 0..1 (scales the vignette's intensity).</summary>
    public float Weight { get; set; } = 1f;

    public override void OnEnable() => RenderWorld.Of(Owner).Add(this);

    public override void OnDisable() => RenderWorld.Of(Owner).Remove(this);

    public override void OnDestroy() => RenderWorld.Of(Owner).Remove(this);
}
