/*
 * An interface element holding a texture and a colour, white by default.
 */
using System.Numerics;

namespace Engine;

public sealed class RawImage : UiElement
{
    public Texture Texture;
    public Color Color = Color.White;
}
