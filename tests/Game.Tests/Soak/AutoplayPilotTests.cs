/*
 * These tests check the autoplay pilot at two levels. The first two drive a PilotHand alone, frame
 * by frame, and watch where its finger is and whether it is down. The last runs whole games with
 * the pilot as input backend and compares them. The hand spreads a tap or a long drag over several
 * frames, so the tests keep stepping it after the request.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Soak;

public sealed class AutoplayPilotTests
{
    private static readonly Vector2 Screen = new(540f, 960f);
    private static readonly Vector2 Grip = new(270f, 380f);

    [Fact]
    public void A_tap_lifts_a_held_finger_first_then_presses_for_its_frames_and_lets_go()
    {
        var hand = new PilotHand();
        // A drag of zero still puts the finger down, at the grip.
        hand.Drag(Vector2.Zero, Grip, Screen);
        Assert.True(hand.Down);

        var point = new Vector2(100f, 800f);
        hand.Tap(point, 3);
        var frames = new List<(bool Down, Vector2 At)>();
        while (hand.Busy)
        {
            hand.StepTap();
            frames.Add((hand.Down, hand.Position));
        }

        // Up (a release where it was), down at the point for three frames, up again.
        Assert.Equal([false, true, true, true, false], frames.Select(f => f.Down));
        Assert.All(frames.Skip(1), f => Assert.Equal(point, f.At));
    }

    [Theory]
    [InlineData(30f, 0f, false)]
    [InlineData(200f, 0f, false)]
    [InlineData(260f, 0f, true)]
    [InlineData(0f, -360f, true)]
    [InlineData(-900f, 500f, true)]
    public void A_drag_that_would_leave_the_screen_lets_go_and_grips_again_keeping_the_movement(float dx, float dy, bool regrips)
    {
        // From the grip at x 270, a drag of 200 ends at 470 and needs no lift, while 260 would end
        // at 530 and does, although the screen is 540 wide: the hand keeps a margin. A drag of
        // -900 has at most 270 of room per grip, so it takes at least four.
        var hand = new PilotHand();
        hand.Drag(Vector2.Zero, Grip, Screen);
        var delta = new Vector2(dx, dy);
        var moved = Vector2.Zero;
        var lifts = 0;
        var last = hand.Position;
        hand.Drag(delta, Grip, Screen);
        for (var frame = 0; frame < 20; frame++)
        {
            if (hand.Down)
            {
                moved += hand.Position - last;
                Assert.InRange(hand.Position.X, 0f, Screen.X);
                Assert.InRange(hand.Position.Y, 0f, Screen.Y);
            }
            else
            {
                lifts++;
            }

            last = hand.Position;
            // Zero drags add no movement; they give the hand frames in which to work off what is
            // left of the first one.
            hand.Drag(Vector2.Zero, Grip, Screen);
            if (hand.Down && hand.FramesDown == 0)
            {
                // Down again at the grip: that jump is not a drag.
                Assert.Equal(Grip, hand.Position);
                // Resetting last keeps the jump back to the grip out of moved, which must add up
                // to the requested drag alone.
                last = hand.Position;
            }
        }

        Assert.Equal(regrips, lifts > 0);
        Assert.True(Vector2.Distance(delta, moved) < 0.01f, $"moved {moved} of {delta}");
    }

    [Fact]
    public void The_same_seeds_play_the_same_game_frame_for_frame()
    {
        static (int Frame, int Ended, string Log) Play()
        {
            var host = new HeadlessHost(new HeadlessHostOptions { Seed = 4, ScreenWidth = 540, ScreenHeight = 960 });
            var pilot = new AutoplayPilot(host.Instance, new AutoplayOptions { Seed = 9 }, host.InputScript);
            host.Instance.Input.Backend = pilot;
            GameBootstrap.Start(host.Instance, new GameOptions());
            Assert.True(host.RunUntil(() => pilot.LevelsEnded >= 1, 60 * 60 * 6), "the first level did not end");
            // Frame numbers are put before the messages, so the same events at different times
            // count as a difference.
            var lines = host.LogLines.Where(l => l.Message.StartsWith("autoplay:", StringComparison.Ordinal)).Select(l => l.Frame + " " + l.Message);
            return (host.Time.FrameCount, pilot.LevelsWon, string.Join("\n", lines));
        }

        var first = Play();
        var second = Play();
        Assert.Equal(first, second);
        // Shows that the compared logs reached a chest, and are not equal merely because both are
        // empty.
        Assert.Contains("autoplay: chest ", first.Log, StringComparison.Ordinal);
    }
}
