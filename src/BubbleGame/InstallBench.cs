/*
 * Times two ways of starting the same game, from the source tree and from an unpacked archive, and
 * prints a Markdown table comparing them. Run checks the arguments, unpacks the archive into a
 * temporary folder and builds the project, then hands over to Compare. Compare collects the window
 * starts through Play and the text dumps through RunToEnd, gathering the samples in one Side per
 * command. The build has to come before the first sample, because the source side is started with
 * "--no-build". A failure at any step ends the comparison without a table.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;

/// <summary>
/// "bench --installed ARCHIVE": the packaged Linux build against the source command, in one run on one
/// machine. Each side starts "bench --window" as a separate process, alternately: through
/// "dotnet run --no-build --project src/BubbleGame" (as the README's source command, built first), and as
/// the unpacked archive's own executable. The time to the first drawn frame of play is taken from the
/// launch of the command to the moment the game reports that frame, so the dotnet host's own start-up
/// counts; the resident memory in play is the one the game reports. Then "dump 0" of each, timed from
/// launch to exit.
/// </summary>
public static class InstallBench
{
    static string Usage => $"usage: {Program.CommandName} bench --installed ARCHIVE.tar.gz [--runs N]   (from the checkout, under a display)";
    /// <summary>
    /// Play looks for this text at the start of a line of the child's output, so it must match what
    /// the game prints; otherwise each start counts as failed.
    /// </summary>
    const string FirstFrameLine = "process start to the first drawn frame of play:";
    /// <summary>
    /// Relative to the current directory, which therefore has to be the root of the checkout.
    /// </summary>
    const string Project = "src/BubbleGame";

    /// <summary>
    /// Returns 2 for unusable arguments or a wrong directory, 1 when unpacking finds no executable
    /// or a child process fails, and 0 once the table is printed.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string archive = null;
        var runs = 3;
        var understood = true;
        // Starts at 1 because args[0] is the "bench" command itself. An option missing its value
        // falls through to the last branch and gives the usage text.
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--installed" && i + 1 < args.Length) archive = args[++i];
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) runs = n;
            else understood = false;
        }
        if (!understood || archive == null || !File.Exists(archive) || !File.Exists(Path.Combine(Project, "BubbleGame.csproj")))
        {
            error.WriteLine(Usage);
            return 2;
        }
        var unpacked = Path.Combine(Path.GetTempPath(), "bubble-installed-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(unpacked);
            using (var gzip = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress))
                TarFile.ExtractToDirectory(gzip, unpacked, overwriteFiles: false);
            // The archive must hold one file of this name, at any depth: none gives null and the
            // message below, while two make SingleOrDefault throw.
            var executable = Directory.GetFiles(unpacked, "velmora-bubbles", SearchOption.AllDirectories).SingleOrDefault();
            if (executable == null)
            {
                error.WriteLine($"bench: {archive} holds no velmora-bubbles executable");
                return 1;
            }
            var build = RunToEnd("dotnet", new[] { "build", Project, "--nologo", "-v", "q" }, out var built);
            if (build != 0)
            {
                error.WriteLine($"bench: dotnet build {Project} failed:\n{built}");
                return 1;
            }
            return Compare(executable, runs, output, error);
        }
        finally
        {
            // Reached on success and failure alike. A folder that cannot be deleted is left behind
            // rather than replacing the result.
            try { Directory.Delete(unpacked, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// One column of the table: how to start the command, and its samples in the order they were
    /// taken. Prefix goes before the game's own arguments; for dotnet it ends in "--", which stops
    /// dotnet from taking them as its own.
    /// </summary>
    sealed class Side(string name, string program, string[] prefix)
    {
        public readonly string Name = name, Program = program;
        public readonly string[] Prefix = prefix;
        public readonly List<double> FirstFrameMs = new(), ResidentMiB = new(), DumpMs = new();
    }

    static int Compare(string executable, int runs, TextWriter output, TextWriter error)
    {
        // The order matters: Row reads index 0 as the source side, the ratio's divisor, and index
        // 1 as the packaged one.
        var sides = new[]
        {
            new Side("dotnet run --no-build", "dotnet", new[] { "run", "--no-build", "--project", Project, "--" }),
            new Side("packaged (native)", executable, Array.Empty<string>()),
        };
        // The sides take turns within each run, so a slow change in the machine's load falls on
        // both.
        for (var run = 0; run < runs; run++)
            foreach (var side in sides)
                if (!Play(side, error)) return 1;
        // Here each side finishes its dumps before the other begins, three for each window run:
        // the default of 3 gives 9 a side.
        foreach (var side in sides)
            for (var run = 0; run < runs * 3; run++)
            {
                var clock = Stopwatch.StartNew();
                if (RunToEnd(side.Program, side.Prefix.Concat(new[] { "dump", "0" }), out var text) != 0)
                {
                    error.WriteLine($"bench: dump 0 through {side.Name} failed:\n{text}");
                    return 1;
                }
                side.DumpMs.Add(clock.Elapsed.TotalMilliseconds);
            }

        output.WriteLine($"bench --installed: {runs} starts of each, alternating, {Environment.ProcessorCount} cores, load average {LoadAverage()}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        output.WriteLine();
        output.WriteLine($"| | {sides[0].Name} | {sides[1].Name} | packaged / dotnet run |");
        output.WriteLine("|---|---|---|---|");
        Row("command start to the first drawn frame of play, median ms (all)", s => s.FirstFrameMs, "0");
        Row("resident memory in play (8 columns), median MiB (all)", s => s.ResidentMiB, "0");
        Row($"dump 0, launch to exit, median ms (all {runs * 3})", s => s.DumpMs, "0");
        return 0;

        // Each cell shows the median, then the samples in brackets. The ratio uses the unrounded
        // medians: 300 ms packaged against 1200 ms gives 0.25, so below 1 the packaged build needs
        // less.
        void Row(string label, Func<Side, List<double>> values, string format)
        {
            string Cell(Side s) => $"{Median(values(s)).ToString(format, CultureInfo.InvariantCulture)} ({string.Join(", ", values(s).Select(v => v.ToString(format, CultureInfo.InvariantCulture)))})";
            var ratio = Median(values(sides[1])) / Median(values(sides[0]));
            output.WriteLine($"| {label} | {Cell(sides[0])} | {Cell(sides[1])} | {ratio.ToString("0.00", CultureInfo.InvariantCulture)} |");
        }
    }

    /// <summary>One start of "bench --window" through <paramref name="side"/>: the time from launch to its first frame of play, and its memory in play.</summary>
    static bool Play(Side side, TextWriter error)
    {
        var start = new ProcessStartInfo(side.Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in side.Prefix.Concat(new[] { "bench", "--window", "--no-baseline", "--frames", "60" })) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var game = Process.Start(start)!;
        // Drained in the background: a child blocked on a full error pipe would stop writing the
        // output read below, and both would hang.
        var errors = game.StandardError.ReadToEndAsync();
        double? first = null, resident = null;
        while (game.StandardOutput.ReadLine() is { } line)
        {
            // The sample is this process's clock when the line arrives, not the figure printed in
            // it, so the launch itself is included.
            if (first == null && line.StartsWith(FirstFrameLine, StringComparison.Ordinal)) first = clock.Elapsed.TotalMilliseconds;
            resident ??= Bench.ResidentIn(line);
        }
        game.WaitForExit();
        // Samples are added after this check, so a failed start leaves neither list longer than
        // the other.
        if (game.ExitCode != 0 || first == null || resident == null)
        {
            error.WriteLine($"bench: bench --window through {side.Name} failed ({game.ExitCode}) or reported no first frame and memory: {errors.Result.Trim()}");
            return false;
        }
        side.FirstFrameMs.Add(first.Value);
        side.ResidentMiB.Add(resident.Value);
        return true;
    }

    /// <summary>
    /// Runs a program to its exit and returns its exit code. Both streams are read while it runs,
    /// so neither pipe can fill and stall it; text holds all the output followed by all the errors,
    /// not interleaved.
    /// </summary>
    static int RunToEnd(string program, IEnumerable<string> arguments, out string text)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        text = output.Result + error.Result;
        return process.ExitCode;
    }

    /// <summary>
    /// Needs at least one value. An even count averages the middle two: 10, 20, 40, 50 gives 30.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Keeps the first three fields, the 1, 5 and 15 minute averages. Where /proc/loadavg does not
    /// exist, the exception is an IOException and the heading says "unknown".
    /// </summary>
    static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
