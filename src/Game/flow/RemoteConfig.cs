using System.Reflection;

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
/// contains "Initialize_" to this class (or calls <see cref="Register"/>); it creates its service and stores it.
/// No provider is plugged in, so every remote read answers its default.
/// </summary>
public static class RemoteConfigManager
{
    [ThreadStatic]
    private static IRemoteConfigService? service;

    /// <summary>The registered service of this thread's game, or null.</summary>
    public static IRemoteConfigService? RemoteConfigService => service;

    /// <summary>Registers a provider (the explicit form of the "Initialize_" naming rule).</summary>
    public static void Register(IRemoteConfigService? remoteConfigService) => service = remoteConfigService;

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
}

/// <summary>Remote values with authored defaults; with no provider every read returns the default.</summary>
public sealed class RemoteSettings
{
    /// <summary>Authored default of the remote key "TestRemoteValue".</summary>
    internal int testRemoteValue;

    public IRemoteConfigService? Rcs => RemoteConfigManager.RemoteConfigService;

    public int TestRemoteValue => GetInt("TestRemoteValue", testRemoteValue);

    public string Get(string key, string def) => Rcs is { } s ? s.Get(key, def) : def;

    public int GetInt(string key, int def) => Rcs is { } s ? s.GetInt(key, def) : def;

    public long GetLong(string key, long def) => Rcs is { } s ? s.GetLong(key, def) : def;

    public bool GetBool(string key, bool def) => Rcs is { } s ? s.GetBool(key, def) : def;

    public float GetFloat(string key, float def) => Rcs is { } s ? s.GetFloat(key, def) : def;

    public double GetDouble(string key, double def) => Rcs is { } s ? s.GetDouble(key, def) : def;

    /// <summary>Logs the test value (an authoring aid).</summary>
    public void GetTestRemoteValue() =>
        Engine.Log.Info("TestRemoteValue: " + TestRemoteValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
