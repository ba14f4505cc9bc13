namespace Engine;

/// <summary>
/// Records a run: installed as the instance's input backend over the real one (the mouse, or the pilot),
/// it writes every frame's readings as that backend gave them, with the frame's time step, and after every
/// checkpoint frame (<see cref="AfterFrame"/>) the state hash. Past <see cref="MaxBytes"/> it stops
/// recording (logged once) and closes the file, so a long session never fills the disk.
/// </summary>
public sealed class ReplayRecorder : IInputBackend, IDisposable
{
    private readonly GameInstance game;
    private readonly Stream output;
    private readonly ReplayWriter writer;
    private bool closed;

    /// <param name="game">The recorded instance.</param>
    /// <param name="output">Where the file goes (owned by the recorder from now on).</param>
    /// <param name="header">The run's description; its initial readings are taken from the instance's input now.</param>
    /// <param name="inner">The backend whose readings are recorded.</param>
    public ReplayRecorder(GameInstance game, Stream output, ReplayHeader header, IInputBackend? inner)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(header);
        this.game = game;
        this.output = output;
        Inner = inner;
        header.Initial = ReplayFrame.From(game.Input.Frame, 0f);
        writer = new ReplayWriter(output, header);
    }

    public IInputBackend? Inner { get; set; }

    /// <summary>The file stops growing here (compressed bytes); 8 MB is about an hour and a half of play.</summary>
    public long MaxBytes { get; init; } = 8L * 1024 * 1024;

    public int Frames => writer.FramesWritten;

    public bool IsClosed => closed;

    public void Sample(InputFrame frame)
    {
        Inner?.Sample(frame);
        if (!closed)
        {
            writer.WriteFrame(ReplayFrame.From(frame, game.Time.UnscaledDeltaTime));
        }
    }

    /// <summary>Call after each frame's updates (before drawing): writes the state hash on checkpoint frames.</summary>
    public void AfterFrame()
    {
        if (closed || !ReplayFormat.IsCheckpoint(game.Time.FrameCount))
        {
            return;
        }

        writer.WriteHash(StateHash.Compute(game));
        if (writer.BytesWritten > MaxBytes)
        {
            game.Log.Warning("replay: the recording reached its size limit at frame " + game.Time.FrameCount + " and stops there");
            Close(ReplayEndReason.SizeLimit);
        }
    }

    /// <summary>Ends the file with the state after the last frame.</summary>
    public void Finish() => Close(ReplayEndReason.Finished);

    public void Dispose() => Finish();

    private void Close(ReplayEndReason reason)
    {
        if (closed)
        {
            return;
        }

        closed = true;
        try
        {
            writer.WriteEnd(StateHash.Compute(game), reason);
            writer.Dispose();
        }
        finally
        {
            output.Dispose();
        }
    }
}
