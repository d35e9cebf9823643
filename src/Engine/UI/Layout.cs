namespace Engine;

/// <summary>
/// Lays an element's content out in a row with padding: the element's width becomes the width of its
/// texts (estimated from their font size) plus the left and right padding, in reference pixels.
/// </summary>
public sealed class HorizontalLayout : Component
{
    public int PaddingLeft, PaddingRight;
    /// <summary>The width never drops below this.</summary>
    public float MinWidth;
    /// <summary>Average glyph width as a share of the font size, for the estimate.</summary>
    public float GlyphWidthFactor = 0.55f;

    protected internal override void OnUpdate()
    {
        var element = SceneObject.GetComponent<UiElement>();
        if (element == null) return;
        float content = 0;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf) continue;
            var text = child.GetComponent<Text>();
            if (text != null) content = MathF.Max(content, text.Value.Length * text.FontSize * GlyphWidthFactor);
        }
        element.Size = element.Size with { X = MathF.Max(MinWidth, content + PaddingLeft + PaddingRight) };
    }
}
