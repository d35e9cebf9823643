namespace Engine;

/// <summary>Reads the frame that was just drawn; call from a routine after waiting for the end of the frame.</summary>
public static class ScreenCapture
{
    /// <summary>A rectangle in screen pixels, origin bottom left, as an RGBA picture (rows top to bottom).</summary>
    public static Texture Capture(int x, int y, int width, int height) => World.Loop.Backend.Capture(x, y, width, height);

    /// <summary>The whole frame as a PNG file.</summary>
    public static void Screenshot(string path) => World.Loop.Backend.Screenshot(path);
}
