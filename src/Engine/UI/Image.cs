using System.Numerics;

namespace Engine;

public sealed class Image : UiElement
{
    public Sprite Sprite;
    public Color Color = Color.White;
    /// <summary>Corner size in texture pixels kept unstretched when the picture is resized (panels, buttons).</summary>
    public int SliceBorder;
}
