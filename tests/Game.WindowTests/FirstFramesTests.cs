using Velmora.Board;
using Velmora.Scenes;
using Velmora.Screens;
using Velmora.Services;

/// <summary>
/// The first frames of a program start in the window: the background at once while the pictures are made,
/// and from the game's very first frame nothing that the screen state hides (they once showed every panel).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FirstFramesTests : IDisposable
{
    readonly VirtualScreen screen;
    readonly string data = Path.Combine(Path.GetTempPath(), "bubble-first-frames-" + Guid.NewGuid().ToString("N"));

    public FirstFramesTests(VirtualScreen screen) { this.screen = screen; }

    public void Dispose()
    {
        // A settings write still on its way lands before the folder goes.
        Settings.WaitUntilWritten();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void While_the_pictures_are_made_the_window_draws_the_background_colour()
    {
        var (frames, centre, corner) = screen.Run(() =>
        {
            screen.NewLoop(data);
            var host = new Engine.Desktop.DesktopHost(screen.Backend);
            var first = Time.FrameCount;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            host.DrawWhile(Task.Delay(600), GameSceneValues.CameraBackground);
            var lasted = clock.Elapsed.TotalSeconds;
            var drawn = Time.FrameCount - first;
            var frame = screen.CaptureFrame(host.Loop);
            return ((drawn, lasted), DemoScene.AtScreen(frame, frame.Width / 2, frame.Height / 2), DemoScene.AtScreen(frame, 2, 2));
        }, Patience.Seconds);

        // Frames go on while the work lasts, never faster than sixty a second, each of the background colour.
        // A busy machine draws fewer of them, never none.
        var (drawn, lasted) = frames;
        Assert.True(drawn >= 2, $"only {drawn} frames while the work lasted {lasted:F2} s");
        Assert.True(drawn <= 60 * lasted + 2, $"{drawn} frames in {lasted:F2} s, more than sixty a second");
        DemoScene.Near(GameSceneValues.CameraBackground, centre, "the middle of the window");
        DemoScene.Near(GameSceneValues.CameraBackground, corner, "the corner of the window");
    }

    /// <summary>The object a drawn thing belongs to, and every object above it.</summary>
    static IEnumerable<SceneObject> Line(SceneObject obj)
    {
        for (var p = obj; p != null; p = p.Parent) yield return p;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_frame_after_start_draws_a_panel_or_control_the_screen_hides(bool firstStartEver)
    {
        var (frames, hiddenSeen) = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            MobileAds.Reset();
            if (!firstStartEver)
            {
                // A returning player on a level past the lessons: play starts at once, with no panel open.
                Settings.SetInt(CrossPromo.FirstStartKey, 1);
                Settings.SetInt(GameManager.LevelKey, PanelManager.InfoLevels + 1);
            }
            GameScenes.Register();
            Scenes.OpenNow(GameScenes.First);

            var drawnFrames = 0;
            var seen = new List<string>();
            for (var frame = 0; frame < 90; frame++)
            {
                loop.Frame(screen.StartFrame());
                var ui = UIManager.instance;
                if (ui == null) continue;
                drawnFrames++;
                // What the current screen state hides: every panel but the one it shows, and the home screen in play.
                var hidden = new List<SceneObject> { ui.panelSettings, ui.panelPause, ui.panelFail, ui.panelWin, ui.panelMessages, ui.panelPhoto, ui.panelRate, ui.levelCompleted, ui.levelFailed };
                hidden.AddRange(ui.panelInfo.Where(p => p != ui.CurrentPanel));
                if (GameState.state is GameState.States.Play or GameState.States.Panel) hidden.AddRange(new[] { ui.play, ui.buttonsHome, ui.footer });
                if (GameState.state == GameState.States.Play) hidden.Add(ui.overlay);
                hidden.RemoveAll(h => h == null);
                foreach (var command in loop.DrawList.Commands)
                {
                    var owner = command.Owner?.SceneObject;
                    if (owner == null) continue;
                    var panel = Line(owner).FirstOrDefault(hidden.Contains);
                    if (panel != null) seen.Add($"frame {frame} ({GameState.state}): {owner.Name} of {panel.Name}");
                }
            }
            return (drawnFrames, seen);
        }, Patience.Seconds);

        Assert.True(frames > 30, $"the game scene drew only {frames} frames");
        Assert.Empty(hiddenSeen);
    }
}
