using System.Text;

namespace Game;

/// <summary>
/// Every data file read and checked the way start-up reads it: the schemas first, then the rules across
/// values and files that a schema cannot say (a wave list for the levels, a spawn and a target point for
/// every enemy type a wave sends, moments within their wave, curves that rise above 0).
/// </summary>
public static class ContentCheck
{
    /// <summary>
    /// Reads every data file in <paramref name="directory"/> into <paramref name="game"/> (the level, enemy and
    /// wave data returned; the sound, weapon and motion tables into the game's state, ready for the first
    /// scene). Every mistake of every file is in the returned content's report. A new data file is read here,
    /// so its mistakes stop start-up like the others'.
    /// </summary>
    public static GameContent LoadAll(Engine.GameInstance game, string directory) => LoadAssets(game, directory, ReadData(directory));

    /// <summary>
    /// The part of <see cref="LoadAll"/> that touches no game: the level, enemy, wave and economy data, read and
    /// checked (safe on a worker thread). The files are read and checked against their schemas on another
    /// worker, one step ahead of the loaders; <see cref="LoadAssets"/> finishes with the rest.
    /// </summary>
    public static GameContent ReadData(string directory)
    {
        DataFiles.Prefetch(directory);
        return GameContentLoader.Load(directory);
    }

    /// <summary>The game-thread part of <see cref="LoadAll"/>: the sound, weapon and motion tables into the game's state.</summary>
    public static GameContent LoadAssets(Engine.GameInstance game, string directory, GameContent content)
    {
        try
        {
            SoundContent.Load(game, directory, content.Report);
            PlayerContent.Load(game, directory, content.Report);
            return content;
        }
        finally
        {
            DataFiles.EndPrefetch(directory);
        }
    }

    /// <summary>Reads every data file in <paramref name="directory"/> as start-up does, in a game of its own; the report lists every mistake.</summary>
    public static DataReport Run(string directory)
    {
        var previous = Engine.GameInstance.CurrentOrNull;
        try
        {
            return LoadAll(new Engine.GameInstance(), directory).Report;
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }
}

/// <summary>Start-up stopped because the data files have mistakes; <see cref="Errors"/> lists every one.</summary>
public sealed class ContentErrorsException : Exception
{
    public ContentErrorsException(IReadOnlyList<string> errors)
        : base(Describe(errors))
    {
        Errors = errors;
    }

    public ContentErrorsException()
        : this([])
    {
    }

    public ContentErrorsException(string message)
        : base(message)
    {
        Errors = [message];
    }

    public ContentErrorsException(string message, Exception inner)
        : base(message, inner)
    {
        Errors = [message];
    }

    public IReadOnlyList<string> Errors { get; } = [];

    private static string Describe(IReadOnlyList<string> errors)
    {
        var sb = new StringBuilder();
        sb.Append("the game's data files have ").Append(errors.Count).Append(errors.Count == 1 ? " mistake" : " mistakes").Append(':');
        for (var i = 0; i < errors.Count; i++)
        {
            sb.AppendLine().Append("  ").Append(errors[i]);
        }

        return sb.ToString();
    }
}
