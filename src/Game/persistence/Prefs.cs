namespace Velmora.Persistence;

/// <summary>Booleans in the settings store, kept as the integers 1 and 0.</summary>
public static class Prefs
{
    public static bool GetBool(string key) => Settings.GetInt(key) == 1;

    public static bool GetBool(string key, bool defaultValue) =>
        Settings.HasKey(key) ? Settings.GetInt(key) == 1 : defaultValue;

    /// <summary>Stores 1 or 0; the store is not flushed here.</summary>
    public static void SetBool(string key, bool value) => Settings.SetInt(key, value ? 1 : 0);
}
