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
        lock (gate)
        {
            var line = level == Level.Error ? "error: " + message : message;
            if (ToStandardError) Console.Error.WriteLine(line);
            try
            {
                var stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";
                OpenFile();
                if (file != null) file.WriteLine(stamped);
                else if (!DataFolder.IsSet && beforeFile.Count < LinesKeptBeforeFile) beforeFile.Add(stamped);
            }
            catch (IOException) { file = null; }
            catch (UnauthorizedAccessException) { file = null; }
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Called under the lock: opens the log file once the data folder is known, with the lines kept so far.</summary>
    static void OpenFile()
    {
        if (file != null || !DataFolder.IsSet) return;
        filePath = Path.Combine(DataFolder.Path, "log.txt");
        // One earlier log is kept beside the current one, so the file cannot grow for ever.
        var existing = new FileInfo(filePath);
        if (existing.Exists && existing.Length > MaxFileBytes)
            File.Move(filePath, Path.Combine(DataFolder.Path, "log.old.txt"), overwrite: true);
        file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        foreach (var early in beforeFile) file.WriteLine(early);
        beforeFile.Clear();
    }

    /// <summary>The data folder is now known: lines written before it go to the log file at once.</summary>
    internal static void DataFolderChosen()
    {
        lock (gate)
        {
            if (beforeFile.Count == 0) return;
            try { OpenFile(); }
            catch (IOException) { file = null; }
            catch (UnauthorizedAccessException) { file = null; }
        }
    }

    internal static void Reset()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            beforeFile.Clear();
            Written = null;
        }
    }
}
