using Engine;

namespace Game;

/// <summary>Words that depend on the platform: a touch screen is tapped, a desktop is clicked.</summary>
public static class Wording
{
    /// <summary>"TAP" on a touch screen, "CLICK" elsewhere (upper case, as the panels print it).</summary>
    public static string Press(GameInstance game) => game.Input.TouchSupported ? "TAP" : "CLICK";

    /// <summary>The text with its leading press word for this platform, e.g. "CLICK TO CONTINUE".</summary>
    public static string PressTo(string rest) => Press(GameInstance.Current) + " " + rest;
}
