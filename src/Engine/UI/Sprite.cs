namespace Engine.UI;

/// <summary>The generated shapes a <see cref="Sprite"/> can be (there are no image files).</summary>
public enum SpriteShape
{
    /// <summary>A filled rectangle.</summary>
    Rect = 0,

    /// <summary>A rectangle with round corners (<see cref="Sprite.Roundness"/>: 0 square .. 1 fully round ends).</summary>
    RoundedRect = 1,

    /// <summary>An ellipse filling the rectangle.</summary>
    Circle = 2,

    /// <summary>An elliptic ring (<see cref="Sprite.Thickness"/> as a fraction of the radius).</summary>
    Ring = 3,

    /// <summary>A rectangle shaded from the colour (top) to <see cref="Sprite.SecondaryColor"/> (bottom).</summary>
    VerticalGradient = 4,

    /// <summary>A rectangle shaded from the colour (left) to <see cref="Sprite.SecondaryColor"/> (right).</summary>
    HorizontalGradient = 5,

    /// <summary>A rhombus touching the middle of each edge.</summary>
    Diamond = 6,

    /// <summary>A triangle pointing up.</summary>
    Triangle = 7,

    /// <summary>A coin: a disc with a darker inner ring.</summary>
    Coin = 8,

    /// <summary>A five-pointed star.</summary>
    Star = 9,

    /// <summary>A soft round glow fading to transparent at the edge.</summary>
    RadialGlow = 10,
}

/// <summary>
/// A named, generated picture for images and inline text icons: a shape, a tint (multiplied with the image's
/// colour), and shape parameters. Immutable once built; share instances freely.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape, Color? color = null, Color? secondaryColor = null, float roundness = 0.25f, float thickness = 0.2f, float outline = 0f, Color? outlineColor = null)
    {
        Name = name;
        Shape = shape;
        Color = color ?? Color.White;
        SecondaryColor = secondaryColor ?? Color.White;
        Roundness = roundness;
        Thickness = thickness;
        Outline = outline;
        OutlineColor = outlineColor ?? Color.Black;
    }

    public string Name { get; }

    public SpriteShape Shape { get; }

    public Color Color { get; }

    /// <summary>Gradient end colour, or the coin's inner ring colour.</summary>
    public Color SecondaryColor { get; }

    /// <summary>Corner roundness of <see cref="SpriteShape.RoundedRect"/> (0..1 of half the short side).</summary>
    public float Roundness { get; }

    /// <summary>Ring thickness as a fraction of the radius.</summary>
    public float Thickness { get; }

    /// <summary>Outline width in canvas units (0 for none).</summary>
    public float Outline { get; }

    public Color OutlineColor { get; }

    /// <summary>A picture drawn over the image's rectangle instead of the shape (a model rendered once, for instance).</summary>
    public Rendering.Texture2D? Texture { get; private init; }

    /// <summary>A sprite that is a picture made in code.</summary>
    public static Sprite Picture(string name, Rendering.Texture2D texture) => new(name, SpriteShape.Rect) { Texture = texture };

    public static Sprite Rect { get; } = new("Rect", SpriteShape.Rect);

    public static Sprite Circle { get; } = new("Circle", SpriteShape.Circle);

    public static Sprite Rounded(float roundness = 0.3f, string name = "Rounded") => new(name, SpriteShape.RoundedRect, roundness: roundness);

    public static Sprite Ring(float thickness = 0.2f, string name = "Ring") => new(name, SpriteShape.Ring, thickness: thickness);

    public static Sprite VerticalGradient(Color top, Color bottom, string name = "VerticalGradient") => new(name, SpriteShape.VerticalGradient, top, bottom);

    public override string ToString() => Name;
}

/// <summary>
/// The sprites of one game instance that text can show inline by name or index (<c>&lt;sprite name=coin&gt;</c>,
/// <c>&lt;sprite=0&gt;</c>). Starts with the currency icons in the order of the currency kinds:
/// 0 "money", 1 "coin", 2 "diamond".
/// </summary>
public sealed class SpriteLibrary
{
    private readonly List<Sprite> sprites = new();

    public SpriteLibrary()
    {
        Register(new Sprite("money", SpriteShape.RoundedRect, Color.FromBytes(92, 186, 96), Color.White, roundness: 0.35f, outline: 4f, outlineColor: Color.FromBytes(46, 112, 52)));
        Register(new Sprite("coin", SpriteShape.Coin, Color.FromBytes(250, 196, 54), Color.FromBytes(214, 142, 26)));
        Register(new Sprite("diamond", SpriteShape.Diamond, Color.FromBytes(96, 214, 240), outline: 3f, outlineColor: Color.FromBytes(40, 120, 170)));
    }

    public static SpriteLibrary Of(GameInstance instance) => instance.GetState<SpriteLibrary>();

    public int Count => sprites.Count;

    /// <summary>Adds a sprite (or replaces the one with the same name, keeping its index); returns its index.</summary>
    public int Register(Sprite sprite)
    {
        for (var i = 0; i < sprites.Count; i++)
        {
            if (sprites[i].Name == sprite.Name)
            {
                sprites[i] = sprite;
                return i;
            }
        }

        sprites.Add(sprite);
        return sprites.Count - 1;
    }

    public Sprite? Get(string name)
    {
        for (var i = 0; i < sprites.Count; i++)
        {
            if (string.Equals(sprites[i].Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return sprites[i];
            }
        }

        return null;
    }

    public Sprite? Get(ReadOnlySpan<char> name)
    {
        for (var i = 0; i < sprites.Count; i++)
        {
            if (name.Equals(sprites[i].Name, StringComparison.OrdinalIgnoreCase))
            {
                return sprites[i];
            }
        }

        return null;
    }

    public Sprite? Get(int index) => index >= 0 && index < sprites.Count ? sprites[index] : null;

    public void Clear() => sprites.Clear();
}
