namespace Engine;

/// <summary>
/// Where the game keeps its data (the preference file) and its logs, following the XDG base directories:
/// data in <c>$XDG_DATA_HOME/&lt;game&gt;</c> (else <c>~/.local/share/&lt;game&gt;</c>), logs in
/// <c>$XDG_STATE_HOME/&lt;game&gt;</c> (else <c>~/.local/state/&lt;game&gt;</c>). A data folder given on the
/// command line (<c>--data-dir</c>) replaces the data folder, and the logs then go to a <c>logs</c> folder
/// inside it, so one run's whole output stays in the one folder it was given and runs given different
/// folders never mix their logs. An XDG variable that is empty or not an absolute path is ignored, as the
/// freedesktop base-directory convention asks. The functions only compute paths; nothing is created.
/// </summary>
public static class DataPaths
{
    /// <summary>The preference file's name inside the data folder.</summary>
    public const string PreferencesFileName = "prefs.json";

    /// <summary>The name of the log folder inside an overridden data folder.</summary>
    public const string OverrideLogFolderName = "logs";

    /// <summary>The data folder for this user and machine (see the class summary).</summary>
    public static string ResolveDataDir(string gameFolderName, string? overrideDir) =>
        ResolveDataDir(gameFolderName, overrideDir, Environment.GetEnvironmentVariable, HomeDir());

    /// <summary>The data folder, reading the environment through <paramref name="getEnv"/>.</summary>
    /// <param name="gameFolderName">The game's folder name under the XDG base folders.</param>
    /// <param name="overrideDir">The folder given on the command line, or null (or blank) for none.</param>
    /// <param name="getEnv">Returns an environment variable's value, or null when it is not set.</param>
    /// <param name="homeDir">The user's home folder.</param>
    public static string ResolveDataDir(string gameFolderName, string? overrideDir, Func<string, string?> getEnv, string homeDir)
    {
        CheckGameFolderName(gameFolderName);
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }

        return BaseDir(getEnv, "XDG_DATA_HOME", homeDir, ".local", "share", gameFolderName);
    }

    /// <summary>The log folder for this user and machine (see the class summary).</summary>
    public static string ResolveLogDir(string gameFolderName, string? overrideDataDir) =>
        ResolveLogDir(gameFolderName, overrideDataDir, Environment.GetEnvironmentVariable, HomeDir());

    /// <summary>The log folder, reading the environment through <paramref name="getEnv"/>.</summary>
    /// <param name="gameFolderName">The game's folder name under the XDG base folders.</param>
    /// <param name="overrideDataDir">The data folder given on the command line, or null (or blank) for none.</param>
    /// <param name="getEnv">Returns an environment variable's value, or null when it is not set.</param>
    /// <param name="homeDir">The user's home folder.</param>
    public static string ResolveLogDir(string gameFolderName, string? overrideDataDir, Func<string, string?> getEnv, string homeDir)
    {
        CheckGameFolderName(gameFolderName);
        if (!string.IsNullOrWhiteSpace(overrideDataDir))
        {
            return Path.Combine(Path.GetFullPath(overrideDataDir), OverrideLogFolderName);
        }

        return BaseDir(getEnv, "XDG_STATE_HOME", homeDir, ".local", "state", gameFolderName);
    }

    private static string BaseDir(Func<string, string?> getEnv, string variable, string homeDir, string dotFolder, string kindFolder, string game)
    {
        string? xdg = getEnv(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, game);
        }

        return Path.Combine(homeDir, dotFolder, kindFolder, game);
    }

    /// <summary>$HOME, else the account's profile folder, else the temporary folder (a home-less service account).</summary>
    private static string HomeDir()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home))
        {
            return home;
        }

        string profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(profile) ? Path.GetTempPath() : profile;
    }

    private static void CheckGameFolderName(string gameFolderName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(gameFolderName);
        if (gameFolderName.AsSpan().IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || gameFolderName is "." or "..")
        {
            throw new ArgumentException("The game folder name must be one plain folder name.", nameof(gameFolderName));
        }
    }
}
