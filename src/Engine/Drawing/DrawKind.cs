using System.Numerics;

namespace Engine;

public enum DrawKind : byte
{
    /// <summary>A rectangle of <see cref="DrawCommand.Texture"/> (<see cref="DrawCommand.Source"/>, in texture pixels; a negative size flips it) into <see cref="DrawCommand.Dest"/>.</summary>
    Picture,
    /// <summary>A filled rectangle <see cref="DrawCommand.Dest"/>.</summary>
    Rectangle,
    /// <summary>Segments through <see cref="DrawCommand.PointCount"/> points of <see cref="DrawList.Points"/>, <see cref="DrawCommand.Thickness"/> wide, round at the joints.</summary>
    Line,
    /// <summary>The interface text <see cref="DrawCommand.Text"/> inside <see cref="DrawCommand.Dest"/> (top left and size).</summary>
    Text,
}
