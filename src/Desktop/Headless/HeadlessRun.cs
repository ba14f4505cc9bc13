/*
 * Run does the whole job in one call: it takes the data folder's lock, builds a headless host,
 * attaches logging, audio capture, pilot and canvas fit to the game, then steps the host in a
 * loop. RunSession follows the run through Start, the AfterFrame hook, Finish and Close; with a
 * replay it also supplies each frame's time step. Status 2 means the game could not start, and 1
 * an exception that ended the run. Otherwise the session settles the status from 0, or from 1 if
 * the audio capture was not written.
 */
using System.Diagnostics;
using System.Globalization;
using Desktop.Replays;
using Desktop.Ui;
using Engine;
using Engine.UI;

namespace Desktop.Headless;

/// <summary>
/// <c>--headless</c>: the whole game (every scene, the pilot, the game clock) without a window, frames run
/// back to back as fast as the machine allows. The game sees the window size of the command line and the
/// same canvas fit as the window, so a replay recorded in the window plays here to the same end. It ends
/// at its frame count, when the pilot has played its levels, or when the replay is over.
/// </summary>
internal static class HeadlessRun
{
    /// <summary>
    /// Time step of runs without a replay: 600 frames advance the clock by 10 seconds, however long
    /// they take to compute.
    /// </summary>
    private const float FixedDelta = 1f / 60f;

    public static int Run(DesktopOptions o, ReplayPlayer? replay)
    {
        var logDir = DataPaths.ResolveLogDir(DesktopApp.GameFolderName, o.DataDir);
        var dataDir = DataPaths.ResolveDataDir(DesktopApp.GameFolderName, o.DataDir);
        // Declared outside the try, so the folder stays locked until the finally block has quit
        // the game and closed the log.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, CommandLine.VersionText + " (headless)", out var holder, out var lockProblem);
        if (folderLock is null)
        {
            System.Console.Error.WriteLine("wave-shooter: the data folder '" + dataDir + "' " + (lockProblem ?? "is in use by another running game (" + holder + ")") + ". Give this run another folder with --data-dir.");
            return 2;
        }

        var session = new RunSession(o, replay);
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            Seed = o.Seed,
            DataDir = dataDir,
            ScreenWidth = o.WindowWidth,
            ScreenHeight = o.WindowHeight,
            EchoLog = true,
        });
        var game = host.Instance;
        FileLogSink? fileLog = null;
        try
        {
            fileLog = new FileLogSink(Path.Combine(logDir, DesktopApp.LogFileName));
            game.Log.AddSink(fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log file that cannot be opened costs only the file: fileLog stays null and the run
            // goes on.
            game.Log.Warning("log: cannot write to " + logDir + ": " + e.Message);
        }

        try
        {
            game.Log.Info(CommandLine.VersionText + " starting headless; seed " + o.Seed + ", screen " + o.WindowWidth + "x" + o.WindowHeight);
            game.Log.Info("command line: " + string.Join(' ', Environment.GetCommandLineArgs().Skip(1)));
            if (session.Note is not null)
            {
                game.Log.Info(session.Note);
            }

            // No sound device here: the capture alone hears the run.
            var capture = o.AudioCapturePath is null ? null : new Engine.Audio.AudioCapture(null, () => game.Time.UnscaledTime);
            // The capture is stamped with game time, as frames run faster than real time, and is
            // installed before the game starts so that it hears the first sounds too.
            if (capture is not null)
            {
                Engine.Audio.AudioWorld.Of(game).Backend = capture;
            }

            Game.GameBootstrap.Start(game, Program.ToGameOptions(o));
            var pilot = o.Autoplay ? Program.InstallPilot(game, o, _ => { }) : null;
            var ui = UiWorld.Of(game);
            CanvasFit.Apply(ui, o.WindowWidth, o.WindowHeight);
            session.Start(game);
            host.AfterFrame = g =>
            {
                // Layout is redone only when the fit reports a change, and before the session
                // looks at the frame.
                if (CanvasFit.Apply(ui, o.WindowWidth, o.WindowHeight))
                {
                    ui.UpdateLayout();
                }

                session.AfterFrame(g);
            };

            var clock = Stopwatch.StartNew();
            var frames = 0;
            while (true)
            {
                var delta = replay is null ? FixedDelta : session.NextDelta();
                // Only a replay can give null here; the loop then ends without stepping or
                // counting another frame.
                if (delta is null)
                {
                    break;
                }

                host.Step(delta.Value);
                frames++;
                if (Game.GameBootstrap.FailureOf(game) is { } failure)
                {
                    System.Console.Error.WriteLine("wave-shooter: cannot start: " + failure.Message);
                    return 2;
                }

                // Tested after the step, so a frame count of 0 still runs one frame.
                if ((o.Frames is { } n && frames >= n) || pilot is { IsDone: true })
                {
                    break;
                }
            }

            session.Finish(game);
            // Counts as captured when no capture was asked for.
            var captured = capture is null || Audio.CaptureFile.Write(game, capture, o.AudioCapturePath!);
            var wall = clock.Elapsed.TotalSeconds;
            var played = game.Time.UnscaledTime;
            // For example, 10 s of game time in 0.5 s prints 20.0 times real time; wall time
            // includes finishing the session and writing the capture.
            game.Log.Info(string.Create(CultureInfo.InvariantCulture, $"headless: {frames} frames, {played:0.0} s of game time in {wall:0.00} s ({(wall > 0 ? played / wall : 0):0.0} times real time)"));
            return session.ExitStatus(captured ? 0 : 1);
        }
        catch (Game.ContentErrorsException e)
        {
            System.Console.Error.WriteLine("wave-shooter: cannot start: " + e.Message);
            return 2;
        }
        catch (Exception e)
        {
            game.Log.Exception(e);
            return 1;
        }
        finally
        {
            // The file sink goes last, so messages logged while closing and quitting can still
            // reach it.
            session.Close();
            game.Quit();
            game.Log.Flush();
            fileLog?.Dispose();
        }
    }
}
