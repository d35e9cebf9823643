using System.Numerics;

namespace Engine;

/// <summary>A viewport rectangle in normalised screen units (0 to 1), origin at the bottom left.</summary>
public record struct ViewRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewRect Full = new(0, 0, 1, 1);
}
