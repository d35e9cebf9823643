using System.Diagnostics;
using Velmora.Art;
using static GameWindowOnScreen;

/// <summary>
/// The game as the Debian package installs it, started through the command on the PATH in a minimal
/// environment (no .NET, nothing but a display, a home and a sound device), on its own virtual screen,
/// and played with the real mouse and keyboard through xdotool. The install folder is read-only and,
/// when the tests run as root, the game runs as the unprivileged user "nobody", as a player would.
/// </summary>
public sealed class InstalledGameTests : IClassFixture<Packages>, IDisposable
{
    readonly Packages packages;
    readonly string root = Path.Combine(Path.GetTempPath(), "bubble-installed-" + Guid.NewGuid().ToString("N"));
    readonly Process xvfb;
    readonly string display;
    string Home => Path.Combine(root, "home");
    string DataFolder => Path.Combine(Home, ".local", "share", "velmora-bubble-game");
    string Install => Path.Combine(packages.DebRoot, "usr", "lib", "velmora-bubbles");
    string Command => Path.Combine(packages.DebRoot, "usr", "games", "velmora-bubbles");
    static bool AsRoot => Environment.UserName == "root";

    public InstalledGameTests(Packages packages)
    {
        this.packages = packages;
        (xvfb, display) = VirtualScreen.StartXvfb("1024x1024x24");
        Directory.CreateDirectory(Path.Combine(root, "empty-path"));
        Directory.CreateDirectory(DataFolder);
        // A sound device that takes every sample and keeps none (no sound card here).
        File.WriteAllText(Path.Combine(Home, ".asoundrc"), "pcm.!default {\n  type null\n}\n");
        // Past the first level's information panels, so that the first click is a shot.
        File.WriteAllText(Path.Combine(DataFolder, "settings.json"), "{\"Level\": 5, \"Flip\": 0}");
        foreach (var dir in Directory.GetDirectories(Home, "*", SearchOption.AllDirectories).Append(Home))
            File.SetUnixFileMode(dir, (UnixFileMode)0b111_111_111);
        SetReadOnly(Install, readOnly: true);
    }

    public void Dispose()
    {
        SetReadOnly(Install, readOnly: false);
        try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        xvfb.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static void SetReadOnly(string folder, bool readOnly)
    {
        foreach (var path in Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Append(folder))
        {
            if (new FileInfo(path).LinkTarget != null) continue;
            var mode = File.GetUnixFileMode(path);
            File.SetUnixFileMode(path, readOnly ? mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite) : mode | UnixFileMode.UserWrite);
        }
    }

    /// <summary>Every file and folder under the install folder with its size and time of change.</summary>
    string[] Snapshot() => Directory.GetFileSystemEntries(Install, "*", SearchOption.AllDirectories)
        .Select(p => $"{Path.GetRelativePath(Install, p)} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p):O}")
        .Order().ToArray();

    /// <summary>Starts the installed command with nothing in its environment but a display, a home and an empty PATH.</summary>
    Process StartGame(params string[] arguments)
    {
        var start = new ProcessStartInfo(AsRoot ? "/usr/bin/setpriv" : Command)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            WorkingDirectory = Install,
        };
        if (AsRoot)
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "--", Command }) start.ArgumentList.Add(a);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment.Clear();
        start.Environment["PATH"] = Path.Combine(root, "empty-path");
        start.Environment["HOME"] = Home;
        start.Environment["DISPLAY"] = display;
        return Process.Start(start)!;
    }

    string XDoTool(params string[] arguments) => GameWindowOnScreen.XDoTool(display, arguments);

    string WindowId() => GameWindowOnScreen.Id(display);

    /// <summary>The game window's place on the screen once it is mapped, or null.</summary>
    (int x, int y, int width, int height)? Window() => GameWindowOnScreen.Find(display);

    static int Differences(Texture a, Texture b)
    {
        var count = 0;
        for (var i = 0; i < a.Pixels.Length; i += 4)
            if (Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]) > 60) count++;
        return count;
    }

    [Fact]
    public void Started_without_dotnet_it_shows_the_board_first_takes_a_shot_and_quits_on_escape_writing_only_to_its_data_folder()
    {
        Assert.Null(Tools.FindIn("dotnet", Path.Combine(root, "empty-path")));
        var before = Snapshot();
        using var game = StartGame();
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            WaitFor(Window, w => w != null, "the game's window never appeared");
            // Where the window is now: the game may place it again once it is open.
            Texture Grab(float left, float top, float width, float height)
            {
                var window = Window() ?? throw new InvalidOperationException("the game's window went away");
                return ScreenGrab.Take(display, window.x + (int)(left * window.width), window.y + (int)(top * window.height),
                    (int)(width * window.width), (int)(height * window.height));
            }

            // The first picture of the scene, past the background alone, is the board: the upper part of the window holds bubbles.
            var first = WaitFor(() => Grab(0, 0, 1, 1), p => !Blank(p), "the window stayed empty");
            Assert.True(BubbleShare(first) > 0.02, $"the first frame shows no board (only {BubbleShare(first):P1} of its upper half in bubble colours)");

            // The desktop finds the window's menu entry by its class, and shows the game's icon for it.
            var start = new ProcessStartInfo(Tools.Find("xprop") ?? throw new InvalidOperationException("xprop is missing: apt-get install x11-utils (./test.sh installs it)"))
            { UseShellExecute = false, RedirectStandardOutput = true, ArgumentList = { "-display", display, "-id", WindowId(), "WM_CLASS", "_NET_WM_ICON" } };
            using (var xprop = Process.Start(start)!)
            {
                var properties = xprop.StandardOutput.ReadToEnd();
                xprop.WaitForExit();
                var entry = File.ReadAllText(Path.Combine(packages.DebRoot, "usr", "share", "applications", "com.velmora.bubblegame.desktop"));
                var wmClass = entry.Split('\n').Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];
                Assert.Contains($"WM_CLASS(STRING) = \"{wmClass}\", \"{wmClass}\"", properties);
                Assert.Contains($"Icon ({AppIcon.WindowSize} x {AppIcon.WindowSize})", properties);
            }

            // Once the ceiling has come in, the board is uncovered as it was in that first picture: no panel
            // that play hides (they once all showed for a frame, over the board) was drawn over it then.
            Thread.Sleep(3000);
            var inPlay = Grab(0, 0, 1, 1);
            Assert.True(BubbleShare(first) > 0.75 * BubbleShare(inPlay),
                $"the first frame covers the board: {BubbleShare(first):P1} of its upper half in bubble colours, {BubbleShare(inPlay):P1} in play");

            // One shot at the middle of the board: the moves counter at the top changes.
            var counterArea = (left: 0.3f, top: 0f, width: 0.4f, height: 0.12f);
            var counterBefore = Grab(counterArea.left, counterArea.top, counterArea.width, counterArea.height);
            var placed = Window().Value;
            XDoTool("mousemove", (placed.x + placed.width / 2).ToString(), (placed.y + placed.height * 3 / 10).ToString());
            Thread.Sleep(100);
            XDoTool("mousedown", "1");
            Thread.Sleep(100);
            XDoTool("mouseup", "1");
            WaitFor(() => Grab(counterArea.left, counterArea.top, counterArea.width, counterArea.height), p => Differences(p, counterBefore) > 20,
                "the moves counter did not change after the shot");

            XDoTool("key", "Escape");
            Assert.True(game.WaitForExit(Patience.Limit), "the game did not quit on Escape");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }

        var log = Path.Combine(DataFolder, "log.txt");
        var logged = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.DoesNotContain("error:", logged);
        Assert.DoesNotContain("error:", errors.GetAwaiter().GetResult());
        Assert.Equal("", output.GetAwaiter().GetResult());
        // Its files went to the data folder, the record file written and read back without complaint.
        Assert.True(File.Exists(Path.Combine(DataFolder, "data.so")), "no record file in the data folder");
        Assert.Contains("\"First Start\"", File.ReadAllText(Path.Combine(DataFolder, "settings.json")));
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_damaged_record_file_is_reported_by_the_native_reader_and_the_game_plays_on()
    {
        File.WriteAllBytes(Path.Combine(DataFolder, "data.so"), "not a record"u8.ToArray());
        using var game = StartGame();
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            WaitFor(Window, w => w != null, "the game's window never appeared");
            WaitFor(() => Picture(display), p => p != null && BubbleShare(p) > 0.02, "the board never showed");
            XDoTool("key", "Escape");
            Assert.True(game.WaitForExit(Patience.Limit), "the game did not quit on Escape");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
        var logged = File.ReadAllText(Path.Combine(DataFolder, "log.txt"));
        Assert.Contains("error: Failed to deserialize. Reason: ", logged);
        Assert.Equal(1, logged.Split('\n').Count(l => l.Contains("error:")));
        Assert.Contains("Failed to deserialize. Reason: ", errors.GetAwaiter().GetResult());
    }

    [Theory]
    [InlineData("--version", "Velmora Bubbles")]
    // The usage names the command as the player typed it.
    [InlineData("--help", "usage: velmora-bubbles ")]
    [InlineData("--help", "velmora-bubbles levels ...")]
    [InlineData("dump 0", "Bubbles & Visited")]
    // The whole game through the headless host, natively: board, shots, falls, screens and services.
    [InlineData("bench --frames 3", "parking that drops")]
    public void Its_commands_answer_from_the_install_folder(string command, string expected)
    {
        using var game = StartGame(command.Split(' '));
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(Patience.Limit), $"{command} did not finish");
        Assert.True(game.ExitCode == 0, $"{command} failed ({game.ExitCode}): {errors.GetAwaiter().GetResult()}");
        Assert.Contains(expected, output.GetAwaiter().GetResult());
        if (command == "--version") Assert.Contains(Program.Version, output.GetAwaiter().GetResult());
    }
}
