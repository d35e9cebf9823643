using System.Numerics;

namespace Engine;

/// <summary>A viewport rectangle in normalised screen units (0 to 1), origin at the bottom left.</summary>
public record struct ViewRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewRect Full = new(0, 0, 1, 1);
}

/// <summary>
/// The orthographic camera. Screen coordinates are pixels with the origin at the bottom left and y up;
/// the camera shows 2 × <see cref="OrthographicSize"/> world units of height inside its viewport.
/// </summary>
public sealed class Camera
{
    public static Camera Main { get; internal set; } = new();

    public Vector3 Position;
    public float OrthographicSize = 5;
    public ViewRect Viewport = ViewRect.Full;
    public Color Background = new(0.1f, 0.1f, 0.15f);

    public float PixelWidth => Screen.Width * Viewport.Width;
    public float PixelHeight => Screen.Height * Viewport.Height;
    public float Aspect => PixelHeight <= 0 ? 1 : PixelWidth / PixelHeight;
    public float HalfWidth => OrthographicSize * Aspect;

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var nx = (screen.X / Screen.Width - Viewport.X) / Viewport.Width;
        var ny = (screen.Y / Screen.Height - Viewport.Y) / Viewport.Height;
        return new Vector3(Position.X + (nx * 2 - 1) * HalfWidth, Position.Y + (ny * 2 - 1) * OrthographicSize, screen.Z);
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var nx = ((world.X - Position.X) / HalfWidth + 1) / 2;
        var ny = ((world.Y - Position.Y) / OrthographicSize + 1) / 2;
        return new Vector3((nx * Viewport.Width + Viewport.X) * Screen.Width, (ny * Viewport.Height + Viewport.Y) * Screen.Height, world.Z);
    }

    internal static void Reset() => Main = new Camera();
}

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

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }
