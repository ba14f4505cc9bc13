using Engine;

namespace Game;

/// <summary>
/// Holds the shared settings and the remote settings, classifies the screen shape on creation, keeps the
/// developer-mode switch (preference "QuarroDevMode", defaulting to the authored <see cref="devMode"/>)
/// and the version text of the loading overlay.
/// </summary>
public sealed class SettingsManager : MonoSingleton<SettingsManager>
{
    public const string DevModeKey = "QuarroDevMode";

    /// <summary>The game's version (the build's one version number, which --version prints too).</summary>
    public static readonly string VersionNo = ReadVersion();

    internal GameSettings gameSettings = new();

    internal RemoteSettings remoteSettings = new();

    internal bool canUseRemote = true;

    /// <summary>The default of the developer-mode preference when it was never stored.</summary>
    internal bool devMode;

    internal string versionText = "v" + VersionNo;

    public static bool IsIpad
    {
        get => GameInstance.Current.GetState<ScreenShape>().IsIpad;
        private set => GameInstance.Current.GetState<ScreenShape>().IsIpad = value;
    }

    public static bool IsIPhoneX
    {
        get => GameInstance.Current.GetState<ScreenShape>().IsIPhoneX;
        private set => GameInstance.Current.GetState<ScreenShape>().IsIPhoneX = value;
    }

    /// <summary>The shared settings of the registered manager (the defaults when there is none).</summary>
    public static GameSettings GameSettings => HasInstance ? Instance.gameSettings : GameInstance.Current.GetState<DefaultSettings>().Value;

    public static RemoteSettings RemoteSettings => HasInstance ? Instance.remoteSettings : GameInstance.Current.GetState<DefaultSettings>().Remote;

    public bool CanUseRemote => canUseRemote;

    public static string VersionText => HasInstance ? Instance.versionText : string.Empty;

    private static string ReadVersion()
    {
        var asm = typeof(SettingsManager).Assembly;
        var v = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(asm)?.InformationalVersion
            ?? asm.GetName().Version?.ToString() ?? "0";
        var plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? v[..plus] : v;
    }

    /// <summary>
    /// The boolean preference "QuarroDevMode" (1 or 0; true only when 1); with the key absent the
    /// registered manager's authored <see cref="devMode"/> decides (false when there is none).
    /// </summary>
    public static bool DevMode
    {
        get => QNPlayerPrefs.GetBool(DevModeKey, HasInstance && Instance.devMode);
        set => QNPlayerPrefs.SetBool(DevModeKey, value);
    }

    public override void Awake()
    {
        base.Awake();
        ClassifyScreen(Owner.Input.ScreenWidth, Owner.Input.ScreenHeight);
    }

    public override void Start() => RemoteConfigManager.Initialize();

    /// <summary>Writes the authored <see cref="devMode"/> to the preference.</summary>
    public void ChangeDevMode() => DevMode = devMode;

    /// <summary>Tablet-like (height/width below 1.5) or extra tall (above 2.0).</summary>
    internal static void ClassifyScreen(int width, int height)
    {
        var r = width > 0 ? height / (float)width : 0f;
        IsIpad = r < 1.5f;
        IsIPhoneX = r > 2.0f;
    }

    private sealed class ScreenShape
    {
        public bool IsIpad { get; set; }

        public bool IsIPhoneX { get; set; }
    }

    private sealed class DefaultSettings
    {
        public GameSettings Value { get; } = new();

        public RemoteSettings Remote { get; } = new();
    }
}
