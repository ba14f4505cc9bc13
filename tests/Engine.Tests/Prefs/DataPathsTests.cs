/*
 * Checks how data and log folders are chosen from a game name, an optional override, environment
 * variables and a home folder. Nearly all tests pass a fake environment through Env and a fixed
 * home, so results do not depend on the machine; the last one uses the overloads that read the
 * real process. An override beats the XDG variables, which beat the folders under home.
 */
namespace Engine.Tests.Prefs;

public sealed class DataPathsTests
{
    private const string Game = "WaveShooter";
    private const string Home = "/home/ada";

    /// <summary>
    /// An absent name makes FirstOrDefault return a default tuple, whose Value is null, just as an
    /// unset variable reads.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] variables) =>
        name => variables.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void DataDir_IsUnderXdgDataHome_WhenSetAndAbsolute()
    {
        Assert.Equal("/xdg/data/WaveShooter", DataPaths.ResolveDataDir(Game, null, Env(("XDG_DATA_HOME", "/xdg/data")), Home));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/data")]
    [InlineData("~/data")]
    public void DataDir_FallsBackToLocalShare_WhenXdgDataHomeIsMissingOrNotAbsolute(string? xdg)
    {
        // Null stands for a variable that is not set, the other rows for one set to an unusable
        // value. The tilde is not expanded, so "~/data" counts as relative.
        var env = xdg is null ? Env() : Env(("XDG_DATA_HOME", xdg));
        Assert.Equal("/home/ada/.local/share/WaveShooter", DataPaths.ResolveDataDir(Game, null, env, Home));
    }

    [Fact]
    public void DataDir_IsTheOverride_WhenGiven()
    {
        var env = Env(("XDG_DATA_HOME", "/xdg/data"));
        Assert.Equal("/tmp/run1", DataPaths.ResolveDataDir(Game, "/tmp/run1", env, Home));
        // The override is normalised, and the game name is not appended to it. A trailing slash
        // may survive, hence the trim.
        Assert.Equal("/tmp/run1", DataPaths.ResolveDataDir(Game, "/tmp/x/../run1/", env, Home).TrimEnd('/'));
        Assert.Equal(Path.GetFullPath("rel"), DataPaths.ResolveDataDir(Game, "rel", env, Home));
        // A blank override counts as none, so the environment decides again.
        Assert.Equal("/xdg/data/WaveShooter", DataPaths.ResolveDataDir(Game, "  ", env, Home));
    }

    [Fact]
    public void LogDir_IsUnderXdgStateHome_ElseLocalState()
    {
        Assert.Equal("/xdg/state/WaveShooter", DataPaths.ResolveLogDir(Game, null, Env(("XDG_STATE_HOME", "/xdg/state")), Home));
        Assert.Equal("/home/ada/.local/state/WaveShooter", DataPaths.ResolveLogDir(Game, null, Env(("XDG_STATE_HOME", "state")), Home));
        // The data variable has no say in the log folder.
        Assert.Equal("/home/ada/.local/state/WaveShooter", DataPaths.ResolveLogDir(Game, null, Env(("XDG_DATA_HOME", "/xdg/data")), Home));
    }

    [Fact]
    public void LogDir_IsALogsFolderInsideAnOverriddenDataDir()
    {
        var env = Env(("XDG_STATE_HOME", "/xdg/state"));
        Assert.Equal("/tmp/run1/logs", DataPaths.ResolveLogDir(Game, "/tmp/run1", env, Home));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void GameFolderName_MustBeOnePlainName(string game)
    {
        // Separators or ".." would lead out of the parent folder. ThrowsAny also accepts
        // subclasses of ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => DataPaths.ResolveDataDir(game, null, Env(), Home));
        Assert.ThrowsAny<ArgumentException>(() => DataPaths.ResolveLogDir(game, null, Env(), Home));
    }

    [Fact]
    public void TheProcessOverloads_ReadTheRealEnvironment()
    {
        string dataDir = DataPaths.ResolveDataDir(Game, null);
        string logDir = DataPaths.ResolveLogDir(Game, null);
        // The real values differ by machine, so only the form is checked: absolute, and ending in
        // the game's name.
        Assert.True(Path.IsPathFullyQualified(dataDir));
        Assert.True(Path.IsPathFullyQualified(logDir));
        Assert.EndsWith(Game, dataDir, StringComparison.Ordinal);
        Assert.EndsWith(Game, logDir, StringComparison.Ordinal);
    }
}
