namespace Kerbside.Engine;

/// <summary>
/// Key/value settings kept between runs, in one file in the persistent data folder. Values are
/// saved by <see cref="Save"/> and whenever the application pauses or quits.
/// </summary>
public static class StoredSettings
{
    private static SettingsStore S => EngineRuntime.Current.Settings;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => S.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    public static void SetString(string key, string value) => S.SetString(key, value);

    public static bool Has(string key) => S.Has(key);

    public static void Delete(string key) => S.Delete(key);

    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes the settings file now; false when it could not be written (the reason is logged).</summary>
    public static bool Save() => S.Save();

    /// <summary>The file the settings live in.</summary>
    public static string FilePath => S.FilePath;
}
