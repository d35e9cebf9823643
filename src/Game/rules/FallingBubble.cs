namespace Velmora.Rules;

/// <summary>A bubble cut off from the ceiling: its cell and colour, and how it is thrown (launch angle in degrees, horizontal and vertical speed factors).</summary>
public readonly record struct FallingBubble(Index cell, int id, int angle, float sx, float sy);
