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

        using var app = new DesktopApp(options);
        return app.Run();
    }
}
