/*
 * Checks the host's input state and its file log by feeding events or entries and stepping frames.
 * In InputTests, simulated presses, moves and keys become visible at the next Step, and edges such
 * as Began or key-down last for that one frame. FileLogTests covers flushing at the end of a frame
 * and the removal of a log sink that throws, with BrokenSink failing either on write or on flush.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public sealed class InputTests
{
    [Fact]
    public void The_pointer_reports_touch_phases_and_per_frame_movement()
    {
        var host = new HeadlessHost();
        var input = host.Instance.Input;
        host.Step();
        Assert.Equal(0, input.TouchCount);

        host.Press(100, 200);
        host.Step();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.True(input.GetMouseButtonDown(0));

        // With no new event the touch stays but is Stationary, and the button-down edge is gone.
        host.Step();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        Assert.False(input.GetMouseButtonDown(0));

        host.MoveTo(130, 190);
        host.Step();
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        // The delta is the movement since the previous frame: (130, 190) less (100, 200) is (30,
        // -10).
        Assert.Equal(new Vector2(30, -10), input.GetTouch(0).DeltaPosition);

        host.Release();
        host.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        Assert.True(input.GetMouseButtonUp(0));

        // The released touch is still listed for one frame as Ended, so it takes another step for
        // the count to reach 0.
        host.Step();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Keys_have_edges_and_the_over_interface_test_comes_from_the_provider()
    {
        var host = new HeadlessHost();
        var input = host.Instance.Input;
        host.KeyDown(Key.R);
        host.Step();
        Assert.True(input.GetKeyDown(Key.R));
        host.Step();
        Assert.False(input.GetKeyDown(Key.R));
        Assert.True(input.GetKey(Key.R));
        host.KeyUp(Key.R);
        host.Step();
        Assert.True(input.GetKeyUp(Key.R));

        // The provider decides by position, so IsPointerOverUi follows the pointer at y 1500 while
        // IsOverUi answers for whatever point it is given.
        input.PointerOverUiProvider = p => p.Y > 1000;
        host.MoveTo(10, 1500);
        host.Step();
        Assert.True(input.IsPointerOverUi);
        Assert.False(input.IsOverUi(new Vector2(10, 10)));
    }
}

public sealed class FileLogTests
{
    [Fact]
    public void Info_lines_reach_the_file_by_the_end_of_their_frame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wave-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "game.log");
        var host = new HeadlessHost();
        using var sink = new FileLogSink(path);
        host.Instance.Log.AddSink(sink);
        host.Instance.Log.Info("first line");
        host.Step();
        // The sink is still open here, so the line must have been flushed by the step rather than
        // by disposal. Sharing has to allow writing because the sink holds the file for that.
        using (var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(read))
        {
            Assert.Contains("first line", reader.ReadToEnd(), StringComparison.Ordinal);
        }

        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Fails in one of two places: in Write when FailOnFlush is false, otherwise in the first Flush
    /// after an entry has arrived.
    /// </summary>
    private sealed class BrokenSink : IBufferedLogSink
    {
        public int Writes;
        public bool FailOnFlush;

        public void Write(in LogEntry entry)
        {
            // Counted before the throw, so an attempted write shows up in both modes.
            Writes++;
            if (!FailOnFlush)
            {
                throw new IOException("No space left on device");
            }
        }

        public void Flush()
        {
            // Without the Writes check, the empty frames run before the first entry would already
            // fail the flush.
            if (FailOnFlush && Writes > 0)
            {
                throw new IOException("No space left on device");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_log_output_is_dropped_with_one_error_and_never_throws_into_the_game(bool failOnFlush)
    {
        var host = new HeadlessHost();
        var broken = new BrokenSink { FailOnFlush = failOnFlush };
        host.Instance.Log.AddSink(broken);
        host.RunFrames(3);
        host.Instance.Log.Info("first");
        host.Step();
        host.Instance.Log.Warning("second");
        host.Step();

        // Only "first" reached the sink. Neither "second" nor the error about the sink itself was
        // passed to it, or the count would be higher.
        Assert.Equal(1, broken.Writes);
        Assert.True(host.LogCapture.Contains("second", LogLevel.Warning));
        Assert.Equal(1, host.LogCapture.Count(LogLevel.Error));
        Assert.True(host.LogCapture.Contains("BrokenSink", LogLevel.Error));
        // The entry carries the frame in which it was logged, 3, and the other outputs keep it
        // although this sink failed.
        Assert.Contains(host.LogLines, e => e.Message == "first" && e.Frame == 3);
    }
}
