using System.Diagnostics;
using System.IO.Compression;
using static GameWindowOnScreen;

/// <summary>
/// The Windows archive as a player unpacks it, started under Wine on a virtual screen of its own: a
/// windowed program that opens its window and draws the board, and whose commands still print.
/// </summary>
public sealed class WindowsBuildTests : IClassFixture<Packages>, IClassFixture<WindowsBuildTests.WinePrefix>
{
    const string Executable = "Velmora Bubbles.exe";
    readonly Packages packages;
    readonly WinePrefix wine;

    public WindowsBuildTests(Packages packages, WinePrefix wine)
    {
        this.packages = packages;
        this.wine = wine;
        wine.Unpack(packages.File($"velmora-bubbles-{Program.Version}-windows-x64.zip"));
    }

    /// <summary>
    /// A Wine configuration folder, the unpacked archive and a virtual screen, made once for these tests
    /// and removed with everything Wine started in that folder.
    /// </summary>
    public sealed class WinePrefix : IDisposable
    {
        readonly string root = Path.Combine(Path.GetTempPath(), "bubble-wine-" + Guid.NewGuid().ToString("N"));
        readonly Lazy<(Process xvfb, string display)> screen = new(() => VirtualScreen.StartXvfb("1024x1024x24"));
        readonly object unpacking = new();
        public string Prefix => Path.Combine(root, "prefix");
        public string Game => Path.Combine(root, "game", "Velmora Bubbles");
        public string Data => Path.Combine(root, "data");
        public string Display => screen.Value.display;
        public static string Wine => Tools.Find("wine") ?? throw new InvalidOperationException("wine is missing: apt-get install wine (./test.sh installs it)");

        public void Unpack(string archive)
        {
            lock (unpacking)
            {
                if (Directory.Exists(Game)) return;
                Directory.CreateDirectory(Path.Combine(root, "home"));
                Directory.CreateDirectory(Data);
                // A sound device that takes every sample and keeps none (no sound card here).
                File.WriteAllText(Path.Combine(root, "home", ".asoundrc"), "pcm.!default {\n  type null\n}\n");
                ZipFile.ExtractToDirectory(archive, Path.Combine(root, "game"));
            }
        }

        /// <summary>The program under Wine, with nothing of this machine's own Wine set-up or home.</summary>
        public ProcessStartInfo Start(params string[] arguments)
        {
            var start = new ProcessStartInfo(Wine)
            {
                UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Game,
                ArgumentList = { Path.Combine(Game, Executable) },
            };
            foreach (var a in arguments) start.ArgumentList.Add(a);
            start.Environment["WINEPREFIX"] = Prefix;
            start.Environment["HOME"] = Path.Combine(root, "home");
            start.Environment["DISPLAY"] = Display;
            start.Environment["WINEDEBUG"] = "-all";
            // No offer to download Wine's own .NET Framework and browser while the folder is set up.
            start.Environment["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
            // Wine 8 fails the runtime's write-xor-execute code memory (double-mapped views of one section):
            // the finalizer that frees a dynamic method's code stops the process with "Internal CLR error.
            // (0x80131506)". Windows itself runs the build as it is.
            start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
            start.Environment["BUBBLE_GAME_DATA"] = "Z:" + Data.Replace('/', '\\');
            return start;
        }

        public void Dispose()
        {
            // Everything Wine runs for this folder ends with its server.
            if (Directory.Exists(Prefix))
                try
                {
                    using var server = Process.Start(new ProcessStartInfo(Tools.Find("wineserver") ?? "wineserver", "-k") { UseShellExecute = false, Environment = { ["WINEPREFIX"] = Prefix } });
                    server?.WaitForExit(30_000);
                }
                catch (System.ComponentModel.Win32Exception) { }
            if (screen.IsValueCreated)
            {
                try { screen.Value.xvfb.Kill(); screen.Value.xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
                screen.Value.xvfb.Dispose();
            }
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Runs the program under Wine to its end (the first run also sets up the Wine folder); its exit code and output.</summary>
    (int code, string output, string error) Run(params string[] arguments)
    {
        using var process = Process.Start(wine.Start(arguments))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience.Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Executable} {string.Join(' ', arguments)} did not finish under Wine");
        }
        return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    [Fact]
    public void The_windows_executable_is_a_windowed_program()
    {
        var unpacked = Path.Combine(wine.Game, Executable);
        var (code, headers) = Packages.Run(Tools.Find("objdump") ?? throw new InvalidOperationException("objdump is missing: apt-get install binutils"), new[] { "-p", unpacked });
        Assert.Equal(0, code);
        // 2 is the Windows GUI subsystem: started from Explorer, no console window opens beside it.
        Assert.Matches(@"Subsystem\s+00000002\s+\(Windows GUI\)", headers);
    }

    [Fact]
    public void Started_under_wine_it_opens_its_window_draws_the_board_and_quits_on_escape()
    {
        using var game = Process.Start(wine.Start())!;
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            // The first start also sets up the Wine folder, which takes a while on a busy machine.
            WaitFor(() => Find(wine.Display), w => w != null || game.HasExited, "the game's window never appeared");
            if (game.HasExited) Assert.Fail($"the game ended ({game.ExitCode}) without a window: {errors.GetAwaiter().GetResult()}");
            var board = WaitFor(() => Picture(wine.Display), p => p != null && !Blank(p) && BubbleShare(p) > 0.02 || game.HasExited, "the board never showed");
            if (game.HasExited) Assert.Fail($"the game ended ({game.ExitCode}): {errors.GetAwaiter().GetResult()}");
            Assert.True(BubbleShare(board) > 0.02, $"the window shows no board (only {BubbleShare(board):P1} of its upper half in bubble colours)");

            XDoTool(wine.Display, "key", "Escape");
            Assert.True(game.WaitForExit(Patience.Limit), "the game did not quit on Escape");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        // It kept its files in the data folder it was given.
        Assert.True(File.Exists(Path.Combine(wine.Data, "log.txt")), "no log in the data folder");
        Assert.Contains("\"First Start\"", File.ReadAllText(Path.Combine(wine.Data, "settings.json")));
    }

    [Theory]
    [InlineData("--version", "Velmora Bubbles")]
    // The usage names the program as the player started it.
    [InlineData("--help", "\"Velmora Bubbles.exe\" levels")]
    [InlineData("dump 0", "Bubbles & Visited")]
    public void Its_commands_print_to_the_console_they_are_started_from(string command, string expected)
    {
        var (code, output, error) = Run(command.Split(' '));
        Assert.True(code == 0, $"{command} failed ({code}): {error}");
        Assert.Contains(expected, output);
    }
}
