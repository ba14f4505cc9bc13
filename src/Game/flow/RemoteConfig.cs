using System.Reflection;
using Engine;

namespace Game;

/// <summary>What a remote-configuration provider implements: each read answers the remote value or the default.</summary>
public interface IRemoteConfigService
{
    string Get(string key, string def);

    int GetInt(string key, int def);

    long GetLong(string key, long def);

    bool GetBool(string key, bool def);

    float GetFloat(string key, float def);

    double GetDouble(string key, double def);
}

/// <summary>
/// The plug-in point for a remote-configuration provider. A provider adds a static method whose name
/// contains "Initialize_" to this class that creates its service and stores it in
/// <see cref="remoteConfigService"/> (or calls <see cref="Register"/>). No provider is plugged in, so every
/// remote read answers its default.
/// </summary>
public static class RemoteConfigManager
{
    /// <summary>
    /// The registered service of the running game, or null. It belongs to the game instance like every other
    /// program-wide value, so a service registered by one game (or test) never answers for the next.
    /// </summary>
    /// <exception cref="InvalidOperationException">Set while no game is running on this thread.</exception>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public static IRemoteConfigService? remoteConfigService
    {
        get => GameInstance.CurrentOrNull is { } game && game.TryGetState<Registration>(out var r) ? r!.Service : null;
        set => GameInstance.Current.GetState<Registration>().Service = value;
    }

    /// <summary>Registers a provider (the explicit form of the "Initialize_" naming rule).</summary>
    public static void Register(IRemoteConfigService? service) => remoteConfigService = service;

    /// <summary>Invokes the first static method of this class whose name contains "Initialize_", if there is one.</summary>
    public static void Initialize()
    {
        var methods = typeof(RemoteConfigManager).GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
        for (var i = 0; i < methods.Length; i++)
        {
            var m = methods[i];
            if (m.Name.Contains("Initialize_", StringComparison.Ordinal) && m.GetParameters().Length == 0)
            {
                m.Invoke(null, null);
                return;
            }
        }
    }

    private sealed class Registration
    {
        public IRemoteConfigService? Service;
    }
}

/// <summary>Remote values with authored defaults; with no provider every read returns the default.</summary>
public sealed class RemoteSettings
{
    /// <summary>Authored default of the remote key "TestRemoteValue".</summary>
    internal int testRemoteValue;

    /// <summary>The registered remote-configuration service, or null.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public IRemoteConfigService? rcs => RemoteConfigManager.remoteConfigService;

    public int TestRemoteValue => GetInt("TestRemoteValue", testRemoteValue);

    public string Get(string key, string def) => rcs is { } s ? s.Get(key, def) : def;

    public int GetInt(string key, int def) => rcs is { } s ? s.GetInt(key, def) : def;

    public long GetLong(string key, long def) => rcs is { } s ? s.GetLong(key, def) : def;

    public bool GetBool(string key, bool def) => rcs is { } s ? s.GetBool(key, def) : def;

    public float GetFloat(string key, float def) => rcs is { } s ? s.GetFloat(key, def) : def;

    public double GetDouble(string key, double def) => rcs is { } s ? s.GetDouble(key, def) : def;

    /// <summary>Logs the test value (an authoring aid).</summary>
    public void GetTestRemoteValue() =>
        Engine.Log.Info("TestRemoteValue: " + TestRemoteValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
