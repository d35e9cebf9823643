/*
 * Quits the running game with a real Escape key press, then starts it again on the same data
 * folder to see what was kept. In both tests Start runs on the window thread through screen.Run,
 * the test thread sends key and pointer input while frames run, and loop.End closes the first run
 * before the second Start reads the state back. The two starts share the data folder, so it is
 * deleted only in Dispose.
 */
using Velmora.Board;
using Velmora.Persistence;
using Velmora.Scenes;
using Velmora.Screens;
using Velmora.Services;

/// <summary>The back key in the real window: the game quits, and a home message the player acted on stays hidden at the next start.</summary>
[Collection(WindowCollection.Name)]
public sealed class QuitWindowTests : IDisposable
{
    readonly VirtualScreen screen;
    readonly string data = Path.Combine(Path.GetTempPath(), "bubble-quitwindow-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The opener found on the shared backend. It is read before the constructor overwrites it, and
    /// Dispose puts it back for whatever uses the screen next.
    /// </summary>
    readonly string opener;

    public QuitWindowTests(VirtualScreen screen)
    {
        this.screen = screen;
        opener = screen.Backend.Services.Opener;
        // The store page the message opens goes nowhere.
        screen.Backend.Services.Opener = "true";
    }

    public void Dispose()
    {
        screen.Backend.Services.Opener = opener;
        // A settings write still on its way lands before the folder goes.
        Settings.WaitUntilWritten();
        // A missing folder raises an IOException too, so a test that failed before the folder was
        // made still disposes quietly.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>On the window thread: a program start on the data folder, run until its first level is being played.</summary>
    GameLoop Start()
    {
        var loop = screen.NewLoop(data);
        MobileAds.Reset();
        GameScenes.Register();
        Scenes.OpenNow(GameScenes.First);
        // Two conditions mark the start of play: the interface exists and the state has left Fail.
        // The wait gives up after 3000 frames and fails the test.
        Assert.True(screen.FramesUntil(loop, () => UIManager.instance != null && GameState.state != GameState.States.Fail, 3000), "play never began");
        return loop;
    }

    [Fact]
    public void Escape_then_a_restart_keeps_a_message_acted_on_hidden()
    {
        GameLoop loop = null;
        var torvane = screen.Run(() =>
        {
            loop = Start();
            var ui = UIManager.instance;
            ui.ShowPause();
            ui.ShowHome();
            ui.ShowMessages();
            // The condition is never true, so the call runs all three frames, giving the badge
            // time to follow before it is read.
            screen.FramesUntil(loop, () => false, 3);
            Assert.Equal("2", ui.messagesCountText.Value);
            return screen.CentreOf(ui.messages.Single(m => m.Name == "Torvane"));
        }, Patience.Seconds);

        screen.Click(loop, torvane, () => !UIManager.instance.messages.Single(m => m.Name == "Torvane").ActiveSelf, "the message was not acted on");
        screen.WhileFramesRun(loop, () => loop.ShouldStop, "Escape did not quit", () => screen.XDoTool("key", "Escape"));
        screen.Run(() => loop.End());

        var (hidden, badge) = screen.Run(() =>
        {
            var next = Start();
            var ui = UIManager.instance;
            // Read straight after the start, before the home screen is opened, so it shows what
            // the start itself decided.
            var shown = ui.messages.Single(m => m.Name == "Torvane").ActiveSelf;
            ui.ShowPause();
            ui.ShowHome();
            screen.FramesUntil(next, () => false, 3);
            return (!shown, ui.messagesCountText.Value);
        }, Patience.Seconds);
        Assert.True(hidden, "the message acted on came back");
        // One of the two messages counted in the first run was acted on, so 2 becomes 1.
        Assert.Equal("1", badge);
    }

    [Fact]
    public void Escape_right_after_a_drag_of_the_volume_slider_keeps_its_last_value()
    {
        GameLoop loop = null;
        var path = screen.Run(() =>
        {
            loop = Start();
            var ui = UIManager.instance;
            ui.ShowSettings();
            screen.FramesUntil(loop, () => false, 3);
            var slider = ui.soundEffectsSlider;
            // Points are placed as fractions of the width from the left edge. A slider 200 wide
            // centred at 300 starts at 200, so the last fraction, 0.3, lies at 260.
            var left = slider.Center.X - slider.ScaledSize.X / 2;
            // From the knob where it stands (eight steps in) down to three steps in.
            return new[] { 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f }
                .Select(f => screen.DesktopPoint(Canvas.ToScreen(new Vector2(left + slider.ScaledSize.X * f, slider.Center.Y))))
                .ToArray();
        }, 120);

        screen.WhileFramesRun(loop, () => loop.ShouldStop, "Escape did not quit", () =>
        {
            screen.XDoTool("mousemove", ((int)path[0].X).ToString(), ((int)path[0].Y).ToString());
            Thread.Sleep(100);
            screen.XDoTool("mousedown", "1");
            foreach (var point in path.Skip(1))
            {
                // The pauses let frames run between the pointer moves, so the drag arrives as
                // several steps and not as one jump.
                Thread.Sleep(50);
                screen.XDoTool("mousemove", ((int)point.X).ToString(), ((int)point.Y).ToString());
            }
            Thread.Sleep(100);
            screen.XDoTool("mouseup", "1");
            // No pause follows the release: the last value has to survive a quit that comes at
            // once.
            screen.XDoTool("key", "Escape");
        });
        var dragged = screen.Run(() =>
        {
            var value = UIManager.instance.soundEffectsSlider.Value;
            loop.End();
            return value;
        });
        Assert.Equal(3, dragged);

        var (stored, shown) = screen.Run(() =>
        {
            Start();
            return (Settings.GetFloat(SettingsKeys.SoundEffectsVolume), UIManager.instance.soundEffectsSlider.Value);
        }, 120);
        // The setting and the slider are checked separately, because a stored value could be right
        // while the slider fails to take it up.
        Assert.Equal(3, stored);
        Assert.Equal(3, shown);
    }
}
