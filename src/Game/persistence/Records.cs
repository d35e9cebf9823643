using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Rules;

namespace Velmora.Persistence;

/// <summary>
/// The player's records, one per level, in "records.json" in the data folder: read once, kept in memory,
/// written whole and atomically by the same writer as the settings, off the frame thread and without garbage
/// on it, waited for at the program's end like the settings (a damaged file is set aside with a
/// line and the game starts with no records; the settings are never touched). A level is known by its
/// catalogue entry ("50"), a daily puzzle by its date ("daily 2026-12-25"); records of levels that the
/// catalogue no longer holds are kept as they are.
/// </summary>
public static class Records
{
    public const string FileName = "records.json";
    /// <summary>A few dozen bytes per level: a file larger than this is no records file of the game's.</summary>
    public const int MaxFileBytes = 1 << 20;

    static Dictionary<string, LevelRecord> records;
    /// <summary>The data folder the records were read from: another one (a new test host, a play-test folder) reads its own.</summary>
    static string readFromFolder, filePath;
    /// <summary>Held while the records change and while the writer writes them.</summary>
    static readonly object gate = new();
    static readonly StoredFileWriter writer = new("records", json =>
    {
        lock (gate) JsonSerializer.Serialize(json, records, RecordsJson.Default.DictionaryStringLevelRecord);
    });

    static Dictionary<string, LevelRecord> All
    {
        get
        {
            // The folder compared, not the file's path: each lookup (a map scrolled) makes no new string.
            if (records == null || readFromFolder != DataFolder.Path)
            {
                // A write of the last folder's records still on its way lands first.
                StoredFileWriter.WaitUntilWritten();
                var loaded = Load();
                lock (gate) (records, readFromFolder, filePath) = (loaded, DataFolder.Path, Path.Combine(DataFolder.Path, FileName));
            }
            return records;
        }
    }

    static string FilePath => Path.Combine(DataFolder.Path, FileName);

    /// <summary>The record of a level; null when it was never played to its end.</summary>
    public static LevelRecord Get(string level) => All.TryGetValue(level, out var r) ? r : null;

    /// <summary>Every record, by level.</summary>
    public static IReadOnlyDictionary<string, LevelRecord> Each => All;

    /// <summary>Counts a play that ended; a win raises the best score and stars. Returns whether the score is a new best. Not written until <see cref="Flush"/>.</summary>
    public static bool Ended(string level, bool won, int score, int stars)
    {
        var all = All;
        lock (gate)
        {
            if (!all.TryGetValue(level, out var r))
            {
                all[level] = r = spare ?? new LevelRecord();
                spare = null;
            }
            r.played++;
            if (!won) return false;
            r.won++;
            r.stars = Math.Max(r.stars, stars);
            var newBest = score > r.best;
            if (newBest) r.best = score;
            return newBest;
        }
    }

    /// <summary>A record made ahead for a level never ended before.</summary>
    static LevelRecord spare;

    /// <summary>
    /// Room made ahead (when a board is built) for the record of <paramref name="level"/>: the end of a level
    /// never played to its end before then makes nothing.
    /// </summary>
    public static void MakeRoomFor(string level)
    {
        var all = All;
        if (all.ContainsKey(level)) return;
        spare ??= new LevelRecord();
        lock (gate) all.EnsureCapacity(all.Count + 1);
    }

    /// <summary>Asks the writer to replace the file with the records as they are then; returns at once.</summary>
    public static void Flush()
    {
        _ = All;
        writer.Save(filePath);
    }

    /// <summary>Reads the records at the start, so that a damaged file is reported and set aside then, not at the first win.</summary>
    public static void Open()
    {
        StoredFileWriter.WaitUntilWritten();
        lock (gate) records = null;
        _ = All;
    }

    static Dictionary<string, LevelRecord> Load()
    {
        var loaded = StoredFile.Read(FilePath, MaxFileBytes, "records file", "starting with no records",
            bytes => JsonSerializer.Deserialize(bytes, RecordsJson.Default.DictionaryStringLevelRecord));
        if (loaded == null) return new();
        // A hand-edited entry may be null or hold negative counts: it reads as nothing done.
        foreach (var key in loaded.Keys.ToList())
        {
            var r = loaded[key];
            if (r == null) { loaded.Remove(key); continue; }
            r.best = Math.Max(0, r.best);
            r.stars = Math.Clamp(r.stars, 0, StarRule.Most);
            r.won = Math.Max(0, r.won);
            r.played = Math.Max(r.won, r.played);
        }
        return loaded;
    }
}
