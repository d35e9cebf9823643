using System.Numerics;

namespace Engine;

/// <summary>The screen (window) in pixels, and the display settings the game asks for.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 480;
    public static int Height { get; internal set; } = 854;
    public static ScreenOrientation Orientation => Width <= Height ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
    /// <summary>The screen is kept awake while the game runs.</summary>
    public static bool NeverSleep { get; set; }
    public static int TargetFrameRate { get; set; } = 60;
    /// <summary>
    /// Nothing on screen needs a smooth picture now (a panel over a paused board): a window may then step
    /// and draw at a low rate until the player does something.
    /// </summary>
    public static bool Calm { get; set; }

    /// <summary>Raised once per frame in which the size changed.</summary>
    public static event Action SizeChanged;

    internal static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        SizeChanged?.Invoke();
    }

    internal static void Reset()
    {
        Width = 480; Height = 854; NeverSleep = false; TargetFrameRate = 60; Calm = false; SizeChanged = null;
    }
}
