using Engine;
using Engine.Rendering;

namespace Game;

public enum GradientOrientation
{
    /// <summary>Color1 at the top, Color2 at the bottom (pixel rows count from the bottom).</summary>
    Portrait = 0,

    /// <summary>Color1 at the left, Color2 at the right.</summary>
    Landscape = 1,
}

public enum GradientColorLerp
{
    RGBLerp = 0,
    HSVLerp = 1,
}

/// <summary>
/// Generates a two-colour gradient texture of <see cref="dimensions"/> pixels and sets it as the main texture
/// of <see cref="material"/> (a panel's backdrop, the sky of a screen). <see cref="gradientWidthRate"/> narrows
/// the blend toward the middle: 0 blends across the whole texture, 1 gives a hard edge at the middle.
/// </summary>
public sealed class GradientTexture : Component
{
    internal Texture2D? generatedTexture;
    internal (int Width, int Height) dimensions = (4, 64);
    internal Material? material;
    internal GradientOrientation orientation = GradientOrientation.Portrait;
    internal GradientColorLerp colorLerp = GradientColorLerp.RGBLerp;
    internal float gradientWidthRate;
    public Color Color1 = Color.Black;
    public Color Color2 = Color.White;
    internal Color32[] textureColors = [];

    public Texture2D? GeneratedTexture => generatedTexture;

    /// <summary>Both dimensions above 0 and a material to receive the texture.</summary>
    public bool IsValid => dimensions.Width > 0 && dimensions.Height > 0 && material is not null;

    public override void Awake() => RegenerateDimensions();

    /// <summary>Makes the texture and its pixel buffer for <see cref="dimensions"/>, gives it to the material and fills it.</summary>
    public void RegenerateDimensions()
    {
        if (!IsValid)
        {
            Owner.Log.Error($"GradientTexture on '{GameObject.Name}' needs a material and a size above 0 (it has {dimensions.Width} x {dimensions.Height}); no texture is made.", this);
            return;
        }

        generatedTexture = new Texture2D(dimensions.Width, dimensions.Height, GameObject.Name + " Gradient") { Filter = true };
        textureColors = new Color32[dimensions.Width * dimensions.Height];
        material!.MainTexture = generatedTexture;
        RegenerateTexture();
    }

    /// <summary>Fills every pixel from the two colours and applies the texture.</summary>
    public void RegenerateTexture()
    {
        if (generatedTexture is null || textureColors.Length != generatedTexture.Width * generatedTexture.Height)
        {
            return;
        }

        var w = Mathx.Clamp01(gradientWidthRate) * 0.5f;
        var lo = w;
        var hi = 1f - w;
        var hard = MathF.Abs(lo - hi) < float.Epsilon;
        var width = generatedTexture.Width;
        var height = generatedTexture.Height;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var rate = RateOf(x, y);
                var h = orientation == GradientOrientation.Portrait ? rate.Y : rate.X;
                float t;
                if (hard)
                {
                    t = h <= lo ? 0f : 1f;
                }
                else
                {
                    t = Mathx.Clamp01((h - lo) / (hi - lo));
                }

                var c = colorLerp == GradientColorLerp.HSVLerp
                    ? ColorHSV.Lerp(new ColorHSV(Color1), new ColorHSV(Color2), t).ToColor()
                    : Color1 + ((Color2 + (Color1 * -1f)) * t);
                SetColor(x, y, c);
            }
        }

        generatedTexture.SetPixels(textureColors);
        generatedTexture.Apply();
    }

    /// <summary>(x / (width - 1), 1 - y / (height - 1)), a one-pixel side counting as 0.</summary>
    public System.Numerics.Vector2 RateOf(int x, int y)
    {
        var w = dimensions.Width - 1;
        var h = dimensions.Height - 1;
        return new System.Numerics.Vector2(w > 0 ? x / (float)w : 0f, 1f - (h > 0 ? y / (float)h : 0f));
    }

    public int IndexOf(int x, int y) => x + (y * dimensions.Width);

    public void SetColor(int x, int y, Color c) => textureColors[IndexOf(x, y)] = Color32.From(c);
}
