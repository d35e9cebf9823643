using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The persistent key-value store of integers, floats and strings. Writes stay in memory until
/// <see cref="Flush"/>, which asks the one writer of the game's files (<see cref="StoredFileWriter"/>) to replace
/// "settings.json" in the data folder atomically off the frame thread, with the store as it is then; a normal
/// end of the program flushes whatever is still unsaved and waits for the writer (<see cref="FlushAtProgramEnd"/>);
/// a crash or a kill loses only the writes since the last flush that reached the disk. Values are kept as
/// numbers and texts, so that writing and flushing in play make no garbage.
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

    /// <summary>
    /// One stored value: a text, or a number with whether it is a whole 32-bit integer (which <see cref="GetInt"/>
    /// reads) and whether it was written as a float (and is written back as one). <see cref="Raw"/> is the
    /// file's own text of a value read from it; a number no double holds reads as NaN and as no number.
    /// </summary>
    readonly record struct Value(string Text, double Number, bool Integer, bool Single, string Raw)
    {
        public bool IsText => Text != null;

        public string RawText() => Raw ?? (IsText ? JsonSerializer.Serialize(Text, SettingsJson.Default.String)
            : Integer ? ((int)Number).ToString(CultureInfo.InvariantCulture) : Number.ToString("R", CultureInfo.InvariantCulture));
    }

    static Dictionary<string, Value> values;
    static readonly Dictionary<string, SettingKind> declared = new();
    static bool unsaved;
    /// <summary>Held while the store changes and while the writer writes it.</summary>
    static readonly object gate = new();
    static readonly StoredFileWriter writer = new("settings", WriteStore);

    static Dictionary<string, Value> Values
    {
        get
        {
            if (values != null) return values;
            var loaded = Load();
            lock (gate) values = loaded;
            return loaded;
        }
    }

    static string filePath, filePathFolder;
    /// <summary>The file in the data folder, made again only when the folder changes: a flush makes no new string.</summary>
    static string FilePath
    {
        get
        {
            var folder = DataFolder.Path;
            if (!ReferenceEquals(folder, filePathFolder)) (filePath, filePathFolder) = (System.IO.Path.Combine(folder, FileName), folder);
            return filePath;
        }
    }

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
        Values.TryGetValue(key, out var v) && v.Integer ? (int)v.Number : fallback;

    public static float GetFloat(string key, float fallback = 0) =>
        Values.TryGetValue(key, out var v) && !v.IsText && !double.IsNaN(v.Number) ? (float)v.Number : fallback;

    public static string GetString(string key, string fallback = "") =>
        Values.TryGetValue(key, out var v) && v.IsText ? v.Text : fallback;

    public static void SetInt(string key, int value) => Set(key, new Value(null, value, Integer: true, Single: false, null));
    // A whole float is written as a whole number ("2"), which reads back as an integer too.
    public static void SetFloat(string key, float value) =>
        Set(key, new Value(null, value, Integer: value == MathF.Floor(value) && value >= int.MinValue && value < int.MaxValue && MathF.Abs(value) < 1e7f, Single: true, null));
    public static void SetString(string key, string value) => Set(key, new Value(value ?? "", 0, false, false, null));

    static void Set(string key, Value value)
    {
        var store = Values;
        lock (gate) store[key] = value;
        unsaved = true;
    }

    /// <summary>Whether something was written since the last flush, or the last flush could not reach the disk.</summary>
    public static bool HasUnsavedChanges => unsaved || writer.LastWriteFailed;

    /// <summary>
    /// Asks the writer to replace the file atomically, on its own thread, with the store as it is then; returns
    /// at once, making no garbage. A failed write is logged and leaves the old file whole.
    /// </summary>
    public static void Flush()
    {
        // Read before the writer writes it: a store never read would be written empty over the file.
        _ = Values;
        writer.Save(FilePath);
        unsaved = false;
    }

    /// <summary>Blocks until every save of the game's files asked for so far (the settings', the records') has reached the disk (or failed).</summary>
    public static void WaitUntilWritten() => StoredFileWriter.WaitUntilWritten();

    /// <summary>Hears each write of the settings file (its path), on the writer's thread, once the new file is in place.</summary>
    public static event Action<string> FileWritten
    {
        add => writer.Written += value;
        remove => writer.Written -= value;
    }

    /// <summary>The store as one JSON object, on the writer's thread.</summary>
    static void WriteStore(Utf8JsonWriter json)
    {
        lock (gate)
        {
            var store = values ?? throw new InvalidOperationException("the store was let go before it was written");
            json.WriteStartObject();
            foreach (var (key, value) in store)
            {
                json.WritePropertyName(key);
                if (value.IsText) json.WriteStringValue(value.Text);
                else if (value.Raw != null) json.WriteRawValue(value.Raw, skipInputValidation: true);
                else if (value.Single) json.WriteNumberValue((float)value.Number);
                else if (value.Integer) json.WriteNumberValue((int)value.Number);
                else json.WriteNumberValue(value.Number);
            }
            json.WriteEndObject();
        }
    }

    static Dictionary<string, Value> Load()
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
    static Dictionary<string, Value> Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxFileBytes });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the file holds no object");
        var loaded = new Dictionary<string, Value>();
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
            using var element = JsonDocument.ParseValue(ref reader);
            var v = element.RootElement;
            loaded[key] = v.ValueKind == JsonValueKind.String
                ? new Value(v.GetString(), 0, false, false, v.GetRawText())
                : new Value(null, v.TryGetDouble(out var d) ? d : double.NaN, v.TryGetInt32(out _), false, v.GetRawText());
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

    static void DropIfWrongKind(Dictionary<string, Value> store, string key)
    {
        if (!declared.TryGetValue(key, out var kind) || !store.TryGetValue(key, out var v)) return;
        var fits = kind switch
        {
            SettingKind.Integer => v.Integer,
            SettingKind.Float => !v.IsText,
            _ => v.IsText,
        };
        if (fits) return;
        lock (gate) store.Remove(key);
        var wanted = kind switch { SettingKind.Integer => "an integer", SettingKind.Float => "a number", _ => "a text" };
        Log.Error($"settings key \"{key}\" holds {v.RawText()}, not {wanted}; dropped, the other settings are kept");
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
        writer.ForgetFailure();
        lock (gate) values = null;
        unsaved = false;
    }
}
