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
                // A size that has held for a few frames is drawn afresh once its font is made (until then, and while
                // it changes, the last one is scaled).
                screen.FramesUntil(loop, () => false, 6);
                screen.FramesUntilFontsMade(loop);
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
            // Once the size holds and its font is made, the caption is rasterised at it.
            screen.FramesUntil(loop, () => false, 6);
            screen.FramesUntilFontsMade(loop);
            return (most, screen.Backend.TextPixelSizes.ToArray(), (int)MathF.Round(109 * Canvas.Scale));
        });
        Assert.True(largest <= 48, $"{largest} font sizes were loaded at once");
        Assert.Contains(last, loaded);
    }

    /// <param name="firstShown">Each size taken by a caption never drawn before, shown then (a panel's captions the first time it opens), rather than by one caption changing size.</param>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_caption_taking_sizes_never_drawn_before_allocates_nothing_while_their_fonts_are_made(bool outlined, bool firstShown)
    {
        var (report, loaded, wanted) = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            var caption = Caption(20);
            caption.Outline = outlined;
            var found = new System.Text.StringBuilder(4096);
            // Each size held for some frames, as a pulse holds at its turning points, each at a pixel size no text
            // was drawn at before: the first two run every step once, the others are measured: the frames that ask
            // for a size, those that wait for it drawing the last size scaled, and those that take it up and draw at it.
            var loadedBefore = screen.Backend.TextPixelSizes.ToHashSet();
            var sizes = Enumerable.Range(24, 400).Where(size => size % 3 == 0).Select(size => size / 3f)
                .DistinctBy(size => (int)MathF.Round(size * Canvas.Scale)).Where(size => !loadedBefore.Contains((int)MathF.Round(size * Canvas.Scale)))
                .Take(6).ToArray();
            // Made ahead and hidden: showing one is all its first frame does.
            var shown = firstShown ? sizes.Select(size => Caption(size)).ToArray() : [];
            foreach (var other in shown)
            {
                other.Outline = outlined;
                other.SceneObject.Parent.SetActive(false);
            }
            if (firstShown) caption.SceneObject.Parent.SetActive(false);
            for (var s = 0; s < sizes.Length; s++)
            {
                if (firstShown)
                {
                    if (s > 0) shown[s - 1].SceneObject.Parent.SetActive(false);
                    shown[s].SceneObject.Parent.SetActive(true);
                }
                else caption.FontSize = sizes[s];
                var clock = System.Diagnostics.Stopwatch.StartNew();
                for (var frame = 0; frame < 10 || (screen.Backend.FontsBeingMade > 0 && clock.Elapsed < Patience.Limit) || frame < 12; frame++)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    loop.Frame(screen.StartFrame());
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (s >= 2 && bytes > 0) found.Append($"size {sizes[s]}, frame {frame}: {bytes} bytes\n");
                }
            }
            return (found.ToString(), screen.Backend.TextPixelSizes.ToArray(), sizes.Skip(2).Select(size => (int)MathF.Round(size * Canvas.Scale)).ToArray());
        });
        Assert.True(report.Length == 0, "frames allocated:\n" + report);
        // Each new size was made and is drawn at.
        Assert.All(wanted, size => Assert.Contains(size, loaded));
    }

    [Fact]
    public void An_outlined_caption_is_drawn_into_its_picture_once_with_its_outline_and_again_only_when_its_text_changes()
    {
        var (drawnAtFirst, drawnLater, drawnAfterChange, held, fill, edge, background) = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            Camera.Main.Background = new Color(0, 0, 1);
            var heldBefore = screen.Backend.CaptionPictures.held;
            var caption = Caption(40);
            caption.Outline = true;
            caption.OutlineColor = new Color(1, 0, 0);
            caption.OutlineWidth = 3;
            screen.FramesUntil(loop, () => false, 3);
            var first = screen.Backend.CaptionPictures.drawn;
            // Fading draws the same picture fainter.
            caption.Color = new Color(1, 1, 1, 0.5f);
            screen.FramesUntil(loop, () => false, 3);
            caption.Color = Color.White;
            screen.FramesUntil(loop, () => false, 30);
            var later = screen.Backend.CaptionPictures.drawn;
            var shot = screen.Backend.Capture(40, 397, 400, 60);
            int white = 0, red = 0, blue = 0;
            for (var i = 0; i < shot.Pixels.Length; i += 4)
            {
                var (r, g, b) = (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
                if (r > 240 && g > 240 && b > 240) white++;
                else if (r > 240 && g < 15 && b < 15) red++;
                else if (b > 240 && r < 15 && g < 15) blue++;
            }
            caption.Value = "Velmora 124";
            screen.FramesUntil(loop, () => false, 3);
            return (first, later, screen.Backend.CaptionPictures.drawn, screen.Backend.CaptionPictures.held - heldBefore, white, red, blue);
        });
        Assert.Equal(drawnAtFirst, drawnLater);
        Assert.Equal(drawnAtFirst + 1, drawnAfterChange);
        Assert.Equal(1, held);
        // White letters inside a red outline on the blue background.
        Assert.True(fill > 200, $"{fill} pixels of the letters");
        Assert.True(edge > fill / 2, $"{edge} pixels of the outline against {fill} of the letters");
        Assert.True(background > 10000, $"{background} pixels of background");
    }

    [Theory]
    [InlineData("DejaVu Sans", 12)]
    [InlineData("DejaVu Sans", 130)]
    [InlineData("Japanese", 12)]
    [InlineData("Japanese", 44)]
    [InlineData("Japanese", 130)]
    [InlineData("Korean", 44)]
    public unsafe void Every_character_shown_gets_its_own_place_in_the_atlas(string face, int pixelSize)
    {
        // The Latin letters every atlas starts with, then a caption's characters: raylib's own packing
        // guessed the atlas too small for a font with tall glyphs and left the last of them out.
        var caption = face switch { "Japanese" => "インターネット？", "Korean" => "인터넷", _ => "Интернет Ελλάδα" };
        var file = FontLibrary.CreateDefault().FileFor(caption[0], bold: false);
        var coverage = FontCoverage.Of(file);
        var codepoints = Enumerable.Range(32, 95).Concat(caption.EnumerateRunes().Select(r => r.Value)).Distinct().ToArray();
        var (found, width, height) = screen.Run(() =>
        {
            var font = GlyphAtlas.Load(file, pixelSize, codepoints);
            Assert.NotEqual(0u, font.Texture.Id);
            var glyphs = new List<(int codepoint, Raylib_cs.Rectangle rec)>();
            for (var i = 0; i < font.GlyphCount; i++) glyphs.Add((font.Glyphs[i].Value, font.Recs[i]));
            var size = (font.Texture.Width, font.Texture.Height);
            Raylib_cs.Raylib.UnloadFont(font);
            return (glyphs, size.Width, size.Height);
        });
        Assert.Equal(codepoints, found.Select(f => f.codepoint));
        var drawn = found.Where(f => coverage.Covers(f.codepoint) && f.codepoint != ' ').ToList();
        Assert.All(caption.Where(c => c != ' '), c => Assert.Contains(drawn, f => f.codepoint == c));
        foreach (var (codepoint, rec) in drawn)
        {
            Assert.True(rec.Width > 0 && rec.Height > 0, $"U+{codepoint:X4} has no place in the atlas");
            Assert.True(rec.X >= 0 && rec.Y >= 0 && rec.X + rec.Width <= width && rec.Y + rec.Height <= height, $"U+{codepoint:X4} lies outside the {width}×{height} atlas");
        }
        for (var a = 0; a < drawn.Count; a++)
            for (var b = a + 1; b < drawn.Count; b++)
            {
                var (p, q) = (drawn[a].rec, drawn[b].rec);
                var apart = p.X + p.Width <= q.X || q.X + q.Width <= p.X || p.Y + p.Height <= q.Y || q.Y + q.Height <= p.Y;
                Assert.True(apart, $"U+{drawn[a].codepoint:X4} and U+{drawn[b].codepoint:X4} overlap in the atlas");
            }
    }
}
