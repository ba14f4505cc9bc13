namespace Engine;

/// <summary>
/// Short messages the player must see once (progress set aside, progress that cannot be saved): the game
/// and the engine post them, the front end shows each for a while on top of the game. The same text is
/// posted once per run however often it is raised. The log carries the details with the paths.
/// </summary>
public sealed class PlayerNotices
{
    private readonly List<string> posted = new();
    private int shown;

    /// <summary>Every notice posted this run, oldest first.</summary>
    public IReadOnlyList<string> Posted => posted;

    /// <summary>Posts <paramref name="text"/> unless it was posted before; true when it is new.</summary>
    public bool Post(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        if (posted.Contains(text))
        {
            return false;
        }

        posted.Add(text);
        return true;
    }

    /// <summary>The next notice the front end has not shown yet, or null.</summary>
    public string? TakeNext() => shown < posted.Count ? posted[shown++] : null;
}
