using System.Numerics;

namespace Engine;

/// <summary>A rectangle of the interface centred on its object's position, in reference pixels.</summary>
public abstract class UiElement : Component
{
    public Vector2 Size = new(100, 40);
    /// <summary>Whether touches stop at this element (and reach the buttons above it).</summary>
    public bool RaycastTarget = true;

    public Vector2 Center { get { var p = SceneObject.Position; return new Vector2(p.X, p.Y); } }
    public Vector2 ScaledSize { get { var s = SceneObject.LossyScale; return Size * new Vector2(s.X, s.Y); } }

    public bool Contains(Vector2 canvasPoint)
    {
        var half = ScaledSize / 2;
        var c = Center;
        return canvasPoint.X >= c.X - half.X && canvasPoint.X <= c.X + half.X &&
               canvasPoint.Y >= c.Y - half.Y && canvasPoint.Y <= c.Y + half.Y;
    }
}
