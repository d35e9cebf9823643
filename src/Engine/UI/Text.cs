using System.Numerics;

namespace Engine;

public sealed class Text : UiElement
{
    public string Value = "";
    public float FontSize = 24;
    public Color Color = Color.White;
    public bool Outline;
    public Color OutlineColor = Color.Black;
    public float OutlineWidth = 2;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    /// <summary>
    /// The text is already in the order it is drawn, left to right (right-to-left words stored reversed);
    /// drawing then only joins Arabic letters and does not reorder. See <see cref="TextShaping"/>.
    /// </summary>
    public bool VisualOrder;
    public Text() { RaycastTarget = false; }
}
