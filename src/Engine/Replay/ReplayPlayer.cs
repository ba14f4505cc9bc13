namespace Engine;

/// <summary>How a replay's playback ended.</summary>
public enum ReplayOutcome
{
    /// <summary>Still playing.</summary>
    Playing,

    /// <summary>Every checkpoint and the final state matched the recording.</summary>
    Matched,

    /// <summary>A state hash differed (see <see cref="ReplayPlayer.MismatchFrame"/>).</summary>
    Differs,

    /// <summary>The recording stopped at its size limit; everything up to there matched.</summary>
    MatchedUntilSizeLimit,

    /// <summary>The file broke off or is damaged (see <see cref="ReplayPlayer.Problem"/>); everything before matched.</summary>
    InputEnded,
}

/// <summary>
/// Plays a replay file into an instance: the host asks <see cref="TryBeginFrame"/> for each frame's time
/// step, installs the player as the input backend (it gives the recorded readings), and calls
/// <see cref="AfterFrame"/> after the frame's updates, which compares the state hash at every recorded
/// checkpoint. Playback stops at the first hash that differs, at the end record, or where the file breaks off.
/// </summary>
public sealed class ReplayPlayer : IInputBackend, IDisposable
{
    private readonly ReplayReader reader;
    private ReplayFrame pending;
    private bool havePending;
    private ReplayRecord lookahead;
    private bool haveLookahead;

    public ReplayPlayer(Stream input)
    {
        reader = new ReplayReader(input);
    }

    public ReplayHeader Header => reader.Header;

    public ReplayOutcome Outcome { get; private set; }

    /// <summary>The frame after which the state first differed from the recording; 0 while none did.</summary>
    public int MismatchFrame { get; private set; }

    /// <summary>The last checkpoint frame that matched (0 when none did).</summary>
    public int LastMatchedFrame { get; private set; }

    /// <summary>State hashes compared and equal, the final one included.</summary>
    public int HashesMatched { get; private set; }

    /// <summary>Frames the recording holds, known once its end record is read.</summary>
    public int RecordedFrames { get; private set; }

    public int FramesPlayed { get; private set; }

    /// <summary>What is wrong with a file that broke off; null otherwise.</summary>
    public string? Problem => reader.Problem;

    public bool IsOver => Outcome != ReplayOutcome.Playing;

    /// <summary>Puts the recorded readings from before the first frame into the instance's input.</summary>
    public void Prime(InputFrame frame) => Header.Initial.ApplyTo(frame);

    /// <summary>Reads the next frame's input; false when playback is over (see <see cref="Outcome"/>).</summary>
    public bool TryBeginFrame(out float delta)
    {
        delta = 0f;
        if (IsOver)
        {
            return false;
        }

        if (!Read(out var record))
        {
            Outcome = ReplayOutcome.InputEnded;
            return false;
        }

        if (record.Kind != ReplayRecordKind.Frame)
        {
            // A hash or end record where a frame was due: AfterFrame did not run for the frame before.
            throw new InvalidOperationException("AfterFrame must be called after every frame of a replay");
        }

        pending = record.Frame;
        havePending = true;
        delta = pending.Delta;
        return true;
    }

    public void Sample(InputFrame frame)
    {
        if (havePending)
        {
            pending.ApplyTo(frame);
            havePending = false;
            FramesPlayed++;
        }
    }

    /// <summary>Compares the state after the frame just run with the recording's hash, when it has one there.</summary>
    public void AfterFrame(GameInstance game)
    {
        ArgumentNullException.ThrowIfNull(game);
        while (!IsOver && Peek(out var next) && next.Kind != ReplayRecordKind.Frame)
        {
            haveLookahead = false;
            var hash = StateHash.Compute(game);
            if (hash != next.Hash)
            {
                MismatchFrame = game.Time.FrameCount;
                Outcome = ReplayOutcome.Differs;
                return;
            }

            HashesMatched++;
            if (next.Kind == ReplayRecordKind.End)
            {
                RecordedFrames = next.Frames;
                Outcome = next.Reason == ReplayEndReason.SizeLimit ? ReplayOutcome.MatchedUntilSizeLimit : ReplayOutcome.Matched;
                return;
            }

            LastMatchedFrame = game.Time.FrameCount;
        }
    }

    /// <summary>One line for the log and the terminal.</summary>
    public string Describe() => Outcome switch
    {
        ReplayOutcome.Matched => "replay: matched to the end (" + FramesPlayed + " frames, " + HashesMatched + " state hashes equal)",
        ReplayOutcome.MatchedUntilSizeLimit => "replay: matched up to frame " + FramesPlayed + ", where the recording reached its size limit and stopped",
        ReplayOutcome.Differs => "replay: the state differs from the recording at frame " + MismatchFrame
            + (LastMatchedFrame > 0 ? " (it matched at frame " + LastMatchedFrame + ")" : " (the first checkpoint)"),
        ReplayOutcome.InputEnded => "replay: the input ends at frame " + FramesPlayed + ": " + (Problem ?? "the file ends early")
            + (LastMatchedFrame > 0 ? "; it matched up to frame " + LastMatchedFrame : string.Empty),
        _ => "replay: playing, frame " + FramesPlayed,
    };

    public void Dispose() => reader.Dispose();

    private bool Peek(out ReplayRecord record)
    {
        if (!haveLookahead)
        {
            haveLookahead = reader.Next(out lookahead);
        }

        record = lookahead;
        return haveLookahead;
    }

    private bool Read(out ReplayRecord record)
    {
        if (Peek(out record))
        {
            haveLookahead = false;
            return true;
        }

        return false;
    }
}
