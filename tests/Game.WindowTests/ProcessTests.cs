using System.Diagnostics;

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
    [InlineData("--help", "BubbleGame --version")]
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

    [Fact]
    public void An_unknown_command_prints_the_usage_and_exits_2()
    {
        var (code, _, error) = GameProcess.Run("BubbleGame.dll", new[] { "frobnicate" });
        Assert.Equal(2, code);
        Assert.Contains("unknown command: frobnicate", error);
        Assert.Contains("usage:", error);
    }

    /// <summary>
    /// The probe plays a short effect and a long one, pauses the effects, and resumes them, marking how
    /// much the device had written at each step. What the device wrote is read back from the file.
    /// </summary>
    [Fact]
    public void Effects_reach_the_sound_device_and_pausing_them_makes_it_silent()
    {
        var fifo = Path.Combine(folder, "device.fifo");
        var capture = Path.Combine(folder, "device.raw");
        File.WriteAllText(Path.Combine(folder, ".asoundrc"),
            "pcm.!default {\n  type file\n  slave.pcm \"null\"\n  file \"" + fifo + "\"\n  format \"raw\"\n}\n");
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

        // Share of 32-bit words that are not zero between two marks (silence is all zero in any sample format).
        double Sounding(string from, string to)
        {
            long start = marks[from] / 4 * 4, end = Math.Min(marks[to], bytes.Length) / 4 * 4;
            Assert.True(end - start >= 4096, $"too little was written between {from} and {to}");
            var nonZero = 0;
            for (var i = start; i < end; i += 4)
                if (BitConverter.ToInt32(bytes, (int)i) != 0) nonZero++;
            return nonZero / ((end - start) / 4.0);
        }

        Assert.True(Sounding("playing", "pause") > 0.9, "the effects were not heard while playing");
        Assert.Equal(0, Sounding("paused", "paused-end"));
        Assert.True(Sounding("resumed", "resumed-end") > 0.9, "the effects were not heard after resuming");
    }
}
