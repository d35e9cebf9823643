using System.Globalization;
using System.Runtime.InteropServices;

/// <summary>
/// Mesa's own count of what each frame cost the rasteriser: the fragments shaded and the primitives drawn,
/// one value a frame, which no load on the machine changes. Asked for before the window opens: Mesa's
/// heads-up display, kept hidden, writes them to a folder of its own ("GALLIUM_HUD" with
/// "GALLIUM_HUD_DUMP_DIR", a value every frame). The bench counts the frames it presents, and reads the
/// values of the frames it measured once the window has closed. Other drivers write nothing: the counts
/// are then missing.
/// </summary>
sealed class BenchCounters : IDisposable
{
    const string Fragments = "ps_invocations", Primitives = "primitives_generated";
    readonly string folder;
    readonly bool ownFolder;
    double[] fragments, primitives;

    /// <summary>Frames presented since the window opened; the index of the next one.</summary>
    public int FramesPresented { get; private set; }

    public void Presented() => FramesPresented++;

    BenchCounters(string folder, bool ownFolder) => (this.folder, this.ownFolder) = (folder, ownFolder);

    /// <summary>
    /// Asks Mesa for the counts of the window about to open in this process. Someone's own "GALLIUM_HUD" is
    /// left as it is: its dump folder, if it has one, is read instead.
    /// </summary>
    public static BenchCounters BeforeWindowOpens()
    {
        if (!OperatingSystem.IsLinux()) return new BenchCounters(null, false);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("GALLIUM_HUD")))
            return new BenchCounters(Environment.GetEnvironmentVariable("GALLIUM_HUD_DUMP_DIR"), false);
        var folder = Directory.CreateTempSubdirectory("bubble-bench-mesa-").FullName;
        // Mesa reads the process's own environment, not .NET's copy of it.
        setenv("GALLIUM_HUD", "primitives-generated,ps-invocations", 1);
        setenv("GALLIUM_HUD_DUMP_DIR", folder, 1);
        setenv("GALLIUM_HUD_PERIOD", "0", 1);
        setenv("GALLIUM_HUD_VISIBLE", "false", 1);
        return new BenchCounters(folder, true);
    }

    [DllImport("libc")]
    static extern int setenv(string name, string value, int overwrite);

    /// <summary>Whether Mesa wrote the counts (read once the window is closed).</summary>
    public bool Available => Read() && fragments.Length > 0 && primitives.Length > 0;

    bool Read()
    {
        if (fragments != null) return true;
        if (folder == null) return false;
        fragments = Values(Path.Combine(folder, Fragments));
        primitives = Values(Path.Combine(folder, Primitives));
        return true;
    }

    static double[] Values(string file)
    {
        try
        {
            return File.ReadLines(file)
                .Select(line => double.TryParse(line.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN)
                .ToArray();
        }
        catch (IOException) { return Array.Empty<double>(); }
        catch (UnauthorizedAccessException) { return Array.Empty<double>(); }
    }

    /// <summary>The median fragments and primitives of these frames (their presenting order), or null without counts.</summary>
    public (double fragments, double primitives)? Median(IReadOnlyList<int> frames)
    {
        if (!Available || frames.Count == 0) return null;
        double? Of(double[] values)
        {
            var seen = frames.Where(f => f < values.Length && !double.IsNaN(values[f])).Select(f => values[f]).Order().ToArray();
            return seen.Length == 0 ? null : seen[seen.Length / 2];
        }
        return Of(fragments) is double f && Of(primitives) is double p ? (f, p) : null;
    }

    /// <summary>How many frames Mesa counted (it may miss the last one or two: a count is read a frame late).</summary>
    public int FramesCounted => Available ? Math.Min(fragments.Length, primitives.Length) : 0;

    public void Dispose()
    {
        if (ownFolder) try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
