/// <summary>
/// Gives a row three children of different widths and checks, after a host step, the row's own
/// width and where the children's centres land, then hides one child and checks again.
/// </summary>
public class RowLayoutTests
{
    [Fact]
    public void Shown_children_sit_side_by_side_and_hidden_ones_take_no_room()
    {
        using var host = new HeadlessHost();
        var row = new SceneObject("Row") { LocalPosition = new Vector3(240, 100, 0) };
        var image = row.AddComponent<Image>(i => i.Size = new Vector2(10, 60));
        row.AddComponent<HorizontalLayout>(l => { l.PaddingLeft = 10; l.PaddingRight = 20; l.Spacing = 5; });
        var a = new SceneObject("A", row); a.AddComponent<Image>(i => i.Size = new Vector2(40, 40));
        var b = new SceneObject("B", row); b.AddComponent<Image>(i => i.Size = new Vector2(60, 40));
        var c = new SceneObject("C", row); c.AddComponent<Image>(i => i.Size = new Vector2(30, 40));
        host.Step();
        Assert.Equal(10 + 40 + 5 + 60 + 5 + 30 + 20, image.Size.X);
        // Child positions are centres measured from the row's centre. The row is 170 wide, so its
        // left edge is at -85 and A's centre at -85 + 10 + 20 = -55.
        var left = -image.Size.X / 2;
        Assert.Equal(left + 10 + 20, a.LocalPosition.X);
        Assert.Equal(left + 10 + 45 + 30, b.LocalPosition.X);
        Assert.Equal(left + 10 + 110 + 15, c.LocalPosition.X);

        // B's 60 and one spacing of 5 drop out, which leaves 105 and puts C at -52.5 + 10 + 45 +
        // 15 = 17.5.
        b.SetActive(false);
        host.Step();
        Assert.Equal(10 + 40 + 5 + 30 + 20, image.Size.X);
        Assert.Equal(-image.Size.X / 2 + 10 + 45 + 15, c.LocalPosition.X);
    }
}
