namespace Engine;

/// <summary>
/// The class-wide face of the running game instance's <see cref="PreferenceStore"/>
/// (<c>GameInstance.Current.Prefs</c>), for code written against a static preference API.
/// Every call goes to the current instance's store; see there for kinds, defaults and when writes happen.
/// </summary>
public static class Prefs
{
    private static PreferenceStore Store => GameInstance.Current.Prefs;

    /// <inheritdoc cref="PreferenceStore.GetInt"/>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <inheritdoc cref="PreferenceStore.GetFloat"/>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <inheritdoc cref="PreferenceStore.GetString"/>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <inheritdoc cref="PreferenceStore.SetInt"/>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <inheritdoc cref="PreferenceStore.SetFloat"/>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <inheritdoc cref="PreferenceStore.SetString"/>
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <inheritdoc cref="PreferenceStore.HasKey"/>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <inheritdoc cref="PreferenceStore.DeleteKey"/>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <inheritdoc cref="PreferenceStore.DeleteAll"/>
    public static void DeleteAll() => Store.DeleteAll();

    /// <inheritdoc cref="PreferenceStore.Save"/>
    public static bool Save() => Store.Save();
}
