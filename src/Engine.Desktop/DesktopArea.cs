using System.Runtime.InteropServices;
using static Engine.Desktop.Xlib;

namespace Engine.Desktop;

/// <summary>
/// The X11 desktop as a window manager describes it, asked before any window exists: the whole screen
/// (every monitor lies inside it) and the work area, the part not taken by the desktop's panels
/// (_NET_WORKAREA). Elsewhere, or when the display does not say, they are unknown.
/// </summary>
public static class DesktopArea
{
    /// <summary>The whole X screen, or null when it cannot be told.</summary>
    public static DesktopRect? Screen { get; private set; }

    /// <summary>The work area of the current desktop, or null when no window manager publishes one.</summary>
    public static DesktopRect? WorkArea { get; private set; }

    /// <summary>Reads both from the display named by DISPLAY; leaves them null when it cannot.</summary>
    public static void Read()
    {
        Screen = WorkArea = null;
        if (!OperatingSystem.IsLinux()) return;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return;
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return;
            try
            {
                var screen = XDefaultScreen(display);
                var (width, height) = (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
                if (width > 0 && height > 0) Screen = new DesktopRect(0, 0, width, height);
                WorkArea = ReadWorkArea(display, XRootWindow(display, screen));
            }
            finally { XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static DesktopRect? ReadWorkArea(IntPtr display, nuint root)
    {
        var current = Cardinals(display, root, "_NET_CURRENT_DESKTOP", 1) is { Length: 1 } value ? value[0] : 0;
        var desktop = current is >= 0 and <= 64 ? (int)current : 0;
        var areas = Cardinals(display, root, "_NET_WORKAREA", 4 * (desktop + 1));
        if (areas == null || areas.Length < 4 * (desktop + 1)) return null;
        var at = 4 * desktop;
        var area = new DesktopRect((int)areas[at], (int)areas[at + 1], (int)areas[at + 2], (int)areas[at + 3]);
        return area.Width > 0 && area.Height > 0 ? area : null;
    }

    /// <summary>Up to <paramref name="count"/> CARDINAL values of a root window property, or null.</summary>
    static long[] Cardinals(IntPtr display, nuint root, string property, int count)
    {
        var atom = XInternAtom(display, property, onlyIfExists: 1);
        if (atom == 0) return null;
        if (XGetWindowProperty(display, root, atom, 0, count, 0, AnyPropertyType, out _, out var format, out var items, out _, out var data) != 0)
            return null;
        try
        {
            // Format 32 properties come as C longs, whatever their size.
            if (data == IntPtr.Zero || format != 32) return null;
            var values = new long[(int)Math.Min(items, (nuint)count)];
            for (var k = 0; k < values.Length; k++)
                values[k] = IntPtr.Size == 8 ? Marshal.ReadInt64(data, 8 * k) : Marshal.ReadInt32(data, 4 * k);
            return values;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    const nuint AnyPropertyType = 0;
}
