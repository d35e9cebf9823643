using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Desktop;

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

    /// <summary>window.json is a few dozen bytes; anything much longer is not one.</summary>
    public const int MaxFileBytes = 64 << 10;

    /// <summary>
    /// The placement saved at <paramref name="path"/>; null when there is none or it is unusable (logged).
    /// Something other than a regular file there is never opened: it is set aside, so the next save writes a real file.
    /// </summary>
    public static WindowPlacement Load(string path)
    {
        if (!File.Exists(path) && FileKind.NotRegular(path) == null) return null;
        try
        {
            var placement = JsonSerializer.Deserialize(AtomicFile.ReadCapped(path, MaxFileBytes), WindowPlacementJson.Default.WindowPlacement);
            if (placement == null || placement.Width < MinimumSide || placement.Height < MinimumSide)
                throw new JsonException("it holds no window size");
            return placement;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = FileKind.NotRegular(path) != null ? "; " + AtomicFile.SetAside(path) : "";
            Log.Error($"window placement {path} is unusable ({e.Message}){aside}; the window opens at its usual size");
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
    /// Where the saved window goes on today's monitors: its saved size, shrunk in its shape only when it is
    /// larger than the work area of the monitor it lands on (the monitor less the desktop's panels, when
    /// <paramref name="workArea"/> is known), at its saved position while that keeps its top edge on a
    /// monitor and at least a quarter of it on that monitor (so it can be seen and grabbed); otherwise, and
    /// whenever it had to shrink, centred in the work area of its monitor (the first one when it is on none).
    /// </summary>
    public DesktopRect On(IReadOnlyList<DesktopRect> monitors, DesktopRect? workArea = null)
    {
        if (monitors.Count == 0)
        {
            if (workArea is not { } only) return Window;
            monitors = new[] { only };
        }
        var home = monitors.FirstOrDefault(m => Holds(m, Window));
        var monitor = home == default ? monitors[0] : home;
        var area = Usable(monitor, workArea);
        var (width, height) = RaylibBackend.FitInside(Width, Height, area.Width, area.Height);
        var placed = new DesktopRect(X, Y, width, height);
        // A window that had to shrink is centred, as a new one is: its old corner may leave it past the edge.
        var kept = home != default && (width, height) == (Width, Height) && Holds(monitor, placed);
        return kept ? placed : Centred(area, width, height);
    }

    /// <summary>
    /// The size to create the window at, before its monitor is known: the saved size fitted to
    /// <paramref name="desktop"/> (the work area or the whole screen), or the usual size when nothing is known of it.
    /// </summary>
    public (int width, int height) SizeBeforeWindow(DesktopRect? desktop) => desktop is { } area
        ? RaylibBackend.FitInside(Width, Height, area.Width, area.Height)
        : (Math.Min(Width, RaylibBackend.DefaultWidth), Math.Min(Height, RaylibBackend.DefaultHeight));

    /// <summary>The part of the monitor inside the work area, or the whole monitor when they do not meet.</summary>
    static DesktopRect Usable(DesktopRect monitor, DesktopRect? workArea)
    {
        if (workArea is not { } work) return monitor;
        var (left, top) = (Math.Max(monitor.X, work.X), Math.Max(monitor.Y, work.Y));
        var (right, bottom) = (Math.Min(monitor.Right, work.Right), Math.Min(monitor.Bottom, work.Bottom));
        return right > left && bottom > top ? new DesktopRect(left, top, right - left, bottom - top) : monitor;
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
