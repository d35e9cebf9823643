/// <summary>
/// Steps a headless host and reads back the width that a HorizontalLayout gives the Image on its
/// own object, as the child label's text and the padding change between steps.
/// </summary>
public class HorizontalLayoutTests
{
    [Fact]
    public void The_element_widens_with_its_text_and_its_padding_but_never_below_its_minimum()
    {
        using var host = new HeadlessHost();
        var button = new SceneObject("Button");
        var image = button.AddComponent<Image>(i => i.Size = new Vector2(50, 40));
        var layout = button.AddComponent<HorizontalLayout>(l => { l.MinWidth = 60; l.GlyphWidthFactor = 0.5f; });
        var label = new SceneObject("Label", button).AddComponent<Text>(t => { t.Value = "Play now"; t.FontSize = 20; });
        host.Step(2);
        Assert.Equal(80, image.Size.X); // 8 characters × 20 × 0.5
        layout.PaddingLeft = layout.PaddingRight = 15;
        host.Step();
        Assert.Equal(110, image.Size.X);
        // Two characters give 2 × 20 × 0.5 = 20 with no padding, so the minimum of 60 decides.
        label.Value = "Go";
        layout.PaddingLeft = layout.PaddingRight = 0;
        host.Step();
        Assert.Equal(60, image.Size.X);
        Assert.Equal(40, image.Size.Y);
    }
}
