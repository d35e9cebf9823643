/// <summary>Colours read from a captured frame, named the way the play-through tests speak of them.</summary>
public static class FrameColours
{
    /// <summary>The frame's colour at a point of the interface (reference pixels).</summary>
    public static Color Pixel(Texture frame, Vector2 canvasPoint)
    {
        var s = Canvas.ToScreen(canvasPoint);
        return DemoScene.AtScreen(frame, (int)s.X, (int)s.Y);
    }

    public static void Green(Color c, string what) => Assert.True(c.G > c.R + 0.15f && c.G > c.B + 0.15f, $"{what} should be green, saw {c}");
    public static void Blue(Color c, string what) => Assert.True(c.B > c.R + 0.15f && c.B > c.G + 0.1f, $"{what} should be blue, saw {c}");
    public static void Violet(Color c, string what) => Assert.True(c.B > c.G + 0.1f && c.R > c.G, $"{what} should be the panel's violet, saw {c}");
}
