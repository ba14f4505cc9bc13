/*
 * Checks the pixel storage of a texture and the conversion of float colours to bytes. Writes go to
 * the pixel array at once, while Apply raises the version to mark them as ready.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void Pixels_are_addressed_from_the_bottom_row_and_applying_bumps_the_version()
    {
        var t = new Texture2D(3, 2);
        Assert.Equal(Color32.White, t.GetPixel(2, 1));
        t.SetPixel(1, 1, new Color32(1, 2, 3, 4));
        // Rows run upwards from the bottom, so the index is y × width + x = 1 × 3 + 1 = 4.
        Assert.Equal(new Color32(1, 2, 3, 4), t.Pixels[4]);
        // Writing a pixel does not count as a change by itself; a reader that watches Version sees
        // nothing new until Apply.
        Assert.Equal(0, t.Version);
        t.Apply();
        Assert.Equal(1, t.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(3, 0));
        // A 3 × 2 texture takes 6 pixels, so an array of 5 is refused.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color32[5]));

        // No size is raised to one pixel.
        var empty = new Texture2D(0, -2);
        Assert.Equal((1, 1), (empty.Width, empty.Height));
    }

    /// <summary>
    /// 0.5 × 255 = 127.5 becomes 128 and 0.25 × 255 = 63.75 becomes 64. NaN must give 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(1.7f, 255)]
    [InlineData(-0.2f, 0)]
    [InlineData(0.25f, 64)]
    [InlineData(float.NaN, 0)]
    public void Colours_become_bytes_clamped_and_rounded(float value, byte expected) =>
        Assert.Equal(expected, Color32.From(new Color(value, value, value, value)).R);
}
