using System.Diagnostics;

/// <summary>The bench command runs through (its figures are for the README, not for tests).</summary>
public sealed class BenchTests
{
    [Fact]
    public void The_bench_command_measures_every_kind_of_frame_and_exits_cleanly()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BubbleGame.dll"));
        foreach (var a in new[] { "bench", "--frames", "3" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("bench did not finish");
        }
        Assert.True(process.ExitCode == 0, $"bench failed ({process.ExitCode}): {output.Result}\n{error.Result}");
        foreach (var kind in new[] { "ceiling introduction, 8 columns", "breathing, 32×200", "flight, 32×200", "falling bubbles, 32×200", "build the level", "parking that drops" })
            Assert.Contains(kind, output.Result);
        Assert.Contains("peak working set", output.Result);
    }
}
