using System.Numerics;

namespace Engine;

/// <summary>
/// A promise about its object's children: nothing drawn under any one of them reaches farther than
/// <see cref="Reach"/> world units (in the object's own scale) from that child's position. Drawing then
/// passes over a whole child that lies off the view without visiting what is under it, so a board of
/// thousands of bubbles costs what its bubbles on screen cost.
/// </summary>
public sealed class ChildCulling : Component
{
    public float Reach = 1;
}
