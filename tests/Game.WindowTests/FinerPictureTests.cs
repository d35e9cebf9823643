/*
 * Checks which copy of a code-drawn picture the window uses at a given size, and when such a
 * picture holds its pixels. Each test shows sprites in a fresh loop, runs frames until the backend
 * has done its work, and returns plain values from screen.Run to be compared outside it. Detail is
 * the copy's size relative to the picture: 4 is four times as wide, 0.25 a quarter.
 */
using Velmora.Art;

/// <summary>A picture drawn in code that the window shows larger than its pixels is drawn from a finer copy of it.</summary>
[Collection(WindowCollection.Name)]
public sealed class FinerPictureTests(VirtualScreen screen) : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "bubble-finer-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A settings write still on its way lands before the folder goes.
        Settings.WaitUntilWritten();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_bubble_shown_larger_than_its_pixels_is_drawn_from_a_finer_copy_a_small_one_from_itself_and_a_tiny_one_from_a_coarser_copy()
    {
        var (large, small, tiny, centre) = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            Camera.Main.OrthographicSize = 5;
            Camera.Main.Background = Color.Black;
            var bubble = GameArt.Bubble(3);
            // 854 pixels for 10 units: a bubble one unit wide covers 85 pixels of its 128; four units, 342.
            var big = new SceneObject("Big") { Position = new Vector3(0, 1.5f, 0), LocalScale = new Vector3(4, 4, 1) };
            big.AddComponent<SpriteRenderer>(r => r.Sprite = bubble);
            // DetailDrawn answers for a texture, so each object shows a different bubble; sharing
            // one would mix up the sizes.
            var other = GameArt.Bubble(5);
            var little = new SceneObject("Little") { Position = new Vector3(0, -3, 0) };
            little.AddComponent<SpriteRenderer>(r => r.Sprite = other);
            // A third of a unit: 30 pixels, drawn from a copy of 32.
            var third = GameArt.Bubble(6);
            var speck = new SceneObject("Speck") { Position = new Vector3(2, -3, 0), LocalScale = new Vector3(0.35f, 0.35f, 1) };
            speck.AddComponent<SpriteRenderer>(r => r.Sprite = third);
            // The copy need not be in use on the first frame, so up to 600 frames are allowed for
            // it.
            Assert.True(screen.FramesUntil(loop, () => screen.Backend.DetailDrawn(third.Texture) == 0.25f, 600),
                $"the tiny bubble was drawn at detail {screen.Backend.DetailDrawn(third.Texture)}");

            Assert.True(screen.FramesUntil(loop, () => screen.Backend.DetailDrawn(bubble.Texture) == 4, 600),
                $"the large bubble was drawn at detail {screen.Backend.DetailDrawn(bubble.Texture)}");
            // Captured only after the wait, so the centre read below comes from the finer copy.
            var picture = screen.CaptureFrame(loop);
            var at = Camera.Main.WorldToScreen(big.Position);
            return (screen.Backend.DetailDrawn(bubble.Texture), screen.Backend.DetailDrawn(other.Texture), screen.Backend.DetailDrawn(third.Texture), picture.GetPixel((int)at.X, picture.Height - 1 - (int)at.Y));
        });
        // 342 pixels are 2.7 times the picture's 128, so a copy of 256 would fall short and one of
        // 512 is used.
        Assert.Equal(4, large);
        // 85 of 128 pixels is more than half, so a copy of 64 would be too coarse and the picture
        // itself serves.
        Assert.Equal(1, small);
        Assert.Equal(0.25f, tiny);
        // The finer copy is the same bubble: yellow at its heart.
        Assert.True(centre.R > 0.6f && centre.G > 0.5f && centre.B < 0.4f, $"the bubble's centre is {centre}");
    }

    [Theory]
    [InlineData("backdrop")]
    [InlineData("button")]
    [InlineData("banner")]
    public void A_picture_drawn_in_code_lets_go_of_its_pixels_once_uploaded_and_paints_them_again_when_read(string which)
    {
        var (after, same) = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            var sprite = which switch
            {
                "backdrop" => GameArt.Background,
                "button" => GameArt.Button(GameArt.ButtonGreen),
                _ => GameArt.Banner(GameArt.BannerGold),
            };
            var picture = sprite.Texture;
            // The expected pixels come from a repaint made before the sprite is shown, to compare
            // with what is read after the upload.
            var expected = picture.Repaint().Pixels;
            new SceneObject("Shown").AddComponent<SpriteRenderer>(r => r.Sprite = sprite);
            // The condition is never true, so this simply runs two frames, in which the picture is
            // drawn and uploaded.
            screen.FramesUntil(loop, () => false, 2);
            // Must be read before Pixels, because reading Pixels paints them again and would hide
            // that they had been let go.
            var kept = picture.HasPixels;
            return (kept, picture.Pixels.AsSpan().SequenceEqual(expected));
        });
        Assert.False(after);
        Assert.True(same);
    }
}
