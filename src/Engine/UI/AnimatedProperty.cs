using System.Numerics;

namespace Engine;

/// <summary>What a track of an <see cref="AnimationClip"/> moves.</summary>
public enum AnimatedProperty { PositionX, PositionY, Scale, ScaleX, ScaleY, Rotation, Alpha }
