namespace Engine;

// Writing behind the frame: the text is made on the game thread, the disk work (create, write, flush to disk,
// rename, flush the folder: a few milliseconds, more on a slow disk) runs on a thread of the store's own.
public sealed partial class PreferenceStore
{
    private readonly SemaphoreSlim wake = new(0);
    private readonly ManualResetEventSlim idle = new(true);
    private Thread? writer;
    private byte[] behindText = new byte[16 * 1024];
    private int behindLength;
    private Exception? behindError;
    private int resultReady;

    /// <summary>
    /// When set (the window does), <see cref="FlushIfDirty"/> hands the file's text to a writer thread and
    /// returns at once; what the write came to (a failure is logged and retried as ever) is taken up at a
    /// later flush. <see cref="Save"/> still returns only once the file is written. One write is under way
    /// at a time; changes made meanwhile go with the next. Tests and headless runs write in the frame.
    /// </summary>
    public bool WritesBehind
    {
        get => writer is not null;
        set
        {
            if (!value || writer is not null || FilePath is null)
            {
                return;
            }

            writer = new Thread(WriterLoop) { IsBackground = true, Name = "preferences writer" };
            writer.Start();
        }
    }

    /// <summary>Waits for a write under way and takes up its result (a failed one is logged and the store marked dirty).</summary>
    private void WaitForWriter()
    {
        if (writer is null)
        {
            return;
        }

        idle.Wait();
        TakeWriterResult();
    }

    private void TakeWriterResult()
    {
        if (Interlocked.Exchange(ref resultReady, 0) == 0)
        {
            return;
        }

        if (behindError is { } e)
        {
            behindError = null;
            WriteFailed(e);
        }
        else
        {
            WriteSucceeded();
        }
    }

    private void StartWriteBehind()
    {
        if (!idle.IsSet)
        {
            // The last write is still under way; this frame's changes go with the next.
            return;
        }

        WriteAttempts++;
        try
        {
            Serialize();
        }
        catch (Exception e)
        {
            WriteFailed(e);
            return;
        }

        var length = (int)fileBytes.Length;
        if (behindText.Length < length)
        {
            behindText = new byte[System.Math.Max(length, behindText.Length * 2)];
        }

        Buffer.BlockCopy(fileBytes.GetBuffer(), 0, behindText, 0, length);
        behindLength = length;
        dirty = false;
        idle.Reset();
        wake.Release();
    }

    private void WriterLoop()
    {
        while (true)
        {
            wake.Wait();
            try
            {
                WriteFile(behindText, behindLength);
                behindError = null;
            }
            catch (Exception e)
            {
                behindError = e;
            }

            Volatile.Write(ref resultReady, 1);
            idle.Set();
        }
    }
}
