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
    public void A_bubble_shown_larger_than_its_pixels_is_drawn_from_a_finer_copy_and_a_small_one_from_itself()
    {
        var (large, small, centre) = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            Camera.Main.OrthographicSize = 5;
            Camera.Main.Background = Color.Black;
            var bubble = GameArt.Bubble(3);
            // 854 pixels for 10 units: a bubble one unit wide covers 85 pixels of its 128; four units, 342.
            var big = new SceneObject("Big") { Position = new Vector3(0, 1.5f, 0), LocalScale = new Vector3(4, 4, 1) };
            big.AddComponent<SpriteRenderer>(r => r.Sprite = bubble);
            var other = GameArt.Bubble(5);
            var little = new SceneObject("Little") { Position = new Vector3(0, -3, 0) };
            little.AddComponent<SpriteRenderer>(r => r.Sprite = other);

            Assert.True(screen.FramesUntil(loop, () => screen.Backend.DetailDrawn(bubble.Texture) == 4, 600),
                $"the large bubble was drawn at detail {screen.Backend.DetailDrawn(bubble.Texture)}");
            var picture = screen.CaptureFrame(loop);
            var at = Camera.Main.WorldToScreen(big.Position);
            return (screen.Backend.DetailDrawn(bubble.Texture), screen.Backend.DetailDrawn(other.Texture), picture.GetPixel((int)at.X, picture.Height - 1 - (int)at.Y));
        });
        Assert.Equal(4, large);
        Assert.Equal(1, small);
        // The finer copy is the same bubble: yellow at its heart.
        Assert.True(centre.R > 0.6f && centre.G > 0.5f && centre.B < 0.4f, $"the bubble's centre is {centre}");
    }
}
