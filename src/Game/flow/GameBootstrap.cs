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
        var content = ContentCheck.LoadAll(game, options.ContentDirectory ?? DataFiles.DefaultDirectory);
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

    /// <summary>Registers the scenes and opens the logo screen (with <see cref="GameOptions.ShowLogo"/>) or the boot scene: the game runs from the next frame on.</summary>
    public static GameContentSet Start(GameInstance game, GameOptions options)
    {
        var set = RegisterScenes(game, options);
        game.Scenes.LoadScene(options.ShowLogo ? GameScenes.Logo : GameScenes.Loading);
        return set;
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
