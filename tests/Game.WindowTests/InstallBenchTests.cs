/*
 * Runs the bench command once on the packaged archive, in a network namespace of its own and on a
 * virtual screen started beforehand, then checks the shape of three rows in its printed table, not
 * how fast either side was.
 */
using System.Text.RegularExpressions;

/// <summary>
/// "bench --installed": the packaged Linux build against the source command, run from the checkout under a
/// virtual screen, with only a loopback network (the game's own addresses are outside hosts).
/// </summary>
public sealed class InstallBenchTests : IClassFixture<Packages>
{
    readonly Packages packages;

    public InstallBenchTests(Packages packages) { this.packages = packages; }

    [Fact]
    public void The_installed_bench_sets_the_packaged_build_against_dotnet_run_row_by_row()
    {
        var archive = packages.File($"velmora-bubbles-{Program.Version}-linux-x64.tar.gz");
        var unshare = Tools.Find("unshare") ?? throw new InvalidOperationException("the installed bench's test needs unshare (util-linux)");
        var (xvfb, display) = VirtualScreen.StartXvfb("1280x1024x24");
        try
        {
            var bench = Path.Combine(AppContext.BaseDirectory, "BubbleGame.dll");
            // The -r maps the user to root in a new user namespace, which lets -n make the network
            // namespace without real root.
            var (code, output, error) = GameProcess.RunProgram(unshare, new[] { "-rn", "dotnet", bench, "bench", "--installed", archive, "--runs", "1" }, start =>
            {
                start.WorkingDirectory = Packages.RepositoryRoot;
                start.Environment["DISPLAY"] = display;
            }, timeoutSeconds: 1200);
            Assert.True(code == 0, $"bench --installed failed ({code}):\n{output}\n{error}");
            // Row names are regex text, hence the escaped brackets. "120 (118, 120, 125)" passes
            // as a cell, while a median of 0 fails on [1-9].
            foreach (var row in new[]
            {
                @"command start to the first drawn frame of play, median ms \(all\)",
                @"resident memory in play \(8 columns\), median MiB \(all\)",
                @"dump 0, launch to exit, median ms \(all 3\)",
            })
                Assert.Matches(new Regex(@"^\| " + row + @" \| [1-9]\d* \([\d, ]+\) \| [1-9]\d* \([\d, ]+\) \| \d+\.\d\d \|$", RegexOptions.Multiline), output);
        }
        finally
        {
            // Dispose only releases the handle, so the screen's process has to be killed first,
            // also when an assertion or the timeout throws.
            xvfb.Kill();
            xvfb.Dispose();
        }
    }
}
