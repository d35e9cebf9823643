using System.Runtime.InteropServices;
using static Engine.Desktop.Xlib;

/// <summary>
/// Pictures of an X display as the player sees it, taken from the X server (libX11's XGetImage), for
/// tests of a game process that the test does not run itself.
/// </summary>
static class ScreenGrab
{
    /// <summary>The rectangle (<paramref name="x"/>, <paramref name="y"/>, <paramref name="width"/> × <paramref name="height"/>) of the root window of <paramref name="display"/>.</summary>
    public static Texture Take(string display, int x, int y, int width, int height)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero) throw new InvalidOperationException($"the display {display} cannot be opened");
        try
        {
            var image = XGetImage(connection, XDefaultRootWindow(connection), x, y, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
            if (image == IntPtr.Zero) throw new InvalidOperationException($"no picture of {width}×{height} at {x},{y} on {display}");
            try
            {
                var layout = Marshal.PtrToStructure<XImage>(image);
                if (layout.bits_per_pixel != 32) throw new NotSupportedException($"a screen of {layout.bits_per_pixel} bits per pixel");
                var rgba = new byte[width * height * 4];
                var row = new byte[layout.bytes_per_line];
                for (var j = 0; j < height; j++)
                {
                    Marshal.Copy(layout.data + j * layout.bytes_per_line, row, 0, row.Length);
                    for (var i = 0; i < width; i++)
                    {
                        // A 24-bit TrueColor screen: blue, green, red, unused, least significant byte first.
                        var o = (j * width + i) * 4;
                        rgba[o] = row[i * 4 + 2];
                        rgba[o + 1] = row[i * 4 + 1];
                        rgba[o + 2] = row[i * 4];
                        rgba[o + 3] = 255;
                    }
                }
                return new Texture("screen", width, height, rgba);
            }
            finally { XDestroyImage(image); }
        }
        finally { XCloseDisplay(connection); }
    }

    const int ZPixmap = 2;

    /// <summary>The leading fields of Xlib's XImage, as far as the pixel layout.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XImage
    {
        public int width, height, xoffset, format;
        public IntPtr data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
    }

    // XDestroyImage is a macro over the image's own function table; XFree releases the data and the structure
    // only together with it, so the data is freed first.
    static void XDestroyImage(IntPtr image)
    {
        var layout = Marshal.PtrToStructure<XImage>(image);
        if (layout.data != IntPtr.Zero) XFree(layout.data);
        XFree(image);
    }
}
