using Platform.Engine.Storage;

namespace Platform.Engine;

/// <summary>The application's preferences store, in the persistent data folder. Changes reach the
/// file on <see cref="Save"/> and when the application quits.</summary>
public static class Preferences
{
    private static PreferencesStore Store => EngineRuntime.Require().Preferences;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the store; false when the write failed (the previous file is kept).</summary>
    public static bool Save() => Store.Save();
}
