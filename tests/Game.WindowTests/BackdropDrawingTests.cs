using Velmora.Art;

/// <summary>
/// A frame whose first picture is an opaque backdrop over the whole window is drawn over it without a clear
/// under it and without blending it: the window shows the same picture as when it is cleared first.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BackdropDrawingTests(VirtualScreen screen) : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "bubble-backdrop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Settings.WaitUntilWritten();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1.1f, true)]
    [InlineData(0.6f, false)]
    public void A_frame_over_an_opaque_backdrop_shows_what_a_frame_cleared_first_shows(float cover, bool covers)
    {
        var background = new Color(0.2f, 0.9f, 0.1f);
        var (drawnOver, over, cleared) = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            var camera = Camera.Main;
            camera.OrthographicSize = 5;
            camera.Background = background;
            var sprite = GameArt.Background;
            // Scaled to cover the view (or, smaller, to leave the camera's background around it).
            var scale = cover * MathF.Max(2 * camera.OrthographicSize / sprite.WorldHeight, 2 * camera.HalfWidth / sprite.WorldWidth);
            new SceneObject("Backdrop") { LocalScale = new Vector3(scale, scale, 1) }
                .AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.SortingOrder = -100; });
            for (var i = 0; i < 6; i++)
                new SceneObject("Bubble") { Position = new Vector3(-2 + i * 0.8f, -3 + i * 1.2f, 0) }
                    .AddComponent<SpriteRenderer>(r => r.Sprite = GameArt.Bubble(1 + i));
            // Until the pictures drawn in code have settled at the detail the window shows them at.
            screen.FramesUntil(loop, () => false, 60);
            var before = screen.Backend.FramesDrawnOverBackdrop;
            var drawnOver = screen.CaptureFrame(loop);
            var count = screen.Backend.FramesDrawnOverBackdrop - before;
            screen.Backend.PaintsOverBackdrop = false;
            try { return (count, drawnOver, screen.CaptureFrame(loop)); }
            finally { screen.Backend.PaintsOverBackdrop = true; }
        });
        Assert.Equal(covers ? 1 : 0, drawnOver);
        Assert.True(over.Pixels.AsSpan().SequenceEqual(cleared.Pixels), "the picture differs from the one cleared first");
        // Where the backdrop leaves the window, the camera's background shows.
        var corner = over.GetPixel(1, 1);
        var plain = MathF.Abs(corner.R - background.R) + MathF.Abs(corner.G - background.G) + MathF.Abs(corner.B - background.B) < 0.02f;
        Assert.Equal(!covers, plain);
    }
}
