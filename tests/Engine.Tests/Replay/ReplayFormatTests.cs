/*
 * Checks the replay file format by writing runs to memory and reading them back. A ReplayWriter
 * takes a header and then frame, hash and end records, and has to be disposed before its bytes are
 * complete. A ReplayReader reads the header in its constructor, throwing ReplayFormatException if
 * it cannot, and then gives records through Next until it returns false, with Problem telling a
 * clean end from a broken one. One sample run feeds both the round trip and the test of cut files.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Replay;

public sealed class ReplayFormatTests
{
    private static readonly ReplayFrame Start = new(0f, new Vector2(270f, 480f), 0, 0f, 0UL, 540, 960, 96f);

    /// <summary>A small run: still frames, a drag, a press, the wheel, keys, a resize, hashes at two checkpoints.</summary>
    private static (byte[] File, List<ReplayRecord> Written) SampleFile()
    {
        var records = new List<ReplayRecord>();
        // The frame is carried from one turn of the loop to the next, so values such as the
        // pointer and the screen size keep their last state until something changes them.
        var f = Start with { Delta = 1f / 60f };
        for (var i = 1; i <= 130; i++)
        {
            f.Scroll = 0f;
            if (i is > 10 and < 40)
            {
                // Quarter and half steps are exact in binary floating point. After the 29 moves of
                // frames 11 to 39 the pointer rests at (306.25, 465.5).
                f.Pointer += new Vector2(1.25f, -0.5f);
                f.Buttons = ReplayFrame.PointerButton;
            }
            else
            {
                f.Buttons = 0;
            }

            f.Scroll = i == 50 ? -1f : 0f;
            // Held keys are a bit mask with the key's enum value as the bit position, here set for
            // the five frames 70 to 74.
            f.Keys = i is >= 70 and < 75 ? 1UL << (int)Key.R : 0UL;
            if (i == 90)
            {
                (f.ScreenWidth, f.ScreenHeight, f.Delta) = (720, 1280, 0.021f);
            }

            // A locked pointer's motion, then a controller plugged in with a stick and a button held.
            f.Extra = i switch
            {
                >= 95 and < 100 => new ReplayExtra(new Vector2(3f, -2f), 0, Vector2.Zero, Vector2.Zero, 0f, 0),
                >= 100 => new ReplayExtra(Vector2.Zero, ReplayExtra.GamepadConnectedFlag, new Vector2(0.5f, 0f), Vector2.Zero, 0.25f, 5),
                _ => default,
            };

            records.Add(new ReplayRecord(ReplayRecordKind.Frame, f, 0, i, ReplayEndReason.Finished));
            // The hash follows the frame it belongs to and has the same frame number. The format
            // decides which frames are checkpoints, and the reader must return this same order.
            if (ReplayFormat.IsCheckpoint(i))
            {
                records.Add(new ReplayRecord(ReplayRecordKind.Hash, default, 0xABCD0000UL + (ulong)i, i, ReplayEndReason.Finished));
            }
        }

        records.Add(new ReplayRecord(ReplayRecordKind.End, default, 42UL, 130, ReplayEndReason.Finished));
        var header = new ReplayHeader { GameVersion = "wave-shooter 9.9", ContentId = "abc", Seed = -3, Arguments = ["--level", "2"], Preferences = "{\"a\":1}", Initial = Start };
        var stream = new MemoryStream();
        // Disposing the writer finishes the compressed data, so the bytes are taken after this
        // block. ToArray still works on a MemoryStream that has been closed.
        using (var w = new ReplayWriter(stream, header))
        {
            foreach (var r in records)
            {
                w.Write(r);
            }
        }

        return (stream.ToArray(), records);
    }

    [Fact]
    public void Every_record_and_the_header_read_back_as_written()
    {
        var (file, written) = SampleFile();
        using var reader = new ReplayReader(new MemoryStream(file));
        Assert.Equal(("wave-shooter 9.9", "abc", -3, "{\"a\":1}"), (reader.Header.GameVersion, reader.Header.ContentId, reader.Header.Seed, reader.Header.Preferences));
        Assert.Equal(["--level", "2"], reader.Header.Arguments);
        Assert.Equal(Start, reader.Header.Initial);
        var read = new List<ReplayRecord>();
        // Next returns false both at the end and on damage; Problem being null afterwards is what
        // proves a clean end.
        while (reader.Next(out var r))
        {
            read.Add(r);
        }

        Assert.Null(reader.Problem);
        Assert.Equal(written, read);
    }

    [Fact]
    public void A_file_cut_anywhere_either_is_refused_or_reads_whole_records_up_to_the_cut()
    {
        var (file, written) = SampleFile();
        var frames = written.Count(r => r.Kind == ReplayRecordKind.Frame);
        // Tries each proper prefix of the file, from no bytes at all up to one byte short.
        for (var length = 0; length < file.Length; length++)
        {
            ReplayReader reader;
            try
            {
                // A cut within the header shows up here, in the constructor. Another exception
                // type would escape the catch and fail the test.
                reader = new ReplayReader(new MemoryStream(file, 0, length));
            }
            catch (ReplayFormatException e)
            {
                Assert.False(string.IsNullOrEmpty(e.Message));
                continue;
            }

            using (reader)
            {
                // Whole records only, as written; unless the cut fell after the end record (in the compressor's
                // closing bytes), the reader says why it stopped.
                var n = 0;
                // Starts as something other than End, so a file cut before its first record must
                // also give a reason.
                var last = ReplayRecordKind.Frame;
                while (reader.Next(out var r))
                {
                    // Compared by position with what was written, so a half-read record, a skipped
                    // one or an invented one fails at once.
                    Assert.Equal(written[n], r);
                    last = r.Kind;
                    n++;
                }

                Assert.True(last == ReplayRecordKind.End || reader.Problem is not null, "no reason given at length " + length);
                Assert.InRange(reader.FramesRead, 0, frames);
            }
        }
    }

    /// <summary>
    /// The last two rows share their first eight bytes and part at the ninth: 7 is reported as an
    /// unknown format, while 2 gets past that check and fails on the bytes behind it as damaged.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "not a replay")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1 }, "not a replay")]
    [InlineData(new byte[] { 0x57, 0x53, 0x52, 0x45, 0x50, 0x4C, 0x41, 0x59, 7 }, "format 7")]
    [InlineData(new byte[] { 0x57, 0x53, 0x52, 0x45, 0x50, 0x4C, 0x41, 0x59, 2, 0xFF, 0xFF, 0xFF, 0x00 }, "damaged")]
    public void A_file_that_is_not_a_replay_is_refused_with_a_reason(byte[] bytes, string reason)
    {
        var e = Assert.Throws<ReplayFormatException>(() => new ReplayReader(new MemoryStream(bytes)));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_minute_of_dragging_stays_small()
    {
        var stream = new MemoryStream();
        // A fixed seed makes the moves the same on each run, so the size cannot drift around the
        // limit.
        var random = new GameRandom(5);
        using (var w = new ReplayWriter(stream, new ReplayHeader { Initial = Start }))
        {
            var f = Start with { Delta = 1f / 60f, Buttons = ReplayFrame.PointerButton };
            // 3600 frames of 1/60 second are one minute.
            for (var i = 1; i <= 3600; i++)
            {
                // The pilot's finger: fractional moves every frame.
                f.Pointer += new Vector2(random.Range(-3f, 3f), random.Range(-2f, 2f));
                w.WriteFrame(f);
                if (ReplayFormat.IsCheckpoint(i))
                {
                    // Varied hash values compress badly, so the checkpoints add realistic weight
                    // to the size.
                    w.WriteHash(random.NextUInt() * 77UL);
                }
            }

            w.WriteEnd(0, ReplayEndReason.Finished);
        }

        // 100 KiB over 3600 frames allows about 28 bytes a frame, header and hashes included. It
        // is measured after the writer is disposed, so the closing bytes count.
        Assert.InRange(stream.ToArray().Length, 1, 100 * 1024);
    }
}
