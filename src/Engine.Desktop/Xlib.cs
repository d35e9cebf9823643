/*
 * Binds straight to libX11 by its soname, so the library is looked up at the first call and a
 * system without it throws DllNotFoundException there. XOpenDisplay yields the connection that the
 * other calls on a display take, until XCloseDisplay ends it.
 */
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>The few Xlib calls the desktop backend makes beside raylib: the display probe, the work area (and the window tests' screen grabs).</summary>
internal static partial class Xlib
{
    /// <summary>
    /// A null name makes Xlib read the DISPLAY variable; the result is zero when no server can be
    /// reached.
    /// </summary>
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    internal static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    internal static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    internal static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    internal static partial nuint XRootWindow(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    internal static partial nuint XDefaultRootWindow(IntPtr display);

    /// <summary>
    /// With onlyIfExists nonzero, an unknown name gives 0 instead of creating the atom.
    /// </summary>
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    /// <summary>
    /// Returns 0 on success. Offset and length count 32-bit units, yet items of format 32 arrive as
    /// C longs, so on 64-bit Linux four of them fill 32 bytes. Release data with XFree.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    internal static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    internal static partial IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    /// <summary>
    /// Takes the data XGetWindowProperty hands out, never a zero pointer.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    internal static partial int XFree(IntPtr data);
}
