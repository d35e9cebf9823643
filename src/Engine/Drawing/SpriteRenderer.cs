using System.Numerics;

namespace Engine;

/// <summary>Draws a sprite at its object's world position, scale and rotation; higher orders are drawn later (on top).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite Sprite;
    public Color Color = Color.White;
    public int SortingOrder;
}
