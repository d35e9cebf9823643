using System.Numerics;

namespace Engine;

/// <summary>
/// One thing a frame draws, in window pixels from the top left, y down. Rectangles and pictures turn by
/// <see cref="Rotation"/> degrees (clockwise on screen) about <see cref="Origin"/>, measured from the corner
/// at (<see cref="PixelRect.X"/>, <see cref="PixelRect.Y"/>) minus the origin: that corner is the centre
/// of rotation's offset, as a 2-D graphics library takes it.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    /// <summary>The component this was drawn for (a sprite, a line, an interface element).</summary>
    public Component Owner;
    public Texture Texture;
    public PixelRect Source;
    public PixelRect Dest;
    public Vector2 Origin;
    public float Rotation;
    public Color Color;
    public int FirstPoint, PointCount;
    public float Thickness;
    public Text Text;
    /// <summary>Pixels per reference pixel of the text's font size.</summary>
    public float TextScale;
}
