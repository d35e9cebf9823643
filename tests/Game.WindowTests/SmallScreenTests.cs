using System.Diagnostics;
using Engine.Desktop;

/// <summary>The window on monitors of every size: it keeps its portrait shape and never reaches past the screen.</summary>
public sealed class SmallScreenTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "bubble-small-" + Guid.NewGuid().ToString("N"));

    public SmallScreenTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1920, 1080, 480, 854)]
    [InlineData(1280, 1024, 480, 854)]
    [InlineData(1366, 768, 388, 691)]
    [InlineData(1024, 600, 303, 540)]
    [InlineData(400, 1000, 360, 640)]
    [InlineData(0, 0, 480, 854)]
    public void The_window_shrinks_in_its_shape_only_on_a_monitor_too_small_for_it(int monitorWidth, int monitorHeight, int width, int height) =>
        Assert.Equal((width, height), RaylibBackend.FitToMonitor(480, 854, monitorWidth, monitorHeight));

    [Fact]
    public void On_a_small_screen_the_whole_game_window_is_on_it_and_escape_quits()
    {
        var (xvfb, display) = VirtualScreen.StartXvfb("1024x600x24");
        Process game = null;
        try
        {
            game = GameProcess.StartGame(display, folder);

            // The window is shown only once it is fitted to the monitor: the first geometry seen is the fitted one.
            var (x, y, width, height) = GameWindowOnScreen.Geometry(VirtualScreen.XDoToolOn(display, "search", "--sync", "--onlyvisible", "--name", RaylibBackend.Title, "getwindowgeometry", "--shell"));
            Assert.True(y >= 0 && y + height <= 600 && x >= 0 && x + width <= 1024, $"the window ({width}×{height} at {x},{y}) reaches past the 1024×600 screen");
            Assert.InRange(width / (float)height, 480 / 854f - 0.01f, 480 / 854f + 0.01f);

            // The record file is written as the game scene, back key included, is built: then press the back key.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(folder, "data.so")), Patience.Limit), "the game never reached its game scene");
            VirtualScreen.XDoToolOn(display, "key", "Escape");
            Assert.True(game.WaitForExit(Patience.Limit), "Escape did not quit the game");
            Assert.Equal(0, game.ExitCode);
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
