using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>What a replay file says about the run before its first frame.</summary>
public sealed class ReplayHeader
{
    /// <summary>The version text of the program that recorded it; another version refuses to play it.</summary>
    public string GameVersion { get; set; } = string.Empty;

    /// <summary>A fingerprint of the level set (the data files) it was recorded with.</summary>
    public string ContentId { get; set; } = string.Empty;

    public int Seed { get; set; }

    /// <summary>The command line options of the run (without the recording switches).</summary>
    public IReadOnlyList<string> Arguments { get; set; } = [];

    /// <summary>The preference file as it was when the run started; empty when there was none.</summary>
    public string Preferences { get; set; } = string.Empty;

    /// <summary>The readings before the first frame (what the first frame's movement is measured from).</summary>
    public ReplayFrame Initial { get; set; }
}

/// <summary>
/// One frame's input: the frame's time step, the pointer, buttons, wheel, keys and screen, and the rarer
/// readings (locked-pointer motion, the game controller, touch support) in <see cref="Extra"/>.
/// </summary>
public record struct ReplayFrame(float Delta, Vector2 Pointer, byte Buttons, float Scroll, ulong Keys, int ScreenWidth, int ScreenHeight, float ScreenDpi)
{
    public const byte PointerButton = 1;
    public const byte RightButton = 2;
    public const byte MiddleButton = 4;

    /// <summary>The readings most runs never change.</summary>
    public ReplayExtra Extra { get; set; }

    /// <summary>The readings of an input frame (the time step is given).</summary>
    public static ReplayFrame From(InputFrame frame, float delta)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ulong keys = 0;
        var k = frame.Keys;
        for (var i = 0; i < k.Length; i++)
        {
            if (k[i])
            {
                keys |= 1UL << i;
            }
        }

        uint pad = 0;
        var p = frame.PadButtons;
        for (var i = 0; i < p.Length; i++)
        {
            if (p[i])
            {
                pad |= 1U << i;
            }
        }

        var buttons = (byte)((frame.PointerDown ? PointerButton : 0) | (frame.RightButtonDown ? RightButton : 0) | (frame.MiddleButtonDown ? MiddleButton : 0));
        var flags = (byte)((frame.GamepadConnected ? ReplayExtra.GamepadConnectedFlag : 0) | (frame.GamepadHasRumble ? ReplayExtra.GamepadRumbleFlag : 0) | (frame.TouchSupported ? ReplayExtra.TouchFlag : 0));
        return new ReplayFrame(delta, frame.PointerPosition, buttons, frame.Scroll, keys, frame.ScreenWidth, frame.ScreenHeight, frame.ScreenDpi)
        {
            Extra = new ReplayExtra(frame.PointerMotion, flags, frame.LeftStick, frame.RightStick, frame.RightTrigger, pad),
        };
    }

    /// <summary>Writes these readings into an input frame.</summary>
    public readonly void ApplyTo(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.PointerPosition = Pointer;
        frame.PointerDown = (Buttons & PointerButton) != 0;
        frame.RightButtonDown = (Buttons & RightButton) != 0;
        frame.MiddleButtonDown = (Buttons & MiddleButton) != 0;
        frame.Scroll = Scroll;
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
        frame.ScreenDpi = ScreenDpi;
        var k = frame.Keys;
        for (var i = 0; i < k.Length; i++)
        {
            k[i] = (Keys & (1UL << i)) != 0;
        }

        var x = Extra;
        frame.PointerMotion = x.PointerMotion;
        frame.GamepadConnected = (x.Flags & ReplayExtra.GamepadConnectedFlag) != 0;
        frame.GamepadHasRumble = (x.Flags & ReplayExtra.GamepadRumbleFlag) != 0;
        frame.TouchSupported = (x.Flags & ReplayExtra.TouchFlag) != 0;
        frame.LeftStick = x.LeftStick;
        frame.RightStick = x.RightStick;
        frame.RightTrigger = x.RightTrigger;
        var p = frame.PadButtons;
        for (var i = 0; i < p.Length; i++)
        {
            p[i] = (x.PadButtons & (1U << i)) != 0;
        }
    }
}

/// <summary>The readings of a frame that most runs never change: locked-pointer motion, the controller, touch support.</summary>
public readonly record struct ReplayExtra(Vector2 PointerMotion, byte Flags, Vector2 LeftStick, Vector2 RightStick, float RightTrigger, uint PadButtons)
{
    public const byte GamepadConnectedFlag = 1;
    public const byte GamepadRumbleFlag = 2;
    public const byte TouchFlag = 4;
}

/// <summary>Why a recording stopped.</summary>
public enum ReplayEndReason : byte
{
    /// <summary>The run ended.</summary>
    Finished = 0,

    /// <summary>The file reached its size limit; the run went on unrecorded.</summary>
    SizeLimit = 1,
}

/// <summary>What a record of a replay file is.</summary>
public enum ReplayRecordKind
{
    Frame,
    Hash,
    End,
}

/// <summary>One record read from a replay: a frame's input, the state hash after a frame, or the end.</summary>
public readonly record struct ReplayRecord(ReplayRecordKind Kind, ReplayFrame Frame, ulong Hash, int Frames, ReplayEndReason Reason);

/// <summary>A replay file is not one, or cannot be played here.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message)
        : base(message)
    {
    }

    public ReplayFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ReplayFormatException()
    {
    }
}

/// <summary>
/// The replay file: the magic "WSREPLAY", a format byte, then one deflate stream holding the header and
/// the records. A frame record is one byte saying which readings changed since the frame before (time
/// step, pointer, buttons, wheel, keys, screen, the rarer readings) followed by only those, so a still frame costs one byte
/// before compression. A hash record follows the frames at every checkpoint; an end record closes the file.
/// The stream is flushed at each checkpoint, so a run that crashes leaves a file readable up to there.
/// </summary>
public static class ReplayFormat
{
    /// <summary>The state hash is taken after every frame whose number is a multiple of this (a second at 60 frames a second).</summary>
    public const int CheckpointFrames = 60;

    internal const byte HashTag = 0x80;
    internal const byte EndTag = 0x81;
    internal const byte DeltaBit = 1;
    internal const byte PointerBit = 2;
    internal const byte ButtonsBit = 4;
    internal const byte ScrollBit = 8;
    internal const byte KeysBit = 16;
    internal const byte ScreenBit = 32;
    internal const byte ExtraBit = 64;
    internal const byte FormatVersion = 2;
    internal static readonly byte[] Magic = "WSREPLAY"u8.ToArray();

    public static bool IsCheckpoint(int frame) => frame > 0 && frame % CheckpointFrames == 0;
}

/// <summary>Writes a replay file record by record (see <see cref="ReplayFormat"/>). Writing a frame allocates nothing.</summary>
public sealed class ReplayWriter : IDisposable
{
    private readonly Stream file;
    private readonly DeflateStream deflate;
    private readonly BinaryWriter writer;
    private ReplayFrame previous;
    private bool disposed;

    public ReplayWriter(Stream output, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(header);
        file = output;
        file.Write(ReplayFormat.Magic);
        file.WriteByte(ReplayFormat.FormatVersion);
        deflate = new DeflateStream(file, CompressionLevel.Optimal, leaveOpen: true);
        writer = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true);
        writer.Write(header.GameVersion);
        writer.Write(header.ContentId);
        writer.Write(header.Seed);
        writer.Write(header.Arguments.Count);
        for (var i = 0; i < header.Arguments.Count; i++)
        {
            writer.Write(header.Arguments[i]);
        }

        writer.Write(header.Preferences);
        WriteFull(header.Initial);
        previous = header.Initial;
        Flush();
    }

    /// <summary>Compressed bytes that reached the file so far.</summary>
    public long BytesWritten => file.CanSeek ? file.Position : 0;

    public int FramesWritten { get; private set; }

    public void WriteFrame(in ReplayFrame f)
    {
        var p = previous;
        var flags = (byte)0;
        flags |= Same(f.Delta, p.Delta) ? (byte)0 : ReplayFormat.DeltaBit;
        flags |= Same(f.Pointer.X, p.Pointer.X) && Same(f.Pointer.Y, p.Pointer.Y) ? (byte)0 : ReplayFormat.PointerBit;
        flags |= f.Buttons == p.Buttons ? (byte)0 : ReplayFormat.ButtonsBit;
        flags |= Same(f.Scroll, 0f) ? (byte)0 : ReplayFormat.ScrollBit;
        flags |= f.Keys == p.Keys ? (byte)0 : ReplayFormat.KeysBit;
        flags |= f.ScreenWidth == p.ScreenWidth && f.ScreenHeight == p.ScreenHeight && Same(f.ScreenDpi, p.ScreenDpi) ? (byte)0 : ReplayFormat.ScreenBit;
        flags |= f.Extra == p.Extra ? (byte)0 : ReplayFormat.ExtraBit;
        writer.Write(flags);
        if ((flags & ReplayFormat.DeltaBit) != 0)
        {
            writer.Write(f.Delta);
        }

        if ((flags & ReplayFormat.PointerBit) != 0)
        {
            writer.Write(f.Pointer.X);
            writer.Write(f.Pointer.Y);
        }

        if ((flags & ReplayFormat.ButtonsBit) != 0)
        {
            writer.Write(f.Buttons);
        }

        if ((flags & ReplayFormat.ScrollBit) != 0)
        {
            writer.Write(f.Scroll);
        }

        if ((flags & ReplayFormat.KeysBit) != 0)
        {
            writer.Write(f.Keys);
        }

        if ((flags & ReplayFormat.ScreenBit) != 0)
        {
            WriteScreen(f);
        }

        if ((flags & ReplayFormat.ExtraBit) != 0)
        {
            WriteExtra(f.Extra);
        }

        previous = f;
        FramesWritten++;
    }

    /// <summary>The state hash after the last frame written; the file is flushed so a crash keeps it.</summary>
    public void WriteHash(ulong hash)
    {
        writer.Write(ReplayFormat.HashTag);
        writer.Write(hash);
        Flush();
    }

    /// <summary>Closes the records: how many frames there were, the state hash after the last one and why it ended.</summary>
    public void WriteEnd(ulong finalHash, ReplayEndReason reason)
    {
        writer.Write(ReplayFormat.EndTag);
        writer.Write(FramesWritten);
        writer.Write(finalHash);
        writer.Write((byte)reason);
    }

    /// <summary>Writes a record as <see cref="ReplayReader"/> returned it (tools that rewrite a replay).</summary>
    public void Write(in ReplayRecord record)
    {
        switch (record.Kind)
        {
            case ReplayRecordKind.Frame:
                WriteFrame(record.Frame);
                break;
            case ReplayRecordKind.Hash:
                WriteHash(record.Hash);
                break;
            default:
                WriteEnd(record.Hash, record.Reason);
                break;
        }
    }

    /// <summary>Closes the compressed stream (the output stream is left open); a second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        writer.Dispose();
        deflate.Dispose();
        file.Flush();
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private void Flush()
    {
        writer.Flush();
        deflate.Flush();
        file.Flush();
    }

    private void WriteFull(in ReplayFrame f)
    {
        writer.Write(f.Delta);
        writer.Write(f.Pointer.X);
        writer.Write(f.Pointer.Y);
        writer.Write(f.Buttons);
        writer.Write(f.Scroll);
        writer.Write(f.Keys);
        WriteScreen(f);
        WriteExtra(f.Extra);
    }

    private void WriteExtra(in ReplayExtra x)
    {
        writer.Write(x.PointerMotion.X);
        writer.Write(x.PointerMotion.Y);
        writer.Write(x.Flags);
        writer.Write(x.LeftStick.X);
        writer.Write(x.LeftStick.Y);
        writer.Write(x.RightStick.X);
        writer.Write(x.RightStick.Y);
        writer.Write(x.RightTrigger);
        writer.Write(x.PadButtons);
    }

    private void WriteScreen(in ReplayFrame f)
    {
        writer.Write(f.ScreenWidth);
        writer.Write(f.ScreenHeight);
        writer.Write(f.ScreenDpi);
    }
}

/// <summary>
/// Reads a replay file record by record. A file that is not a replay throws <see cref="ReplayFormatException"/>
/// from the constructor; a file that stops early (cut off, or damaged inside) makes <see cref="Next"/> return
/// false with <see cref="Problem"/> saying so, after the last whole record.
/// </summary>
public sealed class ReplayReader : IDisposable
{
    private readonly DeflateStream deflate;
    private readonly BinaryReader reader;
    private ReplayFrame previous;
    private bool ended;

    public ReplayReader(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        Span<byte> magic = stackalloc byte[ReplayFormat.Magic.Length + 1];
        if (input.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false) < magic.Length || !magic[..^1].SequenceEqual(ReplayFormat.Magic))
        {
            throw new ReplayFormatException("not a replay file (it does not start with the replay mark)");
        }

        if (magic[^1] != ReplayFormat.FormatVersion)
        {
            throw new ReplayFormatException("replay file format " + magic[^1] + " is not known to this version (it reads format " + ReplayFormat.FormatVersion + ")");
        }

        deflate = new DeflateStream(input, CompressionMode.Decompress, leaveOpen: false);
        reader = new BinaryReader(deflate, Encoding.UTF8, leaveOpen: true);
        try
        {
            var header = new ReplayHeader
            {
                GameVersion = reader.ReadString(),
                ContentId = reader.ReadString(),
                Seed = reader.ReadInt32(),
            };
            var count = reader.ReadInt32();
            if (count is < 0 or > 10_000)
            {
                throw new InvalidDataException("bad option count " + count);
            }

            var args = new string[count];
            for (var i = 0; i < count; i++)
            {
                args[i] = reader.ReadString();
            }

            header.Arguments = args;
            header.Preferences = reader.ReadString();
            header.Initial = ReadFull();
            Header = header;
            previous = header.Initial;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException)
        {
            Dispose();
            throw new ReplayFormatException("the replay file is damaged or cut off before its first frame (" + e.Message + ")", e);
        }
    }

    public ReplayHeader Header { get; } = new();

    /// <summary>Frame records read so far.</summary>
    public int FramesRead { get; private set; }

    /// <summary>Why reading stopped before an end record (a cut-off or damaged file); null otherwise.</summary>
    public string? Problem { get; private set; }

    /// <summary>Reads the next record; false at the end of the file (after the end record, or where it breaks off).</summary>
    public bool Next(out ReplayRecord record)
    {
        record = default;
        if (ended)
        {
            return false;
        }

        try
        {
            var b = deflate.ReadByte();
            if (b < 0)
            {
                return Stop("the file ends after frame " + FramesRead + " without its end record (cut off?)");
            }

            var tag = (byte)b;
            if (tag == ReplayFormat.HashTag)
            {
                record = new ReplayRecord(ReplayRecordKind.Hash, default, reader.ReadUInt64(), FramesRead, ReplayEndReason.Finished);
                return true;
            }

            if (tag == ReplayFormat.EndTag)
            {
                var frames = reader.ReadInt32();
                var hash = reader.ReadUInt64();
                var reason = reader.ReadByte();
                ended = true;
                if (frames != FramesRead || reason > (byte)ReplayEndReason.SizeLimit)
                {
                    Problem = "the end record does not match the frames read (" + frames + " against " + FramesRead + ")";
                    return false;
                }

                record = new ReplayRecord(ReplayRecordKind.End, default, hash, frames, (ReplayEndReason)reason);
                return true;
            }

            if ((tag & 0x80) != 0)
            {
                return Stop("the file is damaged after frame " + FramesRead + " (unknown record " + tag + ")");
            }

            var f = previous;
            f.Scroll = 0f;
            if ((tag & ReplayFormat.DeltaBit) != 0)
            {
                f.Delta = reader.ReadSingle();
            }

            if ((tag & ReplayFormat.PointerBit) != 0)
            {
                f.Pointer = new Vector2(reader.ReadSingle(), reader.ReadSingle());
            }

            if ((tag & ReplayFormat.ButtonsBit) != 0)
            {
                f.Buttons = reader.ReadByte();
            }

            if ((tag & ReplayFormat.ScrollBit) != 0)
            {
                f.Scroll = reader.ReadSingle();
            }

            if ((tag & ReplayFormat.KeysBit) != 0)
            {
                f.Keys = reader.ReadUInt64();
            }

            if ((tag & ReplayFormat.ScreenBit) != 0)
            {
                (f.ScreenWidth, f.ScreenHeight, f.ScreenDpi) = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadSingle());
            }

            if ((tag & ReplayFormat.ExtraBit) != 0)
            {
                f.Extra = ReadExtra();
            }

            if (!float.IsFinite(f.Delta) || f.Delta < 0f || f.ScreenWidth <= 0 || f.ScreenHeight <= 0)
            {
                return Stop("the file is damaged at frame " + (FramesRead + 1) + " (impossible readings)");
            }

            previous = f;
            FramesRead++;
            record = new ReplayRecord(ReplayRecordKind.Frame, f, 0, FramesRead, ReplayEndReason.Finished);
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            return Stop("the file breaks off or is damaged after frame " + FramesRead + " (" + e.Message + ")");
        }
    }

    public void Dispose()
    {
        reader.Dispose();
        deflate.Dispose();
    }

    private bool Stop(string problem)
    {
        ended = true;
        Problem = problem;
        return false;
    }

    private ReplayFrame ReadFull()
    {
        var f = new ReplayFrame
        {
            Delta = reader.ReadSingle(),
            Pointer = new Vector2(reader.ReadSingle(), reader.ReadSingle()),
            Buttons = reader.ReadByte(),
            Scroll = reader.ReadSingle(),
            Keys = reader.ReadUInt64(),
        };
        (f.ScreenWidth, f.ScreenHeight, f.ScreenDpi) = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadSingle());
        f.Extra = ReadExtra();
        return f;
    }

    private ReplayExtra ReadExtra() => new(
        new Vector2(reader.ReadSingle(), reader.ReadSingle()),
        reader.ReadByte(),
        new Vector2(reader.ReadSingle(), reader.ReadSingle()),
        new Vector2(reader.ReadSingle(), reader.ReadSingle()),
        reader.ReadSingle(),
        reader.ReadUInt32());
}
