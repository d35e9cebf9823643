using System.Diagnostics;
using Engine.Desktop;
using Engine.Tests;

/// <summary>
/// The game started as a player starts it, on a virtual screen, with a file it reads at start standing as
/// something no game file should be, or holding a window no monitor can show: it starts, shows the board,
/// says what it met in one line and quits on Escape.
/// </summary>
public sealed class StartFilesTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "bubble-startfiles-" + Guid.NewGuid().ToString("N"));
    string folder => Path.Combine(root, "data");
    string Home => Path.Combine(root, "home");

    public StartFilesTests()
    {
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(Home);
        // A sound device that takes every sample and keeps none (no sound card here).
        File.WriteAllText(Path.Combine(Home, ".asoundrc"), "pcm.!default {\n  type null\n}\n");
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>Starts the game on a screen of <paramref name="size"/>, waits for its board and quits it; its window and standard error.</summary>
    (int x, int y, int width, int height, string[] errors) PlayOnce(string size, Action<ProcessStartInfo> configure = null)
    {
        var (xvfb, display) = VirtualScreen.StartXvfb(size);
        Process game = null;
        var errors = new List<string>();
        try
        {
            game = GameProcess.StartGame(display, folder, start =>
            {
                start.Environment["HOME"] = Home;
                configure?.Invoke(start);
            }, line => { lock (errors) errors.Add(line); });

            // Looked for again and again rather than waited on, so a start that hangs fails the test instead of holding it.
            var (x, y, width, height) = GameWindowOnScreen.WaitFor(() =>
            {
                Assert.False(game.HasExited, "the game ended before it showed its window");
                return GameWindowOnScreen.Find(display);
            }, w => w != null, "the game's window never showed").Value;
            GameWindowOnScreen.WaitFor(() => GameWindowOnScreen.Picture(display), p => p != null && GameWindowOnScreen.BubbleShare(p) > 0.02, "the board never showed");
            VirtualScreen.XDoToolOn(display, "key", "Escape");
            Assert.True(game.WaitForExit(Patience.Milliseconds), "Escape did not quit the game");
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
            lock (errors) return (x, y, width, height, errors.ToArray());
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

    [Theory]
    [InlineData("window.json", HostileFiles.NamedPipe)]
    [InlineData("window.json", HostileFiles.EndlessDevice)]
    [InlineData("window.json", HostileFiles.Directory)]
    [InlineData("log.txt", HostileFiles.NamedPipe)]
    [InlineData("log.txt", HostileFiles.EndlessDevice)]
    [InlineData("log.txt", HostileFiles.Directory)]
    [InlineData("data.so", HostileFiles.NamedPipe)]
    [InlineData("data.so", HostileFiles.EndlessDevice)]
    [InlineData("data.so", HostileFiles.Directory)]
    public void A_start_file_that_is_no_regular_file_is_named_in_one_line_and_the_board_shows(string name, string kind)
    {
        var path = Path.Combine(folder, name);
        HostileFiles.Make(path, kind, 1 << 20);

        var (_, _, width, height, errors) = PlayOnce("1280x1024x24");

        Assert.Equal((RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight), (width, height));
        var error = Assert.Single(errors, e => e.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains(path, StringComparison.Ordinal) && (e == error || !e.StartsWith("error: ", StringComparison.Ordinal)));
        Assert.True(File.Exists(Path.Combine(folder, "log.txt")) && FileKind.NotRegular(Path.Combine(folder, "log.txt")) == null, "no log file was written");
    }

    [Theory]
    // A saved size that fits the screen comes back as it was, however close to the screen's own.
    [InlineData(560, 980, 560, 980)]
    // One no monitor holds never reaches the window system: it is fitted, in its shape, before the window is made.
    [InlineData(40000, 40000, 1024, 1024)]
    [InlineData(2000000000, 2000000000, 1024, 1024)]
    public void A_saved_window_opens_at_its_size_while_it_fits_the_screen_and_fitted_otherwise(int savedWidth, int savedHeight, int width, int height)
    {
        new WindowPlacement(100, 20, savedWidth, savedHeight, false).Save(Path.Combine(folder, WindowPlacement.FileName));

        var (x, y, openWidth, openHeight, errors) = PlayOnce("1280x1024x24");

        Assert.Equal((width, height), (openWidth, openHeight));
        Assert.True(x >= 0 && y >= 0 && x + openWidth <= 1280 && y + openHeight <= 1024, $"the window ({openWidth}×{openHeight} at {x},{y}) reaches past the screen");
        Assert.DoesNotContain(errors, e => e.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Equal(savedWidth == width ? 0 : 1, errors.Count(e => e.StartsWith($"the saved window of {savedWidth} × {savedHeight} is larger", StringComparison.Ordinal)));
    }

    [Fact]
    public void On_a_full_disk_the_record_file_is_reported_as_not_written_and_the_log_says_once_it_cannot_write()
    {
        // The data folder is a small file system of its own, filled before the game starts (a mount namespace of the test's own).
        var script = "mount -t tmpfs -o size=64k tmpfs \"$1\" && (cat /dev/zero > \"$1/filler\" 2>/dev/null; true) && shift && exec \"$@\"";
        var (_, _, _, _, errors) = PlayOnce("1280x1024x24", start =>
        {
            var game = start.ArgumentList.ToArray();
            start.FileName = Tools.Find("unshare") ?? throw new InvalidOperationException("unshare (util-linux) is missing");
            start.ArgumentList.Clear();
            foreach (var argument in new[] { "-rm", "sh", "-c", script, "sh", folder, "dotnet" }.Concat(game)) start.ArgumentList.Add(argument);
        });

        var record = Path.Combine(folder, "data.so");
        Assert.Contains(errors, e => e.StartsWith($"error: the record file {record} could not be written: No space left on device", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, e => e.Contains("Failed to serialize", StringComparison.Ordinal));
        var log = Path.Combine(folder, "log.txt");
        Assert.Single(errors, e => e.StartsWith($"error: log file {log} could not be written (No space left on device", StringComparison.Ordinal));
    }
}
