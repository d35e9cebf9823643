using System.Diagnostics;
using Velmora.Art;
using Velmora.Levels.Authoring;

/// <summary>Child processes: the game's executable, and the sound probe on a file-backed sound device.</summary>
public sealed class ProcessTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "bubble-process-" + Guid.NewGuid().ToString("N"));

    public ProcessTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_fails()
    {
        var (code, output, error) = GameProcess.Run("BubbleGame.dll", Array.Empty<string>(), s =>
        {
            s.Environment.Remove("DISPLAY");
            s.Environment.Remove("WAYLAND_DISPLAY");
            s.Environment["BUBBLE_GAME_DATA"] = folder;
        });
        Assert.NotEqual(0, code);
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("display", line);
    }

    [Fact]
    public void A_display_that_cannot_be_reached_is_reported_not_crashed_on()
    {
        var (code, _, error) = GameProcess.Run("BubbleGame.dll", Array.Empty<string>(), s =>
        {
            s.Environment["DISPLAY"] = ":987";
            s.Environment["BUBBLE_GAME_DATA"] = folder;
        });
        Assert.Equal(1, code);
        Assert.Contains("the display :987 cannot be reached", error);
    }

    [Theory]
    [InlineData("1024x1024x24", "-extension", "GLX")]
    [InlineData("1024x1024x8")]
    public void A_display_without_OpenGL_is_reported_in_one_line_not_crashed_on(string screen, params string[] xvfbArguments)
    {
        var (xvfb, display) = VirtualScreen.StartXvfb(screen, extraArguments: xvfbArguments);
        try
        {
            var (code, output, error) = GameProcess.Run("BubbleGame.dll", Array.Empty<string>(), s =>
            {
                s.Environment["DISPLAY"] = display;
                s.Environment["BUBBLE_GAME_DATA"] = folder;
            });
            Assert.Equal(1, code);
            Assert.Equal("", output);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"the display {display} offers no OpenGL", line);
        }
        finally
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
            xvfb.Dispose();
        }
    }

    [Theory]
    [InlineData("--version", "Velmora Bubbles 1.0.0")]
    // The usage names the command as it was started.
    [InlineData("--help", "dotnet BubbleGame.dll --version")]
    [InlineData("-h", "play the game in a window")]
    public void Version_and_help_answer_on_standard_output_without_opening_a_window(string argument, string expected)
    {
        var (code, output, error) = GameProcess.Run("BubbleGame.dll", new[] { argument }, s =>
        {
            s.Environment.Remove("DISPLAY");
            s.Environment["BUBBLE_GAME_DATA"] = folder;
        });
        Assert.Equal(0, code);
        Assert.Contains(expected, output);
        Assert.Equal("", error);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void The_dump_command_prints_the_board_the_game_builds_with_its_pictures_painted()
    {
        // The command gives its pictures their sizes only, which must leave the board as it is.
        var (code, output, error) = GameProcess.Run("BubbleGame.dll", new[] { "dump", "3", "--flip" });
        Assert.True(code == 0, error);
        var painted = new StringWriter();
        Assert.False(GameArt.SizesOnly);
        Assert.Equal(0, LevelTool.Run(new[] { "dump", "3", "--flip" }, painted, new StringWriter()));
        Assert.Contains("Bubbles & Visited", output);
        Assert.Equal(painted.ToString(), output);
    }

    [Theory]
    [InlineData("bench", "--installed")]
    [InlineData("bench", "--installed", "no-such-archive.tar.gz")]
    [InlineData("bench", "--installed", "no-such-archive.tar.gz", "--runs", "none")]
    public void The_installed_build_bench_without_an_archive_prints_its_usage_and_exits_2(params string[] arguments)
    {
        var (code, output, error) = GameProcess.Run("BubbleGame.dll", arguments, s => s.WorkingDirectory = folder);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // The usage names the command as it was started.
        Assert.Contains("usage: dotnet BubbleGame.dll bench --installed ARCHIVE.tar.gz", error);
    }

    [Fact]
    public void An_unknown_command_prints_the_usage_and_exits_2()
    {
        var (code, _, error) = GameProcess.Run("BubbleGame.dll", new[] { "frobnicate" });
        Assert.Equal(2, code);
        Assert.Contains("unknown command: frobnicate", error);
        Assert.Contains("usage:", error);
    }

    /// <summary>
    /// The probe plays a short effect and a long one (long enough to be streamed), pauses the effects,
    /// resumes them, then plays two loud ones together, marking how much the device had written at
    /// each step, and last one of the game's effects. What the device wrote is read back from the file.
    /// </summary>
    [Fact]
    public void Effects_reach_the_sound_device_pausing_them_makes_it_silent_and_the_mix_never_clips()
    {
        var fifo = Path.Combine(folder, "device.fifo");
        var capture = Path.Combine(folder, "device.raw");
        SoundCapture.Configure(folder, fifo);
        var (code, output, error) = GameProcess.Run("AudioProbe.dll", new[] { fifo, capture }, s =>
        {
            s.Environment["HOME"] = folder;
            s.Environment["BUBBLE_GAME_DATA"] = folder;
        });
        Assert.True(code == 0, $"the probe failed ({code}): {error}");
        Assert.Contains("ready true", output);

        var marks = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith("mark ", StringComparison.Ordinal))
            .Select(l => l.Split(' '))
            .ToDictionary(p => p[1], p => long.Parse(p[2]));
        var bytes = File.ReadAllBytes(capture);

        // The samples between two marks.
        float[] Between(string from, string to)
        {
            long start = marks[from] / 4, end = Math.Min(marks[to], bytes.Length) / 4;
            Assert.True(end - start >= 1024, $"too little was written between {from} and {to}");
            var samples = new float[end - start];
            Buffer.BlockCopy(bytes, (int)start * 4, samples, 0, samples.Length * 4);
            return samples;
        }
        double Sounding(string from, string to) => Between(from, to).Count(v => v != 0) / (double)Between(from, to).Length;

        Assert.True(Sounding("playing", "pause") > 0.9, "the effects were not heard while playing");
        Assert.Equal(0, Sounding("paused", "paused-end"));
        Assert.True(Sounding("resumed", "resumed-end") > 0.9, "the effects were not heard after resuming");
        // Together the loud effects would reach 2.1; the device is given no sample past −1 dBFS.
        var loud = Between("loud", "loud-end").Max(MathF.Abs);
        Assert.InRange(loud, 0.8f, MinusOneDbfs);
        // The device's copy of an effect is the only one held, and the game's is made the same when wanted again.
        Assert.Contains("effect held false", output);
        Assert.Contains("effect made again true", output);
    }

    /// <summary>Full scale lowered by 1 dB.</summary>
    public const float MinusOneDbfs = 0.8913f;
}
