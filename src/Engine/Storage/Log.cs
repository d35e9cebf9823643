namespace Engine;

/// <summary>The diagnostic log: standard error, a log file in the data folder, and listeners (tests).</summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter file;
    static string filePath;
    /// <summary>
    /// Lines written before the data folder is known (the window and the sound device open first),
    /// kept for the log file until it can be opened.
    /// </summary>
    static readonly List<string> beforeFile = new();
    const int LinesKeptBeforeFile = 500;
    /// <summary>A log file larger than this when the game starts is set aside as "log.old.txt".</summary>
    public const long MaxFileBytes = 1 << 20;

    public enum Level { Info, Error }

    /// <summary>Every line, as it is written.</summary>
    public static event Action<Level, string> Written;
    /// <summary>Mirror lines to standard error (off in tests unless asked).</summary>
    public static bool ToStandardError = true;

    public static void Info(string message) => Write(Level.Info, message);
    public static void Error(string message) => Write(Level.Error, message);
    public static void Format(string format, params object[] args) => Write(Level.Info, string.Format(format, args));

    static void Write(Level level, string message)
    {
        string[] told;
        lock (gate)
        {
            var line = level == Level.Error ? "error: " + message : message;
            if (ToStandardError) Console.Error.WriteLine(line);
            var stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";
            OpenFile(notices);
            if (file != null) WriteToFile(stamped, notices);
            else if (!DataFolder.IsSet && beforeFile.Count < LinesKeptBeforeFile) beforeFile.Add(stamped);
            told = TakeNotices();
        }
        // Lines about the log file come first, as they do in the file: the file was opened for this line.
        Tell(told);
        Written?.Invoke(level, message);
    }

    /// <summary>Lines about the log file itself, gathered under the lock and told to the listeners outside it.</summary>
    static readonly List<string> notices = new();

    static string[] TakeNotices()
    {
        if (notices.Count == 0) return null;
        var taken = notices.ToArray();
        notices.Clear();
        return taken;
    }

    /// <summary>Called under the lock: a line for the open file; a failed write ends the file's logging, said once.</summary>
    static void WriteToFile(string stamped, List<string> notices)
    {
        try { file.WriteLine(stamped); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GiveUpFile($"log file {filePath} could not be written ({e.Message}); the log goes to standard error only", notices);
        }
    }

    /// <summary>
    /// Called under the lock: the log file is given up for this run. The line goes to standard error even
    /// where lines are not mirrored there, since the log file cannot have it.
    /// </summary>
    static void GiveUpFile(string notice, List<string> notices)
    {
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
        fileGivenUp = true;
        beforeFile.Clear();
        Console.Error.WriteLine("error: " + notice);
        notices.Add(notice);
    }

    /// <summary>Lines about the log file itself, for the listeners (they never reach standard error twice).</summary>
    static void Tell(string[] told)
    {
        if (told == null) return;
        foreach (var notice in told) Written?.Invoke(Level.Error, notice);
    }

    /// <summary>Set when the log file failed once: it is not tried again until the next start, so it is reported once.</summary>
    static bool fileGivenUp;

    /// <summary>
    /// Called under the lock: opens the log file once the data folder is known, with the lines kept so far.
    /// Something other than a regular file standing there (a named pipe, a directory, a device) is never
    /// opened: it is set aside like a damaged settings file and a new log begins, which says so.
    /// </summary>
    static void OpenFile(List<string> notices)
    {
        if (file != null || fileGivenUp || !DataFolder.IsSet) return;
        filePath = Path.Combine(DataFolder.Path, "log.txt");
        var found = new List<string>();
        try
        {
            var notRegular = FileKind.NotRegular(filePath);
            if (notRegular != null)
            {
                var aside = AtomicFile.SetAside(filePath);
                found.Add($"log file {filePath} was {notRegular}, not a regular file; {aside}");
                if (FileKind.NotRegular(filePath) != null)
                {
                    GiveUpFile(found[0] + "; the log goes to standard error only", notices);
                    return;
                }
            }
            // One earlier log is kept beside the current one, so the file cannot grow for ever.
            var existing = new FileInfo(filePath);
            if (existing.Exists && existing.Length > MaxFileBytes)
            {
                var old = Path.Combine(DataFolder.Path, "log.old.txt");
                try { File.Move(filePath, old, overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    found.Add($"log file {filePath} could not be set aside as {old} ({e.Message}); it is written on");
                }
            }
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GiveUpFile($"log file {filePath} could not be opened ({e.Message}); the log goes to standard error only", notices);
            return;
        }
        foreach (var early in beforeFile) WriteToFile(early, notices);
        beforeFile.Clear();
        foreach (var line in found)
        {
            if (file == null) break;
            if (ToStandardError) Console.Error.WriteLine("error: " + line);
            WriteToFile($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} error: {line}", notices);
            notices.Add(line);
        }
    }

    /// <summary>The data folder is now known: lines written before it go to the log file at once.</summary>
    internal static void DataFolderChosen()
    {
        string[] told;
        lock (gate)
        {
            // Opened at once when lines wait for it, or when something other than a file stands in its place,
            // so that is reported on every start, even one that would log nothing else.
            if (beforeFile.Count == 0 && FileKind.NotRegular(Path.Combine(DataFolder.Path, "log.txt")) == null) return;
            OpenFile(notices);
            told = TakeNotices();
        }
        Tell(told);
    }

    internal static void Reset()
    {
        lock (gate)
        {
            try { file?.Dispose(); } catch (IOException) { }
            file = null;
            fileGivenUp = false;
            notices.Clear();
            beforeFile.Clear();
            Written = null;
        }
    }
}
