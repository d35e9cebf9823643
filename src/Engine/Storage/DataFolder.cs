/*
 * Keeps the chosen data folder in one static field that the log and the stored files read. The
 * first read of Path picks the default and creates it through Use, unless Use was called earlier
 * with another folder. Use then tells the log, which can open its file there.
 */
namespace Engine;

/// <summary>
/// The player's data folder: $XDG_DATA_HOME/velmora-bubble-game, else ~/.local/share/velmora-bubble-game
/// (the platform's application-data folder elsewhere). BUBBLE_GAME_DATA overrides it.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "velmora-bubble-game";
    static string path;

    /// <summary>
    /// Lets the log ask without reading Path, which would choose and create the folder.
    /// </summary>
    public static bool IsSet => path != null;

    public static string Path
    {
        get
        {
            if (path == null)
            {
                var folder = Default();
                try { Use(folder); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The game still starts: settings stay in memory and every write that fails is logged.
                    path = folder;
                    Log.Error($"data folder {folder} could not be made ({e.Message}); nothing can be kept this time");
                }
            }
            return path;
        }
    }

    public static void Use(string folder)
    {
        Directory.CreateDirectory(folder);
        // Set only after creation succeeds, so a throw keeps the previous value, and before the
        // log is told, since that call reads it back.
        path = folder;
        Log.DataFolderChosen();
    }

    public static string Default()
    {
        // Taken as it stands, without AppFolderName appended.
        var overridden = Environment.GetEnvironmentVariable("BUBBLE_GAME_DATA");
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // A relative value counts as unset: "data" yields ~/.local/share.
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg) || !System.IO.Path.IsPathRooted(xdg))
                xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return System.IO.Path.Combine(xdg, AppFolderName);
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);
    }

    internal static void Reset() => path = null;
}
