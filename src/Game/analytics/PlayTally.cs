using Engine;

namespace Game;

/// <summary>
/// What a game instance's play has added up to since it started: enemies killed (by head shot or not) and
/// damage the player took. The balance report and replays read it; nothing in play depends on it.
/// </summary>
public sealed class PlayTally
{
    public int Kills { get; internal set; }

    public int HeadshotKills { get; internal set; }

    public float DamageTaken { get; internal set; }

    public static PlayTally Of(GameInstance game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.GetState<PlayTally>();
    }
}
