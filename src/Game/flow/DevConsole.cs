using Engine;

namespace Game;

/// <summary>
/// The switch of the in-game log console. The loading manager turns it on in developer mode; the desktop
/// front end draws the console (the game's log lines) while it is on and toggles its visibility with a key.
/// </summary>
public static class DevConsole
{
    /// <summary>True once the console was initialised in this game.</summary>
    public static bool IsEnabled => GameInstance.Current.GetState<DevConsoleState>().Enabled;

    public static void Initialize()
    {
        var state = GameInstance.Current.GetState<DevConsoleState>();
        if (!state.Enabled)
        {
            state.Enabled = true;
            GameInstance.Current.Log.Info("Developer console on.");
        }
    }

    private sealed class DevConsoleState
    {
        public bool Enabled { get; set; }
    }
}
