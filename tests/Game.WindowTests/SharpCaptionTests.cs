using Engine.Desktop;

/// <summary>Captions are rasterised at the pixel size they cover in the window, at every window size.</summary>
[Collection(WindowCollection.Name)]
public sealed class SharpCaptionTests(VirtualScreen screen) : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "bubble-captions-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { screen.Run(() => screen.Backend.SetWindowSize(RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight)); } catch (Exception) { }
        // A settings write still on its way lands before the folder goes.
        Settings.WaitUntilWritten();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    static Text Caption(float fontSize)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("Label", canvas) { LocalPosition = new Vector3(240, 427, 0) };
        return label.AddComponent<Text>(t => { t.Value = "Velmora 123"; t.FontSize = fontSize; t.Size = new Vector2(400, 60); t.Color = Color.White; });
    }

    [Fact]
    public void A_caption_is_rasterised_at_the_size_it_covers_as_the_window_changes_size()
    {
        var seen = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            Caption(25);
            var found = new List<(int expected, int[] loaded)>();
            foreach (var (w, h) in new[] { (480, 854), (600, 1000), (390, 694) })
            {
                screen.Backend.SetWindowSize(w, h);
                Assert.True(screen.FramesUntil(loop, () => Screen.Width == w && Screen.Height == h, 120), $"the window did not become {w}×{h}");
                screen.FramesUntil(loop, () => false, 2);
                found.Add(((int)MathF.Round(25 * Canvas.Scale), screen.Backend.TextPixelSizes.ToArray()));
            }
            return found;
        });
        Assert.Equal(3, seen.Select(s => s.expected).Distinct().Count());
        foreach (var (expected, loaded) in seen)
            Assert.Contains(expected, loaded);
    }

    [Fact]
    public void A_caption_passing_through_many_sizes_keeps_only_the_recent_ones_loaded()
    {
        var (largest, loaded, last) = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            var caption = Caption(10);
            var most = 0;
            for (var size = 10; size < 110; size++)
            {
                caption.FontSize = size;
                loop.Frame(screen.StartFrame());
                most = Math.Max(most, screen.Backend.TextPixelSizes.Count);
            }
            return (most, screen.Backend.TextPixelSizes.ToArray(), (int)MathF.Round(109 * Canvas.Scale));
        });
        Assert.True(largest <= 48, $"{largest} font sizes were loaded at once");
        Assert.Contains(last, loaded);
    }
}
