using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Desktop;

/// <summary>A rectangle of the desktop in pixels: a window's client area or a monitor.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>
/// Where the window was and how it was shown: its size and position as a window (also while it is
/// full screen) and whether it was full screen. Kept for the next start in "window.json" in the data
/// folder, apart from the game's settings.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";

    /// <summary>The smallest window a saved size may give; smaller ones are taken as damaged.</summary>
    public const int MinimumSide = 64;

    public static string FilePath => Path.Combine(DataFolder.Path, FileName);

    [JsonIgnore]
    public DesktopRect Window => new(X, Y, Width, Height);

    /// <summary>The placement saved at <paramref name="path"/>; null when there is none or it is unusable (logged).</summary>
    public static WindowPlacement Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var placement = JsonSerializer.Deserialize(File.ReadAllBytes(path), WindowPlacementJson.Default.WindowPlacement);
            if (placement == null || placement.Width < MinimumSide || placement.Height < MinimumSide)
                throw new JsonException("it holds no window size");
            return placement;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"window placement {path} is unusable ({e.Message}); the window opens at its usual size");
            return null;
        }
    }

    /// <summary>Replaces the file at <paramref name="path"/> whole; a failed write is logged and changes nothing.</summary>
    public void Save(string path)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this, WindowPlacementJson.Default.WindowPlacement));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"window placement could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Where the saved window goes on today's monitors: its saved size, shrunk in its shape to fit the
    /// monitor it lands on, at its saved position while that keeps its top edge on a monitor and at
    /// least a quarter of it on that monitor (so it can be seen and grabbed); otherwise centred on the first monitor.
    /// </summary>
    public DesktopRect On(IReadOnlyList<DesktopRect> monitors)
    {
        if (monitors.Count == 0) return Window;
        var home = monitors.FirstOrDefault(m => Holds(m, Window));
        var monitor = home == default ? monitors[0] : home;
        var (width, height) = RaylibBackend.FitToMonitor(Width, Height, monitor.Width, monitor.Height);
        var placed = new DesktopRect(X, Y, width, height);
        return home != default && Holds(monitor, placed) ? placed : Centred(monitor, width, height);
    }

    /// <summary>A window of this size in the middle of the monitor.</summary>
    public static DesktopRect Centred(DesktopRect monitor, int width, int height) =>
        new(monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2, width, height);

    static bool Holds(DesktopRect monitor, DesktopRect window)
    {
        var top = window.Y >= monitor.Y && window.Y < monitor.Bottom && window.X < monitor.Right && window.Right > monitor.X;
        if (!top) return false;
        long w = Math.Min(window.Right, monitor.Right) - Math.Max(window.X, monitor.X);
        long h = Math.Min(window.Bottom, monitor.Bottom) - Math.Max(window.Y, monitor.Y);
        return w > 0 && h > 0 && 4 * w * h >= (long)window.Width * window.Height;
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext { }
