/*
 * Checks UIManager's static conversions against the live main camera, so a game is first booted
 * and stepped into play; before that there may be no camera to read. The expected numbers describe
 * a canvas 1080 wide and 1920 high, whose middle is (540, 960). Points are built from the camera's
 * own axes, which keeps the cases independent of where the level puts the player.
 */
using System.Numerics;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Ui;

/// <summary>The interface manager's conversions between the world, the screen and the canvas.</summary>
public sealed class CanvasConversionTests
{
    private static TestGame InPlay()
    {
        var g = new TestGame(TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", ["0,B"])), new GameOptions { SkipTutorial = true, SkipMainMenu = true });
        g.Boot();
        g.Step(3);
        return g;
    }

    [Fact]
    public void A_point_straight_ahead_is_mid_screen_and_screen_and_canvas_agree_on_the_overlay_canvas()
    {
        _ = InPlay();
        var cam = CameraManager.MainCamera!.Transform;
        var ahead = cam.Position + (cam.Forward * 10f);
        var canvas = UIManager.WorldToCanvas(ahead);
        Assert.Equal(540f, canvas.X, 1f);
        Assert.Equal(960f, canvas.Y, 1f);
        var screen = UIManager.WorldToScreen(ahead);
        Assert.Equal(canvas.X, screen.X, 1f);
        Assert.Equal(canvas.Y, screen.Y, 1f);
        var p = UIManager.CanvasToScreen(new Vector2(270f, 1500f));
        Assert.Equal(270f, p.X, 1f);
        Assert.Equal(1500f, p.Y, 1f);
    }

    [Fact]
    public void A_canvas_point_goes_to_the_world_at_a_depth_and_back()
    {
        _ = InPlay();
        var c = new Vector2(300f, 1400f);
        var world = UIManager.CanvasToWorldPos(c, 8f);
        var cam = CameraManager.MainCamera!;
        // The Z of a screen point is its depth in front of the camera, so it must give back the 8
        // passed in.
        Assert.Equal(8f, cam.WorldToScreenPoint(world).Z, 0.01f);
        var back = UIManager.WorldToCanvas(world);
        Assert.Equal(c.X, back.X, 1f);
        Assert.Equal(c.Y, back.Y, 1f);
    }

    /// <summary>
    /// NaN marks the axis a case leaves unchecked. At 5 ahead, 30 to the right is about 80 degrees
    /// off the view axis, far outside the picture.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 1080f, float.NaN)]
    [InlineData(-30f, 0f, 0f, float.NaN)]
    [InlineData(0f, 40f, float.NaN, 1920f)]
    [InlineData(0f, -40f, float.NaN, 0f)]
    public void Points_off_screen_stick_to_the_nearest_edge(float right, float up, float x, float y)
    {
        _ = InPlay();
        var cam = CameraManager.MainCamera!.Transform;
        var p = cam.Position + (cam.Forward * 5f) + (cam.Right * right) + (cam.Up * up);
        var c = UIManager.WorldToCanvas(p);
        if (!float.IsNaN(x))
        {
            Assert.Equal(x, c.X, 1f);
        }

        if (!float.IsNaN(y))
        {
            Assert.Equal(y, c.Y, 1f);
        }
    }

    [Theory]
    [InlineData(1f, 1080f)]
    [InlineData(-1f, 0f)]
    public void A_point_behind_the_camera_goes_to_the_edge_on_its_own_side(float side, float edge)
    {
        _ = InPlay();
        var cam = CameraManager.MainCamera!.Transform;
        // Dividing by a negative depth would mirror the point to the opposite side, which is what
        // the two signs of side guard against.
        var behind = cam.Position - (cam.Forward * 5f) + (cam.Right * side * 3f);
        Assert.Equal(edge, UIManager.WorldToCanvas(behind).X, 1f);
        // Canvas points outside the canvas are clamped per axis: -100 becomes 0 and 5000 becomes
        // 1920.
        var corner = UIManager.CanvasToScreen(new Vector2(-100f, 5000f));
        Assert.Equal(0f, corner.X);
        Assert.Equal(1920f, corner.Y, 1f);
    }
}
