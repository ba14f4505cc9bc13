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
            System.Console.Error.WriteLine(CommandLine.Usage);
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

        var problem = DisplayCheck.Problem(Environment.GetEnvironmentVariable);
        if (problem is not null)
        {
            System.Console.Error.WriteLine(problem);
            return 2;
        }

        using var app = new DesktopApp(options)
        {
            SceneBuilder = options.Demo ? null : (game, _, o) => Game.GameBootstrap.Start(game, ToGameOptions(o)),
        };
        return app.Run();
    }

    /// <summary>The switches the game itself reads (the rest belong to the window).</summary>
    internal static Game.GameOptions ToGameOptions(DesktopOptions o) => new()
    {
        SkipMainMenu = o.SkipMainMenu || o.DevPlay,
        AutoContinue = o.DevPlay,
        SkipTutorial = o.SkipTutorial,
        Level = o.Level,
        DevMode = o.Dev ? true : null,
        Seed = o.Seed,
    };
}
