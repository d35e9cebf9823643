using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Desktop;

/// <summary>A rectangle of the desktop in pixels: a window's client area or a monitor.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}
