using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Makes sure a window can be opened before raylib tries: raylib's window set-up does not survive a
/// display that cannot be reached, so the game checks first and reports instead of crashing.
/// raylib's desktop build talks X11 (a Wayland session provides it through DISPLAY as well).
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <exception cref="NoDisplayException">No display is named, or the named one cannot be reached.</exception>
    public static void Check()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            throw new NoDisplayException(string.IsNullOrEmpty(wayland)
                ? "no graphical display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : $"the Wayland display {wayland} offers no X11 display (DISPLAY is not set)");
        }
        IntPtr handle;
        try
        {
            handle = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new NoDisplayException($"the X11 library (libX11.so.6) is missing, so no window can be opened on {display}");
        }
        if (handle == IntPtr.Zero) throw new NoDisplayException($"the display {display} cannot be reached");
        XCloseDisplay(handle);
    }
}
