using Engine;

namespace Game;

/// <summary>
/// The game's entry point for a front end: reads and checks the data files (any mistake is logged as an
/// error with its place and stops start-up with <see cref="ContentErrorsException"/>), builds the level and enemy templates, registers the scene builders and applies the
/// start options; <see cref="Start"/> then opens the boot scene, which loads the rest.
/// </summary>
public static class GameBootstrap
{
    /// <summary>Registers the scenes "Logo", "Loading", "Interface", "Environment" and "GameScene" (in that build order); returns what was loaded.</summary>
    public static GameContentSet RegisterScenes(GameInstance game, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(options);
        game.MakeCurrent();
        return Checked(game, options, ContentCheck.LoadAll(game, options.ContentDirectory ?? DataFiles.DefaultDirectory));
    }

    /// <summary>
    /// Why start-up stopped (the data files' mistakes) when the logo screen opened before the data was read,
    /// or null while it has not. The front end asks every frame: mistakes in the files read behind the logo
    /// are told as soon as the reading is done, without waiting for the logo to end.
    /// </summary>
    public static ContentErrorsException? FailureOf(GameInstance game)
    {
        var start = game.GetState<DeferredStart>();
        if (start.Failure is null && start.Reading is { IsCompletedSuccessfully: true } reading && reading.Result.Report.HasErrors)
        {
            reading.Result.Report.WriteTo(game.Log);
            start.Failure = new ContentErrorsException(reading.Result.Report.Errors);
        }

        return start.Failure;
    }

    /// <summary>Registers the scenes over content just read, unless it has mistakes: then nothing is registered or saved.</summary>
    private static GameContentSet Checked(GameInstance game, GameOptions options, GameContent content)
    {
        if (content.Report.HasErrors)
        {
            // Playing on broken content only hides the mistake (a level with no enemies "completes" at once and
            // the saved level rises): stop before anything is shown or saved.
            content.Report.WriteTo(game.Log);
            throw new ContentErrorsException(content.Report.Errors);
        }

        return RegisterScenes(game, options, content);
    }

    /// <summary>Registers the scenes over content that is already loaded (tests and tools build it in code).</summary>
    public static GameContentSet RegisterScenes(GameInstance game, GameOptions options, GameContent content)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(content);
        game.MakeCurrent();
        ApplyOptions(game, options);
        var set = new GameContentSet(content, options);
        var scenes = game.Scenes;
        scenes.RegisterBuilder(GameScenes.Logo, LogoBuilder.BuildLogoScene);
        scenes.RegisterBuilder(GameScenes.Loading, s => SceneBuilders.BuildLoading(s, set));
        scenes.RegisterBuilder(GameScenes.Interface, s => SceneBuilders.BuildInterface(s, set));
        scenes.RegisterBuilder(GameScenes.Environment, s => SceneBuilders.BuildEnvironment(s, set));
        scenes.RegisterBuilder(GameScenes.GameScene, s => SceneBuilders.BuildGameScene(s, set));
        scenes.SetBuildOrder(GameScenes.Logo, GameScenes.Loading, GameScenes.Interface, GameScenes.Environment, GameScenes.GameScene);
        return set;
    }

    /// <summary>
    /// Registers the scenes and opens the boot scene, or (with <see cref="GameOptions.ShowLogo"/>) the logo
    /// screen at once: it needs none of the data, so the data files are read and checked on a worker while it
    /// plays, and the scene after it finishes start-up first (the rest of the loading, the checks, the
    /// scenes, the start options). Mistakes found then stop start-up there: they are logged, nothing is saved,
    /// and <see cref="FailureOf"/> tells the front end. The game runs from the next frame on.
    /// </summary>
    public static void Start(GameInstance game, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(options);
        if (!options.ShowLogo)
        {
            RegisterScenes(game, options);
            game.Scenes.LoadScene(GameScenes.Loading);
            return;
        }

        game.MakeCurrent();
        var directory = options.ContentDirectory ?? DataFiles.DefaultDirectory;
        var reading = Task.Run(() => ContentCheck.ReadData(directory));
        game.GetState<DeferredStart>().Reading = reading;
        var scenes = game.Scenes;
        scenes.RegisterBuilder(GameScenes.Logo, LogoBuilder.BuildLogoScene);
        scenes.RegisterBuilder(GameScenes.Loading, loading =>
        {
            GameContentSet set;
            try
            {
                set = Checked(game, options, ContentCheck.LoadAssets(game, directory, reading.GetAwaiter().GetResult()));
            }
            catch (ContentErrorsException e)
            {
                game.GetState<DeferredStart>().Failure ??= e;
                return;
            }

            // Registering replaced this builder with the real one; this first load builds as it would.
            SceneBuilders.BuildLoading(loading, set);
        });
        scenes.SetBuildOrder(GameScenes.Logo, GameScenes.Loading, GameScenes.Interface, GameScenes.Environment, GameScenes.GameScene);
        scenes.LoadScene(GameScenes.Logo);
    }

    private sealed class DeferredStart
    {
        public Task<GameContent>? Reading { get; set; }

        public ContentErrorsException? Failure { get; set; }
    }

    /// <summary>The options that live in the preference store are written there, so they stay.</summary>
    internal static void ApplyOptions(GameInstance game, GameOptions options)
    {
        if (options.Seed is { } seed)
        {
            game.Random.Reseed(seed);
        }

        if (options.SkipTutorial)
        {
            TutorialManager.IsTutorialFinished = true;
        }

        if (options.Level is { } level)
        {
            SaveData.CurrentLevel = Math.Max(0, level - 1);
        }

        if (options.DevMode is { } dev)
        {
            SettingsManager.DevMode = dev;
        }
    }
}
