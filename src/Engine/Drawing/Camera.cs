using System.Numerics;

namespace Engine;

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
