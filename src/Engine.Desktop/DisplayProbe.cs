using static Engine.Desktop.Xlib;

namespace Engine.Desktop;

/// <summary>
/// Makes sure a window can be opened before raylib tries: raylib's window set-up does not survive a
/// display that cannot be reached, so the game checks first and reports instead of crashing.
/// raylib's desktop build talks X11 (a Wayland session provides it through DISPLAY as well).
/// </summary>
public static class DisplayProbe
{
    /// <summary>
    /// Connects to the display and keeps the connection until it is disposed, which the window opens
    /// meanwhile. An X server that resets when its last client leaves (Xvfb without -noreset) may refuse a
    /// connection made just after the probe's own had closed; held open, it is never the last one.
    /// </summary>
    /// <exception cref="NoDisplayException">No display is named, the named one cannot be reached, or it cannot draw with OpenGL.</exception>
    public static IDisposable Hold()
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
        // raylib's window needs OpenGL through GLX; without it raylib's set-up crashes instead of failing
        // (seen on an 8-bit screen and on a server started without the extension).
        if (XQueryExtension(handle, "GLX", out _, out _, out _) == 0)
        {
            XCloseDisplay(handle);
            throw new NoDisplayException($"the display {display} offers no OpenGL (its X server has no GLX extension)");
        }
        return new Connection(handle);
    }

    /// <summary>Whether a new connection to <paramref name="display"/> is accepted right now.</summary>
    public static bool Accepts(string display)
    {
        var handle = XOpenDisplay(display);
        if (handle == IntPtr.Zero) return false;
        XCloseDisplay(handle);
        return true;
    }

    sealed class Connection(IntPtr handle) : IDisposable
    {
        IntPtr handle = handle;

        public void Dispose()
        {
            if (handle == IntPtr.Zero) return;
            XCloseDisplay(handle);
            handle = IntPtr.Zero;
        }
    }
}
