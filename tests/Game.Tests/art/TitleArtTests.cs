/*
 * Checks the drawn title picture by counting its opaque pixels, and then that the screen flow
 * shows that same sprite at home and hides it in play.
 */
using Velmora.Art;

public class TitleArtTests
{
    [Fact]
    public void The_title_is_drawn_on_two_lines_with_clear_corners_and_the_same_on_every_run()
    {
        var t = GameArt.Title.Texture;
        Assert.Equal((GameArt.TitleWidth, GameArt.TitleHeight), (t.Width, t.Height));
        // Counts nearly opaque pixels in rows fromY up to but not including toY, so the two halves
        // share no row.
        int Inked(int fromY, int toY)
        {
            var n = 0;
            for (var y = fromY; y < toY; y++)
                for (var x = 0; x < t.Width; x++)
                    if (t.GetPixel(x, y).A > 0.9f) n++;
            return n;
        }
        // Each word covers a fair share of its half: letters, not a stray mark.
        Assert.True(Inked(0, t.Height / 2) > t.Width * t.Height / 10, "the first line is hardly drawn");
        Assert.True(Inked(t.Height / 2, t.Height) > t.Width * t.Height / 10, "the second line is hardly drawn");
        foreach (var (x, y) in new[] { (0, 0), (t.Width - 1, 0), (0, t.Height - 1), (t.Width - 1, t.Height - 1) })
            Assert.Equal(0f, t.GetPixel(x, y).A);
        // t still holds the earlier texture, so the title fetched after Forget is compared with it
        // pixel by pixel.
        GameArt.Forget();
        Assert.Equal(t.Pixels, GameArt.Title.Texture.Pixels);
    }

    [Fact]
    public void The_home_screen_shows_the_title_and_play_hides_it()
    {
        using var w = new ScreenWorld();
        Assert.False(w.Ui.title.ActiveSelf);
        w.GoHome();
        Assert.True(w.Ui.title.ActiveSelf);
        Assert.Same(GameArt.Title, w.Ui.title.GetComponent<Image>().Sprite);
        w.Ui.Play();
        Assert.False(w.Ui.title.ActiveSelf);
    }
}
