/*
 * Tries small screen components on a bare headless host instead of the whole game scene. A test
 * adds the component to a new scene object, changes the window size or sends a key or tap, and
 * reads the outcome from the camera, the host's services, the data folder or the touch. Sizes and
 * keys set on the host are followed by a Step, in which the component reacts to them. The photo
 * name test needs no host, as it calls a static method.
 */
using System.Text.RegularExpressions;
using Velmora.Board;
using Velmora.Screens;

public class ScreenBehaviourTests
{
    /// <summary>
    /// The expected values fit a 480:854 picture. At 1536 by 2048 it is 2048 * 480 / 854 = 1151
    /// pixels wide, 0.749 of the window, and the remaining 0.251 is split between left and right.
    /// At 1080 by 2340 it is 1080 * 854 / 480 = 1921.5 high, 0.821 of the window, with bars above
    /// and below. A landscape window is filled whole.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.00039f, 0, 0.99922f, 1)]
    [InlineData(1080, 2340, 0, 0.08942f, 1, 0.82115f)]
    [InlineData(1536, 2048, 0.12529f, 0, 0.74941f, 1)]
    [InlineData(480, 854, 0, 0, 1, 1)]
    [InlineData(1920, 1080, 0, 0, 1, 1)]
    public void The_picture_keeps_its_portrait_shape_with_even_bars(int width, int height, float x, float y, float w, float h)
    {
        using var host = new HeadlessHost(width: width, height: height);
        new SceneObject("Canvas").AddComponent<GameOrientation>();
        // Read without a Step, so the viewport has to be right as soon as the component is added.
        var vp = Camera.Main.Viewport;
        Assert.Equal(x, vp.X, 4);
        Assert.Equal(y, vp.Y, 4);
        Assert.Equal(w, vp.Width, 4);
        Assert.Equal(h, vp.Height, 4);
    }

    [Fact]
    public void Turning_the_screen_follows_the_new_size()
    {
        using var host = new HeadlessHost(width: 1080, height: 2340);
        new SceneObject("Canvas").AddComponent<GameOrientation>();
        host.SetScreenSize(2340, 1080);
        host.Step();
        Assert.Equal(ViewRect.Full, Camera.Main.Viewport);
        // Back to portrait, to show that the bars return after the full view.
        host.SetScreenSize(1536, 2048);
        host.Step();
        Assert.Equal(0.749f, Camera.Main.Viewport.Width, 3);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1080, 0)]
    [InlineData(0, 1920)]
    public void A_window_without_area_keeps_the_picture_it_had_until_it_is_given_room_again(int width, int height)
    {
        using var host = new HeadlessHost(width: 1536, height: 2048);
        new SceneObject("Canvas").AddComponent<GameOrientation>();
        // This size has side bars, so keeping the old viewport can be told from falling back to
        // the full one.
        var before = Camera.Main.Viewport;
        host.SetScreenSize(width, height);
        host.Step();
        Assert.Equal(before, Camera.Main.Viewport);
        host.SetScreenSize(1080, 2340);
        host.Step();
        Assert.Equal(0.821f, Camera.Main.Viewport.Height, 3);
    }

    [Fact]
    public void Escape_quits_at_once()
    {
        using var host = new HeadlessHost();
        new SceneObject("Back").AddComponent<Back>();
        // A step without a key first, to show that the component does not quit merely by running.
        host.Step();
        Assert.False(host.Services.QuitRequested);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(host.Services.QuitRequested);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void F9_writes_a_screenshot_named_by_the_time()
    {
        using var host = new HeadlessHost();
        new SceneObject("Screenshot").AddComponent<TakeScreenshot>();
        host.Step();
        host.PressKey(Key.F9);
        host.Step();

        Assert.True(host.Logged("Screenshot captured"));
        // Single also fails if one key press writes more than one picture.
        var file = Assert.Single(Directory.GetFiles(host.DataPath, "*.png"));
        Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2}-\d{6}\.png$"), Path.GetFileName(file));
        Assert.NotNull(Png.Decode(File.ReadAllBytes(file), "shot"));
    }

    [Fact]
    public void Photo_names_use_a_24_hour_clock_and_two_digit_fields()
    {
        // 17:06:07 must give 170607, not 050607 or 1767; midnight below must give 000000, not
        // 120000.
        Assert.Equal("2026-03-04-170607.png", TakeScreenshot.PhotoFileName(new DateTime(2026, 3, 4, 17, 6, 7)));
        Assert.Equal("2027-12-31-000000.png", TakeScreenshot.PhotoFileName(new DateTime(2027, 12, 31, 0, 0, 0)));
    }

    [Theory]
    [InlineData("Play")]
    [InlineData("Pause")]
    [InlineData("Border")]
    public void Every_click_on_the_buttons_keeps_the_touch_from_firing(string name)
    {
        using var host = new HeadlessHost();
        // The round controller stays inactive: only its flag is looked at here.
        var round = new SceneObject("Round");
        // Switched off before the component is added, so the controller is never on an active
        // object.
        round.SetActive(false);
        GameManager.instance = round.AddComponent<GameManager>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var buttons = new SceneObject("Buttons", canvas);
        buttons.LocalPosition = new Vector3(240, 100, 0);
        // The handler sits on the parent and the tapped image on its child, so the click has to be
        // passed up and still be recorded under the child's name.
        buttons.AddComponent<Play>();
        var element = new SceneObject(name, buttons);
        element.AddComponent<Image>(i => i.Size = new Vector2(80, 80));
        host.Step();

        host.TapElement(element);

        // The click took the touch: the round controller fires for no touch the interface took.
        Assert.True(Input.GetTouch(0).TakenByInterface);
        Assert.Equal(name, Ui.LastClickedName);
    }
}
