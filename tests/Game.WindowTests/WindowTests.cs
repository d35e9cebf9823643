/*
 * Draws a demo scene in a real window on a virtual screen and checks the result by pixel colour,
 * by mouse and key input, and by the screenshots it writes. Each test passes a delegate to the
 * shared screen's Run, which creates a game loop and a DemoScene, steps frames and returns the
 * measured values; the assertions follow once Run has returned. Loops get this instance's
 * temporary data folder, which Dispose deletes after pending settings writes finish.
 */
using Engine.Desktop;
using Velmora.Screens;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they
/// resize, click and type on the same screen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    readonly VirtualScreen screen;
    /// <summary>
    /// xUnit constructs the class anew for each test, so the Guid gives each test its own folder
    /// and a search for PNG files finds only that test's output.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "bubble-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(VirtualScreen screen) { this.screen = screen; }

    public void Dispose()
    {
        // A settings write still on its way lands before the folder goes.
        Settings.WaitUntilWritten();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is ignored too.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_window_draws_sprites_lines_text_and_interface_where_the_camera_puts_them()
    {
        var (frame, checks) = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            var scene = new DemoScene();
            // The condition is never true, so the call uses up its limit of 3 before the picture
            // is taken.
            screen.FramesUntil(loop, () => false, 3);
            var picture = screen.CaptureFrame(loop);
            var button = Canvas.ToScreen(scene.ButtonObject.GetComponent<Image>().Center);
            var label = scene.Label.GetComponent<Text>();
            var labelCorner = Canvas.ToScreen(label.Center - label.Size / 2);
            var labelSize = label.Size * Canvas.Scale;
            // Counting near-white pixels over the label's whole rectangle shows that text was
            // drawn without depending on where single glyph strokes fall.
            var white = 0;
            for (var y = (int)labelCorner.Y; y < labelCorner.Y + labelSize.Y; y++)
                for (var x = (int)labelCorner.X; x < labelCorner.X + labelSize.X; x++)
                {
                    var c = DemoScene.AtScreen(picture, x, y);
                    if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) white++;
                }
            // A part of the frame, placed from the bottom left: just the red sprite's middle, and the bottom-left corner.
            var red = Camera.Main.WorldToScreen(scene.RedSprite.Position);
            Texture part = null, corner = null;
            var grab = new SceneObject("Part").AddComponent<PartGrabber>();
            // The delegate is only stored here; part and corner stay null until a frame calls it,
            // so a loop.Frame must come before the results are built.
            grab.Take = () =>
            {
                part = ScreenCapture.Capture((int)red.X - 30, (int)red.Y - 10, 60, 20);
                corner = ScreenCapture.Capture(0, 0, 8, 8);
            };
            loop.Frame(screen.StartFrame());
            var path = Path.Combine(data, "shot.png");
            // The file is read back only after one more frame has run; keep the order of request,
            // frame, read.
            ScreenCapture.Screenshot(path);
            loop.Frame(screen.StartFrame());
            return (picture, new
            {
                red = DemoScene.At(picture, scene.RedSprite.Position),
                redEdgeOutside = DemoScene.At(picture, scene.RedSprite.Position + new Vector3(1.1f, 0, 0)),
                tinted = DemoScene.At(picture, scene.TintedSprite.Position),
                // A corner of the unrotated square is outside the square turned by 45 degrees.
                tintedCorner = DemoScene.At(picture, scene.TintedSprite.Position + new Vector3(0.9f, 0.9f, 0)),
                overlap = DemoScene.At(picture, new Vector3(0.25f, -1, 0)),
                underOnly = DemoScene.At(picture, new Vector3(-0.8f, -1, 0)),
                line = DemoScene.At(picture, new Vector3(0, -3, 0)),
                button = DemoScene.AtScreen(picture, (int)button.X, (int)button.Y),
                white,
                part,
                corner,
                screenshot = Png.Decode(File.ReadAllBytes(path), "shot"),
            });
        });

        Assert.Equal((480, 854), (frame.Width, frame.Height));
        DemoScene.Near(DemoScene.Red, checks.red, "red sprite");
        DemoScene.Near(DemoScene.Background, checks.redEdgeOutside, "beside the red sprite");
        DemoScene.Near(DemoScene.Green, checks.tinted, "tinted sprite");
        // The sampled point lies about 1.27 units from the centre on the diagonal, which a flat
        // side of the turned square faces, so seeing background there shows that the rotation was
        // applied.
        DemoScene.Near(DemoScene.Background, checks.tintedCorner, "corner of the turned sprite");
        // Both probes sit at y = -1: at x = 0.25 the two sprites overlap, at x = -0.8 only the
        // lower one reaches, so together they prove the drawing order.
        DemoScene.Near(DemoScene.Yellow, checks.overlap, "higher order on top");
        DemoScene.Near(DemoScene.Blue, checks.underOnly, "lower order where uncovered");
        DemoScene.Near(DemoScene.Magenta, checks.line, "line");
        DemoScene.Near(DemoScene.Orange, checks.button, "button");
        Assert.True(checks.white > 150, $"the label drew only {checks.white} white pixels");
        Assert.Equal((60, 20), (checks.part.Width, checks.part.Height));
        for (var y = 0; y < 20; y++)
            for (var x = 0; x < 60; x++)
                DemoScene.Near(DemoScene.Red, checks.part.GetPixel(x, y), $"captured part at {x},{y}");
        DemoScene.Near(DemoScene.Background, checks.corner.GetPixel(4, 4), "captured corner");
        Assert.NotNull(checks.screenshot);
        Assert.Equal((480, 854), (checks.screenshot.Width, checks.screenshot.Height));
        // The two pictures come from different frames, so this holds only while nothing at that
        // pixel changes between them.
        DemoScene.Near(frame.GetPixel(100, 100), checks.screenshot.GetPixel(100, 100), "screenshot matches the capture");
    }

    [Fact]
    public void A_wide_window_shows_the_portrait_picture_between_black_bars()
    {
        var result = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            var scene = new DemoScene();
            screen.Backend.SetWindowSize(900, 600);
            var resized = screen.FramesUntil(loop, () => Screen.Width == 900 && Screen.Height == 600, 120);
            var orientation = new SceneObject("Orientation").AddComponent<GameOrientation>();
            // Read before AspectRatio narrows the camera, to show that the wide window starts with
            // the full viewport.
            var landscape = Camera.Main.Viewport;
            // The picture kept at the portrait shape, as it is on a screen held upright.
            orientation.AspectRatio(GameOrientation.ReferenceWidth, GameOrientation.ReferenceHeight);
            var picture = screen.CaptureFrame(loop);
            var vp = Camera.Main.Viewport;
            // The viewport's X is a fraction of the window width, so the product is the left bar's
            // width in pixels, rounded down.
            var barWidth = (int)(vp.X * Screen.Width);
            return new
            {
                resized,
                landscape,
                width = picture.Width,
                barWidth,
                leftBar = DemoScene.AtScreen(picture, barWidth / 2, 300),
                rightBar = DemoScene.AtScreen(picture, 900 - barWidth / 2, 300),
                inside = DemoScene.AtScreen(picture, barWidth + 4, 300),
                red = DemoScene.At(picture, scene.RedSprite.Position),
                button = DemoScene.AtScreen(picture, (int)Canvas.ToScreen(scene.ButtonObject.GetComponent<Image>().Center).X,
                    (int)Canvas.ToScreen(scene.ButtonObject.GetComponent<Image>().Center).Y),
            };
        });

        Assert.True(result.resized, "the window did not take the new size");
        Assert.Equal(ViewRect.Full, result.landscape);
        Assert.Equal(900, result.width);
        // Bars of 270 to 290 leave 320 to 360 of the 900 pixels for the picture. A 480 by 854
        // shape at 600 high is about 337 wide, giving bars of about 281.
        Assert.InRange(result.barWidth, 270, 290);
        DemoScene.Near(Color.Black, result.leftBar, "left bar");
        DemoScene.Near(Color.Black, result.rightBar, "right bar");
        DemoScene.Near(DemoScene.Background, result.inside, "inside the picture");
        DemoScene.Near(DemoScene.Red, result.red, "red sprite through the narrowed camera");
        DemoScene.Near(DemoScene.Orange, result.button, "button inside the picture");
    }

    [Fact]
    public void A_mouse_click_reaches_the_button_and_f9_writes_a_screenshot()
    {
        var (target, scene) = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            // Kept in a field because the click and the key press below must drive this same loop
            // after Run has returned.
            current = loop;
            var s = new DemoScene();
            new SceneObject("Screenshot").AddComponent<TakeScreenshot>();
            screen.FramesUntil(loop, () => false, 3);
            return (screen.CentreOf(s.ButtonObject), s);
        });

        screen.Click(current, target, () => scene.Clicks > 0, "the click did not reach the button");
        // The wait ends at any count above zero, so this is what catches one press being counted
        // twice.
        Assert.Equal(1, scene.Clicks);

        var logged = false;
        void Listen(Log.Level level, string line) { if (line == "Screenshot captured") logged = true; }
        // Subscribed before the key is sent so the line cannot be missed, and removed in the
        // finally block because a handler left on this static event would outlive the test.
        Log.Written += Listen;
        try
        {
            // A quick tap, pressed and let go within one frame, still counts.
            screen.WhileFramesRun(current, () => logged, "f9 did not reach the game", () => screen.XDoTool("key", "F9"));
        }
        finally
        {
            Log.Written -= Listen;
        }
        // Fails on a second file as well as on none, so one key press must give exactly one
        // screenshot.
        var file = Assert.Single(Directory.GetFiles(data, "*.png"));
        var picture = Png.Decode(File.ReadAllBytes(file), "screenshot");
        Assert.Equal((480, 854), (picture.Width, picture.Height));
    }

    GameLoop current;
}
