/*
 * Forwards every settings call to one shared SettingsStore; assigning Store redirects later calls
 * but carries no values over from the previous store.
 */
namespace Engine;

/// <summary>The app's settings store, as static calls (the store the engine host opened).</summary>
public static class Settings
{
    /// <summary>
    /// The null path keeps this initial store in memory, so calls work before a store is assigned,
    /// but Save writes no file.
    /// </summary>
    static SettingsStore store = new(null);

    /// <summary>The open store.</summary>
    public static SettingsStore Store { get => store; set => store = value ?? throw new ArgumentNullException(nameof(value)); }

    public static bool HasKey(string key) => store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    /// <summary>
    /// Kinds are not converted: after SetInt("volume", 1), GetFloat("volume", 0.5f) returns 0.5.
    /// </summary>
    public static float GetFloat(string key, float defaultValue = 0f) => store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetFloat(string key, float value) => store.SetFloat(key, value);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
    /// <summary>
    /// May return with changes still unwritten: for 5 seconds after a disk-full failure it does
    /// nothing.
    /// </summary>
    public static void Save() => store.Save();
}
