using System.Diagnostics;
using Engine.Desktop;

/// <summary>
/// The real window at the sizes players use, portrait and landscape: once the game is in play, the picture
/// reaches every edge of the window, with no bar of plain colour at its sides or its top and bottom.
/// </summary>
public sealed class LandscapeWindowTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "bubble-landscape-" + Guid.NewGuid().ToString("N"));

    public LandscapeWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Whether a strip of the picture is one plain colour: every pixel within a step of the first.</summary>
    static bool Plain(Texture picture, int x0, int y0, int x1, int y1)
    {
        var first = picture.GetPixel(x0, y0);
        for (var y = y0; y < y1; y += 3)
            for (var x = x0; x < x1; x += 3)
            {
                var p = picture.GetPixel(x, y);
                if (MathF.Abs(p.R - first.R) > 2 / 255f || MathF.Abs(p.G - first.G) > 2 / 255f || MathF.Abs(p.B - first.B) > 2 / 255f) return false;
            }
        return true;
    }

    /// <summary>The plain strips along the picture's four edges, each a twentieth of its size deep.</summary>
    static string[] PlainEdges(Texture picture)
    {
        int w = picture.Width, h = picture.Height, dx = Math.Max(2, w / 20), dy = Math.Max(2, h / 20);
        var plain = new List<string>();
        if (Plain(picture, 0, 0, dx, h)) plain.Add("left");
        if (Plain(picture, w - dx, 0, w, h)) plain.Add("right");
        if (Plain(picture, 0, 0, w, dy)) plain.Add("top");
        if (Plain(picture, 0, h - dy, w, h)) plain.Add("bottom");
        return plain.ToArray();
    }

    [Theory]
    [InlineData(480, 854)]
    [InlineData(854, 480)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void In_play_the_picture_reaches_every_edge_of_the_window(int width, int height)
    {
        var data = Path.Combine(folder, $"{width}x{height}");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "window.json"), $"{{\"X\":0,\"Y\":0,\"Width\":{width},\"Height\":{height},\"FullScreen\":false}}");
        var (xvfb, display) = VirtualScreen.StartXvfb("3000x1600x24");
        Process game = null;
        try
        {
            game = GameProcess.StartGame(display, data);

            var (x, y, w, h) = GameWindowOnScreen.Geometry(VirtualScreen.XDoToolOn(display, "search", "--sync", "--onlyvisible", "--name", RaylibBackend.Title, "getwindowgeometry", "--shell"));
            Assert.Equal((width, height), (w, h));
            Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(data, "data.so")), Patience.Limit), "the game never reached its game scene");

            // Until the game's own picture is up (first the plain background shows while the art is made).
            string[] plain = null;
            var shown = SpinWait.SpinUntil(() => (plain = PlainEdges(ScreenGrab.Take(display, x, y, w, h))).Length == 0, Patience.Limit);
            Assert.True(shown, $"at {width}×{height} the picture leaves plain bars: {string.Join(", ", plain ?? Array.Empty<string>())}");
        }
        finally
        {
            if (game is { HasExited: false }) game.Kill(entireProcessTree: true);
            game?.Dispose();
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(5000);
            xvfb.Dispose();
        }
    }
}
