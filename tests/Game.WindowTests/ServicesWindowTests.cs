/*
 * Opens parts of the interface in the window and judges them by the pixels of a captured frame.
 * One test serves a feed and a picture from a loopback server, points the settings at it and looks
 * for the expected colours. The other sets a locale, lets a component fill in its caption and
 * compares the caption's bright pixels with those of a text no font should hold. Scene work and
 * captures happen inside screen.Run, which hands plain values back for the test thread to assert.
 */
using Engine.Desktop;
using Velmora.Persistence;
using Velmora.Scenes;
using Velmora.Services;

/// <summary>The cross-promotion screen and the connectivity captions in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ServicesWindowTests : IDisposable
{
    /// <summary>
    /// Painted into the served picture and looked for again in the frame. Its red is only 0.1,
    /// which lets the arrow's check tell the two apart.
    /// </summary>
    static readonly Color PromotionColor = new(0.1f, 0.75f, 0.85f);
    readonly VirtualScreen screen;
    readonly string data = Path.Combine(Path.GetTempPath(), "bubble-window-" + Guid.NewGuid().ToString("N"));

    public ServicesWindowTests(VirtualScreen screen) { this.screen = screen; }

    public void Dispose()
    {
        // A settings write still on its way lands before the folder goes.
        Settings.WaitUntilWritten();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A PNG of one flat colour, so the sampled point gives the same answer however the picture is
    /// scaled.
    /// </summary>
    static byte[] Picture(int width, int height, Color color)
    {
        var t = new Texture("p", width, height);
        for (var y = 0; y < height; y++) for (var x = 0; x < width; x++) t.SetPixel(x, y, color);
        return Png.Encode(t);
    }

    [Fact]
    public void The_cross_promotion_screen_shows_a_loopback_feed()
    {
        using var server = new LoopbackServer();
        // Two lines make the two items counted below. Both name the same picture and button
        // colour, so the expected pixels do not depend on which item is showing.
        server.Serve("/feed.txt", "A,,,com.other.game,,promo.png,https://store.example/other,,FF8000,,PLAY,FFFFFF,,,20\n" +
                                  "A,,,com.other.two,,promo.png,https://store.example/two,,FF8000,,PLAY,FFFFFF,,,20");
        server.Serve("/img/promo.png", Picture(64, 32, PromotionColor));
        var result = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            // The settings are written after the loop is made on the data folder and before the
            // scene opens, so the screen finds the loopback addresses as soon as it starts.
            Settings.SetInt(CrossPromo.FirstStartKey, 1);
            Settings.SetString(ServiceSettings.FeedKey, server.Url("/feed.txt"));
            Settings.SetString(ServiceSettings.ImagesKey, server.Url("/img/"));
            for (var i = 1; i <= 4; i++) Settings.SetString(ServiceSettings.ProbeKeyPrefix + i, server.Url("/probe/"));
            GameScenes.Register();
            Scenes.OpenNow(GameScenes.CrossPromo);
            var promo = World.FindComponent<CrossPromo>();
            // Leaving the scene also ends the wait, which saves running all 600 frames. That is
            // why the active scene is asserted separately from ready.
            var ready = screen.FramesUntil(loop, () => promo.IsReady || Scenes.ActiveScene != GameScenes.CrossPromo, 600);
            screen.FramesUntil(loop, () => false, 2);
            var frame = screen.CaptureFrame(loop);
            ScreenCapture.Screenshot(Path.Combine(data, "cross-promo.png"));
            loop.Frame(screen.StartFrame());
            // Sampled 80 units left of the centre, because a pixel of the white PLAY caption would
            // not match the button's own colour.
            var play = Canvas.ToScreen(promo.buttonPlayObj.GetComponent<Image>().Center + new Vector2(-80, 0));
            var right = Canvas.ToScreen(promo.buttonRightObj.GetComponent<Image>().Center);
            return new
            {
                ready,
                scene = Scenes.ActiveScene,
                picture = DemoScene.At(frame, promo.qTex.Position),
                play = DemoScene.AtScreen(frame, (int)play.X, (int)play.Y),
                right = DemoScene.AtScreen(frame, (int)right.X, (int)right.Y),
                items = promo.ItemCount,
            };
        });
        Assert.True(result.ready, "the screen was never ready");
        Assert.Equal(GameScenes.CrossPromo, result.scene);
        Assert.Equal(2, result.items);
        DemoScene.Near(PromotionColor, result.picture, "the downloaded picture");
        // The feed's FF8000 read as fractions: FF is 255/255 = 1, 80 is 128/255, about 0.5, and 00
        // is 0.
        DemoScene.Near(new Color(1, 128 / 255f, 0), result.play, "the play button's colour from the feed");
        Assert.True(result.right.R > 0.8f && result.right.G > 0.9f, $"the right arrow is not drawn over the picture: {result.right}");
    }

    /// <summary>
    /// The Arabic and Hebrew captions are written in drawing order, last letter first, so their
    /// question mark leads the string.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", "Интернет ?")]
    [InlineData("ja_JP.UTF-8", "インターネット ？")]
    [InlineData("ar_EG.UTF-8", "؟ تنرتنإ")]
    [InlineData("ko_KR.UTF-8", "인터넷 ?")]
    [InlineData("th_TH.UTF-8", "อินเทอร์เน็ต ?")]
    [InlineData("he_IL.UTF-8", "? תתשרמ")]
    public void Localised_captions_are_drawn_with_real_glyphs(string locale, string caption)
    {
        // The variable belongs to the whole process, so the finally block restores it. If it was
        // unset, the saved null removes it again.
        var saved = Environment.GetEnvironmentVariable("LC_ALL");
        // Has to be set before the localising component is added below, since the caption is
        // expected to follow it.
        Environment.SetEnvironmentVariable("LC_ALL", locale);
        try
        {
            var result = screen.Run(() =>
            {
                var loop = screen.NewLoop(data);
                Camera.Main.Background = Color.Black;
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                // The boxes are 70 high and their positions 300 apart, so neither text can add ink
                // to the other's count.
                Text Box(string name, float y)
                {
                    var obj = new SceneObject(name, canvas) { LocalPosition = new Vector3(240, y, 0) };
                    return obj.AddComponent<Text>(t => { t.Size = new Vector2(440, 70); t.FontSize = 44; t.Color = Color.White; });
                }
                var localised = Box("Caption", 600);
                localised.SceneObject.AddComponent<LocalizationInternet>(l => l.txtText = localised);
                // A text of the same length in characters no font may hold (Unicode's noncharacters):
                // what a missing font would leave.
                var missing = Box("Missing", 300);
                // Two characters are taken off for the space and question mark added back. The
                // five characters of "인터넷 ?" give three noncharacters and " ?".
                missing.Value = new string('\uFDD0', caption.Length - 2) + " ?";
                screen.FramesUntil(loop, () => false, 2);
                var frame = screen.CaptureFrame(loop);
                ScreenCapture.Screenshot(Path.Combine(data, $"caption-{locale[..2]}.png"));
                loop.Frame(screen.StartFrame());
                // The font check gets the text as it is shaped for drawing, since shaping may swap
                // in characters the plain value does not contain.
                return new { text = localised.Value, ink = Ink(frame, localised), missingInk = Ink(frame, missing), drawable = FontLibrary.Current.CanDraw(TextShaping.ToVisual(localised.Value, localised.VisualOrder)) };
            });
            Assert.Equal(caption, result.text);
            Assert.True(result.drawable, "no installed or shipped font holds every character");
            // The glyphs leave far more ink than the lone question mark a missing font would.
            Assert.True(result.ink > 4 * Math.Max(result.missingInk, 1), $"caption ink {result.ink}, question mark alone {result.missingInk}");
        }
        finally { Environment.SetEnvironmentVariable("LC_ALL", saved); }
    }

    /// <summary>Bright pixels inside a text's box.</summary>
    static int Ink(Texture frame, Text text)
    {
        // Turns the box from canvas units into screen pixels: its lower corner through ToScreen,
        // its size through the scale. White text on a black background makes red above 0.5 enough
        // to count as ink. A text that draws nothing gives 0, which the caller raises to 1 before
        // multiplying by four.
        var corner = Canvas.ToScreen(text.Center - text.Size / 2);
        var size = text.Size * Canvas.Scale;
        var ink = 0;
        for (var y = (int)corner.Y; y < corner.Y + size.Y; y++)
            for (var x = (int)corner.X; x < corner.X + size.X; x++)
                if (DemoScene.AtScreen(frame, x, y).R > 0.5f) ink++;
        return ink;
    }
}
