/*
 * A recording is made by letting the pilot play through a ReplayRecorder, and is kept as a byte
 * array that Play feeds to a new game through a ReplayPlayer. Both sides end in Finish, whose
 * EndState records are compared by value. The same bytes are then replayed with another seed, with
 * shifted input and cut in half, to show where a difference is noticed. Each game gets a new data
 * folder, so saved progress cannot pass from one run to the next.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Replay;

/// <summary>Records the pilot winning level 1 (tutorial included) headless, then plays the file back into a new game.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// Filled by NewFolder and emptied from disk by Dispose, which xUnit calls after each test,
    /// passed or failed.
    /// </summary>
    private readonly List<string> folders = [];

    public void Dispose()
    {
        foreach (var f in folders)
        {
            Directory.Delete(f, recursive: true);
        }
    }

    private sealed record EndState(int Frame, int Level, string Prefs, int Kills, int HeadshotKills, float DamageTaken);

    private string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "replay-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        folders.Add(dir);
        return dir;
    }

    /// <summary>
    /// The order matters: level and tally are read while the game is still running, and the prefs
    /// file only after Quit, so that whatever is written on the way out is included. MakeCurrent
    /// comes first because SaveData is static and another host may have been made since.
    /// </summary>
    private static EndState Finish(HeadlessHost host)
    {
        var game = host.Instance;
        game.MakeCurrent();
        var level = SaveData.CurrentLevel;
        var tally = PlayTally.Of(game);
        game.Quit();
        var prefs = File.Exists(game.Prefs.FilePath) ? File.ReadAllText(game.Prefs.FilePath) : string.Empty;
        return new EndState(game.Time.FrameCount, level, prefs, tally.Kills, tally.HeadshotKills, tally.DamageTaken);
    }

    private static HeadlessHost NewGame(string dataDir, int seed)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, DataDir = dataDir, ScreenWidth = 540, ScreenHeight = 960 });
        GameBootstrap.Start(host.Instance, new GameOptions { Seed = seed });
        return host;
    }

    private (byte[] File, EndState End) Record()
    {
        var host = NewGame(NewFolder(), 4);
        var pilot = new AutoplayPilot(host.Instance, new AutoplayOptions { Seed = 9, LevelsToPlay = 1 }, host.InputScript);
        var stream = new MemoryStream();
        var recorder = new ReplayRecorder(host.Instance, stream, new ReplayHeader { GameVersion = "test", Seed = 4 }, pilot);
        // The recorder takes the pilot's place as backend and gets its input from the pilot, so
        // the game plays what is being written.
        host.Instance.Input.Backend = recorder;
        host.AfterFrame = _ => recorder.AfterFrame();
        Assert.True(host.RunUntil(() => pilot.IsDone, 60 * 60 * 8), "the pilot did not finish level 1");
        // Must come before the stream is copied, so that the bytes hold the completed recording.
        recorder.Finish();
        return (stream.ToArray(), Finish(host));
    }

    private (ReplayPlayer Player, EndState End) Play(byte[] file, int seed = 4)
    {
        var host = NewGame(NewFolder(), seed);
        var player = new ReplayPlayer(new MemoryStream(file));
        // Primes the player with the host's present input frame before it becomes the backend.
        player.Prime(host.Instance.Input.Frame);
        host.Instance.Input.Backend = player;
        host.AfterFrame = player.AfterFrame;
        var frames = 0;
        while (player.TryBeginFrame(out var delta))
        {
            // Steps by the recorded delta rather than a fixed one, since frame times are part of
            // what has to be repeated.
            host.Step(delta);
            Assert.True(++frames < 100_000, "the replay never ended");
        }

        return (player, Finish(host));
    }

    /// <summary>Rewrites a recording with its frames changed from one frame on (the hashes stay those of the original run).</summary>
    private static byte[] Tamper(byte[] file, Func<int, ReplayFrame, ReplayFrame> change)
    {
        using var reader = new ReplayReader(new MemoryStream(file));
        var output = new MemoryStream();
        // The writer is disposed at the end of this block, before the output is copied.
        using (var writer = new ReplayWriter(output, reader.Header))
        {
            while (reader.Next(out var r))
            {
                writer.Write(r.Kind == ReplayRecordKind.Frame ? r with { Frame = change(r.Frames, r.Frame) } : r);
            }
        }

        return output.ToArray();
    }

    [Fact]
    public void A_recorded_level_plays_back_to_the_same_end_with_every_state_hash_equal()
    {
        var (file, recorded) = Record();
        var (player, replayed) = Play(file);

        Assert.Equal(ReplayOutcome.Matched, player.Outcome);
        Assert.Equal(recorded.Frame, player.RecordedFrames);
        // Integer division counts the whole checkpoint intervals, and one more hash is expected on
        // top: with an interval of 300, a run of 1000 frames would give 4.
        Assert.Equal((recorded.Frame / ReplayFormat.CheckpointFrames) + 1, player.HashesMatched);
        Assert.Equal(recorded, replayed);
        Assert.Equal(1, replayed.Level);
        Assert.True(replayed.Kills > 5, "the pilot killed " + replayed.Kills);

        // A changed seed shows at the first checkpoint.
        var (reseeded, _) = Play(file, seed: 5);
        Assert.Equal(ReplayOutcome.Differs, reseeded.Outcome);
        Assert.Equal(ReplayFormat.CheckpointFrames, reseeded.MismatchFrame);

        // The finger moved a little further from a frame in play on: the first checkpoint at or after it differs.
        var changedAt = FirstFrameHeldAfter(file, 2000);
        // The same offset is added to all later frames, so the finger jumps 30 further once, at
        // changedAt, and its later movements keep their size.
        var moved = Tamper(file, (frame, f) => frame >= changedAt ? f with { Pointer = f.Pointer + new Vector2(30f, 0f) } : f);
        var (tampered, _) = Play(moved);
        Assert.Equal(ReplayOutcome.Differs, tampered.Outcome);
        // Rounds changedAt up to a multiple of the interval. With an interval of 300, frame 2050
        // would give 2349 / 300 = 7, so 2100, and the last match would be at 1800.
        var expected = (changedAt + ReplayFormat.CheckpointFrames - 1) / ReplayFormat.CheckpointFrames * ReplayFormat.CheckpointFrames;
        Assert.Equal(expected, tampered.MismatchFrame);
        Assert.Equal(expected - ReplayFormat.CheckpointFrames, tampered.LastMatchedFrame);

        // Cut off mid-run: played up to the cut, reported, no hang.
        var (cut, _) = Play(file[..(file.Length / 2)]);
        Assert.Equal(ReplayOutcome.InputEnded, cut.Outcome);
        Assert.InRange(cut.FramesPlayed, 1, recorded.Frame - 1);
        Assert.Contains("the input ends at frame " + cut.FramesPlayed, cut.Describe(), StringComparison.Ordinal);
    }

    private static int FirstFrameHeldAfter(byte[] file, int from)
    {
        // A frame of a drag (held on the frame before too, and moving), so the extra move turns the view at once.
        using var reader = new ReplayReader(new MemoryStream(file));
        var before = default(ReplayFrame);
        while (reader.Next(out var r))
        {
            if (r.Kind != ReplayRecordKind.Frame)
            {
                continue;
            }

            // The first frame of a press is excluded: with no earlier held position, its offset
            // would move the starting point and not lengthen a drag.
            var held = (r.Frame.Buttons & ReplayFrame.PointerButton) != 0 && (before.Buttons & ReplayFrame.PointerButton) != 0;
            if (r.Frames >= from && held && r.Frame.Pointer != before.Pointer)
            {
                return r.Frames;
            }

            before = r.Frame;
        }

        throw new InvalidOperationException("the pilot never held the finger down after frame " + from);
    }
}
