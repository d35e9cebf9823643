using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The persistent key-value store of integers, floats and strings. Writes stay in memory until
/// <see cref="Flush"/>, which hands a snapshot to the one writer that replaces "settings.json" in the data
/// folder atomically off the frame thread, and a normal end of the program flushes whatever is still unsaved
/// and waits for the writer (<see cref="FlushAtProgramEnd"/>); a crash or a kill loses only the writes since
/// the last flush that reached the disk.
/// A damaged file, or something other than a regular file standing in its place (a named pipe, a
/// directory, a device), is set aside as "settings.json.damaged" (a later one as "settings.json.damaged.2", …)
/// and the store starts empty; a value of the wrong kind for a declared key is dropped alone.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";
    /// <summary>A settings file larger than this is taken for a damaged one; the game's own is a few hundred bytes.</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>How many damaged files are kept aside at most; the oldest are the ones kept.</summary>
    public const int MaxDamagedKept = AtomicFile.MaxDamagedKept;

    static Dictionary<string, JsonElement> values;
    static readonly Dictionary<string, SettingKind> declared = new();
    static bool unsaved;

    static Dictionary<string, JsonElement> Values => values ??= Load();

    static string FilePath => System.IO.Path.Combine(DataFolder.Path, FileName);

    /// <summary>
    /// Names the kind a key must hold. A stored value of another kind is dropped with a log line naming
    /// the key, whether the file was read before or after the declaration.
    /// </summary>
    public static void Declare(string key, SettingKind kind)
    {
        declared[key] = kind;
        if (values != null) DropIfWrongKind(values, key);
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    public static float GetFloat(string key, float fallback = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? (float)d : fallback;

    public static string GetString(string key, string fallback = "") =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : fallback;

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value, SettingsJson.Default.Int32));
    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value, SettingsJson.Default.Single));
    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value, SettingsJson.Default.String));

    static void Set(string key, JsonElement value)
    {
        Values[key] = value;
        unsaved = true;
    }

    /// <summary>Whether something was written since the last flush, or the last flush could not reach the disk.</summary>
    public static bool HasUnsavedChanges => unsaved || SettingsWriter.LastWriteFailed;

    /// <summary>
    /// Hands a snapshot of the store to the settings writer, which replaces the file atomically on a thread of
    /// its own; returns at once. A failed write is logged and leaves the old file whole.
    /// </summary>
    public static void Flush()
    {
        SettingsWriter.Hand(FilePath, new Dictionary<string, JsonElement>(Values));
        unsaved = false;
    }

    /// <summary>Blocks until every flush so far has reached the disk (or failed).</summary>
    public static void WaitUntilWritten() => SettingsWriter.WaitUntilWritten();

    /// <summary>Hears each write of the settings file (its path), on the writer's thread, once the new file is in place.</summary>
    public static event Action<string> FileWritten
    {
        add => SettingsWriter.Written += value;
        remove => SettingsWriter.Written -= value;
    }

    static Dictionary<string, JsonElement> Load()
    {
        var loaded = StoredFile.Read(FilePath, MaxFileBytes, "settings file", "starting with defaults", bytes => Parse(bytes));
        if (loaded == null) return new();
        foreach (var key in loaded.Keys.ToList()) DropIfWrongKind(loaded, key);
        return loaded;
    }

    /// <summary>
    /// The keys of a settings file, each checked alone: a key that is not text, a text value that is not
    /// UTF-8 and a value that is neither a number nor a text are dropped with a line naming the key, however
    /// deeply that value nests; a key written twice keeps its last value, with a line. A UTF-8 byte-order
    /// mark is allowed. Only a file that is not one JSON object throws.
    /// </summary>
    static Dictionary<string, JsonElement> Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxFileBytes });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the file holds no object");
        var loaded = new Dictionary<string, JsonElement>();
        var keyNumber = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            keyNumber++;
            var key = TextOrNull(ref reader);
            reader.Read();
            if (key == null)
            {
                reader.Skip();
                Log.Error($"settings key number {keyNumber} is not UTF-8 text; dropped, the other settings are kept");
                continue;
            }
            if (reader.TokenType is not (JsonTokenType.Number or JsonTokenType.String))
            {
                reader.Skip();
                loaded.Remove(key);
                Log.Error($"settings key \"{key}\" holds neither a number nor a text; dropped, the other settings are kept");
                continue;
            }
            if (reader.TokenType == JsonTokenType.String && TextOrNull(ref reader) == null)
            {
                loaded.Remove(key);
                Log.Error($"settings key \"{key}\" holds a text that is not UTF-8; dropped, the other settings are kept");
                continue;
            }
            if (loaded.ContainsKey(key))
                Log.Error($"settings key \"{key}\" is written more than once; the last one is kept");
            loaded[key] = JsonElement.ParseValue(ref reader);
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the file holds no object");
        if (reader.Read()) throw new JsonException("the file holds more than one object");
        return loaded;
    }

    /// <summary>The string under the reader, or null when it is not valid UTF-8 (or escapes half a character).</summary>
    static string TextOrNull(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    static void DropIfWrongKind(Dictionary<string, JsonElement> store, string key)
    {
        if (!declared.TryGetValue(key, out var kind) || !store.TryGetValue(key, out var v)) return;
        var fits = kind switch
        {
            SettingKind.Integer => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _),
            SettingKind.Float => v.ValueKind == JsonValueKind.Number,
            _ => v.ValueKind == JsonValueKind.String,
        };
        if (fits) return;
        store.Remove(key);
        var wanted = kind switch { SettingKind.Integer => "an integer", SettingKind.Float => "a number", _ => "a text" };
        Log.Error($"settings key \"{key}\" holds {v.GetRawText()}, not {wanted}; dropped, the other settings are kept");
    }

    /// <summary>
    /// The store's own policy when the program ends normally (the back key, the window's close button,
    /// a termination signal): what was written since the last flush is saved and the writer is waited for,
    /// so a normal quit loses nothing.
    /// </summary>
    public static void FlushAtProgramEnd()
    {
        if (HasUnsavedChanges) Flush();
        WaitUntilWritten();
    }

    /// <summary>Forgets the in-memory store and its unsaved writes; the next read loads the file again.</summary>
    public static void Reload() => Reset();

    internal static void Reset()
    {
        // A write still on its way lands before the store is read again.
        WaitUntilWritten();
        SettingsWriter.ForgetFailure();
        values = null;
        unsaved = false;
    }

    static Settings() { _ = CultureInfo.InvariantCulture; }
}
