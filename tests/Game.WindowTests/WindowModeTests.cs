using System.Diagnostics;
using Engine.Desktop;
using Engine.Tests;
using Velmora.Levels.Authoring;
using Velmora.Persistence;

/// <summary>
/// Full screen and window, and the window's place kept for the next start (window.json in the data
/// folder), on a virtual screen with the game's own executable started as a player starts it.
/// </summary>
public sealed class WindowModeTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "bubble-windowmode-" + Guid.NewGuid().ToString("N"));
    string PlacementFile => Path.Combine(folder, WindowPlacement.FileName);

    public WindowModeTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    static readonly DesktopRect first = new(0, 0, 1920, 1080), second = new(1920, 0, 1280, 1024);

    public static TheoryData<string, WindowPlacement, DesktopRect> Placements => new()
    {
        { "on the first monitor", new(100, 50, 480, 854, false), new(100, 50, 480, 854) },
        { "on the second monitor", new(2200, 60, 480, 854, false), new(2200, 60, 480, 854) },
        { "off every monitor to the right", new(5000, 50, 480, 854, false), new(720, 113, 480, 854) },
        { "off every monitor above", new(100, -2000, 480, 854, false), new(720, 113, 480, 854) },
        { "title bar above the monitor", new(100, -30, 480, 854, false), new(720, 113, 480, 854) },
        { "mostly past the right edge", new(3100, 50, 480, 854, false), new(720, 113, 480, 854) },
        { "across two monitors, mostly on the second", new(1850, 50, 480, 854, false), new(1850, 50, 480, 854) },
        { "too tall for the monitor it is on", new(2000, 0, 600, 1600, false), new(2368, 0, 384, 1024) },
        { "just fitting the monitor it is on", new(2200, 10, 560, 980, false), new(2200, 10, 560, 980) },
        { "larger than any monitor", new(100, 50, 40000, 40000, false), new(420, 0, 1080, 1080) },
    };

    [Fact]
    public void A_saved_window_shrinks_only_past_the_work_area_and_is_centred_in_it_then()
    {
        // Panels take the top 40 and the bottom 100 pixels of the desktop.
        var work = new DesktopRect(0, 40, 3200, 940);
        Assert.Equal(new DesktopRect(100, 50, 480, 854), new WindowPlacement(100, 50, 480, 854, false).On(new[] { first, second }, work));
        Assert.Equal(new DesktopRect(820, 40, 280, 940), new WindowPlacement(100, 50, 560, 1880, false).On(new[] { first, second }, work));
        // A work area that misses the monitor tells nothing of it: the whole monitor is used.
        Assert.Equal(new DesktopRect(2200, 10, 560, 980), new WindowPlacement(2200, 10, 560, 980, false).On(new[] { second }, new DesktopRect(0, 0, 1920, 1080)));
    }

    [Theory]
    [InlineData(40000, 40000, 1280, 1024, 1024, 1024)]
    [InlineData(2000000000, 2000000000, 1280, 1024, 1024, 1024)]
    [InlineData(560, 980, 1280, 1024, 560, 980)]
    [InlineData(560, 980, 0, 0, RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight)]
    public void The_window_is_made_at_a_size_the_desktop_holds(int savedWidth, int savedHeight, int desktopWidth, int desktopHeight, int width, int height)
    {
        DesktopRect? desktop = desktopWidth > 0 ? new DesktopRect(0, 0, desktopWidth, desktopHeight) : null;
        Assert.Equal((width, height), new WindowPlacement(0, 0, savedWidth, savedHeight, false).SizeBeforeWindow(desktop));
    }

    [Theory]
    [InlineData(HostileFiles.NamedPipe, "it is a named pipe, not a regular file")]
    [InlineData(HostileFiles.EndlessDevice, "it is a character device, not a regular file")]
    [InlineData(HostileFiles.Directory, "it is a directory, not a regular file")]
    [InlineData(HostileFiles.OverCap, "the file is larger than 65536 bytes")]
    public void A_placement_file_that_is_no_small_regular_file_is_read_unopened_set_aside_and_saved_anew(string kind, string reason)
    {
        using var host = new HeadlessHost(folder);
        HostileFiles.Make(PlacementFile, kind, WindowPlacement.MaxFileBytes);
        HostileFiles.WithinTimeLimit(PlacementFile, () => Assert.Null(WindowPlacement.Load(PlacementFile)));
        var aside = kind == HostileFiles.OverCap ? "" : $"; kept aside as {PlacementFile}.damaged";
        Assert.Equal($"window placement {PlacementFile} is unusable ({reason}){aside}; the window opens at its usual size", Assert.Single(host.Errors));

        var saved = new WindowPlacement(10, 20, 500, 890, false);
        saved.Save(PlacementFile);
        Assert.Equal(saved, WindowPlacement.Load(PlacementFile));
        Assert.Single(host.Errors);
        if (aside != "") Assert.True(HostileFiles.IsMadeAs(PlacementFile + ".damaged", kind));
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_saved_placement_is_kept_where_it_can_be_seen_and_centred_otherwise(string where, WindowPlacement saved, DesktopRect expected) =>
        Assert.True(expected == saved.On(new[] { first, second }), $"{where}: {saved.On(new[] { first, second })}");

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"X\": 1, \"Y\": 2}")]
    [InlineData("{\"X\": 1, \"Y\": 2, \"Width\": -480, \"Height\": 854, \"FullScreen\": false}")]
    [InlineData("{\"X\": 1, \"Y\": 2, \"Width\": \"wide\", \"Height\": 854, \"FullScreen\": false}")]
    [InlineData("[1, 2, 3]")]
    public void An_unusable_placement_file_is_logged_and_the_window_opens_as_usual(string contents)
    {
        using var host = new HeadlessHost(folder);
        File.WriteAllText(PlacementFile, contents);
        Assert.Null(WindowPlacement.Load(PlacementFile));
        Assert.Contains(host.Errors, e => e.StartsWith("window placement " + PlacementFile + " is unusable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_placement_reads_back_as_it_was_saved_and_none_saved_reads_as_none()
    {
        using var host = new HeadlessHost(folder);
        Assert.Null(WindowPlacement.Load(PlacementFile));
        var saved = new WindowPlacement(-1200, 40, 500, 890, true);
        saved.Save(PlacementFile);
        Assert.Equal(saved, WindowPlacement.Load(PlacementFile));
        Assert.Empty(host.Errors);
        // Not one of the game's settings keys.
        Assert.False(File.Exists(Path.Combine(folder, Settings.FileName)));
    }

    /// <summary>The game on a virtual screen of its own; every start on the same data folder.</summary>
    sealed class Game : IDisposable
    {
        readonly Process process;
        public readonly string Display;
        public string Window { get; }

        /// <param name="arguments">The command line after the program, if any.</param>
        /// <param name="gameData">The folder the game keeps its files in, when the arguments choose one inside <paramref name="data"/>.</param>
        public Game(string display, string data, string[] arguments = null, string gameData = null)
        {
            Display = display;
            // The record file is written when the game scene is built, if it is missing: the sign that this start got there.
            var record = Path.Combine(gameData ?? data, "data.so");
            if (File.Exists(record)) File.Delete(record);
            process = GameProcess.StartGame(display, data, start =>
            {
                foreach (var argument in arguments ?? Array.Empty<string>()) start.ArgumentList.Add(argument);
            });
            // This start's own window: the last start's may still be on the screen until the X server has seen its program end.
            Window = VirtualScreen.XDoToolOn(display, "search", "--sync", "--all", "--onlyvisible", "--pid", process.Id.ToString(), "--name", RaylibBackend.Title).Split('\n')[0].Trim();
            // The game scene (the back key's watcher among it) is built once the record file is written.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(record), Patience.Limit), "the game never reached its game scene");
        }

        public (int width, int height) Size
        {
            get
            {
                var (_, _, width, height) = GameWindowOnScreen.Geometry(VirtualScreen.XDoToolOn(Display, "getwindowgeometry", "--shell", Window));
                return (width, height);
            }
        }

        /// <summary>Presses keys and waits until the window has the size.</summary>
        public void PressUntilSized(string keys, (int, int) size)
        {
            VirtualScreen.XDoToolOn(Display, "key", keys);
            Assert.True(SpinWait.SpinUntil(() => Size == size, Patience.Limit), $"after {keys} the window is {Size}, not {size}");
        }

        public void WaitForExit()
        {
            Assert.True(process.WaitForExit(Patience.Limit), "the game did not quit");
            Assert.Equal(0, process.ExitCode);
        }

        public void Terminate()
        {
            Assert.Equal(0, kill(process.Id, 15));
            WaitForExit();
        }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        static extern int kill(int pid, int signal);

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    static void WithScreen(string size, Action<string> body)
    {
        var (xvfb, display) = VirtualScreen.StartXvfb(size);
        try { body(display); }
        finally
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(5000);
            xvfb.Dispose();
        }
    }

    WindowPlacement Saved => WindowPlacement.Load(PlacementFile) ?? throw new InvalidOperationException("no window placement was saved");

    [Fact]
    public void F11_and_alt_enter_switch_to_full_screen_and_back_and_the_next_start_opens_as_the_last_one_ended()
    {
        WithScreen("1280x1024x24", display =>
        {
            using (var game = new Game(display, folder))
            {
                Assert.Equal((480, 854), game.Size);
                game.PressUntilSized("F11", (1280, 1024));
                game.PressUntilSized("F11", (480, 854));
                VirtualScreen.XDoToolOn(display, "windowsize", game.Window, "420", "747");
                Assert.True(SpinWait.SpinUntil(() => game.Size == (420, 747), Patience.Limit), "the window could not be resized");
                // At once, as a player may: a resize the window has had is kept even if the game has drawn no frame since.
                VirtualScreen.XDoToolOn(display, "key", "Escape");
                game.WaitForExit();
            }
            Assert.Equal((420, 747, false), (Saved.Width, Saved.Height, Saved.FullScreen));

            using (var game = new Game(display, folder))
            {
                Assert.Equal((420, 747), game.Size);
                game.PressUntilSized("alt+Return", (1280, 1024));
                game.Terminate();
            }
            Assert.Equal((420, 747, true), (Saved.Width, Saved.Height, Saved.FullScreen));

            using (var game = new Game(display, folder))
            {
                Assert.True(SpinWait.SpinUntil(() => game.Size == (1280, 1024), Patience.Limit), $"the game did not open full screen: {game.Size}");
                game.PressUntilSized("F11", (420, 747));
                VirtualScreen.XDoToolOn(display, "windowsize", game.Window, "400", "711");
                Assert.True(SpinWait.SpinUntil(() => game.Size == (400, 711), Patience.Limit), "the window could not be resized");
                game.Terminate();
            }
            Assert.Equal((400, 711, false), (Saved.Width, Saved.Height, Saved.FullScreen));
        });
        // Every way out was a normal quit: the settings written in play reached the disk.
        var settings = File.ReadAllText(Path.Combine(folder, Settings.FileName));
        Assert.Contains("\"Level\"", settings);
    }

    [Fact]
    public void A_termination_signal_saves_the_settings_written_since_the_last_flush()
    {
        WithScreen("1024x1024x24", display =>
        {
            using var game = new Game(display, folder);
            // The first start flushed "First Start" before the game scene; the scene's own keys are unflushed.
            Thread.Sleep(500);
            game.Terminate();
        });
        using var host = new HeadlessHost(folder);
        Assert.True(Settings.HasKey(SettingsKeys.FirstStart));
        Assert.True(Settings.HasKey(SettingsKeys.Level));
        Assert.True(Settings.HasKey(SettingsKeys.SoundEffectsVolume));
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("SIGTERM")]
    public void A_quit_while_the_win_panel_shows_then_a_start_opens_the_next_level_with_the_win_recorded(string quit)
    {
        // An authoring folder of two one-row levels: a shot straight up clears the first.
        var authoring = Path.Combine(folder, "authoring");
        var levels = new PackagedCopy(Path.Combine(authoring, "resources"));
        levels.Catalogue("1", "2");
        levels.Level("1", PackagedCopy.OneRow("2,2,2,2,2,2,2,2"), moves: 5);
        levels.Level("2", PackagedCopy.OneRow("3,3,3,3,3,3,3,3"), moves: 5);
        // Where the game keeps the progress of that folder's play, inside its data folder.
        var played = LevelTool.PlayTestFolders(new[] { "play", "--data", authoring }, TextWriter.Null, folder)?.data;
        Assert.NotNull(played);
        WithScreen("1024x1024x24", display =>
        {
            var records = Path.Combine(played, Records.FileName);
            using (var game = new Game(display, folder, new[] { "play", "--data", authoring }, played))
            {
                // Fire straight up once the board is in: the whole row bursts, and the records are written.
                Assert.True(SpinWait.SpinUntil(() =>
                {
                    VirtualScreen.XDoToolOn(display, "key", "space");
                    return File.Exists(records);
                }, 30000), "the first level was never won");
                // The banner, then the win panel.
                Thread.Sleep(2500);
                if (quit == "SIGTERM") game.Terminate();
                else
                {
                    VirtualScreen.XDoToolOn(display, "key", "Escape");
                    game.WaitForExit();
                }
            }
            using (var game = new Game(display, folder, new[] { "play", "--data", authoring }, played))
            {
                Thread.Sleep(500);
                game.Terminate();
            }
        });
        using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(played, Settings.FileName)));
        Assert.Equal(1, settings.RootElement.GetProperty(SettingsKeys.Level).GetInt32());
        using var records = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(played, Records.FileName)));
        var record = records.RootElement.GetProperty("1");
        Assert.Equal((1, 1), (record.GetProperty("won").GetInt32(), record.GetProperty("played").GetInt32()));
        Assert.True(record.GetProperty("best").GetInt32() > 0 && record.GetProperty("stars").GetInt32() >= 1);
        Assert.False(records.RootElement.TryGetProperty("2", out _));
    }

    [Fact]
    public void On_a_monitor_at_twice_the_scale_the_window_opens_twice_as_large()
    {
        var xprop = Tools.Find("xprop") ?? throw new InvalidOperationException(
            "this test needs xprop: install the Debian package x11-utils (./test.sh installs it)");
        WithScreen("2560x2048x24", display =>
        {
            // The desktop's scale, as a desktop sets it for its programs: 192 dots per inch is 200 %.
            var set = Process.Start(new ProcessStartInfo(xprop, new[] { "-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", "Xft.dpi:\t192" })
            {
                UseShellExecute = false,
                Environment = { ["DISPLAY"] = display },
            })!;
            Assert.True(set.WaitForExit(Patience.Limit) && set.ExitCode == 0, "the desktop's scale could not be set");
            using var game = new Game(display, folder);
            Assert.Equal((960, 1708), game.Size);
            VirtualScreen.XDoToolOn(display, "key", "Escape");
            game.WaitForExit();
        });
    }
}
