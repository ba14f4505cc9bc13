/*
 * Feeds presses, moves and releases to a headless host and checks what InputManager reports for
 * them. Input set on the host is taken up by the next Step, so the tests alternate one input
 * change with one Step. A Probe component copies the manager's static readings during that frame's
 * Update, and the assertions read the copies afterwards. Create builds the host, manager and probe
 * and runs two frames, so its callers start past the manager's first frame.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Player;

/// <summary>The input manager's readings: pixels and centimetres, the frame cycle, the interface rule, flicks.</summary>
public sealed class InputReadingTests
{
    /// <summary>
    /// Makes the new host current before creating objects, so that they belong to it. The interface
    /// test is installed before the first frame runs; with null, no position is reported as over
    /// the interface.
    /// </summary>
    private static (HeadlessHost Host, Probe Seen) Create(float dpi, Func<Vector2, bool>? overUi = null)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { ScreenDpi = dpi, ScreenWidth = 1080, ScreenHeight = 1920 });
        host.Instance.MakeCurrent();
        new GameObject("Input").AddComponent<InputManager>();
        var probe = new GameObject("Probe").AddComponent<Probe>();
        host.Instance.Input.PointerOverUiProvider = overUi;
        host.RunFrames(2);
        return (host, probe);
    }

    /// <summary>What a gameplay component sees during the frame (the down, up and drag readings are cleared at its end).</summary>
    internal sealed class Probe : Component
    {
        public Vector2 DragDelta;
        public Vector2 DragDeltaCm;
        public Vector2 DragTotal;
        public Vector2 TouchPos;
        public bool Down;
        public bool Touching;
        public bool Up;
        public bool RightTouching;
        public bool DownRegardless;
        public bool TouchingRegardless;
        public bool UpRegardless;
        public bool LeftTouchingRegardless;
        public bool UpFlick;
        public bool DownFlick;
        public bool LeftFlick;

        /// <summary>
        /// Overwrites every field each frame, so after a Step they describe that frame alone: a
        /// Down seen one frame earlier does not linger.
        /// </summary>
        public override void Update()
        {
            DragDelta = InputManager.DragDelta;
            DragDeltaCm = InputManager.DragDeltaCm;
            DragTotal = InputManager.DragTotal;
            TouchPos = InputManager.TouchPos;
            Down = InputManager.ScreenTouchDown;
            Touching = InputManager.ScreenTouching;
            Up = InputManager.ScreenTouchUp;
            RightTouching = InputManager.RightSideTouching;
            DownRegardless = InputManager.ScreenTouchDownRegardless;
            TouchingRegardless = InputManager.ScreenTouchingRegardless;
            UpRegardless = InputManager.ScreenTouchUpRegardless;
            LeftTouchingRegardless = InputManager.LeftSideTouchingRegardless;
            UpFlick = InputManager.UpFlick;
            DownFlick = InputManager.DownFlick;
            LeftFlick = InputManager.LeftFlick;
        }
    }

    /// <summary>
    /// Centimetres are pixels / dpi * 2.54: 126 / 96 * 2.54 = 3.33375 and 48 / 96 * 2.54 = 1.27. At
    /// 320 dpi 126 pixels give 1.000125, which equals 1.0 at the three decimals compared.
    /// </summary>
    [Theory]
    [InlineData(320f, 126f, 1.0f)]
    [InlineData(96f, 126f, 3.33375f)]
    [InlineData(96f, 48f, 1.27f)]
    public void The_frame_drag_is_read_in_pixels_and_in_centimetres_of_the_screen(float dpi, float pixels, float centimetres)
    {
        var (host, seen) = Create(dpi);
        host.Press(300f, 500f);
        // The press gets a frame of its own, so the move that follows is the whole drag of the
        // next frame.
        host.Step();
        host.MoveTo(300f, 500f + pixels);
        host.Step();

        Assert.Equal(new Vector2(0f, pixels), seen.DragDelta);
        Assert.Equal(centimetres, seen.DragDeltaCm.Y, 3);
        Assert.Equal(0f, seen.DragDeltaCm.X);
    }

    [Fact]
    public void A_press_on_the_managers_first_frame_reaches_that_frames_updates_and_is_cleared_at_its_end()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        host.Instance.MakeCurrent();
        new GameObject("Input").AddComponent<InputManager>();
        var seen = new GameObject("Probe").AddComponent<Probe>();
        // Pressed before any frame has run, which is why the host is set up here and not by Create
        // with its two frames.
        host.Press(300f, 500f);
        host.Step();
        Assert.True(seen.Down);
        Assert.True(seen.Touching);

        host.Step();
        Assert.False(seen.Down);
        Assert.True(seen.Touching);
    }

    [Fact]
    public void A_press_far_from_the_last_release_gives_no_drag_and_a_still_finger_keeps_touching()
    {
        var (host, seen) = Create(96f);
        host.Press(100f, 100f);
        host.Step();
        host.Release();
        host.Step();

        // Measured from the release at (100, 100), this press would be a jump of (800, 1400); the
        // drag must start afresh at zero. X 900 lies in the right half of the 1080 wide screen.
        host.Press(900f, 1500f);
        host.Step();
        Assert.True(seen.Down);
        Assert.True(seen.RightTouching);
        Assert.Equal(Vector2.Zero, seen.DragDelta);

        for (var i = 0; i < 5; i++)
        {
            // No input arrives in these frames, so Touching has to come from the finger being
            // held, not from movement.
            host.Step();
            Assert.True(seen.Touching);
            Assert.False(seen.Down);
            Assert.Equal(Vector2.Zero, seen.DragDelta);
        }

        host.Release();
        host.Step();
        Assert.True(seen.Up);
        Assert.False(seen.Touching);
        host.Step();
        Assert.False(seen.Up);
    }

    [Fact]
    public void A_press_that_starts_over_the_interface_counts_only_for_the_regardless_readings()
    {
        // A button in the lower-left corner.
        var (host, seen) = Create(96f, p => p.X < 200f && p.Y < 200f);
        host.Press(100f, 100f);
        host.Step();
        Assert.True(seen.DownRegardless);
        Assert.True(seen.LeftTouchingRegardless);
        Assert.False(seen.Down);
        Assert.False(seen.Touching);

        // Dragged off the button it is still the button's press.
        host.MoveTo(600f, 900f);
        host.Step();
        // (600, 900) is outside the 200 by 200 corner, yet Touching stays false: where the press
        // began decides for the whole touch, its release included.
        Assert.True(seen.TouchingRegardless);
        Assert.False(seen.Touching);

        host.Release();
        host.Step();
        Assert.True(seen.UpRegardless);
        Assert.False(seen.Up);

        // The next press away from the button counts for both.
        host.Press(600f, 900f);
        host.Step();
        Assert.True(seen.Down);
        Assert.True(seen.DownRegardless);
    }

    [Fact]
    public void A_drag_upward_past_the_threshold_flicks_once_per_touch()
    {
        var (host, seen) = Create(96f);
        host.Press(500f, 500f);
        host.Step();
        var flicks = 0;
        for (var i = 1; i <= 10; i++)
        {
            // Moves 30 pixels a frame up to 300 pixels from the start. The later frames stay past
            // the threshold as well, so a flick judged by distance alone would be counted several
            // times.
            host.MoveTo(500f, 500f + (i * 30f));
            host.Step();
            flicks += seen.UpFlick ? 1 : 0;
        }

        Assert.Equal(1, flicks);
        // Now 300 pixels below the start, far enough for a downward flick, but this touch has
        // already used its one flick.
        host.MoveTo(500f, 200f);
        host.Step();
        Assert.False(seen.DownFlick);

        // Lifting the finger arms the flick again; the new touch goes 150 pixels left in one move.
        host.Release();
        host.Step();
        host.Press(500f, 500f);
        host.Step();
        host.MoveTo(350f, 500f);
        host.Step();
        Assert.True(seen.LeftFlick);
    }

    [Fact]
    public void The_drag_total_follows_the_touch_from_where_it_went_down()
    {
        var (host, seen) = Create(96f);
        host.Press(400f, 400f);
        host.Step();
        // The drag arrives in four moves, so a total holding just the last frame's part would fall
        // short: 470 - 400 = 70 and 380 - 400 = -20.
        host.Drag(70f, -20f, 4);

        Assert.Equal(new Vector2(70f, -20f), seen.DragTotal);
        Assert.Equal(new Vector2(470f, 380f), seen.TouchPos);
    }
}
