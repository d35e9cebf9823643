using System.Numerics;

namespace Engine;

/// <summary>
/// Lays the active children of its element out in a row, left to right, <see cref="Spacing"/> apart, and
/// makes the element as wide as the row plus the left and right padding (never below <see cref="MinWidth"/>),
/// in reference pixels. A text child counts as wide as its text (estimated from its font size), any other
/// child as wide as its element. Hidden children take no room.
/// </summary>
public sealed class HorizontalLayout : Component
{
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public float Spacing;
    /// <summary>The width never drops below this.</summary>
    public float MinWidth;
    /// <summary>Average glyph width as a share of the font size, for the estimate.</summary>
    public float GlyphWidthFactor = 0.55f;

    protected override void OnCreate() => Arrange();
    protected internal override void OnUpdate() => Arrange();

    public float ChildWidth(SceneObject child)
    {
        var scale = child.LocalScale.X;
        var text = child.GetComponent<Text>();
        if (text != null) return text.Length * text.FontSize * GlyphWidthFactor * scale;
        return (child.GetComponent<UiElement>()?.Size.X ?? 0) * scale;
    }

    // Kept between frames: arranging every frame makes no garbage.
    readonly List<(SceneObject obj, float width)> items = new();

    public void Arrange()
    {
        var element = SceneObject.GetComponent<UiElement>();
        if (element == null) return;
        items.Clear();
        var children = SceneObject.Children;
        var row = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].ActiveSelf) continue;
            var childWidth = ChildWidth(children[i]);
            items.Add((children[i], childWidth));
            row += childWidth;
        }
        row += Spacing * Math.Max(0, items.Count - 1);
        var width = MathF.Max(MinWidth, row + PaddingLeft + PaddingRight);
        element.Size = element.Size with { X = width };
        // A row narrower than the minimum sits in the middle of the padded space.
        var x = -width / 2 + PaddingLeft + (width - PaddingLeft - PaddingRight - row) / 2;
        var y = (PaddingBottom - PaddingTop) / 2;
        foreach (var (obj, w) in items)
        {
            obj.LocalPosition = new Vector3(x + w / 2, y, obj.LocalPosition.Z);
            x += w + Spacing;
        }
    }
}
