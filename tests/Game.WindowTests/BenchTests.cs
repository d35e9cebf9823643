/// <summary>The bench command runs through (its figures are for the README, not for tests).</summary>
public sealed class BenchTests
{
    [Fact]
    public void The_bench_command_measures_every_kind_of_frame_and_exits_cleanly()
    {
        var (code, output, error) = GameProcess.Run("BubbleGame.dll", new[] { "bench", "--frames", "3" }, timeoutSeconds: Patience.Seconds);
        Assert.True(code == 0, $"bench failed ({code}): {output}\n{error}");
        foreach (var kind in new[] { "ceiling introduction, 8 columns", "breathing, 32×200", "flight, 32×200", "falling bubbles, 32×200", "build the level", "parking that drops" })
            Assert.Contains(kind, output);
        Assert.Contains("peak working set", output);
    }
}
