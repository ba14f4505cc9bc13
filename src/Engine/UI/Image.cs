namespace Engine.UI;

public enum ImageType
{
    /// <summary>The whole sprite.</summary>
    Simple = 0,

    /// <summary>Part of the sprite by <see cref="Image.FillAmount"/> (bars, timers).</summary>
    Filled = 1,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,

    /// <summary>A pie sweep about the centre.</summary>
    Radial360 = 2,
}

/// <summary>
/// Draws a <see cref="Sprite"/> (a generated shape; a plain rectangle when none) over the element's rectangle,
/// tinted by <see cref="Graphic.Color"/>. A filled image shows <see cref="FillAmount"/> of it: horizontally from
/// the left (<see cref="FillOrigin"/> 0) or right (1), vertically from the bottom (0) or top (1), or radially from
/// the top, clockwise unless <see cref="FillClockwise"/> is false.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>
    /// A material whose <see cref="Rendering.Material.MainTexture"/>, when set, is drawn over the rectangle
    /// instead of the sprite (tinted by the colour and the material's colour): gradients and backdrops.
    /// </summary>
    public Rendering.Material? Material { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0..1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Keep the sprite square (circles stay round) inside a non-square rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The shown fraction: <see cref="FillAmount"/> for filled images, 1 otherwise.</summary>
    public float ShownFraction => Type == ImageType.Filled ? fillAmount : 1f;
}
