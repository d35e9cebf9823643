using System.Numerics;

namespace Engine;

/// <summary>A rectangle in window pixels.</summary>
public record struct PixelRect(float X, float Y, float Width, float Height);
