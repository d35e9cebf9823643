using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The persistent key-value store of integers, floats and strings. Writes stay in memory until
/// <see cref="Flush"/>, which replaces "settings.json" in the data folder atomically.
/// A damaged file is set aside as "settings.json.damaged" and the store starts empty.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";
    static Dictionary<string, JsonElement> values;

    static Dictionary<string, JsonElement> Values => values ??= Load();

    static string FilePath => System.IO.Path.Combine(DataFolder.Path, FileName);

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    public static float GetFloat(string key, float fallback = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? (float)d : fallback;

    public static string GetString(string key, string fallback = "") =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : fallback;

    public static void SetInt(string key, int value) => Values[key] = JsonSerializer.SerializeToElement(value);
    public static void SetFloat(string key, float value) => Values[key] = JsonSerializer.SerializeToElement(value);
    public static void SetString(string key, string value) => Values[key] = JsonSerializer.SerializeToElement(value);

    /// <summary>Writes the store to disk; a failed write is logged and leaves the old file whole.</summary>
    public static void Flush()
    {
        try
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(Values, new JsonSerializerOptions { WriteIndented = true });
            AtomicFile.WriteAllBytes(FilePath, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings could not be saved to {FilePath}: {e.Message}");
        }
    }

    static Dictionary<string, JsonElement> Load()
    {
        var path = FilePath;
        if (!File.Exists(path)) return new();
        try
        {
            var loaded = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllBytes(path));
            if (loaded == null) throw new JsonException("the file holds no object");
            foreach (var v in loaded.Values)
                if (v.ValueKind is not (JsonValueKind.Number or JsonValueKind.String))
                    throw new JsonException("a value is neither a number nor a text");
            return loaded;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = path + ".damaged";
            try { File.Move(path, aside, overwrite: true); } catch (Exception) { aside = "(could not be moved)"; }
            Log.Error($"settings file {path} is damaged ({e.Message}); kept aside as {aside}, starting with defaults");
            return new();
        }
    }

    /// <summary>Forgets the in-memory store; the next read loads the file again.</summary>
    public static void Reload() => values = null;

    internal static void Reset() => values = null;

    static Settings() { _ = CultureInfo.InvariantCulture; }
}
