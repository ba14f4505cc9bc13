using Engine;

namespace Game;

/// <summary>
/// The switch of the in-game log console. The loading manager turns it on in developer mode; the desktop
/// front end draws the console (the game's log lines) while it is on and toggles its visibility with a key.
/// </summary>
public static class DebugConsole
{
    /// <summary>True once the console was initialised in this game.</summary>
    public static bool IsEnabled => GameInstance.Current.GetState<DebugConsoleState>().Enabled;

    public static void Initialize()
    {
        var state = GameInstance.Current.GetState<DebugConsoleState>();
        if (!state.Enabled)
        {
            state.Enabled = true;
            GameInstance.Current.Log.Info("Developer console on.");
        }
    }

    private sealed class DebugConsoleState
    {
        public bool Enabled { get; set; }
    }
}
