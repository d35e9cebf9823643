using System.Numerics;

namespace Engine;

/// <summary>One touch: screen pixels, origin bottom left.</summary>
/// <summary>One touch as the game sees it in a frame; <paramref name="TakenByInterface"/>: the interface acted on it (a click, a slider drag), so the world must not.</summary>
public readonly record struct Touch(Vector2 Position, TouchPhase Phase, bool TakenByInterface = false);
