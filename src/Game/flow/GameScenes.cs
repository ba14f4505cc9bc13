namespace Game;

/// <summary>The names of the game's scenes.</summary>
public static class GameScenes
{
    /// <summary>The start-up screen: the studio's logo, then the boot scene (the next in the build order).</summary>
    public const string Logo = "Logo";

    /// <summary>The boot scene: the settings manager and the loading manager.</summary>
    public const string Loading = "Loading";

    /// <summary>Permanent: the interface with its loading overlay, the heads-up display, the pools, input, sound, analytics.</summary>
    public const string Interface = "Interface";

    /// <summary>The environment: sun, ambient light, the environment, fog and gravity managers.</summary>
    public const string Environment = "Environment";

    /// <summary>The content scene, replaced on every level attempt.</summary>
    public const string GameScene = "GameScene";
}
