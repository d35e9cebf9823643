using Engine.Desktop;

/// <summary>A small scene with one of everything the window draws, laid out so each can be found on screen.</summary>
sealed class DemoScene
{
    public static readonly Color Background = new(0.1f, 0.1f, 0.3f);
    public static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    public static readonly Color Green = new(0.1f, 0.8f, 0.2f);
    public static readonly Color Blue = new(0.1f, 0.2f, 0.9f);
    public static readonly Color Yellow = new(0.95f, 0.9f, 0.1f);
    public static readonly Color Magenta = new(0.9f, 0.1f, 0.9f);
    public static readonly Color Orange = new(1f, 0.55f, 0.1f);

    public SceneObject RedSprite, TintedSprite, Under, Over, Line, Label, ButtonObject;
    public Button Button;
    public int Clicks;

    static Texture Solid(string name, Color color, int size = 16)
    {
        var t = new Texture(name, size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                t.SetPixel(x, y, color);
        return t;
    }

    static SceneObject Sprite(string name, Texture texture, Vector3 at, Color tint, int order, float scale = 2)
    {
        var obj = new SceneObject(name) { Position = at, LocalScale = new Vector3(scale, scale, 1) };
        obj.AddComponent<SpriteRenderer>(r => { r.Sprite = new Sprite(texture, 16); r.Color = tint; r.SortingOrder = order; });
        return obj;
    }

    public DemoScene()
    {
        Camera.Main.OrthographicSize = 5;
        Camera.Main.Background = Background;
        var white = Solid("white", Color.White);
        RedSprite = Sprite("Red", Solid("red", Red), new Vector3(-1.5f, 2, 0), Color.White, 0);
        TintedSprite = Sprite("Tinted", white, new Vector3(1.5f, 2, 0), Green, 0);
        TintedSprite.LocalRotation = 45;
        // Drawn later in the hierarchy but lower in order: the yellow one stays on top where they overlap.
        Over = Sprite("Over", white, new Vector3(0.5f, -1, 0), Yellow, 2);
        Under = Sprite("Under", white, new Vector3(0, -1, 0), Blue, 1);

        Line = new SceneObject("Line");
        Line.AddComponent<LineRenderer>(l => { l.Points = new[] { new Vector3(-2, -3, 0), new Vector3(2, -3, 0) }; l.Width = 0.3f; l.Color = Magenta; });

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        Label = new SceneObject("Label", canvas) { LocalPosition = new Vector3(240, 800, 0) };
        Label.AddComponent<Text>(t => { t.Value = "Velmora 123"; t.FontSize = 40; t.Size = new Vector2(400, 60); t.Color = Color.White; });
        ButtonObject = new SceneObject("Swap", canvas) { LocalPosition = new Vector3(240, 100, 0) };
        ButtonObject.AddComponent<Image>(i => { i.Size = new Vector2(160, 60); i.Color = Orange; });
        Button = ButtonObject.AddComponent<Button>();
        Button.Clicked += () => Clicks++;
    }

    /// <summary>The colour at a world point in a captured frame (screen pixels, origin bottom left).</summary>
    public static Color At(Texture frame, Vector3 world)
    {
        var s = Camera.Main.WorldToScreen(world);
        return AtScreen(frame, (int)s.X, (int)s.Y);
    }

    public static Color AtScreen(Texture frame, int x, int y) => frame.GetPixel(x, frame.Height - 1 - y);

    public static void Near(Color expected, Color actual, string what)
    {
        var close = MathF.Abs(expected.R - actual.R) < 0.06f && MathF.Abs(expected.G - actual.G) < 0.06f && MathF.Abs(expected.B - actual.B) < 0.06f;
        Assert.True(close, $"{what}: expected {expected}, saw {actual}");
    }
}

/// <summary>Runs <see cref="Take"/> once, after the next frame has been drawn.</summary>
sealed class PartGrabber : Component
{
    public Action Take;
    protected override void OnCreate() => StartRoutine(Grab());
    System.Collections.IEnumerator Grab()
    {
        yield return Wait.EndOfFrame;
        Take?.Invoke();
    }
}

[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    readonly VirtualScreen screen;
    readonly string data = Path.Combine(Path.GetTempPath(), "bubble-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(VirtualScreen screen) { this.screen = screen; }

    public void Dispose()
    {
        // A settings write still on its way lands before the folder goes.
        Settings.WaitUntilWritten();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_window_draws_sprites_lines_text_and_interface_where_the_camera_puts_them()
    {
        var (frame, checks) = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            var scene = new DemoScene();
            screen.FramesUntil(loop, () => false, 3);
            var picture = screen.CaptureFrame(loop);
            var button = Canvas.ToScreen(scene.ButtonObject.GetComponent<Image>().Center);
            var label = scene.Label.GetComponent<Text>();
            var labelCorner = Canvas.ToScreen(label.Center - label.Size / 2);
            var labelSize = label.Size * Canvas.Scale;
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
            grab.Take = () =>
            {
                part = ScreenCapture.Capture((int)red.X - 30, (int)red.Y - 10, 60, 20);
                corner = ScreenCapture.Capture(0, 0, 8, 8);
            };
            loop.Frame(screen.StartFrame());
            var path = Path.Combine(data, "shot.png");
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
        DemoScene.Near(DemoScene.Background, checks.tintedCorner, "corner of the turned sprite");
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
            var landscape = Camera.Main.Viewport;
            // The picture kept at the portrait shape, as it is on a screen held upright.
            orientation.AspectRatio(GameOrientation.ReferenceWidth, GameOrientation.ReferenceHeight);
            var picture = screen.CaptureFrame(loop);
            var vp = Camera.Main.Viewport;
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
            current = loop;
            var s = new DemoScene();
            new SceneObject("Screenshot").AddComponent<TakeScreenshot>();
            screen.FramesUntil(loop, () => false, 3);
            return (screen.CentreOf(s.ButtonObject), s);
        });

        screen.Click(current, target, () => scene.Clicks > 0, "the click did not reach the button");
        Assert.Equal(1, scene.Clicks);

        var logged = false;
        void Listen(Log.Level level, string line) { if (line == "Screenshot captured") logged = true; }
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
        var file = Assert.Single(Directory.GetFiles(data, "*.png"));
        var picture = Png.Decode(File.ReadAllBytes(file), "screenshot");
        Assert.Equal((480, 854), (picture.Width, picture.Height));
    }

    GameLoop current;
}

[Collection(WindowCollection.Name)]
public sealed class FaultyFrameTests(VirtualScreen screen)
{
    sealed class Faulty : Component
    {
        public int Updates;
        protected override void OnUpdate()
        {
            Updates++;
            if (Updates % 2 == 1) throw new InvalidOperationException("broken on odd frames");
        }
    }

    [Fact]
    public void A_failing_frame_is_logged_once_and_the_game_goes_on()
    {
        var (updates, errors) = screen.Run(() =>
        {
            var data = Path.Combine(Path.GetTempPath(), "bubble-faulty-" + Guid.NewGuid().ToString("N"));
            DataFolder.Use(data);
            var host = new DesktopHost(screen.Backend);
            var lines = new List<string>();
            void Listen(Log.Level level, string line) { if (level == Log.Level.Error) lines.Add(line); }
            Log.Written += Listen;
            try
            {
                new DemoScene();
                var faulty = new SceneObject("Faulty").AddComponent<Faulty>();
                host.Run(() => faulty.Updates >= 20);
                return (faulty.Updates, lines.Count(l => l.Contains("broken on odd frames")));
            }
            finally
            {
                Log.Written -= Listen;
                // A settings write still on its way lands before the folder goes.
                Settings.WaitUntilWritten();
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        });
        Assert.Equal(20, updates);
        Assert.Equal(1, errors);
    }
}
