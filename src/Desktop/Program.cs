namespace Desktop;

public static class Program
{
    /// <summary>Exit status: 0 done, 1 failure while running, 2 bad command line or no display.</summary>
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            System.Console.Error.WriteLine("wave-shooter: " + error);
            System.Console.Error.WriteLine(CommandLine.HelpHint);
            return 2;
        }

        if (options.Help)
        {
            System.Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.Version)
        {
            System.Console.WriteLine(CommandLine.VersionText);
            return 0;
        }

        if (CommandLine.CheckPaths(options) is { } pathProblem)
        {
            System.Console.Error.WriteLine("wave-shooter: " + pathProblem);
            return 2;
        }

        if (options.ExportSoundsDir is { } soundsDir)
        {
            return Audio.SoundExport.Run(soundsDir);
        }

        if (options.BalanceLevels is not null)
        {
            return Balance.BalanceCommand.Run(options, args);
        }

        Engine.ReplayPlayer? replay = null;
        string? replayDataDir = null;
        if (options.ReplayPath is not null)
        {
            replay = Replays.RunReplays.Open(options, args, out var recorded, out var replayError);
            if (replay is null)
            {
                System.Console.Error.WriteLine("wave-shooter: " + replayError);
                return 2;
            }

            replayDataDir = Replays.RunReplays.PrepareDataDir(replay.Header);
            options = recorded! with { DataDir = replayDataDir };
        }

        try
        {
            if (options.Headless)
            {
                return Headless.HeadlessRun.Run(options, replay);
            }

            var problem = DisplayCheck.Problem(Environment.GetEnvironmentVariable);
            if (problem is not null)
            {
                System.Console.Error.WriteLine(problem);
                return 2;
            }

            var session = new Replays.RunSession(options, replay);
            using var app = Create(options, session);
            return session.ExitStatus(app.Run());
        }
        finally
        {
            replay?.Dispose();
            if (replayDataDir is not null)
            {
                Replays.RunReplays.DeleteQuietly(replayDataDir);
            }
        }
    }

    /// <summary>The window with the real game (or the demonstration range with <c>--demo</c>), as the executable runs it; the frame-time runner runs the same.</summary>
    public static DesktopApp Create(DesktopOptions options) => Create(options, new Replays.RunSession(options, null));

    private static DesktopApp Create(DesktopOptions options, Replays.RunSession session)
    {
        Game.AutoplayPilot? pilot = null;
        string? shot = null;
        var later = new List<(string Path, int Frame)>();
        Action? watchCover = null;
        Engine.GameInstance? built = null;
        return new DesktopApp(options)
        {
            SceneBuilder = options.Demo ? null : (game, _, o) =>
            {
                built = game;
                Game.GameBootstrap.Start(game, ToGameOptions(o));
                if ((o.Dev ?? Game.SettingsManager.DevMode) && game.Log.Level == Engine.LogLevel.Info)
                {
                    // Developer mode keeps the debug lines (every enemy shot, the publisher stand-in's echoes).
                    game.Log.Level = Engine.LogLevel.Debug;
                }

                LogColdStart(game);
                if (o.Autoplay)
                {
                    pilot = InstallPilot(game, o, name => shot = Path.Combine(o.ScreenshotDir ?? ".", name + ".png"));
                    if (o.ScreenshotDir is { } dir)
                    {
                        TextMoments(game, dir, later, ToGameOptions(o).ShowLogo);
                        watchCover = () => later.Insert(0, (Path.Combine(dir, "health-bar-behind-cover.png"), game.Time.FrameCount + 1));
                    }
                }
            },
            IsDevMode = options.Demo ? null : () => Game.SettingsManager.DevMode,
            FrameTagSource = options.Demo ? null : CurrentFrameTag,
            WarmUpAssemblies = [typeof(Game.GameManager).Assembly],
            GameHandlesPause = !options.Demo,
            FocusLost = options.Demo ? null : Game.UiPausePanel.PauseForFocusLoss,
            WindowKeys = options.Demo ? null : () =>
            {
                var keys = Game.PlayerSettings.Current.Keys;
                return (keys[Game.KeyAction.Fullscreen], keys[Game.KeyAction.Console]);
            },
            StopWhen = () => pilot is { IsDone: true },
            FailWhen = options.Demo ? null : () => built is null ? null : Game.GameBootstrap.FailureOf(built)?.Message,
            TakeScreenshotRequest = () =>
            {
                var path = shot;
                shot = null;
                if (watchCover is not null && Engine.GameInstance.CurrentOrNull is { } current && BarBehindCover(current))
                {
                    watchCover();
                    watchCover = null;
                }

                if (path is null && later.Count > 0 && Engine.GameInstance.CurrentOrNull is { } g && g.Time.FrameCount >= later[0].Frame)
                {
                    path = later[0].Path;
                    later.RemoveAt(0);
                }

                return path;
            },
            RunNote = session.Note,
            Started = session.Start,
            NextFrameDelta = session.Replay is null ? null : session.NextDelta,
            AfterGameFrame = session.AfterFrame,
            Finished = session.Finish,
        };
    }

    /// <summary>
    /// The named pictures of the texts, once each: the logo screen as its final logo holds, the first kill text
    /// and head-shot text once they have come in (a head-shot text shown in slow motion gets a picture of its own).
    /// </summary>
    private static void TextMoments(Engine.GameInstance game, string dir, List<(string Path, int Frame)> later, bool logo)
    {
        var taken = new HashSet<string>(StringComparer.Ordinal);
        void Queue(string name, int frames)
        {
            if (taken.Add(name))
            {
                later.Add((Path.Combine(dir, name + ".png"), game.Time.FrameCount + frames));
                later.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
            }
        }

        if (logo)
        {
            Queue("logo", 190);
        }

        Game.GameManager.OnGameStateChange += state =>
        {
            // The stars pop in and fill once the panel is up.
            if (state == Game.GameStates.LevelCompleted)
            {
                Queue("level-complete-stars", 128);
            }
        };

        Game.KillText.Shown += (text, headshot) =>
        {
            // Taken once the text has come in; in slow motion as soon as the head-shot text reads, since the
            // bullet camera hands back soon after the last kill.
            Queue(headshot ? "headshot-text" : "kill-text", 30);
            if (headshot && game.Time.TimeScale < 0.1f && InView(game, text.Transform.Position))
            {
                Queue("headshot-text-slow-motion", 22);
            }
        };
    }

    /// <summary>A damaged enemy in the picture, its body and its health bar hidden by the cover in front of it.</summary>
    private static bool BarBehindCover(Engine.GameInstance game)
    {
        if (!Game.GameManager.HasInstance || Game.GameManager.CurrentState != Game.GameStates.Gameplay || !Game.EnemyManager.HasInstance)
        {
            return false;
        }

        var enemies = Game.EnemyManager.Instance.SpawnedEnemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            var bar = enemies[i].GetComponentInChildren<Game.EnemyHealthBar>();
            var canvas = bar?.GetComponent<Engine.UI.Canvas>();
            var body = enemies[i].Transform.Position + new System.Numerics.Vector3(0f, 1f, 0f);
            if (bar is not null && canvas is not null && bar.GameObject.ActiveSelf && canvas.IsOccluded && InView(game, body) && BehindCover(game, body))
            {
                return true;
            }
        }

        return false;
    }

    private static bool BehindCover(Engine.GameInstance game, System.Numerics.Vector3 point)
    {
        var cam = Engine.Rendering.RenderWorld.Of(game).MainCamera;
        return cam is not null && Engine.Physics.Linecast(cam.Transform.Position, point, 1 << Engine.Layers.Obstacle);
    }

    /// <summary>A world point in front of the main camera and inside its picture.</summary>
    private static bool InView(Engine.GameInstance game, System.Numerics.Vector3 point)
    {
        var cam = Engine.Rendering.RenderWorld.Of(game).MainCamera;
        if (cam is null)
        {
            return false;
        }

        var p = cam.WorldToScreenPoint(point);
        var w = game.Input.ScreenWidth;
        var h = game.Input.ScreenHeight;
        return p.Z > 0.1f && p.X > w * 0.1f && p.X < w * 0.9f && p.Y > h * 0.1f && p.Y < h * 0.9f;
    }

    /// <summary>What the game is doing, for the per-frame profile: a wave while its enemies are in play.</summary>
    internal static FrameTag CurrentFrameTag()
    {
        // HasInstance never searches nor logs: before the game scene exists this is the boot.
        if (Engine.GameInstance.CurrentOrNull is null || !Game.GameManager.HasInstance)
        {
            return new FrameTag("loading", 0, 0);
        }

        var level = Game.SaveData.CurrentLevel + 1;
        var phase = Game.GameManager.CurrentState switch
        {
            Game.GameStates.LoadingLevel => "loading",
            Game.GameStates.MainMenu => "menu",
            Game.GameStates.Gameplay => "play",
            Game.GameStates.GameOver => "gameover",
            Game.GameStates.LevelCompleted => "complete",
            _ => "other",
        };
        var wave = 0;
        if (phase == "play" && Game.EnemyManager.HasInstance)
        {
            var enemies = Game.EnemyManager.Instance;
            if (enemies.SpawnedEnemies.Count > 0)
            {
                phase = FrameTag.WavePhase;
                wave = enemies.CurrentWaveIndex + 1;
            }
        }

        return new FrameTag(phase, level, wave);
    }

    /// <summary>The preference file a run will open.</summary>
    internal static string PreferencesPath(DesktopOptions o) =>
        Path.Combine(Engine.DataPaths.ResolveDataDir(DesktopApp.GameFolderName, o.DataDir), Engine.DataPaths.PreferencesFileName);

    /// <summary>Logs, once, how long the process took to reach the main menu (the overlay's authored hold and fade follow).</summary>
    private static void LogColdStart(Engine.GameInstance game)
    {
        var logged = false;
        Game.GameManager.OnGameStateChange += state =>
        {
            if (logged || state != Game.GameStates.MainMenu)
            {
                return;
            }

            logged = true;
            var seconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
            game.Log.Info("main menu after " + seconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " s (frame " + game.Time.FrameCount + ")");
        };
    }

    /// <summary>The pilot takes the pointer over; the window's backend still gives the screen size and keys.</summary>
    internal static Game.AutoplayPilot InstallPilot(Engine.GameInstance game, DesktopOptions o, Action<string> moment)
    {
        var pilot = new Game.AutoplayPilot(game, PilotOptions(o), game.Input.Backend);
        if (o.ScreenshotDir is not null)
        {
            pilot.Moment += moment;
        }

        game.Input.Backend = pilot;
        return pilot;
    }

    /// <summary>The pilot's skill profile and seed from the command line.</summary>
    internal static Game.AutoplayOptions PilotOptions(DesktopOptions o)
    {
        var p = Game.AutoplayOptions.For(o.Profiles.Count > 0 ? o.Profiles[0] : Game.PilotProfile.Average, o.Seed);
        p.Lose = o.AutoplayLose;
        p.LevelsToPlay = o.AutoplayLevels;
        return p;
    }

    /// <summary>The switches the game itself reads (the rest belong to the window).</summary>
    internal static Game.GameOptions ToGameOptions(DesktopOptions o) => new()
    {
        SkipMainMenu = o.SkipMainMenu || o.DevPlay,
        ShowLogo = !(o.NoLogo || o.SkipMainMenu || o.DevPlay),
        AutoContinue = o.DevPlay,
        SkipTutorial = o.SkipTutorial,
        Level = o.Level,
        DevMode = o.Dev,
        Seed = o.Seed,
    };
}
