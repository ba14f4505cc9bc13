using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The pilot's finger: turns each frame's intent (hold and drag by some pixels, tap a point, let go) into
/// the pointer readings of one frame. A tap lifts the finger first if it is down, presses for a few frames
/// and lifts again; while a tap runs, other intents wait. A drag that would run off the safe area of the
/// screen lifts the finger and puts it down again at the grip point, carrying the rest of the movement over,
/// as a thumb does on a phone.
/// </summary>
internal sealed class PilotHand
{
    private const float EdgeMargin = 0.07f;

    private TapStage tapStage;
    private Vector2 tapPoint;
    private int tapHoldFrames;
    private Vector2 carried;
    private bool liftNext;

    private enum TapStage
    {
        None,
        Lift,
        Press,
        Holding,
        Release,
    }

    /// <summary>Finger on the screen.</summary>
    public bool Down { get; private set; }

    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>A tap is running; intents are ignored until it is over.</summary>
    public bool Busy => tapStage != TapStage.None;

    /// <summary>Frames since the finger last went down (0 on the press frame).</summary>
    public int FramesDown { get; private set; }

    /// <summary>Starts a tap at a point; it lasts <paramref name="holdFrames"/> frames plus the lift before and after.</summary>
    public void Tap(Vector2 point, int holdFrames)
    {
        tapPoint = point;
        tapHoldFrames = Math.Max(1, holdFrames);
        tapStage = Down ? TapStage.Lift : TapStage.Press;
    }

    /// <summary>Cancels a running tap (lifting the finger) and forgets carried movement; used when the scene goes away.</summary>
    public void Reset()
    {
        tapStage = TapStage.None;
        carried = Vector2.Zero;
        liftNext = false;
        Down = false;
    }

    /// <summary>Steps one frame of a running tap. Call once per frame while <see cref="Busy"/>.</summary>
    public void StepTap()
    {
        switch (tapStage)
        {
            case TapStage.Lift:
                Down = false;
                tapStage = TapStage.Press;
                break;
            case TapStage.Press:
                Position = tapPoint;
                Press();
                tapStage = tapHoldFrames > 1 ? TapStage.Holding : TapStage.Release;
                break;
            case TapStage.Holding:
                FramesDown++;
                if (FramesDown >= tapHoldFrames - 1)
                {
                    tapStage = TapStage.Release;
                }

                break;
            case TapStage.Release:
                Down = false;
                tapStage = TapStage.None;
                break;
        }
    }

    /// <summary>Lifts the finger where it is.</summary>
    public void Lift()
    {
        Down = false;
        liftNext = false;
        carried = Vector2.Zero;
    }

    /// <summary>
    /// Keeps the finger down and moves it by <paramref name="delta"/> pixels. A finger that is up goes down at
    /// the grip point first (that frame does not move). A move that would leave the safe area goes as far as
    /// the area allows; the finger lifts on the next frame and comes down at the grip point on the one after,
    /// and the rest of the move follows from there.
    /// </summary>
    public void Drag(Vector2 delta, Vector2 gripPoint, Vector2 screen)
    {
        if (!Down)
        {
            carried += delta;
            Position = gripPoint;
            Press();
            return;
        }

        if (liftNext)
        {
            liftNext = false;
            carried += delta;
            Down = false;
            return;
        }

        FramesDown++;
        var next = Position + delta + carried;
        carried = Vector2.Zero;
        var mx = screen.X * EdgeMargin;
        var my = screen.Y * EdgeMargin;
        var inside = new Vector2(Math.Clamp(next.X, mx, screen.X - mx), Math.Clamp(next.Y, my, screen.Y - my));
        if (inside != next)
        {
            carried = next - inside;
            liftNext = true;
        }

        Position = inside;
    }

    private void Press()
    {
        Down = true;
        FramesDown = 0;
    }
}
