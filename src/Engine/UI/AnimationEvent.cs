using System.Numerics;

namespace Engine;

/// <summary>A named moment of a clip: the method of that name is called on the animated object's components.</summary>
/// <summary>A call a clip makes when its time passes <paramref name="Time"/>; <paramref name="Name"/> names it in the log should it fail.</summary>
public readonly record struct AnimationEvent(float Time, string Name, Action Call);
