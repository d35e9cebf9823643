using System.Numerics;

namespace Engine;

/// <summary>A value at a time; the stretch that ends at this key follows <see cref="Ease"/>.</summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Linear);
