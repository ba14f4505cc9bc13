/*
 * Checks that the scale from CanvasFit.MatchFor and Canvas.ComputeScale leaves room for the whole
 * 1080 by 1920 reference layout in portrait, square and landscape windows.
 */
using System.Numerics;
using Desktop.Ui;
using Engine.UI;

namespace Desktop.Tests;

public sealed class CanvasFitTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(960, 540)]
    [InlineData(800, 800)]
    [InlineData(450, 1000)]
    [InlineData(1920, 1080)]
    [InlineData(270, 480)]
    public void Every_window_shape_shows_the_whole_reference_layout(int width, int height)
    {
        var reference = new Vector2(1080f, 1920f);
        var screen = new Vector2(width, height);
        var scale = Canvas.ComputeScale(screen, reference, CanvasFit.MatchFor(screen, reference));
        // Dividing by the scale gives the window's size in layout units: 960x540 has to scale by
        // 540 / 1920 = 0.28125, which shows about 3413 x 1920.
        var shown = screen / scale;

        // Nothing laid out on the reference rectangle falls outside the window, and one side fits exactly.
        Assert.True(shown.X >= reference.X - 0.5f && shown.Y >= reference.Y - 0.5f, $"{width}x{height} shows {shown} of {reference}");
        Assert.True(MathF.Abs(shown.X - reference.X) < 0.5f || MathF.Abs(shown.Y - reference.Y) < 0.5f, $"{width}x{height} shows {shown}");
    }
}
